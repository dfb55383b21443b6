using Tavro.Android;
using Tavro.Core;

/// <summary>
/// Static calls into the application's own Java classes, each with a fallback for when the Java side fails,
/// and the platform facts built on them. Main thread only.
/// </summary>
public static class HotUpdatePlatform
{
    /// <summary>The channel of the built-in configuration; kept for the game's code, the start-up never reads it.</summary>
    public const string BuiltInChannel = "test2";

    private const string GameActivity = "com.murke.GameActivity";
    private const string AppUtil = "com.murke.base.util.AppUtil";

    /// <summary>No Apple side in this build.</summary>
    public static bool IsEmbedded => false;

    /// <summary>
    /// Calls the static Java method <paramref name="method"/> of class <paramref name="type"/>. A Java failure
    /// (while the class proxy is made, the method runs or the proxy is released) gives <paramref name="fallback"/>;
    /// every other failure, such as a bridge that is not available, reaches the caller. The proxy is always released.
    /// </summary>
    public static T AndroidCall<T>(string type, string method, T fallback, params object?[] args)
    {
        JavaClass proxy;
        try
        {
            proxy = new JavaClass(type);
        }
        catch (JavaException)
        {
            return fallback;
        }

        T result;
        try
        {
            result = proxy.CallStatic<T>(method, args);
        }
        catch (JavaException)
        {
            result = fallback;
        }
        catch
        {
            // The caller is owed this failure; a Java failure of the release must not replace it.
            try
            {
                proxy.Dispose();
            }
            catch (JavaException)
            {
            }
            throw;
        }

        try
        {
            proxy.Dispose();
        }
        catch (JavaException)
        {
            return fallback;
        }
        return result;
    }

    /// <summary>The game activity's launch parameter JSON, or null when there is none or the Java side fails.</summary>
    public static string? NativeLaunchParam() => AndroidCall<string?>(GameActivity, "getLaunchParam", null);

    /// <summary>The distribution channel, or null when there is none or the Java side fails.</summary>
    public static string? Channel() => AndroidCall<string?>(AppUtil, "getChannelName", null);

    /// <summary>The Java side's bin version text, or null.</summary>
    public static string? BinVersion() => AndroidCall<string?>(AppUtil, "getBinVersion", null);

    /// <summary>
    /// The folders the game's code works in: <paramref name="external"/> is the persistent data folder, or its
    /// sub-folder "tvqo2" when the build-configuration field "PelmarkTvqo" ends with "true";
    /// <paramref name="packaged"/> is the packaged files folder.
    /// </summary>
    public static void PlayerPaths(out string external, out string packaged)
    {
        external = Application.PersistentDataPath;
        packaged = Application.PackagedFilesPath;

        string? flag = AndroidCall<string?>(AppUtil, "getBuildConfigFieldStringValue", null, "PelmarkTvqo");
        string subFolder = flag != null && flag.EndsWith("true", StringComparison.Ordinal) ? "tvqo2" : string.Empty;
        if (subFolder.Length != 0)
        {
            external = Path.Combine(external, subFolder);
        }
    }

    /// <summary>True unless the engine reports the network as not reachable.</summary>
    public static bool HasNetwork() => Application.NetworkReachability != NetworkReachability.NotReachable;

    /// <summary>Always null: this build has no Apple side.</summary>
    public static string? AppleValue(string type, string method) => null;
}

namespace Tavro.Core;

/// <summary>Platforms the engine can report; this build reports <see cref="Android"/>.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WindowsPlayer,
    WindowsEditor,
    OSXPlayer,
    OSXEditor,
    LinuxPlayer,
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}

/// <summary>
/// What the application knows about itself and its device. Each engine has its own facts object,
/// so a test changes only the engine it made; the desktop player fills the process engine's facts
/// from its device profile before the first frame.
/// </summary>
public sealed class ApplicationFacts
{
    /// <summary>The engine version text of this build (digits and points first, then a build tag).</summary>
    public const string DefaultEngineVersion = "3.8.12t1";

    /// <summary>The folder below the account's data folder that holds the persistent data.</summary>
    public const string DataFolderName = "Tavro";

    private string? _persistentDataPath = DefaultPersistentDataPath(Environment.GetEnvironmentVariable);

    /// <summary>
    /// Writable folder that survives application updates; by default that of
    /// <see cref="DefaultPersistentDataPath"/>. Raises <see cref="InvalidOperationException"/> when it was
    /// not set and this account has no default, rather than let a relative folder stand in.
    /// </summary>
    public string PersistentDataPath
    {
        get => _persistentDataPath ?? throw new InvalidOperationException(
            "No persistent data folder: neither XDG_DATA_HOME nor HOME is an absolute path, and none was set.");
        set => _persistentDataPath = value;
    }

    /// <summary>The folder of files packaged with the application; on a device this may be a URL.</summary>
    public string PackagedFilesPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "PackagedFiles");

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    public string EngineVersion { get; set; } = DefaultEngineVersion;

    /// <summary>True when the player runs without a window.</summary>
    public bool IsBatchMode { get; set; }

    public NetworkReachability NetworkReachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>
    /// The account's data folder + <see cref="DataFolderName"/>: XDG_DATA_HOME when it is an absolute path,
    /// else HOME + "/.local/share" when HOME is one; null when neither is. The folder need not exist:
    /// the runtime's own answer for it is empty then, and the data would land in whatever folder the
    /// process was started from, a store and ledger of its own for each. <paramref name="environment"/>
    /// reads a variable (null when it is not set).
    /// </summary>
    public static string? DefaultPersistentDataPath(Func<string, string?> environment)
    {
        if (environment == null) throw new ArgumentNullException(nameof(environment));

        // A relative value is no base folder at all, so it counts as unset.
        string? data = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(data) && Path.IsPathFullyQualified(data))
        {
            return Path.Combine(data, DataFolderName);
        }

        string? home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
        {
            return Path.Combine(home, ".local", "share", DataFolderName);
        }

        return null;
    }

    /// <summary>A copy that can be changed without touching this one.</summary>
    public ApplicationFacts Clone() => (ApplicationFacts)MemberwiseClone();
}

/// <summary>The current engine's application facts, for code that has no engine at hand.</summary>
public static class Application
{
    public static ApplicationFacts Facts => Engine.Current.Facts;

    public static string PersistentDataPath => Facts.PersistentDataPath;

    public static string PackagedFilesPath => Facts.PackagedFilesPath;

    public static RuntimePlatform Platform => Facts.Platform;

    public static string EngineVersion => Facts.EngineVersion;

    public static bool IsBatchMode => Facts.IsBatchMode;

    public static NetworkReachability NetworkReachability => Facts.NetworkReachability;

    public static int ScreenWidth => Facts.ScreenWidth;

    public static int ScreenHeight => Facts.ScreenHeight;

    /// <summary>Raised once when the application is about to quit (see <see cref="Engine.NotifyQuitting"/>).</summary>
    public static event Action? Quitting
    {
        add => Engine.Current.Quitting += value;
        remove => Engine.Current.Quitting -= value;
    }
}

using System.Collections;
using Kw5.HotUpdate.Contracts;
using Tavro.Core;

// The platform's messages and the entry points of the game's code. Messages that arrive before the
// hand-over are recorded and replayed to the game's launch component, because the game that should
// handle them is not loaded yet.
public sealed partial class HotUpdateBootstrap
{
    private const string HostedCheckName = "HostedHotUpdateCheck";

    /// <summary>True while a boot runs (from its creation until its hand-over or end).</summary>
    public static bool IsPreparing => EngineObject.IsAlive(preparing);

    /// <summary>
    /// True once a boot of this process ended on its failure end (the failure screen, where one can
    /// show) or by a failure that escaped it, instead of handing over to the game; a host without a
    /// screen reports the failed start through it.
    /// </summary>
    public static bool StartFailed => startFailed;

    /// <summary>
    /// The launch parameter in force. Writing it marks it as the game's own: a boot created next
    /// keeps it instead of asking the Android side, and a running boot prepares again for it.
    /// </summary>
    public static string? LaunchParam
    {
        get => launchParam;
        set
        {
            launchParam = value;
            managedParam = true;
        }
    }

    /// <summary>
    /// A platform message for the start-up (the Android side sends it to the boot's object).
    /// Raises the reader's format failure for text that is not a JSON object; nothing is recorded then.
    /// </summary>
    public void JavaCallTrevanStaticMethod(string json)
    {
        if (handedOff) return;
        Dictionary<string, object> call = HotUpdateJson.ParseObject(json);
        string? className = HotUpdateJson.AsString(HotUpdateJson.Get(call, "class_name"));
        string? method = HotUpdateJson.AsString(HotUpdateJson.Get(call, "func_name"));
        if (className == "Launch" && (method == "ContinueGame" || method == "RunGame"))
        {
            continueRequested = true;
        }
        else if (className == "PlayerPrefsExt" && IsStartupPreference(call, method))
        {
            startupPreferences.Add(json);
        }
        else
        {
            pendingNative.Add(json);
        }
    }

    /// <summary>
    /// Called by the game's launch component with its own object: registers it with the boot that
    /// opened the launch scene, or, when no boot runs, starts a boot on that object.
    /// </summary>
    public static void Begin(SceneObject node)
    {
        HotUpdateBootstrap? running = EngineObject.IsAlive(preparing) ? preparing : null;
        if (running != null)
        {
            if (!running.openingLaunch) return;
            // A destroyed object is as missing as none.
            if (!EngineObject.IsAlive(node)) throw new ArgumentNullException(nameof(node));
            if (!string.Equals(node.Scene?.Path, LaunchScene, StringComparison.OrdinalIgnoreCase)) return;
            if (running.sceneLaunch != null)
            {
                throw new InvalidOperationException("Multiple Launch components in " + LaunchScene);
            }

            running.sceneLaunch = node.GetComponent<IHotUpdateLaunch>();
            running.SceneObject.Name = "HotUpdateBoot";
            return;
        }

        if (!EngineObject.IsAlive(node)) throw new ArgumentNullException(nameof(node));
        if (node.GetComponent<HotUpdateBootstrap>() == null) node.AddComponent<HotUpdateBootstrap>();
    }

    /// <summary>Hands a platform message that reached the game's object to the running boot; false when none runs.</summary>
    public static bool QueueSceneMessage(SceneObject node, string json)
    {
        HotUpdateBootstrap? running = EngineObject.IsAlive(preparing) ? preparing : null;
        if (running == null) return false;
        if (node != running.SceneObject) running.JavaCallTrevanStaticMethod(json);
        return true;
    }

    /// <summary>Releases the boot's continue wait; false when no boot runs.</summary>
    public static bool RequestContinue()
    {
        if (!EngineObject.IsAlive(preparing)) return false;
        continueRequested = true;
        return true;
    }

    /// <summary>
    /// The splash and notice layer for the game to show on, once, and only while its
    /// <see cref="IHotUpdateLaunch.OnHotUpdatePrepared"/> runs in a boot that owns its screen; else none.
    /// </summary>
    public static SceneObject? TakeStartupScreens()
    {
        HotUpdateLoading? screen = launchLoading;
        return EngineObject.IsAlive(screen) ? screen.TakeScreens() : null;
    }

    /// <summary>The config server's answer made for the launch parameter now in force, once; else none.</summary>
    public static string? TakeStartupAppInfo()
    {
        string? result = string.Equals(snapshotParam, launchParam, StringComparison.Ordinal) ? snapshot : null;
        snapshotParam = null;
        snapshot = null;
        return result;
    }

    /// <summary>
    /// Prepares a release for the given server root on a host object of its own and reports
    /// success through <paramref name="completed"/>; its note is logged as a warning.
    /// </summary>
    public static void PrepareHostedHotUpdate(string root, Action<bool> completed)
    {
        if (completed == null) throw new ArgumentNullException(nameof(completed));
        var host = new SceneObject(HostedCheckName);
        host.KeepAcrossLoads();
        HotUpdateManager runner = host.AddComponent<HotUpdateManager>();
        runner.Host(PrepareHosted(host, root, completed));
    }

    /// <summary>Loads (or checks again) the assemblies of the prepared release; false when nothing is prepared.</summary>
    public static bool LoadPreparedForHostedScene()
    {
        return Release.IsPrepared && Release.LoadAssemblies();
    }

    /// <summary>
    /// Test-only: puts the process-wide state back to what static initialisation left, so that one
    /// test process can run several boots. Nothing in the start-up calls it.
    /// </summary>
    internal static void ResetStateForTests()
    {
        launchParam = null;
        snapshot = null;
        snapshotParam = null;
        managedParam = false;
        continueRequested = false;
        preparing = null;
        launchLoading = null;
        startFailed = false;
    }

    private static IEnumerator PrepareHosted(SceneObject host, string root, Action<bool> completed)
    {
        bool ok = false;
        try
        {
            yield return Release.PrepareHosted(root, (success, message) =>
            {
                ok = success;
                if (!string.IsNullOrEmpty(message)) Log.Warning(message);
            });
        }
        finally
        {
            EngineObject.Destroy(host);
        }

        completed(ok);
    }

    /// <summary>
    /// Start-up preferences are the few stored values the game must have before its launch
    /// component runs (install tag, account, agreement); a message with a third argument is some
    /// other call and waits for the hand-over like any other.
    /// </summary>
    private static bool IsStartupPreference(Dictionary<string, object> call, string? method)
    {
        if (call.ContainsKey("arg2")) return false;
        object? key = HotUpdateJson.Get(call, "arg0");
        object? value = HotUpdateJson.Get(call, "arg1");
        if (key is not string name) return false;
        return method switch
        {
            "SetStringExt" => (name == "application_install_tag" || name == "account") && value is string,
            "SetIntExt" => name == "game_agree_state" && value is long number && (number == 0 || number == 1),
            _ => false,
        };
    }
}

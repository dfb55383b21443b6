using System.Collections;
using Tavro.Core;

/// <summary>
/// The release manager of the release store: transfers, installer, selection policy, preparation,
/// object commit and guarded runner are static operations of this one class and share the state
/// below, which lives for the process. An instance only hosts tasks; it keeps nothing of its own
/// beyond the tasks it hosts.
/// </summary>
public sealed partial class HotUpdateManager : Component
{
    // The one process-wide state, in the order the preparation fills it. Each field is written by
    // the operation that owns it (selection, installer, preparation); all of them on the main thread.

    /// <summary>The process's one configuration client; its settings in force also time the transfers.</summary>
    internal static HotUpdateStartupConfig Startup { get; private set; } = new();

    private static CorvalendBuildinfo? _buildInfo;
    private static HotUpdateManifest? _selectedManifest;
    private static HotUpdateManifest? _apkManifest;
    private static HotUpdateStartupHealth? _health;
    private static bool _firstLaunch;
    private static bool _preparing;
    private static bool _attemptStarted;
    private static string? _preparedRoot;
    private static string? _preparedWarning;

    // The tasks started through Host, held so that a stopped host can still dispose them.
    [NonSerialized]
    private List<TaskStack>? _hosted;

    [NonSerialized]
    private bool _watching;

    /// <summary>True when a release is selected and the packaged build info was accepted.</summary>
    public static bool IsPrepared => _selectedManifest != null && _buildInfo != null;

    /// <summary>The release digest of the selected release, computed at each call; "" when none is selected.</summary>
    public static string SelectedReleaseDigest
    {
        get
        {
            HotUpdateManifest? selected = _selectedManifest;
            return selected == null ? string.Empty : HotUpdatePaths.ReleaseDigest(selected);
        }
    }

    /// <summary>
    /// The selected release for the log at the hand-over: its version, its digest, whether it is the
    /// packaged baseline or an installed one, and where this process's installs took their files
    /// from; null when nothing is selected.
    /// </summary>
    internal static string? DescribeSelectedRelease()
    {
        HotUpdateManifest? selected = _selectedManifest;
        if (selected == null) return null;
        string digest = HotUpdatePaths.ReleaseDigest(selected);
        bool baseline = _apkManifest != null && string.Equals(HotUpdatePaths.ReleaseDigest(_apkManifest), digest, StringComparison.Ordinal);
        string? installed = HotUpdateInstallSources.Describe(digest);
        return "release " + selected.hotUpdateVersion + " (digest " + digest + ", " + (baseline ? "packaged baseline" : "installed") + ")"
            + (installed == null ? "" : "; files installed in this launch: " + installed);
    }

    /// <summary>
    /// Starts <paramref name="task"/> as a task of this component, run so that a deactivated or
    /// destroyed host disposes it, innermost task first; a host that is only disabled lets it run on.
    /// </summary>
    internal TaskHandle Host(IEnumerator task)
    {
        var hosted = new TaskStack(task);
        (_hosted ??= new List<TaskStack>()).Add(hosted);
        return StartTask(hosted);
    }

    /// <summary>
    /// Test-only: puts the process-wide state back to what static initialisation left, so that one
    /// test process can run several launches. Nothing in the start-up calls it.
    /// </summary>
    internal static void ResetStateForTests()
    {
        Startup = new HotUpdateStartupConfig();
        _buildInfo = null;
        _selectedManifest = null;
        _apkManifest = null;
        _health = null;
        _firstLaunch = false;
        _preparing = false;
        _attemptStarted = false;
        _preparedRoot = null;
        _preparedWarning = null;
        HotUpdateInstallSources.Reset();
        ForgetUnsyncedObjects();
    }

    private void OnDisable()
    {
        if (_hosted == null) return;

        // A plain disable leaves the engine running this component's tasks, so the hosted check runs
        // on to its report. The engine tells a disabled component nothing when its object is later
        // deactivated or destroyed, so until it runs again it is watched frame by frame.
        if (!Enabled)
        {
            WatchWhileDisabled();
            return;
        }

        DisposeHosted();
    }

    private void WatchWhileDisabled()
    {
        if (_watching) return;
        _watching = true;
        MainThread.Post(CheckWhileDisabled);
    }

    private void CheckWhileDisabled()
    {
        _watching = false;
        if (_hosted == null || IsActiveAndEnabled) return;

        if (IsDestroyed || !SceneObject.ActiveInHierarchy || SceneObject.Scene is not { IsLoaded: true })
        {
            DisposeHosted();
            return;
        }

        WatchWhileDisabled();
    }

    // The engine abandons the tasks of a stopped component where they wait, without their clean-up.
    // A preparation left that way would hold the one-preparation-at-a-time slot for the rest of the
    // process, so every later preparation would wait for ever. Taken first: the hosted task's own
    // clean-up may destroy this host and so come back here.
    private void DisposeHosted()
    {
        List<TaskStack>? hosted = _hosted;
        _hosted = null;
        if (hosted == null) return;
        foreach (TaskStack task in hosted)
        {
            task.Dispose();
        }
    }
}

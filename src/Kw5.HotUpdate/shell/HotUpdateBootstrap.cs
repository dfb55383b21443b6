using System.Collections;
using Kw5.HotUpdate.Contracts;
using Tavro.Core;
using Tavro.UI;

/// <summary>
/// The start-up component of the boot scene. When the engine creates it, it becomes the one running
/// boot: it waits until the Android side lets the launch continue, opens the loading screen and the
/// splash presentation in the boot scene, prepares a release (again whenever the launch parameter
/// changed meanwhile), loads its assemblies, opens the game's launch scene through the game's own
/// opener and hands over to the game's launch component.
/// </summary>
public sealed partial class HotUpdateBootstrap : Component
{
    public const string LaunchScene = "Assets/dev/platform/hall/res/scenes/launch.tavro";

    public const string BootScene = "Assets/HotUpdateBootstrap/Boot.tavro";

    private const string VerifyTip = "正在校验游戏资源，请稍候…";
    private const string LoadTip = "正在加载游戏，请稍候…";
    private const string EnterTip = "正在进入游戏，请稍候…";
    private const int AssemblyProgressMax = 96;

    /// <summary>The log line of a boot that begins to wait for permission to continue the launch.</summary>
    internal const string ContinueWaitNote = "[HotUpdate] waiting for permission to continue the launch (the Android side's isAllowContinueLaunch said no): "
        + "the platform message {\"class_name\":\"Launch\",\"func_name\":\"ContinueGame\"} (or \"RunGame\") lets it go on";
    private const int SceneProgressMax = 99;

    // Process-wide: the platform and the game's code talk to whichever boot runs, and the launch
    // parameter and the config answer outlive the component that used them.
    private static string? launchParam;
    private static string? snapshot;
    private static string? snapshotParam;
    private static bool managedParam;
    private static bool continueRequested;
    private static HotUpdateBootstrap? preparing;
    private static HotUpdateLoading? launchLoading;
    private static bool startFailed;

    [NonSerialized]
    private readonly List<string> startupPreferences = new();

    [NonSerialized]
    private readonly List<string> pendingNative = new();

    [NonSerialized]
    private HotUpdateLoading? loading;

    [NonSerialized]
    private int lastProgress;

    [NonSerialized]
    private IHotUpdateLaunch? sceneLaunch;

    [NonSerialized]
    private bool openingLaunch;

    [NonSerialized]
    private bool handedOff;

    [NonSerialized]
    private bool ownsBootScreen;

    [NonSerialized]
    private bool showingFailure;

    // What the boot task waits on in another part of the start-up (the preparation, the assembly
    // load), held so that a disabled boot can still dispose it.
    [NonSerialized]
    private TaskStack? waitedOn;

    /// <summary>Settings of the splash and the publication notice; data of the boot scene.</summary>
    public HotUpdateStartupScreens? startupScreens;

    private void OnCreate()
    {
        if (EngineObject.IsAlive(preparing)) return;
        preparing = this;
        if (!managedParam) launchParam = HotUpdatePlatform.NativeLaunchParam();
        managedParam = false;
        continueRequested = HotUpdatePlatform.AndroidCall("com.murke.GameActivity", "isAllowContinueLaunch", true);
        if (!continueRequested)
        {
            // The Android side still shows its own splash; the engine's copy must cover the frame
            // fully until the launch may continue, or the first frames would show through.
            Image? splash = SceneObject.Find("img_splash")?.GetComponent<Image>();
            if (splash != null) splash.Color = splash.Color with { A = 1f };
        }

        StartTask(Boot());
    }

    private void OnDisable()
    {
        if (preparing == this) preparing = null;
        StopAllTasks();

        // The engine abandons stopped tasks where they wait, without their clean-up. A preparation
        // left that way would hold the release store's one-preparation-at-a-time slot for the rest
        // of the process (every later boot or hosted preparation would wait for ever) and keep its
        // requests open, so what the boot waited on is disposed here. The boot's own final clean-up
        // still does not run: disabling is not the end of the boot.
        waitedOn?.Dispose();
        waitedOn = null;
        CloseLoading();
    }

    private IEnumerator Boot()
    {
        var pass = new BootPass();
        try
        {
            // The phases are forwarded rather than nested, so that a failure raised in one of them
            // leaves through this task, whose final clean-up runs on the way out. Every end without
            // a hand-over shows the failure screen first, here in one place.
            foreach (object? wait in WaitForContinue())
            {
                yield return wait;
            }

            foreach (object? wait in OpenBootScreen())
            {
                yield return wait;
            }

            foreach (object? wait in PrepareForLaunchParam(pass))
            {
                yield return wait;
            }

            if (!AcceptPreparation(pass))
            {
                ShowBootFailure();
                yield break;
            }

            foreach (object? wait in LoadReleaseAssemblies(pass))
            {
                yield return wait;
            }

            if (!pass.AssembliesLoaded)
            {
                ShowBootFailure();
                yield break;
            }

            foreach (object? wait in ReachLaunchComponent(pass))
            {
                yield return wait;
            }

            if (!pass.LaunchReached)
            {
                ShowBootFailure();
                yield break;
            }

            yield return CompleteLoadingBar();
            StartVerifiedGame();
        }
        finally
        {
            FinishBoot();
        }
    }

    /// <summary>
    /// Frame by frame, without a time limit, until the Android side, a platform message or the game
    /// lets the launch go on. A wait is said once as it begins, since nothing else shows in the log until it ends.
    /// </summary>
    private IEnumerable<object?> WaitForContinue()
    {
        if (continueRequested) yield break;
        Log.Info(ContinueWaitNote);
        while (!continueRequested)
        {
            yield return null;
        }
    }

    /// <summary>The loading screen and the splash presentation, only in the boot scene and never in batch mode.</summary>
    private IEnumerable<object?> OpenBootScreen()
    {
        if (Tavro.Core.Application.IsBatchMode)
        {
            ownsBootScreen = false;
            yield break;
        }

        ownsBootScreen = string.Equals(SceneObject.Scene?.Path, BootScene, StringComparison.OrdinalIgnoreCase);
        if (!ownsBootScreen)
        {
            yield break;
        }

        loading = HotUpdateLoading.Open();
        if (loading != null)
        {
            loading.BeginPresentation(startupScreens, launchParam);
            yield return WaitForEndOfFrame.Instance;
            yield return null;
        }
    }

    /// <summary>Preparation passes until one of them ran for the launch parameter still in force.</summary>
    private IEnumerable<object?> PrepareForLaunchParam(BootPass pass)
    {
        pass.Error = null;
        pass.Ok = false;
        while (true)
        {
            pass.Selected = launchParam;
            snapshotParam = null;
            snapshot = null;
            yield return WaitOn(Release.PrepareForStartup(
                (config, setRoot) => Resolve(pass, config, setRoot),
                (success, message) =>
                {
                    pass.Error = message;
                    pass.Ok = success;
                },
                Progress));

            foreach (object? wait in RefreshPresentation(pass))
            {
                yield return wait;
            }

            // The game or the platform may have set a new launch parameter while this pass ran:
            // its result belongs to the old one, so the new one gets a pass of its own.
            if (!pass.ParamChanged)
            {
                yield break;
            }
        }
    }

    /// <summary>
    /// After a pass, on the boot's own screen while no bar shows or the presentation runs: the
    /// presentation follows a changed launch parameter, and a bar that a new pass or a warning
    /// leaves behind is hidden for a frame.
    /// </summary>
    private IEnumerable<object?> RefreshPresentation(BootPass pass)
    {
        if (ownsBootScreen && EngineObject.IsAlive(loading) && (!loading.IsTransferring || loading.IsPresenting))
        {
            if (pass.ParamChanged) loading.BeginPresentation(startupScreens, launchParam);
            if (loading.IsTransferring && (pass.ParamChanged || (pass.Ok && !string.IsNullOrEmpty(pass.Error))))
            {
                loading.ResetProgress();
                yield return null;
            }
        }
    }

    /// <summary>The outcome of the last pass: a blocked start is an error, a note of a successful one a warning.</summary>
    private static bool AcceptPreparation(BootPass pass)
    {
        if (!pass.Ok)
        {
            Log.Error("[HotUpdate] 启动阻断: " + pass.Error);
            return false;
        }

        if (!string.IsNullOrEmpty(pass.Error)) Log.Warning("[HotUpdate] " + pass.Error);
        return true;
    }

    /// <summary>The selected release's assemblies: reporting while something is on screen, else within this frame.</summary>
    private IEnumerable<object?> LoadReleaseAssemblies(BootPass pass)
    {
        if (EngineObject.IsAlive(loading) && (loading.IsTransferring || loading.IsPresenting))
        {
            pass.AssembliesLoaded = false;
            yield return WaitOn(Release.LoadReporting(ReportAssembly, loaded => pass.AssembliesLoaded = loaded));
        }
        else
        {
            pass.AssembliesLoaded = Release.LoadAssemblies();
        }
    }

    /// <summary>
    /// The game's launch component: on the boot's own object when <see cref="Begin"/> added the boot
    /// there, else registered while the launch scene, opened through the game's opener, loads.
    /// </summary>
    private IEnumerable<object?> ReachLaunchComponent(BootPass pass)
    {
        sceneLaunch = SceneObject.GetComponent<IHotUpdateLaunch>();
        if (sceneLaunch != null)
        {
            pass.LaunchReached = true;
            yield break;
        }

        openingLaunch = true;
        SceneObject.KeepAcrossLoads();
        if (ownsBootScreen && EngineObject.IsAlive(loading)) loading.SceneObject.KeepAcrossLoads();
        SceneLoadOperation? request = OpenVerifiedScene();
        if (request == null)
        {
            yield break;
        }

        if (EngineObject.IsAlive(loading) && loading.IsTransferring)
        {
            yield return TrackSceneLoad(request);
        }
        else
        {
            yield return request;
        }

        if (sceneLaunch == null)
        {
            Release.FailStartup("Missing active Launch in " + LaunchScene);
            yield break;
        }

        pass.LaunchReached = true;
    }

    private TaskStack WaitOn(IEnumerator task)
    {
        waitedOn = new TaskStack(task);
        return waitedOn;
    }

    /// <summary>The resolver handed to the preparation: the config answer counts only for the parameter it was asked for.</summary>
    private static IEnumerator Resolve(BootPass pass, HotUpdateStartupConfig config, Action<string?> setRoot)
    {
        return config.Resolve(pass.Selected, (root, raw) => pass.Resolved(root, raw, setRoot));
    }

    /// <summary>The clean-up of every end of the boot task: returned, failed, or disposed while waiting.</summary>
    private void FinishBoot()
    {
        if (preparing == this) preparing = null;
        // A failure that escaped a step ends the boot here without the failure screen, and without a game.
        if (!handedOff) startFailed = true;
        if (showingFailure) return;
        CloseLoading();
        if (openingLaunch)
        {
            EngineObject.Destroy(SceneObject);
        }
        else if (handedOff)
        {
            EngineObject.Destroy(this);
        }
    }

    private void CloseLoading()
    {
        if (EngineObject.IsAlive(loading)) EngineObject.Destroy(loading.SceneObject);
        loading = null;
    }

    /// <summary>
    /// Shows a value of the shared progress scale with the tip of its range. The bar never goes
    /// back while it shows; once hidden, any value brings it back at the highest value reached.
    /// </summary>
    internal void Progress(int value)
    {
        if (value == 0 && !EngineObject.IsAlive(loading)) loading = HotUpdateLoading.Open();
        if (!EngineObject.IsAlive(loading)) return;
        if (value <= lastProgress && loading.IsTransferring) return;
        int p = Math.Max(lastProgress, value);
        lastProgress = p;
        if (p <= 79)
        {
            loading.SetProgress(p);
        }
        else if (p <= 90)
        {
            loading.SetDetail(VerifyTip, p);
        }
        else if (p <= AssemblyProgressMax)
        {
            loading.SetDetail(LoadTip, p);
        }
        else
        {
            loading.SetDetail(EnterTip, p);
        }
    }

    internal void ReportAssembly(int completed, int total)
    {
        if (!EngineObject.IsAlive(loading) || total < 1 || !loading.IsTransferring) return;
        int q = (int)((long)completed * 5 / total);
        Progress(Math.Min(91 + q, AssemblyProgressMax));
    }

    private IEnumerator TrackSceneLoad(SceneLoadOperation request)
    {
        const int sceneMin = 97;
        while (!request.IsDone)
        {
            if (EngineObject.IsAlive(loading) && loading.IsTransferring)
            {
                float f = Math.Clamp(request.Progress / 0.9f, 0f, 1f);
                int p = (int)(sceneMin + (f * (SceneProgressMax - sceneMin)));
                Progress(Math.Min(p, SceneProgressMax));
            }

            yield return null;
        }
    }

    private IEnumerator CompleteLoadingBar()
    {
        if (EngineObject.IsAlive(loading) && loading.IsTransferring)
        {
            Progress(100);
            yield return null;
        }
    }

    /// <summary>Opens the launch scene through the game's opener; a failure of it is the failure of the start.</summary>
    private static SceneLoadOperation? OpenVerifiedScene()
    {
        try
        {
            Func<SceneLoadOperation>? opener = Release.OpenLaunchScene;
            SceneLoadOperation? request = opener?.Invoke();
            return request ?? throw new InvalidOperationException("Cannot open " + LaunchScene);
        }
        catch (Exception ex)
        {
            Release.FailStartup(ex);
            return null;
        }
    }

    /// <summary>The hand-over: recorded messages and the prepared call to the game's launch component, then the screen.</summary>
    private void StartVerifiedGame()
    {
        handedOff = true;
        preparing = null;
        managedParam = false;
        IHotUpdateLaunch launch = sceneLaunch!;
        string? running = Release.RunningRelease;
        if (running != null) Log.Info("[HotUpdate] handing over to " + running);
        try
        {
            foreach (string message in startupPreferences.ToArray())
            {
                launch.JavaCallTrevanStaticMethod(message);
            }

            startupPreferences.Clear();
            launchLoading = ownsBootScreen ? loading : null;
            try
            {
                launch.OnHotUpdatePrepared();
            }
            finally
            {
                launchLoading = null;
            }

            if (!string.IsNullOrEmpty(Release.LastError))
            {
                ShowBootFailure();
                return;
            }

            foreach (string message in pendingNative.ToArray())
            {
                launch.JavaCallTrevanStaticMethod(message);
            }

            pendingNative.Clear();
            if (!string.IsNullOrEmpty(Release.LastError))
            {
                ShowBootFailure();
                return;
            }
        }
        catch (Exception ex)
        {
            Release.FailStartup(ex);
            ShowBootFailure();
            return;
        }

        if (ownsBootScreen && EngineObject.IsAlive(loading) && launch is Component component && EngineObject.IsAlive(component)
            && component.SceneObject.Scene is { IsLoaded: true } scene)
        {
            try
            {
                loading.ReleaseToLaunch(scene);
                loading = null;
            }
            catch (Exception ex)
            {
                Log.Warning("[HotUpdate] 启动界面交接失败: " + ex.Message);
            }
        }
    }

    /// <summary>The failure view, only where the boot owns a screen in the boot or launch scene; it stays until the process ends.</summary>
    private void ShowBootFailure()
    {
        // Every failure end comes here, also where no screen can show it (batch mode, another scene).
        startFailed = true;
        if (!ownsBootScreen || !EngineObject.IsAlive(loading) || !IsActiveAndEnabled) return;
        Scene active = SceneObject.Engine.Scenes.ActiveScene;
        if (!active.IsLoaded) return;
        if (!string.Equals(active.Path, BootScene, StringComparison.OrdinalIgnoreCase)
            && !string.Equals(active.Path, LaunchScene, StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        if (SceneObject.Scene != active) SceneObject.Engine.Scenes.MoveToScene(SceneObject.Transform.Root.SceneObject, active);
        loading.MoveBehindGame(active);
        loading.ShowFailure();
        showingFailure = true;
        handedOff = true;
        startupPreferences.Clear();
        pendingNative.Clear();
    }

    /// <summary>What one boot task carries across its waits and shares with the callbacks it hands out.</summary>
    internal sealed class BootPass
    {
        public string? Selected;
        public bool Ok;
        public string? Error;
        public bool AssembliesLoaded;

        /// <summary>The game's launch component is known; the hand-over may follow.</summary>
        public bool LaunchReached;

        public bool ParamChanged => !string.Equals(Selected, launchParam, StringComparison.Ordinal);

        /// <summary>
        /// The end of a resolution: a root and an answer made for a launch parameter that is no
        /// longer in force would start the wrong release, so both are dropped then.
        /// </summary>
        public void Resolved(string? root, string? raw, Action<string?> setRoot)
        {
            if (ParamChanged)
            {
                setRoot(null);
                return;
            }

            snapshot = raw;
            snapshotParam = Selected;
            setRoot(root);
        }
    }
}

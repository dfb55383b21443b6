using System.Collections;
using Kw5.HotUpdate.Contracts;
using Tavro.Android;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.Shell;

/// <summary>
/// One boot on a test engine: a manual clock, a simulated Java side, a scripted release in place of
/// the store and the loader, and the launch scene as data that names <see cref="RecordingLaunch"/>.
/// It resets the boot's process-wide state on both ends, so its users join the process-state collection.
/// </summary>
internal sealed class BootHarness : IDisposable
{
    public const string LaunchSceneData =
        "{\"objects\":[{\"name\":\"Launch\",\"components\":[{\"type\":\"Kw5.HotUpdate.Tests.Shell.RecordingLaunch\"}]}]}";

    private readonly IDisposable _vmScope;
    private readonly HotUpdateBootstrap.IStartupRelease _savedRelease;

    public BootHarness(bool batch = true, bool allowContinue = true, string? launchParam = null)
    {
        HotUpdateBootstrap.ResetStateForTests();
        RecordingLaunch.Reset();
        Device = new AndroidDeviceProfile { AllowContinueLaunch = allowContinue, LaunchParam = launchParam };
        _vmScope = JavaVM.Enter(new JavaVM(Device));
        Engine = Engine.ForTest();
        Engine.Facts.IsBatchMode = batch;
        Engine.Content.AddScene(HotUpdateBootstrap.LaunchScene, LaunchSceneData);
        Log = Tavro.Core.Log.Capture();
        Release = new ScriptedRelease(Engine);
        _savedRelease = HotUpdateBootstrap.Release;
        HotUpdateBootstrap.Release = Release;
    }

    public AndroidDeviceProfile Device { get; }

    public Engine Engine { get; }

    public LogCapture Log { get; }

    public ScriptedRelease Release { get; }

    public ManualClock Clock => (ManualClock)Engine.Clock;

    /// <summary>A loaded, active scene with this path holding an object "HotUpdateBootstrap", which gets the component.</summary>
    public HotUpdateBootstrap StartIn(string scenePath, string objectName = "HotUpdateBootstrap")
    {
        Scene scene = Engine.Scenes.GetSceneByPath(scenePath) ?? Engine.Scenes.CreateScene(scenePath);
        Engine.Scenes.SetActiveScene(scene);
        var node = new SceneObject(objectName);
        return node.AddComponent<HotUpdateBootstrap>();
    }

    public HotUpdateBootstrap StartInBootScene() => StartIn(HotUpdateBootstrap.BootScene);

    /// <summary>Runs frames until the game's launch component was told that the release is ready.</summary>
    public void RunToHandOver(int maxFrames = 100)
    {
        Assert.True(Engine.StepUntil(() => RecordingLaunch.Prepared, maxFrames), "the hand-over did not happen");
    }

    public void Send(string json) => Engine.DeliverPlatformMessage("HotUpdateBootstrap", "JavaCallTrevanStaticMethod", json);

    public void Dispose()
    {
        HotUpdateBootstrap.Release = _savedRelease;
        HotUpdateBootstrap.ResetStateForTests();
        RecordingLaunch.Reset();
        Log.Dispose();
        Engine.Dispose();
        _vmScope.Dispose();
    }
}

/// <summary>
/// The store and the loader as a test scripts them. By default a preparation succeeds at once, a
/// load succeeds, and the opener loads the launch scene from the engine's content.
/// </summary>
internal sealed class ScriptedRelease : HotUpdateBootstrap.IStartupRelease
{
    private readonly Engine _engine;

    public ScriptedRelease(Engine engine)
    {
        _engine = engine;
        Opener = () => _engine.Scenes.LoadSceneAsync(HotUpdateBootstrap.LaunchScene)!;
    }

    /// <summary>What a preparation does; the default reports (true, none) at once.</summary>
    public Func<HotUpdateRootResolver, Action<bool, string?>, Action<int>, IEnumerator> Prepare { get; set; } =
        (_, onDone, _) => Report(onDone, true, null);

    public bool LoadResult { get; set; } = true;

    /// <summary>Steps the reporting load yields between (one frame each); its reports run 0..Steps.</summary>
    public int LoadSteps { get; set; } = 3;

    public Func<SceneLoadOperation>? Opener { get; set; }

    public int Preparations { get; private set; }

    public List<string> Loads { get; } = new();

    public List<string> Failures { get; } = new();

    public bool IsPrepared { get; set; }

    public string? LastError { get; set; }

    public Func<SceneLoadOperation>? OpenLaunchScene => LoadResult ? Opener : null;

    public static IEnumerator Report(Action<bool, string?> onDone, bool ok, string? note)
    {
        onDone(ok, note);
        yield break;
    }

    public IEnumerator PrepareForStartup(HotUpdateRootResolver resolver, Action<bool, string?> onDone, Action<int> onProgress)
    {
        Preparations++;
        return Prepare(resolver, onDone, onProgress);
    }

    public Func<string, Action<bool, string?>, IEnumerator> Hosted { get; set; } = (_, onDone) => Report(onDone, true, null);

    public IEnumerator PrepareHosted(string root, Action<bool, string?> onDone) => Hosted(root, onDone);

    /// <summary>Runs when the reporting load is disposed or ends.</summary>
    public Action? LoadCleanUp { get; set; }

    public IEnumerator LoadReporting(Action<int, int> onStep, Action<bool> onDone)
    {
        Loads.Add("reporting");
        try
        {
            for (int i = 0; i <= LoadSteps; i++)
            {
                onStep(i, LoadSteps);
                yield return null;
            }
        }
        finally
        {
            LoadCleanUp?.Invoke();
        }

        onDone(LoadResult);
    }

    public bool LoadAssemblies()
    {
        Loads.Add("whole");
        return LoadResult;
    }

    public void FailStartup(string message)
    {
        Failures.Add(message);
        LastError = message + "; full process restart required";
    }

    public void FailStartup(Exception failure)
    {
        Failures.Add(failure.GetType().Name + ": " + failure.Message);
        LastError = failure.Message + "; full process restart required";
    }
}

/// <summary>The game's launch component as the tests see it: it registers on creation and records what it gets.</summary>
public sealed class RecordingLaunch : Component, IHotUpdateLaunch
{
    public static List<string> Received { get; } = new();

    public static bool Prepared { get; private set; }

    /// <summary>The name of the object whose component was told, once one was.</summary>
    public static string? PreparedObject { get; private set; }

    /// <summary>Runs inside <see cref="OnHotUpdatePrepared"/>.</summary>
    public static Action? DuringPrepared { get; set; }

    /// <summary>When set, the creation callback does not register with the boot.</summary>
    public static bool Silent { get; set; }

    public static void Reset()
    {
        Received.Clear();
        Prepared = false;
        PreparedObject = null;
        DuringPrepared = null;
        Silent = false;
    }

    public void OnHotUpdatePrepared()
    {
        Received.Add("prepared");
        Prepared = true;
        PreparedObject = Name;
        DuringPrepared?.Invoke();
    }

    public void JavaCallTrevanStaticMethod(string json) => Received.Add(json);

    private void OnCreate()
    {
        if (!Silent) HotUpdateBootstrap.Begin(SceneObject);
    }
}

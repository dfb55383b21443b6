/*
 * Checks how scenes are loaded, unloaded and searched, and how objects move between them, by
 * driving a test engine. The constructor registers one JSON scene under GamePath, and its objects
 * carry the nested Probe component, through which a load reports back. The tests hold no reference
 * to the probes a load creates, so those report through static members, which outlive a single
 * test. xUnit creates the class anew for each test, so each one starts with its own engine, which
 * Dispose ends.
 */
using Tavro.Core;

namespace Tavro.Tests.Scenes;

public sealed class SceneLoadTests : IDisposable
{
    private const string GamePath = "Assets/game/launch.tavro";
    private readonly Engine _engine = Engine.ForTest();

    public SceneLoadTests()
    {
        // The plus sign is how reflection writes a nested type, so renaming Probe or this class
        // means changing this text as well. "Later" starts inactive, and the progress test expects
        // no OnCreate call for its probe during the load.
        _engine.Content.AddScene(GamePath, """
            { "objects": [
                { "name": "Game", "components": [ { "type": "Tavro.Tests.Scenes.SceneLoadTests+Probe" } ],
                  "children": [ { "name": "Later", "active": false, "components": [ { "type": "Tavro.Tests.Scenes.SceneLoadTests+Probe" } ] } ] },
                { "name": "Second" }
            ] }
            """);
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Progress_RunsToNineTenths_ThenComponentsAreCreatedBeforeDone()
    {
        // Other tests load the same scene and raise the static count, so it has to start from zero
        // here.
        Probe.Reset();
        SceneLoadOperation load = _engine.Scenes.LoadSceneAsync(GamePath)!;
        var seen = new List<(float Progress, bool Done, int Created)>();
        // The -1 marks an entry made from inside OnCreate, which tells it apart from those made
        // between frames.
        Probe.OnCreated = () => seen.Add((load.Progress, load.IsDone, -1));

        seen.Add((load.Progress, load.IsDone, Probe.Created));
        for (int i = 0; i < 3; i++)
        {
            _engine.Step();
            seen.Add((load.Progress, load.IsDone, Probe.Created));
        }

        // The first entry precedes any step and the next two follow steps one and two. The third
        // step adds two: the callback still sees 0.9 and not done, then the frame ends at 1 and
        // done.
        Assert.Equal(
            new[] { (0f, false, 0), (0.5f, false, 0), (0.9f, false, 0), (0.9f, false, -1), (1f, true, 1) },
            seen);
        Assert.Equal(GamePath, load.Scene!.Path);
        Assert.Equal("launch", load.Scene.Name);
        Assert.True(load.Scene.IsLoaded);
        Assert.Same(load.Scene, _engine.Scenes.ActiveScene);
        Assert.Equal(new[] { "Game", "Second" }, load.Scene.GetRootObjects().Select(o => o.Name));
    }

    [Fact]
    public void ASceneLoadIsAPendingOperation_TheWaitingTaskResumesInTheFrameItIsDone()
    {
        SceneLoadOperation load = _engine.Scenes.LoadSceneAsync(GamePath)!;
        var host = new SceneObject("host");
        // The load replaces the current scenes, and the waiting task must outlive the one its host
        // was created in.
        host.KeepAcrossLoads();
        int resumedAt = 0;
        host.AddComponent<Probe>().StartTask(Wait());

        _engine.StepUntil(() => load.IsDone);

        // Stepping stops once the load is done, so a task resumed a frame later would still have 0
        // here.
        Assert.Equal(_engine.FrameCount, resumedAt);

        System.Collections.IEnumerator Wait()
        {
            yield return load;
            resumedAt = _engine.FrameCount;
        }
    }

    [Fact]
    public void SingleLoad_UnloadsOtherScenesButNotKeptObjects()
    {
        var events = new List<string>();
        Scene boot = _engine.Scenes.CreateScene("Assets/HotUpdateBootstrap/Boot.tavro");
        // New objects join the active scene, so boot must be active before the two objects are
        // created.
        _engine.Scenes.SetActiveScene(boot);
        var kept = new SceneObject("kept");
        var dropped = new SceneObject("dropped");
        var probe = dropped.AddComponent<Probe>();
        probe.Disabled = () => events.Add("dropped disabled");
        kept.KeepAcrossLoads();

        SceneLoadOperation load = _engine.Scenes.LoadSceneAsync(GamePath)!;
        _engine.StepUntil(() => load.IsDone);

        Assert.False(boot.IsLoaded);
        Assert.False(EngineObject.IsAlive(dropped));
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Equal(SceneManager.KeptScenePath, kept.Scene!.Path);
        Assert.Equal(new[] { "dropped disabled" }, events);
        // The scene that holds kept objects is not listed among the loaded ones.
        Assert.Equal(new[] { load.Scene! }, _engine.Scenes.LoadedScenes);
        Assert.Same(kept, SceneObject.Find("kept"));
    }

    [Fact]
    public void AdditiveLoad_KeepsTheActiveScene()
    {
        Scene first = _engine.Scenes.ActiveScene;

        SceneLoadOperation load = _engine.Scenes.LoadSceneAsync(GamePath, LoadSceneMode.Additive)!;
        _engine.StepUntil(() => load.IsDone);

        Assert.Same(first, _engine.Scenes.ActiveScene);
        Assert.Equal(new[] { first, load.Scene! }, _engine.Scenes.LoadedScenes);
        // Lookup by path ignores case.
        Assert.Same(load.Scene, _engine.Scenes.GetSceneByPath(GamePath.ToUpperInvariant()));
    }

    [Fact]
    public void MissingScene_GivesNoOperationAndAnError()
    {
        using LogCapture log = Log.Capture();

        Assert.Null(_engine.Scenes.LoadSceneAsync("Assets/none.tavro"));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void BrokenScene_IsReportedAndTheLoadEnds()
    {
        // "active" is a number where a boolean belongs, and the logged exception has to mention
        // that field.
        _engine.Content.AddScene("Assets/broken.tavro", "{ \"objects\": [ { \"name\": \"o\", \"active\": 1 } ] }");
        using LogCapture log = Log.Capture();

        SceneLoadOperation load = _engine.Scenes.LoadSceneAsync("Assets/broken.tavro")!;
        // The limit makes a load that never ends fail the test instead of hanging it.
        bool done = _engine.StepUntil(() => load.IsDone, 10);

        Assert.True(done);
        Assert.Contains("active", Assert.Single(log.Entries, e => e.Level == LogLevel.Exception).Message);
        Assert.DoesNotContain(_engine.Scenes.LoadedScenes, s => s.Path == "Assets/broken.tavro");
    }

    [Fact]
    public void MoveToScene_MovesARootObjectWithItsHierarchy()
    {
        Scene other = _engine.Scenes.CreateScene("Assets/other.tavro");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);

        _engine.Scenes.MoveToScene(root, other);

        Assert.Same(other, child.Scene);
        Assert.Equal(new[] { root }, other.GetRootObjects());
        Assert.Empty(_engine.Scenes.ActiveScene.GetRootObjects());
        // The child now has a parent, and only root objects can be moved.
        Assert.Throws<ArgumentException>(() => _engine.Scenes.MoveToScene(child, _engine.Scenes.ActiveScene));
    }

    /// <summary>
    /// The engine calls OnCreate and OnDisable although they are private and override nothing, so
    /// their names and signatures matter.
    /// </summary>
    public sealed class Probe : Component
    {
        public static int Created;

        public static Action? OnCreated;

        public Action? Disabled;

        public static void Reset()
        {
            Created = 0;
            OnCreated = null;
        }

        private void OnCreate()
        {
            // The callback runs for every probe and before the count rises; only the one on "Game"
            // is counted.
            OnCreated?.Invoke();
            if (SceneObject.Name == "Game") Created++;
        }

        private void OnDisable() => Disabled?.Invoke();
    }
}

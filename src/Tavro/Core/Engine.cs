using System.Collections.Concurrent;
using System.Reflection;
using Tavro.Content;

namespace Tavro.Core;

/// <summary>Paints a frame; the engine calls it once per frame between tweens and end-of-frame waits.</summary>
public interface IRenderer
{
    void Render(Engine engine);
}

/// <summary>Something the tween phase moves on every frame until it reports that it has finished.</summary>
public interface ITween
{
    /// <summary>Applies the value for the clock time <paramref name="now"/>; false once finished.</summary>
    bool Advance(float now);
}

/// <summary>
/// One engine: clock, application facts, preferences, content, scenes and tasks, driven frame by
/// frame by <see cref="Step"/>. Code that is not handed an engine uses <see cref="Current"/>: the
/// engine made current in the calling logical context (a test's engine), else the process engine.
/// </summary>
public sealed class Engine : IDisposable
{
    private static readonly AsyncLocal<Engine?> s_scoped = new();
    private static readonly object s_processLock = new();
    private static Engine? s_process;

    private readonly ConcurrentQueue<PlatformMessage> _messages = new();
    private readonly List<ITween> _tweens = new();
    private Engine? _previousScoped;
    private bool _scopeActive;
    private string? _ownedFolder;
    private bool _quitting;

    public Engine(IClock? clock = null, ApplicationFacts? facts = null, PreferenceStore? preferences = null, ContentLibrary? content = null)
    {
        Clock = clock ?? new RealClock();
        Facts = facts ?? new ApplicationFacts();
        Preferences = preferences ?? new PreferenceStore();
        Content = content ?? new ContentLibrary();
        ContentTemplates.Claim(Content, this);
        Tasks = new TaskScheduler(Clock);
        Scenes = new SceneManager(this);
    }

    /// <summary>The engine of the calling logical context, else the process engine (made on first use).</summary>
    public static Engine Current
    {
        get
        {
            Engine? scoped = s_scoped.Value;
            if (scoped != null) return scoped;
            lock (s_processLock)
            {
                return s_process ??= new Engine();
            }
        }
    }

    public IClock Clock { get; }

    public ApplicationFacts Facts { get; }

    public PreferenceStore Preferences { get; }

    public ContentLibrary Content { get; }

    public SceneManager Scenes { get; }

    /// <summary>Paints each frame; null draws nothing (batch mode, most tests).</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>Frames begun so far; during the n-th <see cref="Step"/> it is n.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Real seconds since start-up on this engine's clock.</summary>
    public float RealtimeSinceStartup => Clock.Now;

    internal TaskScheduler Tasks { get; }

    /// <summary>Work posted to the main thread from this engine's logical context.</summary>
    internal ConcurrentQueue<Action> PostedWork { get; } = new();

    /// <summary>The engine made current in the calling logical context, if any.</summary>
    internal static Engine? Scoped => s_scoped.Value;

    /// <summary>Raised once by <see cref="NotifyQuitting"/>.</summary>
    public event Action? Quitting;

    /// <summary>
    /// Makes <paramref name="engine"/> the process engine, which <see cref="Current"/> gives wherever
    /// no engine was made current. The player calls this once at start-up.
    /// </summary>
    public static void SetProcessEngine(Engine engine)
    {
        if (engine == null) throw new ArgumentNullException(nameof(engine));
        lock (s_processLock)
        {
            s_process = engine;
        }
    }

    /// <summary>
    /// An engine for a test, current in the calling logical context until disposed (parallel tests
    /// each see their own). It runs on a manual clock unless given another, and without given facts
    /// its persistent data folder is a fresh temporary folder that disposal deletes.
    /// </summary>
    public static Engine ForTest(IClock? clock = null, ApplicationFacts? facts = null)
    {
        string? folder = null;
        if (facts == null)
        {
            folder = Path.Combine(Path.GetTempPath(), "tavro-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            facts = new ApplicationFacts
            {
                PersistentDataPath = Path.Combine(folder, "persistent"),
                PackagedFilesPath = Path.Combine(folder, "packaged"),
            };
            Directory.CreateDirectory(facts.PersistentDataPath);
            Directory.CreateDirectory(facts.PackagedFilesPath);
        }

        var engine = new Engine(clock ?? new ManualClock(), facts) { _ownedFolder = folder };
        engine.MakeCurrent();
        return engine;
    }

    /// <summary>Makes this engine current in the calling logical context until it is disposed.</summary>
    public void MakeCurrent()
    {
        if (_scopeActive) return;
        _previousScoped = s_scoped.Value;
        s_scoped.Value = this;
        _scopeActive = true;
    }

    /// <summary>
    /// Runs one frame, phase by phase: work posted to the main thread and queued platform messages;
    /// scene loads; task resumption; tweens; render; end-of-frame waits.
    /// </summary>
    public void Step()
    {
        (Clock as ManualClock)?.BeginFrame();
        FrameCount++;
        MainThread.RunPending(this);
        DeliverQueuedMessages();
        Scenes.AdvanceLoads();
        Tasks.ResumeWaiting();
        AdvanceTweens();
        Render();
        Tasks.ResumeEndOfFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        if (condition == null) throw new ArgumentNullException(nameof(condition));
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }

        return condition();
    }

    /// <summary>Starts a tween; the tween phase advances it every frame until it finishes.</summary>
    public void AddTween(ITween tween)
    {
        if (tween == null) throw new ArgumentNullException(nameof(tween));
        _tweens.Add(tween);
    }

    /// <summary>Drops a running tween without applying another value.</summary>
    public void RemoveTween(ITween tween) => _tweens.Remove(tween);

    /// <summary>
    /// Queues a platform message (from any thread) for the next frame's message phase, where it is
    /// delivered like <see cref="DeliverPlatformMessage"/>.
    /// </summary>
    public void PostPlatformMessage(string objectName, string methodName, string message)
    {
        if (objectName == null) throw new ArgumentNullException(nameof(objectName));
        if (methodName == null) throw new ArgumentNullException(nameof(methodName));
        _messages.Enqueue(new PlatformMessage(objectName, methodName, message));
    }

    /// <summary>
    /// Delivers a platform message now: every component of the active object named
    /// <paramref name="objectName"/> that has an instance method <paramref name="methodName"/> taking
    /// one text gets it, in component order. A failure of a receiver is logged and the others still
    /// get the message. Returns false (with a warning) when no such object is active.
    /// </summary>
    public bool DeliverPlatformMessage(string objectName, string methodName, string message)
    {
        SceneObject? target = Scenes.FindActive(objectName);
        if (target == null)
        {
            Log.Warning($"Platform message {methodName}: no active object named '{objectName}'.");
            return false;
        }

        foreach (Component component in target.Components.ToArray())
        {
            MethodInfo? method = component.GetType().GetMethod(
                methodName,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                binder: null,
                new[] { typeof(string) },
                modifiers: null);
            if (method == null || component.IsDestroyed) continue;
            try
            {
                method.Invoke(component, new object?[] { message });
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                Log.Exception(ex.InnerException);
            }
        }

        return true;
    }

    /// <summary>Raises <see cref="Quitting"/> once; the player calls it when the application is closing.</summary>
    public void NotifyQuitting()
    {
        if (_quitting) return;
        _quitting = true;
        Quitting?.Invoke();
    }

    /// <summary>Ends the engine's scope (restoring the engine that was current before) and removes its temporary folder.</summary>
    public void Dispose()
    {
        if (_scopeActive && s_scoped.Value == this)
        {
            s_scoped.Value = _previousScoped;
        }

        _scopeActive = false;
        if (_ownedFolder != null)
        {
            try
            {
                Directory.Delete(_ownedFolder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }

            _ownedFolder = null;
        }
    }

    private void DeliverQueuedMessages()
    {
        int count = _messages.Count;
        for (int i = 0; i < count && _messages.TryDequeue(out PlatformMessage? m); i++)
        {
            DeliverPlatformMessage(m.ObjectName, m.MethodName, m.Message);
        }
    }

    private void AdvanceTweens()
    {
        if (_tweens.Count == 0) return;
        float now = Clock.Now;
        foreach (ITween tween in _tweens.ToArray())
        {
            bool more;
            try
            {
                more = tween.Advance(now);
            }
            catch (System.Exception ex)
            {
                Log.Exception(ex);
                more = false;
            }

            if (!more) _tweens.Remove(tween);
        }
    }

    private void Render()
    {
        if (Renderer == null) return;
        try
        {
            Renderer.Render(this);
        }
        catch (System.Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private sealed record PlatformMessage(string ObjectName, string MethodName, string Message);
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using Tavro.Android;
using Tavro.Content;
using Tavro.Core;
using Tavro.Net;
using Tavro.UI;

namespace Tavro.Desktop;

/// <summary>
/// One run of the desktop player: folders and log, the device's platform answers, window or batch
/// mode, then the engine's frame loop until the frame limit, the window's close button or a stop signal.
/// </summary>
public static class Player
{
    /// <summary>The scene the player starts with, when the packaged content has one: the start-up's boot scene.</summary>
    public const string BootScenePath = HotUpdateBootstrap.BootScene;

    /// <summary>The folder beside the player that holds its packaged content (scenes, resources, sprites).</summary>
    public const string ContentFolder = "Content";

    /// <summary>
    /// The exit code of a batch run whose start failed (the start-up ended without handing over to
    /// the game): a script tells it from a good start (0), a crash and the player's other failures.
    /// </summary>
    public const int StartFailedExitCode = 4;

    /// <summary>The log line that ends a batch run whose start failed.</summary>
    public static readonly string StartFailedNote = $"The start failed (see the error above); exiting with code {StartFailedExitCode}.";

    /// <summary>The text of the frame shown while no boot scene is packaged.</summary>
    public const string PlaceholderText = "Tavro 播放器：没有找到启动场景";

    /// <summary>
    /// Runs the player with its log echoed on <paramref name="console"/> and the one-line errors that end
    /// it before the log opens on <paramref name="errors"/>; gives the process exit code (0 normal stop,
    /// 1 failed run or screenshots that cannot be written, 2 unusable profile or data folder, 3 data folder held by another player,
    /// 4 a batch run whose start failed). Raises <see cref="InvalidOperationException"/> when neither the
    /// options nor the profile name a data folder and the account has none (see <see cref="PlayerInputs.Check"/>).
    /// </summary>
    public static int Run(PlayerOptions options, DeviceProfile profile, TextWriter console, TextWriter errors)
    {
        if (options == null) throw new ArgumentNullException(nameof(options));
        if (profile == null) throw new ArgumentNullException(nameof(profile));
        if (console == null) throw new ArgumentNullException(nameof(console));
        if (errors == null) throw new ArgumentNullException(nameof(errors));

        var facts = new ApplicationFacts();
        facts.PersistentDataPath = Path.GetFullPath(options.PersistentDataFolder ?? profile.PersistentDataFolder ?? facts.PersistentDataPath);
        facts.PackagedFilesPath = profile.PackagedFilesFolder ?? facts.PackagedFilesPath;
        // One player per data folder, held before anything in it is read or written (the log included).
        using DataFolderLock? hold = DataFolderLock.Hold(facts.PersistentDataPath, errors, out int refused);
        if (hold == null) return refused;
        using PlayerLog? log = OpenLog(facts.PersistentDataPath, console, errors);
        if (log == null) return 2;
        using IDisposable? jitTrace = JitTrace.StartIfAsked();
        Log.Info($"Tavro desktop player: persistent data {facts.PersistentDataPath}, packaged files {facts.PackagedFilesPath}, log {log.FilePath}");

        if (profile.TrustedRootCertificate != null)
        {
            try
            {
                WebSettings.TrustedRootCertificate = DeviceSetup.LoadCertificate(profile.TrustedRootCertificate);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"The device profile's root certificate cannot be used: {ex.Message}");
                return 2;
            }

            Log.Info($"Trusting the root certificate {WebSettings.TrustedRootCertificate.Subject} besides the system's.");
        }

        JavaVM.Default = DeviceSetup.CreateJavaVM(profile, facts.PackagedFilesPath);

        var preferences = new PreferenceStore();
        foreach ((string key, string value) in profile.Preferences)
        {
            preferences.Set(key, value);
        }

        var content = new ContentLibrary();
        if (profile.ContentFolder != null)
        {
            content.AddFolder(profile.ContentFolder);
            Log.Info($"Content of {profile.ContentFolder} is laid over the player's own.");
        }

        string contentFolder = Path.Combine(AppContext.BaseDirectory, ContentFolder);
        if (Directory.Exists(contentFolder)) content.AddFolder(contentFolder);

        using var stop = new StopSignal();
        PlayerWindow? window = options.Batch ? null : OpenWindow(facts, profile, content);

        // The window library starts its frame timer when the window is open, before the engine and
        // the boot scene are made; batch mode counts its frames from the same point.
        var frameTimer = Stopwatch.StartNew();
        facts.IsBatchMode = window == null;
        if (options.Batch)
        {
            Log.Info("Batch mode: running without a window.");
        }
        else if (window == null && options.Screenshots.Count > 0)
        {
            // The display was there a moment ago (the command line was checked against it), but the window failed.
            Log.Error("Screenshots need a window; none will be written.");
            return 1;
        }

        if (window == null && options.Frames == null)
        {
            Log.Info("Running until stopped: press Ctrl+C or send SIGTERM (--frames <n> stops after n frames).");
        }

        var engine = new Engine(new RealClock(), facts, preferences, content);
        Engine.SetProcessEngine(engine);
        try
        {
            StartBootScene(engine);
            var frames = new FrameDriver(engine, profile.PlatformMessages);
            return window != null ? RunWindow(frames, window, options, stop) : RunBatch(frames, options, stop, frameTimer);
        }
        finally
        {
            engine.NotifyQuitting();
            window?.Dispose();
        }
    }

    /// <summary>The log in the persistent data folder, or null (said on <paramref name="errors"/>) when that folder cannot be used.</summary>
    private static PlayerLog? OpenLog(string folder, TextWriter console, TextWriter errors)
    {
        try
        {
            return PlayerLog.Open(folder, console);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine(DataFolderLock.UnusableMessage(folder, ex));
            return null;
        }
    }

    /// <summary>The window, or null (said why) when none can be opened here and the player must go on without.</summary>
    private static PlayerWindow? OpenWindow(ApplicationFacts facts, DeviceProfile profile, ContentLibrary content)
    {
        string? failure = DisplayProbe.WhyNoDisplay();
        PlayerWindow? window = null;
        if (failure == null)
        {
            int[] codepoints = PlayerTexts.Codepoints(File.ReadLines(Path.Combine(AppContext.BaseDirectory, PlayerTexts.TextListFile)));
            window = PlayerWindow.Open(facts.ScreenWidth, facts.ScreenHeight, profile.Android.AppName ?? "Tavro",
                Path.Combine(AppContext.BaseDirectory, PlayerTexts.FontFile), codepoints, content.FindFile, out failure);
        }

        if (window == null)
        {
            Log.Warning($"No window can be opened: {failure}. Falling back to batch mode.");
        }

        return window;
    }

    private static void StartBootScene(Engine engine)
    {
        // The boot scene names the start-up's component by its type name, and the type resolver
        // only sees assemblies that are loaded; nothing else would have loaded the start-up layer yet.
        _ = typeof(HotUpdateBootstrap).Assembly;
        if (engine.Content.TryReadScene(BootScenePath) != null)
        {
            Log.Info($"Loading the boot scene {BootScenePath}.");
            engine.Scenes.LoadSceneAsync(BootScenePath);
            return;
        }

        Log.Info($"No boot scene {BootScenePath} is packaged; showing the placeholder frame.");
        ShowPlaceholder();
    }

    /// <summary>A canvas with one centred label, built in the active scene.</summary>
    private static void ShowPlaceholder()
    {
        SceneObject root = SceneObject.CreateUI("Placeholder");
        root.AddComponent<Canvas>();

        SceneObject background = SceneObject.CreateUI("Background");
        background.Transform.SetParent(root.Transform);
        background.RectTransform!.Fill();
        background.AddComponent<Image>().Color = new Color(0.09f, 0.11f, 0.14f);

        SceneObject label = SceneObject.CreateUI("Label");
        label.Transform.SetParent(root.Transform);
        label.RectTransform!.Fill();
        TextLabel text = label.AddComponent<TextLabel>();
        text.Text = PlaceholderText;
        text.FontSize = 40;
        text.Color = Color.White;
    }

    private static int RunWindow(FrameDriver frames, PlayerWindow window, PlayerOptions options, StopSignal stop)
    {
        Engine engine = frames.Engine;
        bool ok = true;
        engine.Renderer = new DrawListRenderer(list =>
            ok &= window.Paint(list, options.Screenshots.Where(s => s.Frame == engine.FrameCount).Select(s => s.Path)));
        while (!stop.Requested && !window.CloseRequested && (options.Frames == null || engine.FrameCount < options.Frames))
        {
            window.ReportPointer(Input.Pointer(engine));
            frames.Step();
        }

        Log.Info($"Player stopped after {engine.FrameCount} frames.");
        return ok ? 0 : 1;
    }

    private static int RunBatch(FrameDriver frames, PlayerOptions options, StopSignal stop, Stopwatch watch)
    {
        Engine engine = frames.Engine;
        // Without a window nothing paces the loop, so it keeps the window's 60 frames a second itself:
        // real-time waits and time-outs then see the same frame rhythm as with a window. Frame n ends
        // no earlier than n/60 s after the point where the window would have been opened.
        double frameSeconds = 1.0 / PlayerWindow.TargetFps;
        while (!stop.Requested && (options.Frames == null || engine.FrameCount < options.Frames))
        {
            frames.Step();
            double wait = (engine.FrameCount * frameSeconds) - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }

        Log.Info($"Player stopped after {engine.FrameCount} frames.");
        // Without a window nobody sees the failure screen; the exit code is all a script has. The run
        // still lasts its frames (or until stopped), as a good one does, so both end alike.
        if (HotUpdateBootstrap.StartFailed)
        {
            Log.Error(StartFailedNote);
            return StartFailedExitCode;
        }

        return 0;
    }

    /// <summary>Steps the engine, handing it the profile's platform messages in the frames they are due.</summary>
    private sealed class FrameDriver
    {
        private readonly ILookup<int, ScheduledMessage> _messages;

        public FrameDriver(Engine engine, IEnumerable<ScheduledMessage> messages)
        {
            Engine = engine;
            _messages = messages.ToLookup(m => m.Frame);
        }

        public Engine Engine { get; }

        public void Step()
        {
            // Queued now, delivered in the coming frame's message phase, as the Android side's are.
            foreach (ScheduledMessage message in _messages[Engine.FrameCount + 1])
            {
                // The text itself may carry the player's account or other stored values; it stays out of the log.
                Log.Info($"Device profile: platform message to {message.Object}.{message.Method} in frame {message.Frame}.");
                Engine.PostPlatformMessage(message.Object, message.Method, message.Message);
            }

            Engine.Step();
        }
    }

    /// <summary>Turns SIGINT and SIGTERM into a request to stop after the current frame, so the log is closed cleanly.</summary>
    private sealed class StopSignal : IDisposable
    {
        private readonly PosixSignalRegistration[] _registrations;
        private volatile bool _requested;

        public StopSignal()
        {
            _registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }
                .Select(signal => PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _requested = true;
                }))
                .ToArray();
        }

        public bool Requested => _requested;

        public void Dispose()
        {
            foreach (PosixSignalRegistration registration in _registrations)
            {
                registration.Dispose();
            }
        }
    }
}

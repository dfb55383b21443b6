using System.Reflection;
using Kw5.HotUpdate;
using Kw5.HotUpdate.Contracts;
using Tavro.Android;
using Tavro.Content;
using Tavro.Core;
using Tavro.Interpreter;

namespace LoaderHost;

/// <summary>
/// One launch of the loader against a store folder, driven by the command line:
///   LoaderHost --data DIR [--packaged DIR] [--content DIR] [--app-version V] [--frame-seconds S] ACTION...
/// The packaged folder holds the build info and the baseline; the action "prepare" runs the release
/// store's preparation without a config server. Each action prints one or more lines "kind|field|...";
/// every engine log line is printed as "log|level|text". Exit code 0 when every action ran, 3 for
/// bad usage.
/// </summary>
public static class Program
{
    private static Engine? s_engine;

    public static int Main(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var actions = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length)
            {
                options[args[i]] = args[++i];
            }
            else
            {
                actions.Add(args[i]);
            }
        }

        if (!options.TryGetValue("--data", out string? data))
        {
            Console.Error.WriteLine("usage: LoaderHost --data DIR [--packaged DIR] [--content DIR] [--app-version V] [--frame-seconds S] ACTION...");
            return 3;
        }

        using IDisposable sink = Log.AddSink(entry => Print("log", entry.Level.ToString(), entry.Message));
        Start(data, options);
        foreach (string action in actions)
        {
            Run(action);
        }

        return 0;
    }

    private static void Start(string data, Dictionary<string, string> options)
    {
        var facts = new ApplicationFacts
        {
            PersistentDataPath = data,
            PackagedFilesPath = options.GetValueOrDefault("--packaged") ?? Path.Combine(data, "packaged"),
            IsBatchMode = true,
        };
        var content = new ContentLibrary();
        if (options.TryGetValue("--content", out string? contentFolder)) content.AddFolder(contentFolder);

        // A manual clock whose frames take a fixed time makes the frames of a reporting load countable.
        IClock clock = options.TryGetValue("--frame-seconds", out string? seconds)
            ? new ManualClock(0f, float.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture))
            : new RealClock();
        s_engine = new Engine(clock, facts, content: content);
        Engine.SetProcessEngine(s_engine);
        JavaVM.Default = new JavaVM(new AndroidDeviceProfile { VersionName = options.GetValueOrDefault("--app-version") ?? "1.0.0" });
    }

    /// <summary>The release store's preparation as the boot starts it, here without a config server (local selection).</summary>
    private static void Prepare()
    {
        Engine engine = s_engine!;
        bool? ok = null;
        string? note = null;
        TaskHandle task = new SceneObject("release host").AddComponent<HotUpdateManager>().StartTask(HotUpdateManager.PrepareForStartup(
            (_, callback) =>
            {
                callback(null);
                return null;
            },
            (succeeded, text) =>
            {
                ok = succeeded;
                note = text;
            },
            null));
        // The install flushes and syncs its files on worker threads while the frames go on; a loaded
        // machine needs far more frames for that than any fixed count allows, so the frames run until
        // the preparation ends (bounded by the wall clock), each unfinished one leaving the processor
        // to the workers for a moment.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsDone && watch.Elapsed < TimeSpan.FromMinutes(2))
        {
            engine.Step();
            if (!task.IsDone) Thread.Sleep(1);
        }

        Print("prepared", ok?.ToString() ?? "none", note, HotUpdateManager.SelectedReleaseDigest);
    }

    /// <summary>Damages the object of a selected release's file: "NAME:grow", "NAME:flip" or "NAME:delete".</summary>
    private static void Damage(string argument)
    {
        string[] parts = argument.Split(':');
        HotUpdateManager.TryGetSelectedPackage(HotUpdatePaths.Root, out HotUpdateManifest? manifest, out _);
        string path = HotUpdatePaths.ObjectPath(manifest!.GetFile(parts[0])!);
        File.SetAttributes(path, FileAttributes.Normal);
        switch (parts[1])
        {
            case "grow":
                File.AppendAllText(path, "x");
                break;
            case "flip":
                byte[] bytes = File.ReadAllBytes(path);
                bytes[^1] ^= 0xFF;
                File.WriteAllBytes(path, bytes);
                break;
            default:
                File.Delete(path);
                break;
        }
    }

    private static void Run(string action)
    {
        int colon = action.IndexOf(':');
        string verb = colon < 0 ? action : action.Substring(0, colon);
        string argument = colon < 0 ? string.Empty : action.Substring(colon + 1);
        try
        {
            switch (verb)
            {
                case "load":
                    Print("load", HotUpdateLoader.LoadAssemblies(argument.Length > 0 ? argument : HotUpdatePaths.Root).ToString(), HotUpdateLoader.LastError);
                    break;
                case "load-reporting":
                    LoadReporting(abandonAfterFrames: null);
                    break;
                case "load-abandoned":
                    LoadReporting(int.Parse(argument, System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "confirm":
                    Print("confirm", HotUpdateLoader.ConfirmLuaStartup().ToString(), HotUpdateLoader.LastError);
                    break;
                case "create":
                    IHotUpdateModule module = HotUpdateLoader.CreateModule(out string version);
                    Print("module", version, module.GetType().FullName, module.GetType().Assembly.GetName().Name);
                    break;
                case "launch":
                    Launch();
                    break;
                case "click":
                    Click(argument);
                    break;
                case "fail-text":
                    HotUpdateLoader.FailStartup(argument);
                    break;
                case "fail-invalid":
                    HotUpdateLoader.FailStartup(new HotUpdateLoader.InvalidDllException(argument, null));
                    break;
                case "fail-other":
                    HotUpdateLoader.FailStartup(new InvalidOperationException(argument));
                    break;
                case "prepare":
                    Prepare();
                    break;
                case "damage":
                    Damage(argument);
                    break;
                case "select-other":
                    HotUpdateLoader.Selection = new OtherSelection(HotUpdateLoader.Selection);
                    break;
                case "aot-result":
                    var code = (LoadImageErrorCode)int.Parse(argument, System.Globalization.CultureInfo.InvariantCulture);
                    HotUpdateLoader.RegisterMetadata = (_, _) => code;
                    break;
                case "preload":
                    Assembly preloaded = ILInterpreter.LoadAssembly(File.ReadAllBytes(argument));
                    Print("preloaded", preloaded.GetName().Name);
                    break;
                case "state":
                    Print("state", HotUpdateLoader.LastError, HotUpdateLoader.LoadedReleaseDigest, HotUpdateLoader.LaunchType?.FullName);
                    break;
                default:
                    Print("unknown", action);
                    break;
            }
        }
        catch (Exception ex)
        {
            Print("failure", verb, ex.GetType().FullName, ex.Message);
        }
    }

    /// <summary>
    /// The reporting load as the boot runs it: a task of a component, one engine frame at a time;
    /// with <paramref name="abandonAfterFrames"/> its object is destroyed after that many frames,
    /// which abandons the task where it waits.
    /// </summary>
    private static void LoadReporting(int? abandonAfterFrames)
    {
        Engine engine = s_engine!;
        var driver = new SceneObject("LoadDriver").AddComponent<Driver>();
        bool? result = null;
        int startFrame = engine.FrameCount;
        TaskHandle task = driver.StartTask(HotUpdateLoader.LoadReporting(
            HotUpdatePaths.Root,
            (completed, total) => Print("step", completed.ToString(), total.ToString(), (engine.FrameCount - startFrame).ToString()),
            flag =>
            {
                Print("done", flag.ToString(), (engine.FrameCount - startFrame).ToString());
                result = flag;
            }));
        engine.StepUntil(() => task.IsDone || engine.FrameCount - startFrame == abandonAfterFrames, 10_000);
        if (!task.IsDone) EngineObject.Destroy(driver.SceneObject);
        Print("reporting", result?.ToString() ?? "none", HotUpdateLoader.LastError);
    }

    /// <summary>The hand-over as the boot makes it: open the launch scene through the game, then tell its launch component.</summary>
    private static void Launch()
    {
        Engine engine = s_engine!;
        Func<SceneLoadOperation> open = HotUpdateLoader.OpenLaunchScene ?? throw new InvalidOperationException("no scene opener bound");
        SceneLoadOperation operation = open();
        engine.StepUntil(() => operation.IsDone, 1_000);
        Scene scene = operation.Scene ?? throw new InvalidOperationException("the launch scene did not load");
        Print("scene", scene.Path, string.Join(",", scene.GetRootObjects().Select(o => o.Name)));

        IHotUpdateLaunch launch = scene.GetRootObjects()
            .Select(o => o.GetComponent<IHotUpdateLaunch>())
            .FirstOrDefault(l => l != null)
            ?? throw new InvalidOperationException("no launch component in " + scene.Path);
        Print("launch", launch.GetType().FullName, launch.GetType().Assembly.GetName().Name);
        launch.OnHotUpdatePrepared();
        engine.Step();
        Print("roots", string.Join(",", scene.GetRootObjects().Select(o => o.Name)));
    }

    /// <summary>A press and release of the primary button at "x,y" (screen pixels), then the game's status line.</summary>
    private static void Click(string at)
    {
        Engine engine = s_engine!;
        string[] xy = at.Split(',');
        var position = new System.Numerics.Vector2(
            float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
        PointerState pointer = Input.Pointer(engine);
        pointer.Report(position, held: true);
        engine.Step();
        pointer.Report(position, held: false);
        engine.Step();

        SceneObject? table = SceneObject.Find("CardTable");
        Transform? status = table?.Transform.Find("Status");
        Print("status", status?.SceneObject.GetComponent<Tavro.UI.TextLabel>()?.Text);
    }

    private static void Print(string kind, params string?[] fields)
    {
        // One record per line: a failure's full text keeps its first line and its cause's message.
        Console.WriteLine(kind + "|" + string.Join("|", fields.Select(f => (f ?? "<none>").Replace("\r", "").Replace('\n', ' '))));
    }

    private sealed class Driver : Component
    {
    }
}

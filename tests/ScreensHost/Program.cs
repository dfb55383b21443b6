using Tavro.Android;
using Tavro.Content;
using Tavro.Core;
using Tavro.Desktop;
using Tavro.UI;

// ScreensHost <folder>: writes splash.png, notice.png, progress.png and failure.png into the folder.
// Exit 0 when all four were written, 1 when one was not, 2 for a wrong command line, 3 without a window.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ScreensHost <screenshot folder>");
    return 2;
}

string folder = Path.GetFullPath(args[0]);
using IDisposable sink = Log.AddSink(entry => Console.WriteLine($"{entry.Level}: {entry.Message}"));
string? noDisplay = DisplayProbe.WhyNoDisplay();
if (noDisplay != null)
{
    Console.Error.WriteLine("No display: " + noDisplay);
    return 3;
}

var content = new ContentLibrary();
content.AddFolder(Path.Combine(AppContext.BaseDirectory, "Content"));
var clock = new ManualClock();
using var engine = new Engine(clock, new ApplicationFacts(), new PreferenceStore(), content);
engine.MakeCurrent();
JavaVM.Default = new JavaVM(new AndroidDeviceProfile { ChannelName = "official", AppName = "特雷文纸牌" });

int[] codepoints = PlayerTexts.Codepoints(File.ReadLines(Path.Combine(AppContext.BaseDirectory, PlayerTexts.TextListFile)));
using PlayerWindow? window = PlayerWindow.Open(engine.Facts.ScreenWidth, engine.Facts.ScreenHeight, "Loading screen",
    Path.Combine(AppContext.BaseDirectory, PlayerTexts.FontFile), codepoints, content.FindFile, out string? failure);
if (window == null)
{
    Console.Error.WriteLine("No window: " + failure);
    return 3;
}

var shots = new List<string>();
bool written = true;
engine.Renderer = new DrawListRenderer(list => written &= window.Paint(list, shots));

// The packaged boot scene with its settings, its start-up component swapped for a holder so no boot runs.
const string bootScene = "Assets/HotUpdateBootstrap/Boot.tavro";
content.AddScene(bootScene, content.TryReadScene(bootScene)!.Replace("\"type\": \"HotUpdateBootstrap\"", $"\"type\": \"{typeof(StartupScreensHolder).FullName}\""));
SceneLoadOperation load = engine.Scenes.LoadSceneAsync(bootScene) ?? throw new InvalidOperationException("The boot scene is missing.");
engine.StepUntil(() => load.IsDone, 10);
HotUpdateStartupScreens settings = SceneObject.Find("HotUpdateBootstrap")?.GetComponent<StartupScreensHolder>()?.startupScreens
    ?? throw new InvalidOperationException("The boot scene has no startup-screen settings.");

HotUpdateLoading screen = HotUpdateLoading.Open() ?? throw new InvalidOperationException("The packaged loading screen is missing.");

screen.BeginPresentation(settings, null);
FrameAt(0.5f, "splash.png");
FrameAt(2.5f, "notice.png");
// The presentation ends at 3.5 s with no transfer: the notice stays until the first progress value,
// which fades the progress view in over 0.24 s.
FrameAt(3.6f);
screen.SetProgress(37);
FrameAt(3.7f);
FrameAt(4f, "progress.png");
screen.ShowFailure();
FrameAt(4.1f, "failure.png");
return written ? 0 : 1;

// Runs frames of 1/60 s up to the one at exactly time, which alone is written to the shot.
void FrameAt(float time, string? shot = null)
{
    shots.Clear();
    while (clock.Now + (1f / 60f) < time)
    {
        clock.Advance(1f / 60f);
        engine.Step();
    }

    clock.Set(time);
    if (shot != null) shots.Add(Path.Combine(folder, shot));
    engine.Step();
}

/// <summary>Takes the start-up component's place in the boot scene: it only holds the settings.</summary>
public sealed class StartupScreensHolder : Component
{
    public HotUpdateStartupScreens? startupScreens = null;
}

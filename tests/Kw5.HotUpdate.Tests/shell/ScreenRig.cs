using System.Reflection;
using System.Text.Json.Nodes;
using Tavro.Android;
using Tavro.Core;
using Tavro.UI;

namespace Kw5.HotUpdate.Tests.Shell;

/// <summary>
/// An engine of the test's own on a manual clock, with the packaged boot content (templates,
/// sprites) and a Java VM whose device profile the test sets. Frames advance the clock first.
/// </summary>
public sealed class ScreenRig : IDisposable
{
    public static readonly string ContentFolder = Path.Combine(AppContext.BaseDirectory, "Content");

    private readonly IDisposable _vmScope;

    public ScreenRig()
    {
        Clock = new ManualClock();
        Engine = Engine.ForTest(Clock);
        Engine.Content.AddFolder(ContentFolder);
        Vm = new JavaVM(Device);
        _vmScope = JavaVM.Enter(Vm);
        Renderer = new RecordingRenderer();
        Engine.Renderer = Renderer;
    }

    public ManualClock Clock { get; }

    public Engine Engine { get; }

    public AndroidDeviceProfile Device { get; } = new() { ChannelName = "official", AppName = "特雷文纸牌" };

    public JavaVM Vm { get; }

    /// <summary>Every frame's draw list, as the player would have painted it.</summary>
    public RecordingRenderer Renderer { get; }

    /// <summary>Advances the clock by <paramref name="seconds"/>, then runs one frame.</summary>
    public void Frame(float seconds = 0f)
    {
        Clock.Advance(seconds);
        Engine.Step();
    }

    /// <summary>Runs frames until the clock has reached <paramref name="time"/> (the last frame at exactly that time).</summary>
    public void RunUntil(float time, float frameSeconds = 1f / 60f)
    {
        while (Clock.Now + frameSeconds < time)
        {
            Frame(frameSeconds);
        }

        Clock.Set(time);
        Engine.Step();
    }

    /// <summary>Settings over the packaged splash and notice templates, as the boot scene sets them.</summary>
    public HotUpdateStartupScreens Settings() => new()
    {
        splash = Engine.Content.LoadTemplate("HotUpdateSplash"),
        publication = Engine.Content.LoadTemplate("HotUpdatePublication"),
        defaultAppName = "特雷文纸牌",
    };

    /// <summary>Registers a template made from a packaged one, changed by <paramref name="change"/>, under <paramref name="name"/>.</summary>
    public void AddChangedTemplate(string packaged, string name, Action<JsonObject> change)
    {
        JsonObject root = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentFolder, "Resources", packaged + ".template")))!.AsObject();
        change(root);
        Engine.Content.AddTemplate(name, root.ToJsonString());
    }

    /// <summary>The texts the current scene graph draws, in painting order.</summary>
    public List<string> DrawnTexts() => DrawnTexts(Engine);

    /// <summary>The texts the current scene graph of <paramref name="engine"/> draws, in painting order.</summary>
    public static List<string> DrawnTexts(Engine engine) =>
        DrawList.Build(engine).Items.Where(i => i.Kind == DrawKind.Text && !string.IsNullOrEmpty(i.Text)).Select(i => i.Text!).ToList();

    public static T Field<T>(HotUpdateLoading screen, string name) =>
        (T)typeof(HotUpdateLoading).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(screen)!;

    public static SceneObject Child(SceneObject parent, string name) =>
        parent.Transform.Find(name)?.SceneObject ?? throw new InvalidOperationException($"'{parent.Name}' has no child '{name}'.");

    public void Dispose()
    {
        _vmScope.Dispose();
        Engine.Dispose();
    }

    /// <summary>Keeps the draw list of every rendered frame.</summary>
    public sealed class RecordingRenderer : IRenderer
    {
        public List<DrawList> Frames { get; } = new();

        public DrawList Last => Frames[^1];

        public void Render(Engine engine) => Frames.Add(DrawList.Build(engine));
    }
}

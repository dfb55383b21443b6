/*
 * Checks what DrawList.Build collects from the canvases of a test engine, and the sliders, image
 * fades and renderer around it. The Canvas and Element helpers build the object tree, and Names
 * reduces the resulting list to object names for comparison. The engine runs on a manual clock, so
 * a fade test first advances the time and then steps the engine to apply it.
 */
using System.Numerics;
using Tavro.Core;
using Tavro.UI;

namespace Tavro.Tests.UI;

public sealed class DrawListTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly Engine _engine;

    public DrawListTests()
    {
        _engine = Engine.ForTest(_clock);
        // The expected rectangle further down is worked out from this screen size.
        _engine.Facts.ScreenWidth = 200;
        _engine.Facts.ScreenHeight = 100;
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Canvases_DrawBySortingOrder_EachDepthFirstInSiblingOrder()
    {
        // The front canvas is created first, so creation order alone would give the wrong result;
        // -32768 is the lowest value a short can hold.
        SceneObject front = Canvas("front", 10);
        SceneObject back = Canvas("back", -32768);
        SceneObject panel = Element(front, "panel");
        Element(panel, "panel.a");
        Element(front, "b");
        Element(back, "behind");

        Assert.Equal(new[] { "behind", "panel", "panel.a", "b" }, Names(DrawList.Build(_engine)));
    }

    [Fact]
    public void InactiveObjects_DisabledComponents_AndDisabledCanvasesAreSkipped()
    {
        SceneObject canvas = Canvas("c", 0);
        Element(canvas, "hidden").SetActive(false);
        Element(canvas, "off").GetComponent<Image>()!.Enabled = false;
        SceneObject nested = Element(canvas, "nested");
        // The nested object has an enabled Image of its own, yet a disabled canvas removes both
        // that object and everything below it.
        nested.AddComponent<Canvas>().Enabled = false;
        Element(nested, "under nested");
        Element(canvas, "shown");
        Canvas("disabled canvas", 5).GetComponent<Canvas>()!.Enabled = false;
        SceneObject inactiveCanvas = Canvas("inactive canvas", 6);
        Element(inactiveCanvas, "in inactive");
        inactiveCanvas.SetActive(false);
        // No ancestor of this element has a Canvas, so nothing draws it.
        Element(new SceneObject("no canvas"), "outside");

        Assert.Equal(new[] { "shown" }, Names(DrawList.Build(_engine)));
    }

    [Fact]
    public void Rectangles_FollowAnchorsOffsetsAndLocalPosition_InScreenPixelsFromTheTop()
    {
        SceneObject canvas = Canvas("c", 0);
        SceneObject bar = Element(canvas, "bar");
        RectTransform r = bar.RectTransform!;
        r.AnchorMin = new Vector2(0f, 0f);
        r.AnchorMax = new Vector2(1f, 0f);
        r.OffsetMin = new Vector2(10f, 10f);
        r.OffsetMax = new Vector2(-10f, 30f);
        r.LocalPosition = new Vector3(0f, -5f, 0f);

        DrawItem item = Assert.Single(DrawList.Build(_engine).Items);

        // Both anchors lie on the bottom edge and span the 200 pixel width, so x runs from 10 to
        // 190. Upwards, y runs from 10 to 30, and the local position lowers it to 5 to 25.
        // Measured from the top, the upper edge is 100 - 25 = 75 and the height stays 20.
        Assert.Equal(new ScreenRect(10f, 75f, 180f, 20f), item.Rect);
    }

    [Fact]
    public void Items_CarryWhatEachElementShows()
    {
        SceneObject canvas = Canvas("c", 0);
        // The text and the bar are built by hand because Element would give them an Image too. The
        // items come in the order in which the objects were parented.
        SceneObject text = SceneObject.CreateUI("text");
        text.Transform.SetParent(canvas.Transform);
        TextLabel label = text.AddComponent<TextLabel>();
        label.Text = "游戏更新";
        SceneObject bar = SceneObject.CreateUI("bar");
        bar.Transform.SetParent(canvas.Transform);
        Slider slider = bar.AddComponent<Slider>();
        slider.SetValueWithoutNotify(0.37f);
        SceneObject sprite = Element(canvas, "sprite");
        sprite.GetComponent<Image>()!.Sprite = "Textures/splash.png";

        DrawItem[] items = DrawList.Build(_engine).Items.ToArray();

        Assert.Equal((DrawKind.Text, "游戏更新"), (items[0].Kind, items[0].Text));
        Assert.Equal((DrawKind.Bar, 0.37f), (items[1].Kind, items[1].Value));
        Assert.Equal((DrawKind.Image, "Textures/splash.png"), (items[2].Kind, items[2].Sprite));
    }

    [Fact]
    public void Slider_NotifiesOnlyThroughItsSetter()
    {
        Slider slider = SceneObject.CreateUI("s").AddComponent<Slider>();
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        slider.SetValueWithoutNotify(0.5f);
        slider.Value = 0.5f;
        slider.Value = 2f;

        // The silent setter reports nothing, and assigning the same 0.5 again is no change. The 2
        // is clamped to 1 before it is stored and reported, which leaves a single entry.
        Assert.Equal(new[] { 1f }, seen);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void CrossFade_FollowsTheRealTimeClockInTheTweenPhase()
    {
        Image image = Element(Canvas("c", 0), "fade").GetComponent<Image>()!;
        // A duration of zero applies at once, without a step.
        image.CrossFadeAlpha(1f, 0f);
        Assert.Equal(1f, image.Color.A);

        image.CrossFadeAlpha(0f, 0.24f);
        _clock.Advance(0.12f);
        // Advancing the clock alone changes nothing; the fade moves only when the engine steps.
        Assert.Equal(1f, image.Color.A);
        _engine.Step();
        // 0.12 of 0.24 seconds is half the fade from 1 to 0, compared to three decimals because of
        // float rounding.
        Assert.Equal(0.5f, image.Color.A, 3);
        // This runs far past the end, so the alpha must stop at exactly 0 and the fade must
        // finish.
        _clock.Advance(1f);
        _engine.Step();

        Assert.Equal(0f, image.Color.A);
        Assert.False(image.IsFading);
    }

    [Fact]
    public void SettingTheColour_StopsAFade()
    {
        Image image = Element(Canvas("c", 0), "fade").GetComponent<Image>()!;
        image.CrossFadeAlpha(0f, 1f);

        image.Color = Color.White.WithAlpha(0.8f);
        // Half of the one-second fade passes here, so a fade still running would change the alpha
        // from 0.8.
        _clock.Advance(0.5f);
        _engine.Step();

        Assert.Equal(0.8f, image.Color.A);
    }

    [Fact]
    public void Renderer_GetsTheDrawListEveryFrame()
    {
        Element(Canvas("c", 0), "x");
        var painted = new List<int>();
        _engine.Renderer = new DrawListRenderer(list => painted.Add(list.Items.Count));

        _engine.Step(2);

        // Two steps give two calls, each with one item, since the canvas object itself has no
        // Image.
        Assert.Equal(new[] { 1, 1 }, painted);
    }

    private static string[] Names(DrawList list) => list.Items.Select(i => i.Source!.Name).ToArray();

    /// <summary>
    /// The object gets only a Canvas and no Image, so it adds no name of its own to the expected
    /// lists.
    /// </summary>
    private static SceneObject Canvas(string name, short order)
    {
        SceneObject o = SceneObject.CreateUI(name);
        o.AddComponent<Canvas>().SortingOrder = order;
        return o;
    }

    /// <summary>
    /// The Image is what gives the element an entry in the draw list. Siblings draw in the order of
    /// these calls, as each new element goes after the earlier ones.
    /// </summary>
    private static SceneObject Element(SceneObject parent, string name)
    {
        SceneObject o = SceneObject.CreateUI(name);
        o.RectTransform!.Fill();
        o.Transform.SetParent(parent.Transform);
        o.AddComponent<Image>();
        return o;
    }
}

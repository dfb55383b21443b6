using Tavro.Core;

namespace Tavro.UI;

public enum DrawKind
{
    /// <summary>A filled rectangle, or a sprite when <see cref="DrawItem.Sprite"/> is set.</summary>
    Image,

    Text,

    /// <summary>A bar: background over the rectangle, fill over its left <see cref="DrawItem.Value"/> part.</summary>
    Bar,
}

/// <summary>A rectangle on the screen in pixels: top left corner, size; y grows downwards.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);

/// <summary>One thing to paint, in painting order.</summary>
public sealed record DrawItem(
    DrawKind Kind,
    ScreenRect Rect,
    Color Color,
    string? Sprite = null,
    string? Text = null,
    int FontSize = 0,
    TextAlignment Alignment = TextAlignment.Center,
    float Value = 0f,
    Color BackgroundColor = default,
    SceneObject? Source = null);

/// <summary>
/// What a frame shows, as a pure function of the scene graph: the enabled canvases that are active
/// in their hierarchy, by sorting order (ties in scene and hierarchy order), each painted depth
/// first in sibling order, skipping inactive objects, disabled components and the parts under a
/// disabled nested canvas. A renderer only paints the items in order.
/// </summary>
public sealed class DrawList
{
    private DrawList(IReadOnlyList<DrawItem> items, int width, int height)
    {
        Items = items;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public IReadOnlyList<DrawItem> Items { get; }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    public static DrawList Build(Engine engine)
    {
        if (engine == null) throw new ArgumentNullException(nameof(engine));
        int width = engine.Facts.ScreenWidth;
        int height = engine.Facts.ScreenHeight;
        var canvases = new List<Canvas>();
        foreach (Scene scene in engine.Scenes.AllLoaded())
        {
            foreach (SceneObject root in scene.GetRootObjects())
            {
                CollectCanvases(root.Transform, canvases);
            }
        }

        var items = new List<DrawItem>();
        var screen = new UIRect(0f, 0f, width, height);
        foreach (Canvas canvas in canvases.OrderBy(c => c.SortingOrder))
        {
            Paint(canvas.Transform, screen, height, items, isCanvasRoot: true);
        }

        return new DrawList(items, width, height);
    }

    /// <summary>Top-level canvases that draw: enabled, on an object active in the hierarchy.</summary>
    private static void CollectCanvases(Transform t, List<Canvas> found)
    {
        if (!t.SceneObject.ActiveSelf) return;
        Canvas? canvas = t.SceneObject.GetComponent<Canvas>();
        if (canvas != null)
        {
            if (canvas.Enabled) found.Add(canvas);
            return;
        }

        foreach (Transform child in t.Children)
        {
            CollectCanvases(child, found);
        }
    }

    private static void Paint(Transform t, UIRect parent, int screenHeight, List<DrawItem> items, bool isCanvasRoot)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveSelf) return;
        if (!isCanvasRoot && o.GetComponent<Canvas>() is { Enabled: false }) return;
        UIRect rect = isCanvasRoot ? parent : t is RectTransform r ? r.Place(parent) : Offset(parent, t);
        var screen = new ScreenRect(rect.X, screenHeight - (rect.Y + rect.Height), rect.Width, rect.Height);
        foreach (Component component in o.Components)
        {
            if (component is not Graphic graphic || !graphic.Enabled) continue;
            items.Add(graphic switch
            {
                Image image => new DrawItem(DrawKind.Image, screen, image.Color, Sprite: image.Sprite, Source: o),
                TextLabel label => new DrawItem(DrawKind.Text, screen, label.Color, Text: label.Text, FontSize: label.FontSize, Alignment: label.Alignment, Source: o),
                Slider slider => new DrawItem(DrawKind.Bar, screen, slider.Color, Value: slider.Value, BackgroundColor: slider.BackgroundColor, Source: o),
                _ => new DrawItem(DrawKind.Image, screen, graphic.Color, Source: o),
            });
        }

        foreach (Transform child in t.Children)
        {
            Paint(child, rect, screenHeight, items, isCanvasRoot: false);
        }
    }

    private static UIRect Offset(UIRect parent, Transform t) =>
        parent with { X = parent.X + t.LocalPosition.X, Y = parent.Y + t.LocalPosition.Y };
}

/// <summary>Hands each frame's draw list to a painter (the desktop window).</summary>
public sealed class DrawListRenderer : IRenderer
{
    private readonly Action<DrawList> _paint;

    public DrawListRenderer(Action<DrawList> paint) => _paint = paint ?? throw new ArgumentNullException(nameof(paint));

    public void Render(Engine engine) => _paint(DrawList.Build(engine));
}

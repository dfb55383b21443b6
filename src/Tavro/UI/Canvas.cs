using Tavro.Core;

namespace Tavro.UI;

/// <summary>
/// Makes its object's hierarchy a UI surface covering the screen. Enabled canvases are drawn in
/// ascending sorting order, so a higher order is drawn above; a canvas nested in another is drawn
/// with it and only hides its part of the hierarchy when disabled.
/// </summary>
public sealed class Canvas : Component
{
    public short SortingOrder { get; set; }
}

/// <summary>A drawable UI element: something a canvas paints on its object's rectangle.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            CancelFade();
            _color = value;
        }
    }

    internal void ApplyFadeAlpha(float alpha) => _color = _color with { A = alpha };

    internal virtual void CancelFade()
    {
    }
}

/// <summary>A coloured rectangle, or a sprite (a packaged image file) tinted by the colour.</summary>
public sealed class Image : Graphic
{
    [NonSerialized]
    private AlphaFade? _fade;

    /// <summary>Path of the sprite's image file among the packaged content, or null for a plain rectangle.</summary>
    public string? Sprite { get; set; }

    /// <summary>True while a cross-fade runs.</summary>
    public bool IsFading => _fade != null;

    /// <summary>
    /// Fades the colour's alpha to <paramref name="alpha"/> over <paramref name="seconds"/> of real
    /// time on the engine clock, advanced by the engine's tween phase; 0 seconds sets it at once.
    /// Setting the colour stops a running fade.
    /// </summary>
    public void CrossFadeAlpha(float alpha, float seconds)
    {
        CancelFade();
        if (seconds <= 0f)
        {
            ApplyFadeAlpha(alpha);
            return;
        }

        Engine engine = SceneObject.Engine;
        _fade = new AlphaFade(this, Color.A, alpha, engine.Clock.Now, seconds);
        engine.AddTween(_fade);
    }

    internal override void CancelFade()
    {
        if (_fade == null) return;
        SceneObject.Engine.RemoveTween(_fade);
        _fade = null;
    }

    private sealed class AlphaFade : ITween
    {
        private readonly Image _image;
        private readonly float _from;
        private readonly float _to;
        private readonly float _start;
        private readonly float _seconds;

        public AlphaFade(Image image, float from, float to, float start, float seconds)
        {
            _image = image;
            _from = from;
            _to = to;
            _start = start;
            _seconds = seconds;
        }

        public bool Advance(float now)
        {
            if (_image.IsDestroyed || _image._fade != this) return false;
            float t = Math.Clamp((now - _start) / _seconds, 0f, 1f);
            _image.ApplyFadeAlpha(_from + ((_to - _from) * t));
            if (t < 1f) return true;
            _image._fade = null;
            return false;
        }
    }
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A line of text drawn in its object's rectangle.</summary>
public sealed class TextLabel : Graphic
{
    public string Text { get; set; } = string.Empty;

    public int FontSize { get; set; } = 24;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}

/// <summary>
/// A progress bar with a value from 0 to 1: the background colour over the whole rectangle, the
/// fill colour (<see cref="Graphic.Color"/>) over the part the value covers.
/// </summary>
public sealed class Slider : Graphic
{
    private float _value;

    /// <summary>Raised when <see cref="Value"/> changes through its setter.</summary>
    public event Action<float>? ValueChanged;

    public Color BackgroundColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>The value, clamped to 0..1; setting a different value raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    private static float Clamp(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}

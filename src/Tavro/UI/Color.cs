using System.Text.Json;
using Tavro.Content;

namespace Tavro.UI;

/// <summary>A colour with red, green, blue and alpha from 0 to 1; in scene data [r, g, b] or [r, g, b, a].</summary>
[SceneValueReader(typeof(ColorReader))]
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>The same colour with another alpha.</summary>
    public Color WithAlpha(float alpha) => this with { A = alpha };
}

/// <summary>Reads a colour of a scene or template file; the alpha is 1 when left out.</summary>
public sealed class ColorReader : ISceneValueReader
{
    public object Read(JsonElement value)
    {
        float[] v = SceneValues.Floats(value, 3, 4);
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }
}

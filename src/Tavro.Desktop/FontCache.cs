using System.Text;
using Raylib_cs;
using Tavro.Core;

namespace Tavro.Desktop;

/// <summary>
/// The player's font, rasterised once per pixel size so that text stays sharp at every size the
/// scene asks for. Only the codepoints of the text list are loaded; a character outside it would
/// draw as "?", so the first time one is drawn the player says which and where to add it.
/// </summary>
public sealed class FontCache : IDisposable
{
    private readonly string _fontPath;
    private readonly int[] _codepoints;
    private readonly HashSet<int> _known;
    private readonly HashSet<int> _reported = new();
    private readonly Dictionary<int, Font> _fonts = new();

    public FontCache(string fontPath, int[] codepoints)
    {
        if (fontPath == null) throw new ArgumentNullException(nameof(fontPath));
        if (codepoints == null) throw new ArgumentNullException(nameof(codepoints));
        if (!File.Exists(fontPath)) throw new FileNotFoundException("The player's font is missing.", fontPath);

        _fontPath = fontPath;
        _codepoints = codepoints;
        _known = new HashSet<int>(codepoints);
    }

    /// <summary>The font rasterised at <paramref name="pixelSize"/> (at least 1), loaded on first use.</summary>
    public Font Get(int pixelSize)
    {
        int size = Math.Max(1, pixelSize);
        if (!_fonts.TryGetValue(size, out Font font))
        {
            font = Raylib.LoadFontEx(_fontPath, size, _codepoints, _codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[size] = font;
        }

        return font;
    }

    /// <summary>Logs, once per character, a text character that the font subset does not hold.</summary>
    public void ReportMissing(string text)
    {
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value < 0x20 || _known.Contains(rune.Value) || !_reported.Add(rune.Value)) continue;
            Log.Warning($"The player's font has no glyph for U+{rune.Value:X4} '{rune}' (in \"{text}\"); " +
                $"add the text to {PlayerTexts.TextListFile} and run tools/font/make-subset.py.");
        }
    }

    public void Dispose()
    {
        foreach (Font font in _fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        _fonts.Clear();
    }
}

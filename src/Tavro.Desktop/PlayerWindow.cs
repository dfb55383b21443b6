using System.Numerics;
using Raylib_cs;
using Tavro.Core;
using Tavro.UI;
using DrawColor = Raylib_cs.Color;
using UIColor = Tavro.UI.Color;

namespace Tavro.Desktop;

/// <summary>
/// The player's window: the only place that talks to Raylib. It opens the window, paints a draw list
/// per frame and writes screenshots; the 60 frames a second cap comes from Raylib's frame wait.
/// </summary>
public sealed class PlayerWindow : IDisposable
{
    public const int TargetFps = 60;

    private static readonly DrawColor s_background = new(0, 0, 0, 255);

    private readonly FontCache _fonts;
    private readonly Func<string, string?> _findFile;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    private PlayerWindow(FontCache fonts, Func<string, string?> findFile)
    {
        _fonts = fonts;
        _findFile = findFile;
    }

    /// <summary>True once the user has asked to close the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Hands the mouse as the window sees it now to the engine's pointer, for the coming frame.</summary>
    public void ReportPointer(PointerState pointer)
    {
        if (pointer == null) throw new ArgumentNullException(nameof(pointer));
        pointer.Report(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    /// <summary>
    /// Opens the window, or gives null with the reason when the window library could not start
    /// (it then has made no window and the player can go on without one). Only call this once
    /// <see cref="DisplayProbe.WhyNoDisplay"/> has found a display. <paramref name="findFile"/> maps a
    /// sprite's content path to its file.
    /// </summary>
    public static PlayerWindow? Open(int width, int height, string title, string fontPath, int[] codepoints,
        Func<string, string?> findFile, out string? failure)
    {
        if (findFile == null) throw new ArgumentNullException(nameof(findFile));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            failure = "the window library could not open a window (no usable OpenGL context)";
            return null;
        }

        Raylib.SetTargetFPS(TargetFps);
        failure = null;
        return new PlayerWindow(new FontCache(fontPath, codepoints), findFile);
    }

    /// <summary>
    /// Paints one frame, writes it to each of <paramref name="screenshots"/>, shows it and waits out
    /// the rest of its 1/60 s. False when a screenshot could not be written (logged).
    /// </summary>
    public bool Paint(DrawList list, IEnumerable<string> screenshots)
    {
        if (list == null) throw new ArgumentNullException(nameof(list));
        if (screenshots == null) throw new ArgumentNullException(nameof(screenshots));

        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(s_background);
            foreach (DrawItem item in list.Items)
            {
                PaintItem(item);
            }

            bool written = true;
            foreach (string path in screenshots)
            {
                written &= Capture(path);
            }

            return written;
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    public void Dispose()
    {
        _fonts.Dispose();
        foreach (Texture2D? texture in _textures.Values)
        {
            if (texture != null) Raylib.UnloadTexture(texture.Value);
        }

        Raylib.CloseWindow();
    }

    private void PaintItem(DrawItem item)
    {
        var rect = new Rectangle(item.Rect.X, item.Rect.Y, item.Rect.Width, item.Rect.Height);
        switch (item.Kind)
        {
            case DrawKind.Image:
                Texture2D? texture = item.Sprite == null ? null : Texture(item.Sprite);
                if (texture == null)
                {
                    Raylib.DrawRectangleRec(rect, ToDraw(item.Color));
                }
                else
                {
                    var source = new Rectangle(0, 0, texture.Value.Width, texture.Value.Height);
                    Raylib.DrawTexturePro(texture.Value, source, rect, Vector2.Zero, 0f, ToDraw(item.Color));
                }

                break;
            case DrawKind.Bar:
                Raylib.DrawRectangleRec(rect, ToDraw(item.BackgroundColor));
                Raylib.DrawRectangleRec(rect with { Width = rect.Width * Math.Clamp(item.Value, 0f, 1f) }, ToDraw(item.Color));
                break;
            case DrawKind.Text:
                PaintText(item, rect);
                break;
        }
    }

    private void PaintText(DrawItem item, Rectangle rect)
    {
        string text = item.Text ?? string.Empty;
        if (text.Length == 0) return;

        _fonts.ReportMissing(text);
        int size = Math.Max(1, item.FontSize);
        Font font = _fonts.Get(size);
        Vector2 extent = Raylib.MeasureTextEx(font, text, size, 0f);
        float x = item.Alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - extent.X,
            _ => rect.X + ((rect.Width - extent.X) / 2),
        };
        float y = rect.Y + ((rect.Height - extent.Y) / 2);
        Raylib.DrawTextEx(font, text, new Vector2(x, y), size, 0f, ToDraw(item.Color));
    }

    /// <summary>The sprite's texture, loaded on first use; null (said once) when the file is missing or unreadable.</summary>
    private Texture2D? Texture(string sprite)
    {
        if (_textures.TryGetValue(sprite, out Texture2D? known)) return known;

        Texture2D? texture = null;
        string? file = _findFile(sprite);
        if (file == null)
        {
            Log.Warning($"Sprite '{sprite}' is not among the packaged content; drawn as a plain rectangle.");
        }
        else
        {
            Texture2D loaded = Raylib.LoadTexture(file);
            if (Raylib.IsTextureValid(loaded))
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = loaded;
            }
            else
            {
                Log.Warning($"Sprite '{sprite}' ({file}) cannot be read as an image; drawn as a plain rectangle.");
            }
        }

        _textures[sprite] = texture;
        return texture;
    }

    private static bool Capture(string path)
    {
        string fullPath = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written: {fullPath} ({ex.Message})");
            return false;
        }

        // Raylib batches draw calls until the frame ends: flush them, then read the back buffer before
        // the swap (after it, its contents are undefined).
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        bool written;
        try
        {
            written = Raylib.ExportImage(image, fullPath);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        if (written)
        {
            Log.Info($"Screenshot written: {fullPath}");
        }
        else
        {
            Log.Error($"Screenshot could not be written: {fullPath}");
        }

        return written;
    }

    private static DrawColor ToDraw(UIColor color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}

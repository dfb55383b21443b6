using System.Numerics;
using Raylib_cs;
using Tavro.Core;

namespace Tavro.Desktop;

/// <summary>
/// The player's window: the only place that talks to Raylib. It opens the window, paints one frame
/// at a time and writes screenshots; the 60 frames a second cap comes from Raylib's frame wait.
/// </summary>
public sealed class PlayerWindow : IDisposable
{
    public const int TargetFps = 60;

    private readonly FontCache _fonts;
    private bool _drawing;

    private PlayerWindow(FontCache fonts)
    {
        _fonts = fonts;
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>True once the user has asked to close the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window, or gives null with the reason when the window library could not start
    /// (it then has made no window and the player can go on without one).
    /// Only call this once <see cref="DisplayProbe.WhyNoDisplay"/> has found a display.
    /// </summary>
    public static PlayerWindow? Open(int width, int height, string title, string fontPath, int[] codepoints, out string? failure)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            failure = "the window library could not open a window (no usable OpenGL context)";
            return null;
        }

        Raylib.SetTargetFPS(TargetFps);
        failure = null;
        return new PlayerWindow(new FontCache(fontPath, codepoints));
    }

    public void BeginFrame(Color background)
    {
        Raylib.BeginDrawing();
        _drawing = true;
        Raylib.ClearBackground(background);
    }

    public void FillRectangle(Rectangle rectangle, Color color) => Raylib.DrawRectangleRec(rectangle, color);

    public void DrawText(string text, Vector2 position, int pixelSize, Color color)
    {
        _fonts.ReportMissing(text);
        Raylib.DrawTextEx(_fonts.Get(pixelSize), text, position, pixelSize, 0f, color);
    }

    public Vector2 MeasureText(string text, int pixelSize) =>
        Raylib.MeasureTextEx(_fonts.Get(pixelSize), text, pixelSize, 0f);

    /// <summary>Writes what has been painted so far in this frame as a PNG; false (logged) when it cannot be written.</summary>
    public bool Capture(string path)
    {
        if (!_drawing) throw new InvalidOperationException("A screenshot is taken while a frame is painted.");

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
        Image image = Raylib.LoadImageFromScreen();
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

    /// <summary>Shows the frame and waits out the rest of its 1/60 s.</summary>
    public void EndFrame()
    {
        _drawing = false;
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _fonts.Dispose();
        Raylib.CloseWindow();
    }
}

using Tavro.Core;

/// <summary>The screen size at the last <see cref="Capture"/>, for the game's start-up code.</summary>
public static class StartupScreenSample
{
    /// <summary>Screen width in pixels at the last capture; 0 before the first.</summary>
    public static int Width { get; private set; }

    /// <summary>Screen height in pixels at the last capture; 0 before the first.</summary>
    public static int Height { get; private set; }

    /// <summary>Kept for the game's code, which reads it on every platform; nothing sets it, so it is always false.</summary>
    public static bool IsFirstWindowsLaunch { get; private set; }

    /// <summary>Records the engine's current screen width, then its height.</summary>
    public static void Capture()
    {
        Width = Application.ScreenWidth;
        Height = Application.ScreenHeight;
    }
}

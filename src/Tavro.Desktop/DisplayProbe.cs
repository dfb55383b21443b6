using System.Runtime.InteropServices;

namespace Tavro.Desktop;

/// <summary>
/// Finds out whether a window can be opened, before any graphics call. The window library's start-up
/// crashes the process when it has no X display, so the player asks the X library itself first.
/// </summary>
public static partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";

    /// <summary>Null when an X display can be opened; otherwise why no window can be shown.</summary>
    public static string? WhyNoDisplay()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The bundled window library speaks X11 only, so a Wayland session without XWayland cannot host it.
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY and WAYLAND_DISPLAY are not set)"
                : "no X display (WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 or XWayland)";
        }

        IntPtr connection;
        try
        {
            connection = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X library {X11} cannot be loaded ({ex.Message})";
        }

        if (connection == IntPtr.Zero)
        {
            return $"the X display '{display}' cannot be opened";
        }

        XCloseDisplay(connection);
        return null;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}

using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tavro.Android;
using Tavro.Core;
using Tavro.Net;

namespace Tavro.Desktop;

/// <summary>
/// One run of the desktop player: folders and log, window or batch mode, then the frame loop until
/// the frame limit, the window's close button or a stop signal.
/// </summary>
public static class Player
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    /// <summary>The text of the frame shown while no boot scene is packaged.</summary>
    public const string PlaceholderText = "Tavro 播放器：没有找到启动场景";

    /// <summary>Runs the player; gives the process exit code (0 normal stop, 1 failed run, 2 unusable profile).</summary>
    public static int Run(PlayerOptions options, DeviceProfile profile, TextWriter console)
    {
        if (options == null) throw new ArgumentNullException(nameof(options));
        if (profile == null) throw new ArgumentNullException(nameof(profile));
        if (console == null) throw new ArgumentNullException(nameof(console));

        string dataFolder = Path.GetFullPath(options.PersistentDataFolder ?? profile.PersistentDataFolder ??
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tavro"));
        string packagedFolder = profile.PackagedFilesFolder ?? Path.Combine(AppContext.BaseDirectory, "PackagedFiles");
        using PlayerLog log = PlayerLog.Open(dataFolder, console);
        Log.Info($"Tavro desktop player: persistent data {dataFolder}, packaged files {packagedFolder}, log {log.FilePath}");

        if (profile.TrustedRootCertificate != null)
        {
            try
            {
                WebSettings.TrustedRootCertificate = DeviceSetup.LoadCertificate(profile.TrustedRootCertificate);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"The device profile's root certificate cannot be used: {ex.Message}");
                return 2;
            }

            Log.Info($"Trusting the root certificate {WebSettings.TrustedRootCertificate.Subject} besides the system's.");
        }

        JavaVM.Default = DeviceSetup.CreateJavaVM(profile, packagedFolder);

        using var stop = new StopSignal();
        bool batch = options.Batch;
        string? whyNoWindow = batch ? null : DisplayProbe.WhyNoDisplay();
        if (batch)
        {
            Log.Info("Batch mode: running without a window.");
        }
        else if (whyNoWindow != null)
        {
            Log.Warning($"No window can be opened: {whyNoWindow}. Falling back to batch mode.");
            batch = true;
        }

        PlayerWindow? window = null;
        if (!batch)
        {
            window = PlayerWindow.Open(WindowWidth, WindowHeight, profile.Android.AppName ?? "Tavro",
                FontPath, LoadCodepoints(), out string? failure);
            if (window == null)
            {
                Log.Warning($"No window can be opened: {failure}. Falling back to batch mode.");
                batch = true;
            }
        }

        if (batch && options.Screenshots.Count > 0)
        {
            Log.Warning("Screenshots need a window; none will be written.");
        }

        try
        {
            return window != null ? RunWindow(window, options, stop) : RunBatch(options, stop);
        }
        finally
        {
            window?.Dispose();
        }
    }

    private static string FontPath => Path.Combine(AppContext.BaseDirectory, PlayerTexts.FontFile);

    private static int[] LoadCodepoints() =>
        PlayerTexts.Codepoints(File.ReadLines(Path.Combine(AppContext.BaseDirectory, PlayerTexts.TextListFile)));

    private static int RunWindow(PlayerWindow window, PlayerOptions options, StopSignal stop)
    {
        bool ok = true;
        int frame = 0;
        while (!stop.Requested && !window.CloseRequested && (options.Frames == null || frame < options.Frames))
        {
            frame++;
            window.BeginFrame(new Color(24, 28, 36, 255));
            PaintPlaceholder(window);
            foreach (ScreenshotRequest shot in options.Screenshots.Where(s => s.Frame == frame))
            {
                ok &= window.Capture(shot.Path);
            }

            window.EndFrame();
        }

        Log.Info($"Player stopped after {frame} frames.");
        return ok ? 0 : 1;
    }

    private static int RunBatch(PlayerOptions options, StopSignal stop)
    {
        // Without a window nothing paces the loop, so it keeps the window's 60 frames a second itself:
        // real-time waits and time-outs then see the same frame rhythm as with a window.
        var watch = Stopwatch.StartNew();
        double frameSeconds = 1.0 / PlayerWindow.TargetFps;
        int frame = 0;
        while (!stop.Requested && (options.Frames == null || frame < options.Frames))
        {
            frame++;
            double wait = frame * frameSeconds - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }

        Log.Info($"Player stopped after {frame} frames.");
        return 0;
    }

    private static void PaintPlaceholder(PlayerWindow window)
    {
        const int size = 40;
        Vector2 extent = window.MeasureText(PlaceholderText, size);
        var position = new Vector2((window.Width - extent.X) / 2, (window.Height - extent.Y) / 2);
        window.DrawText(PlaceholderText, position, size, Color.RayWhite);
    }

    /// <summary>Turns SIGINT and SIGTERM into a request to stop after the current frame, so the log is closed cleanly.</summary>
    private sealed class StopSignal : IDisposable
    {
        private readonly PosixSignalRegistration[] _registrations;
        private volatile bool _requested;

        public StopSignal()
        {
            _registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }
                .Select(signal => PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _requested = true;
                }))
                .ToArray();
        }

        public bool Requested => _requested;

        public void Dispose()
        {
            foreach (PosixSignalRegistration registration in _registrations)
            {
                registration.Dispose();
            }
        }
    }
}

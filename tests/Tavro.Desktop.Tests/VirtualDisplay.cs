using System.Diagnostics;

namespace Tavro.Desktop.Tests;

/// <summary>
/// An Xvfb X server of the test's own, on a display number that Xvfb picks free and reports once it
/// accepts connections. One per test class (an xunit class fixture).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    public const string XvfbPath = "/usr/bin/Xvfb";

    private readonly Process? _server;

    public VirtualDisplay()
    {
        if (!IsInstalled) return;

        var start = new ProcessStartInfo(XvfbPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: choose a free display and write its number to stdout when ready, so parallel runs
        // never race for a number and no sleep is needed.
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        Task<string?> line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display.");
        }

        Name = ":" + line.Result.Trim();
    }

    public static bool IsInstalled => File.Exists(XvfbPath);

    /// <summary>The DISPLAY value of the server, e.g. ":3".</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
        if (_server == null) return;
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server.Dispose();
    }
}

/// <summary>A fact that needs Xvfb; it is skipped, saying so, where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!VirtualDisplay.IsInstalled)
        {
            Skip = $"Xvfb is not installed ({VirtualDisplay.XvfbPath}; Debian package xvfb)";
        }
    }
}

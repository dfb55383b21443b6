/*
 * Runs a separate screens host once and judges the PNG files it wrote by their pixels. The
 * LoadingScreenShots fixture starts a virtual display, launches the host with a fresh folder as
 * its argument, and keeps the exit code and console output. A test then fetches its picture
 * through Shot, which checks that exit code first, and counts matching pixels in fixed regions.
 * Text and logo are held to minimum counts, the bar to exact colours. Disposing the fixture stops
 * the display and deletes the folder.
 */
using System.Diagnostics;
using System.Text;

namespace Tavro.Desktop.Tests;

/// <summary>
/// The loading screen's views painted by the player's window on a virtual X display: the splash, the
/// notice, the bar at 37% with its Chinese tip, and the failure view, each checked in its pixels.
/// </summary>
public sealed class LoadingScreenShotTests : IClassFixture<LoadingScreenShots>
{
    // Regions in screen pixels (y down) of the 1280x720 frame, from the packaged templates' layout.
    private static readonly Region s_logoCardTop = new(600, 150, 680, 175);
    private static readonly Region s_logoDiamond = new(620, 235, 660, 265);
    private static readonly Region s_splashName = new(240, 380, 1040, 450);
    private static readonly Region s_noticeHeader = new(140, 190, 1140, 250);
    private static readonly Region s_noticeFooter = new(80, 590, 1200, 680);
    private static readonly Region s_title = new(140, 290, 1140, 350);
    private static readonly Region s_tip = new(140, 370, 1140, 410);
    /// <summary>
    /// Starts to the right of the bar, which ends at x 970, so the bar's own pixels stay out of the
    /// count.
    /// </summary>
    private static readonly Region s_percent = new(985, 440, 1085, 480);
    private static readonly (byte R, byte G, byte B) s_barFill = (245, 194, 51);
    private static readonly (byte R, byte G, byte B) s_barBackground = (8, 36, 26);

    private readonly LoadingScreenShots _shots;

    public LoadingScreenShotTests(LoadingScreenShots shots)
    {
        _shots = shots;
    }

    [XvfbFact]
    public void Splash_ShowsLogoCardAndName()
    {
        ScreenshotImage image = Shot("splash.png");

        // The region holds 80 x 25 = 2000 pixels, so three quarters of it must be card; the
        // diamond's region below holds 40 x 30 = 1200 and needs more than 1000.
        Assert.True(Count(image, s_logoCardTop, IsCardWhite) > 1500, "the card of the logo is missing");
        Assert.True(Count(image, s_logoDiamond, IsDiamondRed) > 1000, "the diamond of the logo is missing");
        Assert.True(Count(image, s_splashName, IsLight) > 1500, "the game's name is missing");
    }

    [XvfbFact]
    public void Notice_ShowsHeaderAndPublicationLines()
    {
        ScreenshotImage image = Shot("notice.png");

        Assert.True(Count(image, s_noticeHeader, IsLight) > 1000, "the notice's header is missing");
        Assert.True(Count(image, s_noticeFooter, IsLight) > 400, "the publication lines are missing");
        // Nothing of the splash is left.
        Assert.Equal(0, Count(image, s_logoDiamond, IsDiamondRed));
    }

    [XvfbFact]
    public void Progress_ShowsBarAtPercentWithChineseTip()
    {
        ScreenshotImage image = Shot("progress.png");

        // The bar runs from x 220 to 970 at y 448-472; at 37% its fill ends near x 497.
        Assert.Equal(s_barFill, image[230, 460]);
        // The edge lies at 220 + 0.37 x 750 = 497.5. Sampling at 490 and 505 leaves about 7 pixels
        // on either side, so a slightly shifted or blended edge does not fail the test.
        Assert.Equal(s_barFill, image[490, 460]);
        Assert.Equal(s_barBackground, image[505, 460]);
        Assert.Equal(s_barBackground, image[960, 460]);
        Assert.True(Count(image, s_tip, IsLight) > 1000, "the tip is missing");
        Assert.True(Count(image, s_title, IsLight) > 1000, "the title is missing");
        Assert.True(Count(image, s_percent, IsLight) > 150, "the percent text is missing");
        // The notice is gone and the transition has faded out.
        Assert.Equal(0, Count(image, s_noticeFooter, IsLight));
        Assert.Contains("Screenshot written: ", Output());
        Assert.DoesNotContain("has no glyph", Output());
    }

    [XvfbFact]
    public void Failure_ShowsTitleAndTipWithoutBar()
    {
        ScreenshotImage image = Shot("failure.png");

        Assert.True(Count(image, s_title, IsLight) > 1000, "the failure title is missing");
        Assert.True(Count(image, s_tip, IsLight) > 1000, "the failure tip is missing");
        // This is the bar's whole rectangle. Both colours are looked for, since an empty bar would
        // still show its background.
        Assert.Equal(0, Count(image, new Region(220, 448, 970, 472), p => p == s_barFill || p == s_barBackground));
        Assert.Equal(0, Count(image, s_percent, IsLight));
    }

    private ScreenshotImage Shot(string name)
    {
        // The exit code comes first so that a failed run reports the host's own output rather than
        // just a missing file.
        Assert.True(_shots.ExitCode == 0, $"exit {_shots.ExitCode}: {_shots.Output}");
        string path = Path.Combine(_shots.Folder, name);
        Assert.True(File.Exists(path), $"{name} was not written: {_shots.Output}");
        return ScreenshotImage.Load(path);
    }

    private string Output() => _shots.Output;

    /// <summary>
    /// The floor on blue keeps the gold bar fill (245, 194, 51) from counting as text.
    /// </summary>
    private static bool IsLight((byte R, byte G, byte B) p) => p.R > 150 && p.G > 150 && p.B > 130;

    private static bool IsCardWhite((byte R, byte G, byte B) p) => p.R > 235 && p.G > 230 && p.B > 220;

    private static bool IsDiamondRed((byte R, byte G, byte B) p) => p.R > 170 && p.G < 60 && p.B < 80;

    /// <summary>
    /// Region lists its corners as x0, y0, x1, y1, but image.Count takes both x values before the y
    /// values, so they are reordered here.
    /// </summary>
    private static int Count(ScreenshotImage image, Region region, Func<(byte R, byte G, byte B), bool> match) =>
        image.Count(region.X0, region.X1, region.Y0, region.Y1, match);

    private readonly record struct Region(int X0, int Y0, int X1, int Y1);
}

/// <summary>
/// One run of the screens host on an X display of its own, writing all four views into a temporary
/// folder that goes with the fixture; the tests of the class share it.
/// </summary>
public sealed class LoadingScreenShots : IDisposable
{
    /// <summary>
    /// As a field initialiser this runs before the constructor body, so the display's name is known
    /// when the host starts.
    /// </summary>
    private readonly VirtualDisplay _display = new();

    public LoadingScreenShots()
    {
        Folder = Path.Combine(Path.GetTempPath(), "kw5-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // The folder already exists at this point, so Dispose can delete it even when no host was
        // run.
        if (!VirtualDisplay.IsInstalled) return;

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ScreensHost.dll"));
        start.ArgumentList.Add(Folder);
        // Takes away a Wayland session inherited from the machine, leaving DISPLAY to name the
        // virtual server.
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["DISPLAY"] = _display.Name;

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("The screens host did not start.");
        // Errors are read in the background while the next line drains standard output. Reading
        // the two in turn could block both processes once the child fills the unread pipe.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        ExitCode = process.HasExited ? process.ExitCode : -1;
        Output = output + errors.Result;
    }

    public string Folder { get; }

    /// <summary>
    /// Stays at -1 when no host was run, so a run that did not happen cannot pass for a successful
    /// one.
    /// </summary>
    public int ExitCode { get; } = -1;

    public string Output { get; } = string.Empty;

    public void Dispose()
    {
        _display.Dispose();
        // xunit disposes a class fixture after the last test of the class, so the pictures stay
        // readable until then.
        Directory.Delete(Folder, recursive: true);
    }
}

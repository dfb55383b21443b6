using Tavro.Desktop.Tests;

namespace EndToEnd.Tests;

/// <summary>The player in a window on an Xvfb server of the test's own: the loading screen of the real boot.</summary>
public sealed class ScreenWindowTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    public ScreenWindowTests(VirtualDisplay display) => _display = display;

    [XvfbFact]
    public void FirstFrames_ShowTheSplash()
    {
        using var device = new Device();
        string shot = Path.Combine(device.Folder, "splash.png");

        // The splash lasts 1.5 s from the boot's first step; the eighth frame is well inside it.
        Launch launch = device.Run(frames: 8, display: _display.Name, "--screenshot", "8:" + shot);

        Assert.True(launch.ExitCode == 0, launch.ToString());
        Assert.DoesNotContain("Falling back to batch mode", launch.Output);
        Assert.DoesNotContain("启动界面或控件缺失", launch.Log);
        Assert.DoesNotContain("has no glyph", launch.Log);
        PngImage image = PngImage.Load(shot);
        // The card logo's red diamond in the middle, the game's name below it.
        Assert.True(image.Count(620, 660, 235, 265, p => p.R > 170 && p.G < 60 && p.B < 80) > 1000, "the logo's diamond is missing");
        Assert.True(image.Count(240, 1040, 380, 450, IsLight) > 1500, "the game's name is missing");
    }

    [XvfbFact]
    public void BlockedStart_EndsOnTheFailureScreen()
    {
        using var device = new Device();
        string empty = Path.Combine(device.Folder, "no-baseline");
        Directory.CreateDirectory(empty);
        device.Set("packagedFilesFolder", empty);
        string shot = Path.Combine(device.Folder, "failure.png");

        Launch launch = device.Run(frames: 30, display: _display.Name, "--screenshot", "30:" + shot);

        Assert.True(launch.ExitCode == 0, launch.ToString());
        Assert.Contains("[HotUpdate] 启动阻断: ", launch.Log);
        PngImage image = PngImage.Load(shot);
        // Title and tip of the failure view; no bar, and no splash left (its copyright line at the bottom).
        Assert.True(image.Count(140, 1140, 290, 350, IsLight) > 1000, "the failure title is missing");
        Assert.True(image.Count(140, 1140, 370, 410, IsLight) > 1000, "the failure tip is missing");
        Assert.Equal(0, image.Count(220, 970, 448, 472, p => p == (245, 194, 51)));
        Assert.Equal(0, image.Count(240, 1040, 650, 690, IsLight));
    }

    private static bool IsLight((byte R, byte G, byte B) p) => p.R > 150 && p.G > 150 && p.B > 130;
}

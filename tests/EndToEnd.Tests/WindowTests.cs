using Tavro.Desktop.Tests;

namespace EndToEnd.Tests;

/// <summary>
/// The player in a window on an Xvfb server of the test's own: the real boot's screens and what the
/// device shows once the game runs.
/// </summary>
public sealed class WindowTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    public WindowTests(VirtualDisplay display) => _display = display;

    [XvfbFact]
    public void FirstFrames_ShowTheSplash()
    {
        using var device = new Device();

        // The splash lasts 1.5 s of real time, which a loaded machine may spend on the first few
        // frames alone; so every early frame is shot, and the first one that shows anything must
        // be the splash (it is drawn in the frame that starts its wait, so it is never skipped).
        const int shots = 12;
        (Launch launch, ScreenshotImage[] images) = Shoot(device, frames: shots, Enumerable.Range(1, shots).ToArray());

        Assert.DoesNotContain("启动界面或控件缺失", launch.Log);
        Assert.DoesNotContain("has no glyph", launch.Log);
        ScreenshotImage? image = images.FirstOrDefault(i => !IsBlank(i));
        Assert.True(image != null, $"nothing was drawn in the first {shots} frames");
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

        (Launch launch, ScreenshotImage image) = Shoot(device, frames: 30, frame: 30);

        Assert.Contains("[HotUpdate] 启动阻断: ", launch.Log);
        // Title and tip of the failure view; no bar, and no splash left (its copyright line at the bottom).
        Assert.True(image.Count(140, 1140, 290, 350, IsLight) > 1000, "the failure title is missing");
        Assert.True(image.Count(140, 1140, 370, 410, IsLight) > 1000, "the failure tip is missing");
        Assert.Equal(0, image.Count(220, 970, 448, 472, p => p == (245, 194, 51)));
        Assert.Equal(0, image.Count(240, 1040, 650, 690, IsLight));
    }

    [XvfbFact]
    public void FirstLaunch_ShowsTheGamesTable_OnceItHasTakenOver()
    {
        using var device = new Device();

        // The splash (1.5 s) and the notice (2 s) play over the table first; the game then removes them.
        (Launch launch, ScreenshotImage image) = Shoot(device, frames: 300, frame: 290);

        Assert.True(device.HasReceipt(Releases.BaselineDigest), launch.ToString());

        // The felt covers the table; the cards are light faces or dark blue backs on it, and the
        // title is drawn in white along the top.
        (byte R, byte G, byte B) felt = image[image.Width / 2, image.Height - 20];
        Assert.True(felt.G > 60 && felt.G > felt.R * 2 && felt.G > felt.B, $"no felt at the bottom: {felt}");
        Assert.True(image.Count(0, image.Width, 0, image.Height / 10, p => p.R > 200 && p.G > 200 && p.B > 200) > 200,
            "the title's white pixels are missing");
        Assert.True(image.Count(0, image.Width, image.Height / 5, image.Height * 9 / 10, p => p != felt) > image.Width * image.Height / 20,
            "nothing but felt where the cards lie");
    }

    // One launch in the window with a screenshot of one frame; the launch must end well and in a window.
    private (Launch Launch, ScreenshotImage Image) Shoot(Device device, int frames, int frame)
    {
        (Launch launch, ScreenshotImage[] images) = Shoot(device, frames, new[] { frame });
        return (launch, images[0]);
    }

    // The same with a screenshot of each of the given frames, in their order.
    private (Launch Launch, ScreenshotImage[] Images) Shoot(Device device, int frames, int[] shots)
    {
        string[] paths = shots.Select(f => Path.Combine(device.Folder, "frame-" + f + ".png")).ToArray();
        string[] options = shots.Zip(paths).SelectMany(s => new[] { "--screenshot", s.First + ":" + s.Second }).ToArray();
        Launch launch = device.Run(frames: frames, display: _display.Name, options);
        Assert.True(launch.ExitCode == 0, launch.ToString());
        Assert.DoesNotContain("Falling back to batch mode", launch.Output);
        return (launch, paths.Select(ScreenshotImage.Load).ToArray());
    }

    // A frame in one colour: nothing drawn yet but the clear.
    private static bool IsBlank(ScreenshotImage image)
    {
        (byte R, byte G, byte B) corner = image[0, 0];
        return image.Count(0, image.Width, 0, image.Height, p => p != corner) == 0;
    }

    private static bool IsLight((byte R, byte G, byte B) p) => p.R > 150 && p.G > 150 && p.B > 130;
}

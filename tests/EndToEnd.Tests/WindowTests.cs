using Tavro.Desktop.Tests;

namespace EndToEnd.Tests;

/// <summary>The player in a window on an Xvfb server of the test's own: what the device shows once the game runs.</summary>
public sealed class WindowTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    public WindowTests(VirtualDisplay display) => _display = display;

    [XvfbFact]
    public void FirstLaunch_ShowsTheGamesTable_OnceItHasTakenOver()
    {
        using var device = new Device();
        string shot = Path.Combine(device.Folder, "table.png");

        // The splash (1.5 s) and the notice (2 s) play over the table first; the game then removes them.
        Launch launch = device.Run(frames: 300, display: _display.Name, "--screenshot", "290:" + shot);

        Assert.True(launch.ExitCode == 0, launch.ToString());
        Assert.DoesNotContain("Falling back to batch mode", launch.Output);
        Assert.True(device.HasReceipt(Releases.BaselineDigest), launch.ToString());
        PngImage image = PngImage.Load(shot);

        // The felt covers the table; the cards are light faces or dark blue backs on it, and the
        // title is drawn in white along the top.
        (byte R, byte G, byte B) felt = image[image.Width / 2, image.Height - 20];
        Assert.True(felt.G > 60 && felt.G > felt.R * 2 && felt.G > felt.B, $"no felt at the bottom: {felt}");
        Assert.True(image.Count(0, image.Width, 0, image.Height / 10, p => p.R > 200 && p.G > 200 && p.B > 200) > 200,
            "the title's white pixels are missing");
        Assert.True(image.Count(0, image.Width, image.Height / 5, image.Height * 9 / 10, p => p != felt) > image.Width * image.Height / 20,
            "nothing but felt where the cards lie");
    }
}

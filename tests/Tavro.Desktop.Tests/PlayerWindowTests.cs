namespace Tavro.Desktop.Tests;

/// <summary>The player with a window, on a virtual X display of the test's own.</summary>
public sealed class PlayerWindowTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    public PlayerWindowTests(VirtualDisplay display)
    {
        _display = display;
    }

    [XvfbFact]
    public void Screenshot_ShowsPlaceholderLabelInChinese()
    {
        using var temp = new TempFolder();
        string shot = temp.File("shots/frame.png");

        PlayerResult result = Run(temp, "--frames", "3", "--screenshot", "2:" + shot);

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("Screenshot written: " + shot, result.Output);
        Assert.DoesNotContain("has no glyph", result.Output);
        Assert.DoesNotContain("batch mode", result.Output, StringComparison.OrdinalIgnoreCase);

        PngImage image = PngImage.Load(shot);
        Assert.Equal((Player.WindowWidth, Player.WindowHeight), (image.Width, image.Height));
        var background = image[0, 0];
        // The label sits in the middle of the frame: its band holds text pixels, the top band none.
        int middle = image.Height / 2;
        int textPixels = CountDiffering(image, background, 0, image.Width, middle - 40, middle + 40);
        int topPixels = CountDiffering(image, background, 0, image.Width, 0, 100);
        Assert.True(textPixels > 2000, $"only {textPixels} pixels of the label band differ from the background");
        Assert.Equal(0, topPixels);
    }

    [XvfbFact]
    public void Run_StopsAfterFrameLimitAndLogsToDataFolder()
    {
        using var temp = new TempFolder();

        PlayerResult result = Run(temp, "--frames", "2");

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        string log = File.ReadAllText(temp.File(PlayerLog.FileName));
        Assert.Contains("Player stopped after 2 frames.", log);
        Assert.Contains("Player stopped after 2 frames.", result.Output);
    }

    [XvfbFact]
    public void Screenshot_UnwritableFile_FailsTheRun()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("blocker"), "a file where a folder should be");

        PlayerResult result = Run(temp, "--frames", "1", "--screenshot", "1:" + temp.File("blocker/frame.png"));

        Assert.Equal(1, result.ExitCode);
    }

    private PlayerResult Run(TempFolder data, params string[] args) =>
        PlayerProcess.Run(args.Concat(new[] { "--data", data.Path }),
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Name });

    private static int CountDiffering(PngImage image, (byte R, byte G, byte B) background, int x0, int x1, int y0, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (image[x, y] != background) count++;
            }
        }

        return count;
    }
}

/*
 * Runs the real player as a child process on a virtual X display shared by the class, then checks
 * its exit code, console output, log and screenshots. The two picture tests install a copy of the
 * player with its own content folder, so they decide which boot scene it finds; the others use the
 * built player through the local Run helper. Each test has its own temporary folder for data and
 * pictures, and sampled or counted pixels show what was painted where.
 */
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
        // The shots folder does not exist and the test does not create it, so the player has to.
        string shot = temp.File("shots/frame.png");

        // A player whose content holds no boot scene (the built one carries the start-up's).
        Directory.CreateDirectory(temp.File("player"));
        string player = PlayerProcess.InstallWithContent(temp.File("player"), new Dictionary<string, string>());
        PlayerResult result = PlayerProcess.Run(new[] { "--frames", "3", "--screenshot", "2:" + shot, "--data", temp.File("data") },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Name }, player);

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("Screenshot written: " + shot, result.Output);
        Assert.DoesNotContain("has no glyph", result.Output);
        Assert.DoesNotContain("batch mode", result.Output, StringComparison.OrdinalIgnoreCase);

        ScreenshotImage image = ScreenshotImage.Load(shot);
        var facts = new Tavro.Core.ApplicationFacts();
        // The expected size comes from the defaults of ApplicationFacts, so the test follows them
        // if they change.
        Assert.Equal((facts.ScreenWidth, facts.ScreenHeight), (image.Width, image.Height));
        // The corner pixel serves as the background colour, which holds only while nothing is
        // drawn there and the background is one flat colour.
        var background = image[0, 0];
        // The label sits in the middle of the frame: its band holds text pixels, the top band none.
        int middle = image.Height / 2;
        // For a frame 720 high this band covers rows 320 to 399.
        int textPixels = CountDiffering(image, background, 0, image.Width, middle - 40, middle + 40);
        int topPixels = CountDiffering(image, background, 0, image.Width, 0, 100);
        Assert.True(textPixels > 2000, $"only {textPixels} pixels of the label band differ from the background");
        Assert.Equal(0, topPixels);
    }

    [XvfbFact]
    public void Screenshot_PaintsTheBootScenesDrawList()
    {
        using var temp = new TempFolder();
        // InstallWithContent copies and links straight into this folder without creating it, so it
        // must exist first.
        Directory.CreateDirectory(temp.File("player"));
        // Red backdrop, a half-full bar (green on blue) along the bottom, a left-aligned title along the
        // top, and at the right a character the font subset does not hold.
        string player = PlayerProcess.InstallWithContent(temp.File("player"), new Dictionary<string, string>
        {
            [Player.BootScenePath] = """
                { "objects": [ { "name": "Root", "rect": {}, "components": [ { "type": "Tavro.UI.Canvas" } ], "children": [
                  { "name": "Backdrop", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] },
                    "components": [ { "type": "Tavro.UI.Image", "fields": { "Color": [1, 0, 0, 1] } } ] },
                  { "name": "Bar", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0], "offsetMax": [0, 100] },
                    "components": [ { "type": "Tavro.UI.Slider", "fields": { "Color": [0, 1, 0, 1], "BackgroundColor": [0, 0, 1, 1], "Value": 0.5 } } ] },
                  { "name": "Title", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "offsetMin": [0, -100] },
                    "components": [ { "type": "Tavro.UI.TextLabel", "fields": { "Text": "游戏更新", "FontSize": 48, "Alignment": "Left" } } ] },
                  { "name": "NotInTheTextList", "rect": { "anchorMin": [0.9, 0.4], "anchorMax": [1, 0.6] },
                    "components": [ { "type": "Tavro.UI.TextLabel", "fields": { "Text": "龘" } } ] }
                ] } ] }
                """,
        });
        string shot = temp.File("frame.png");

        PlayerResult result = PlayerProcess.Run(new[] { "--frames", "10", "--screenshot", "10:" + shot, "--data", temp.File("data") },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Name }, player);

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("Loading the boot scene " + Player.BootScenePath, result.Output);
        // The character is left out of the font on purpose; the run must still exit with 0 and
        // name the character in a warning.
        Assert.Contains("The player's font has no glyph for U+9F98 '龘'", result.Output);
        ScreenshotImage image = ScreenshotImage.Load(shot);
        (byte, byte, byte) red = (255, 0, 0);
        // Scene anchors count y upwards, image rows downwards. The bar, anchored at the bottom and
        // 100 high, therefore covers rows 620 to 719, and the centre pixel shows only the
        // backdrop.
        Assert.Equal(red, image[640, 360]);
        // At a value of 0.5 the fill ends at x 640, so x 100 must be green and x 1200 must be
        // blue.
        Assert.Equal(((byte)0, (byte)255, (byte)0), image[100, 680]);
        Assert.Equal(((byte)0, (byte)0, (byte)255), image[1200, 680]);
        // Four characters at size 48 take roughly 192 pixels, well inside the first 400 columns.
        // The empty right part checked next shows that the title is aligned left, not centred.
        Assert.True(CountDiffering(image, red, 0, 400, 0, 100) > 500, "the title's pixels are missing at the top left");
        Assert.Equal(0, CountDiffering(image, red, 700, 1280, 0, 100));
    }

    [XvfbFact]
    public void Run_StopsAfterFrameLimitAndLogsToDataFolder()
    {
        using var temp = new TempFolder();

        PlayerResult result = Run(temp, "--frames", "2");

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        string log = File.ReadAllText(temp.File(PlayerLog.FileName));
        // The same line must reach both the log file in the data folder and the console.
        Assert.Contains("Player stopped after 2 frames.", log);
        Assert.Contains("Player stopped after 2 frames.", result.Output);
    }

    [XvfbFact]
    public void Screenshot_FileForItsFolder_RefusedBeforeTheRun()
    {
        using var temp = new TempFolder();
        // A plain file takes the place of the screenshot's parent folder, so that folder cannot be
        // created.
        File.WriteAllText(temp.File("blocker"), "a file where a folder should be");

        PlayerResult result = Run(temp, "--frames", "1", "--screenshot", "1:" + temp.File("blocker/frame.png"));

        // Exit code 2 with a message on standard error marks a refused command line; the message
        // names the folder, not the picture.
        Assert.Equal(2, result.ExitCode);
        Assert.Equal($"Tavro.Desktop: --screenshot {temp.File("blocker")}: is a file, not a folder", result.Errors.TrimEnd('\n'));
    }

    /// <summary>
    /// Adds the --data option itself, so callers pass only the other arguments.
    /// </summary>
    private PlayerResult Run(TempFolder data, params string[] args) =>
        PlayerProcess.Run(args.Concat(new[] { "--data", data.Path }),
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Name });

    /// <summary>
    /// The end values x1 and y1 are excluded. A difference of 1 in a single channel is enough to
    /// count, so the smoothed edges of letters count too.
    /// </summary>
    private static int CountDiffering(ScreenshotImage image, (byte R, byte G, byte B) background, int x0, int x1, int y0, int y1)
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

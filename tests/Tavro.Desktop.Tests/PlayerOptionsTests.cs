/*
 * Checks how PlayerOptions.Parse turns command-line arguments into settings, and the exact message
 * it throws for arguments it refuses.
 */
namespace Tavro.Desktop.Tests;

public sealed class PlayerOptionsTests
{
    [Fact]
    public void Parse_ReadsEveryOption()
    {
        PlayerOptions options = PlayerOptions.Parse(new[]
        {
            "--profile", "device.json", "--data", "/tmp/d", "--frames", "10",
            "--screenshot", "2:a.png", "--screenshot", "10:shots/b.PNG",
        });

        Assert.Equal("device.json", options.ProfilePath);
        Assert.Equal("/tmp/d", options.PersistentDataFolder);
        Assert.False(options.Batch);
        Assert.Equal(10, options.Frames);
        // A repeated --screenshot adds a request, and the requests keep their order on the command
        // line. Frame 10 of 10 is accepted, so the last frame is within range, and the .png ending
        // is matched without regard to case.
        Assert.Equal(new[] { new ScreenshotRequest(2, "a.png"), new ScreenshotRequest(10, "shots/b.PNG") }, options.Screenshots);
    }

    [Fact]
    public void Parse_NoArguments_RunsUntilStopped()
    {
        PlayerOptions options = PlayerOptions.Parse(Array.Empty<string>());

        // Null stands for "no limit" and cannot be confused with a given count, because counts
        // below 1 are refused.
        Assert.Null(options.Frames);
        Assert.Null(options.ProfilePath);
        Assert.Empty(options.Screenshots);
    }

    /// <summary>
    /// Each row gives the expected message first, because the params array has to come last. An
    /// option or flag in the place of a value counts as a missing value ("--data --batch"), yet
    /// "--frames -3" must reach the number check, so a leading dash alone does not decide it.
    /// </summary>
    [Theory]
    [InlineData("unknown argument '--window'", "--window")]
    [InlineData("--profile needs a value", "--profile")]
    [InlineData("--data needs a value", "--data", "")]
    [InlineData("--data needs a value", "--data", "--batch")]
    [InlineData("--profile needs a value", "--profile", "-h")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a whole number of at least 1, not '2.5'", "--frames", "2.5")]
    [InlineData("--screenshot needs <frame>:<file.png>, not 'a.png'", "--screenshot", "a.png")]
    [InlineData("--screenshot needs a whole number of at least 1, not 'x'", "--screenshot", "x:a.png")]
    [InlineData("--screenshot writes PNG files only; 'a.jpg' does not end in .png", "--screenshot", "1:a.jpg")]
    [InlineData("--screenshot needs a window and cannot be combined with --batch", "--batch", "--screenshot", "1:a.png")]
    [InlineData("--screenshot frame 4 lies after the last frame 3", "--frames", "3", "--screenshot", "4:a.png")]
    public void Parse_RejectsWrongCommandLines(string message, params string[] args)
    {
        var ex = Assert.Throws<PlayerUsageException>(() => PlayerOptions.Parse(args));

        Assert.Equal(message, ex.Message);
    }
}

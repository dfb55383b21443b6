namespace Tavro.Desktop.Tests;

/// <summary>The player without a window: asked for, or because no display can be opened.</summary>
public sealed class BatchModeTests
{
    public static TheoryData<string, string?, string?, string> MissingDisplays => new()
    {
        { "no display variables", null, null, "DISPLAY and WAYLAND_DISPLAY are not set" },
        { "Wayland only", null, "wayland-0", "WAYLAND_DISPLAY is set but DISPLAY is not" },
        { "X server not running", UnusedDisplay(), null, "cannot be opened" },
    };

    [Fact]
    public void Batch_RunsFramesWithoutWindow()
    {
        using var temp = new TempFolder();

        // A display that does not exist would crash the window library if it were started at all.
        PlayerResult result = PlayerProcess.Run(new[] { "--batch", "--frames", "3", "--data", temp.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = UnusedDisplay() });

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("Batch mode: running without a window.", result.Output);
        Assert.Contains("Player stopped after 3 frames.", result.Output);
        Assert.DoesNotContain("No window can be opened", result.Output);
    }

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void NoDisplay_FallsBackToBatchWithReason(string situation, string? display, string? wayland, string reason)
    {
        using var temp = new TempFolder();

        PlayerResult result = PlayerProcess.Run(new[] { "--frames", "2", "--data", temp.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        Assert.True(result.ExitCode == 0, $"{situation}: {result.Output}{result.Errors}");
        Assert.Contains("No window can be opened: ", result.Output);
        Assert.Contains(reason, result.Output);
        Assert.Contains("Falling back to batch mode.", result.Output);
        Assert.Contains("Player stopped after 2 frames.", result.Output);
    }

    [Fact]
    public void NoDisplay_WithScreenshot_SaysNoneIsWritten()
    {
        using var temp = new TempFolder();

        PlayerResult result = PlayerProcess.Run(
            new[] { "--frames", "1", "--screenshot", "1:" + temp.File("frame.png"), "--data", temp.Path });

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Screenshots need a window; none will be written.", result.Output);
        Assert.False(File.Exists(temp.File("frame.png")));
    }

    [Fact]
    public void Log_KeepsThePreviousLaunch()
    {
        using var temp = new TempFolder();
        string[] args = { "--batch", "--frames", "1", "--data", temp.Path };

        PlayerProcess.Run(args);
        string first = File.ReadAllText(temp.File(PlayerLog.FileName));
        PlayerProcess.Run(args);

        Assert.Equal(first, File.ReadAllText(temp.File(PlayerLog.PreviousFileName)));
        Assert.Contains("Player stopped after 1 frames.", File.ReadAllText(temp.File(PlayerLog.FileName)));
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--bogus")]
    public void WrongCommandLine_ExitsWithUsage(string arg)
    {
        PlayerResult result = PlayerProcess.Run(new[] { arg });

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("usage: Tavro.Desktop", result.Errors);
    }

    [Fact]
    public void Sigterm_StopsTheLoopAndClosesTheLog()
    {
        using var temp = new TempFolder();
        using System.Diagnostics.Process process = PlayerProcess.Start(new[] { "--batch", "--data", temp.Path });
        // The stop signal is registered before the player says it runs in batch mode; no frame limit was given.
        while (process.StandardOutput.ReadLine() is string line && !line.Contains("Batch mode"))
        {
        }

        Assert.Equal(0, Kill(process.Id, 15));
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));
        string rest = process.StandardOutput.ReadToEnd();

        Assert.Equal(0, process.ExitCode);
        Assert.Contains("Player stopped after ", rest);
        Assert.Contains("Player stopped after ", File.ReadAllText(temp.File(PlayerLog.FileName)));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Each case writes one file into a temporary folder ({0} in the texts) and runs in batch mode.</summary>
    [Theory]
    [InlineData("device.json", "{ \"chanel\": \"x\" }", "--profile {0}/device.json --data {0}/d",
        "device profile {0}/device.json is not valid: ")]
    [InlineData("device.json", "{ \"trustedRootCertificate\": \"missing.pem\" }", "--profile {0}/device.json --data {0}/d",
        "[Error] The device profile's root certificate cannot be used: Could not find file '{0}/missing.pem'")]
    [InlineData("data", "a file where the folder should be", "--data {0}/data",
        "The persistent data folder {0}/data cannot be used: ")]
    public void UnusableSetup_ExitsWithTheReason(string file, string content, string args, string reason)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File(file), content);

        PlayerResult result = PlayerProcess.Run(
            new[] { "--batch" }.Concat(string.Format(args, temp.Path).Split(' ')));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(string.Format(reason, temp.Path), result.Output + result.Errors);
    }

    /// <summary>A display number no X server listens on (no socket for it).</summary>
    private static string UnusedDisplay()
    {
        int n = 4000 + Environment.ProcessId % 1000;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return ":" + n;
    }
}

/*
 * Launches the player through PlayerProcess and judges it from outside, by exit code, output,
 * error text and the files it leaves. The tests cover batch mode when asked for and when no
 * display opens, the log kept between launches, a stop by signal, and input that must be refused
 * with exit code 2 and one line of error. Runs that must end with exit code 0 after playing frames
 * use the copy from PlayerWithoutBoot; refusals, help and the log test use the ordinary player.
 * Tests that need files make their own TempFolder, so they share no data folder.
 */
namespace Tavro.Desktop.Tests;

/// <summary>The player without a window: asked for, or because no display can be opened.</summary>
public sealed class BatchModeTests
{
    /// <summary>
    /// Each row holds a label for failure messages, the values for DISPLAY and WAYLAND_DISPLAY, and
    /// a piece of the reason the player must print. The third row differs from the others in that
    /// DISPLAY is set, so only trying to open it can show that it is useless.
    /// </summary>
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
        PlayerResult result = PlayerProcess.Run(new[] { "--batch", "--frames", "3", "--data", temp.File("data") },
            new Dictionary<string, string?> { ["DISPLAY"] = UnusedDisplay() }, PlayerWithoutBoot(temp));

        // Assert.True with a message, rather than Assert.Equal, puts the player's own output into
        // the failure report.
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("Batch mode: running without a window.", result.Output);
        Assert.Contains("Player stopped after 3 frames.", result.Output);
        // Batch mode was asked for, so the fallback message would mean that the player had tried
        // the display first.
        Assert.DoesNotContain("No window can be opened", result.Output);
    }

    /// <summary>
    /// The arguments leave out --batch on purpose: the player has to find out by itself that no
    /// window can be opened, say why, and still run its frames to a normal end.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void NoDisplay_FallsBackToBatchWithReason(string situation, string? display, string? wayland, string reason)
    {
        using var temp = new TempFolder();

        // Both variables are passed in every case, so the display of the machine running the tests
        // does not decide the result.
        PlayerResult result = PlayerProcess.Run(new[] { "--frames", "2", "--data", temp.File("data") },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, PlayerWithoutBoot(temp));

        Assert.True(result.ExitCode == 0, $"{situation}: {result.Output}{result.Errors}");
        Assert.Contains("No window can be opened: ", result.Output);
        Assert.Contains(reason, result.Output);
        Assert.Contains("Falling back to batch mode.", result.Output);
        Assert.Contains("Player stopped after 2 frames.", result.Output);
    }

    /// <summary>
    /// The same displays as above, but a screenshot cannot be taken without a window, so falling
    /// back to batch mode would be wrong here. The player has to refuse with exit code 2 instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void NoDisplay_WithScreenshot_RefusedInOneLineBeforeTheRun(string situation, string? display, string? wayland, string reason)
    {
        using var temp = new TempFolder();

        PlayerResult result = PlayerProcess.Run(
            new[] { "--frames", "1", "--screenshot", "1:" + temp.File("frame.png"), "--data", temp.File("data") },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        Assert.True(result.ExitCode == 2, $"{situation}: {result.Output}{result.Errors}");
        Assert.StartsWith("Tavro.Desktop: --screenshot needs a window, and none can be opened here: ", result.Errors);
        Assert.Contains(reason, result.Errors);
        // Without its closing newline, a one-line error splits into exactly one piece; a second
        // line or a stack trace would make more.
        Assert.Single(result.Errors.TrimEnd('\n').Split('\n'));
        // The data folder was never made by the test, so its absence shows that the refusal came
        // before the run touched the disk there.
        Assert.False(Directory.Exists(temp.File("data")), situation + ": the run began");
    }

    [Fact]
    public void Log_KeepsThePreviousLaunch()
    {
        using var temp = new TempFolder();
        // Both launches get the same data folder, here the temporary folder itself, since the
        // second must find the log of the first.
        string[] args = { "--batch", "--frames", "1", "--data", temp.Path };

        PlayerProcess.Run(args);
        // Read before the second launch, which puts its own log under this name. The exit codes
        // are not checked, as only the log files matter here.
        string first = File.ReadAllText(temp.File(PlayerLog.FileName));
        PlayerProcess.Run(args);

        // The whole text is compared, so the earlier log must be kept complete and nothing of the
        // second launch may be added to it.
        Assert.Equal(first, File.ReadAllText(temp.File(PlayerLog.PreviousFileName)));
        Assert.Contains("Player stopped after 1 frames.", File.ReadAllText(temp.File(PlayerLog.FileName)));
    }

    /// <summary>
    /// The first row gives an option that lacks its value, the second an option that does not
    /// exist. Both must end before any run, so neither needs a data folder.
    /// </summary>
    [Theory]
    [InlineData("--frames", "Tavro.Desktop: --frames needs a value (--help lists the options)")]
    [InlineData("--bogus", "Tavro.Desktop: unknown argument '--bogus' (--help lists the options)")]
    public void WrongCommandLine_OneLineAndExit2(string arg, string line)
    {
        PlayerResult result = PlayerProcess.Run(new[] { arg });

        Assert.Equal(2, result.ExitCode);
        // Equality on the whole error text also rules out a second line; only newlines at the end
        // are ignored.
        Assert.Equal(line, result.Errors.TrimEnd('\n'));
    }

    [Fact]
    public void Help_NamesTheWindowKeysAndSucceeds()
    {
        PlayerResult result = PlayerProcess.Run(new[] { "--help" });

        Assert.Equal(0, result.ExitCode);
        Assert.StartsWith("usage: Tavro.Desktop", result.Output);
        Assert.Contains("Esc quits", result.Output);
        // The codes a script reads, among them the batch run whose start failed, and the default data folder.
        Assert.Contains("Exit codes: 0 a normal stop, 1 ", result.Output);
        // Takes the number from the player's constant, so the help text fails this test if the two
        // drift apart.
        Assert.Contains($", {Player.StartFailedExitCode} a batch run whose start", result.Output);
        Assert.Contains("$XDG_DATA_HOME/Tavro, else $HOME/.local/share/Tavro", result.Output);
        Assert.Equal("", result.Errors);
    }

    /// <summary>
    /// Order matters here: the signal may be sent only after the player has said that it is
    /// running, or it could arrive before the handler exists and end the process at once. The loop
    /// also ends when ReadLine gives null, so a player that dies early leads to a failed assertion
    /// and not to an endless wait.
    /// </summary>
    [Fact]
    public void Sigterm_StopsTheLoopAndClosesTheLog()
    {
        using var temp = new TempFolder();
        using System.Diagnostics.Process process = PlayerProcess.Start(new[] { "--batch", "--data", temp.File("data") }, player: PlayerWithoutBoot(temp));
        // The stop signal is registered before the player says how to stop it; no frame limit was given.
        while (process.StandardOutput.ReadLine() is string line
            && !line.Contains("Running until stopped: press Ctrl+C or send SIGTERM (--frames <n> stops after n frames)."))
        {
        }

        // 15 is SIGTERM, and kill returns 0 when the signal was sent.
        Assert.Equal(0, Kill(process.Id, 15));
        // The limit turns a player that ignores the signal into a failure instead of a hanging
        // test run.
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));
        // Holds only what was printed after the line the loop stopped at, so the stop message
        // found in it belongs to the shutdown.
        string rest = process.StandardOutput.ReadToEnd();

        Assert.Equal(0, process.ExitCode);
        Assert.Contains("Player stopped after ", rest);
        // The closing message must be in the file as well, which shows that the log was written
        // out before the process ended.
        Assert.Contains("Player stopped after ", File.ReadAllText(Path.Combine(temp.File("data"), PlayerLog.FileName)));
    }

    /// <summary>
    /// A copy of the player in <paramref name="temp"/> without the boot scene, for a run that must stop
    /// as a good one does: this project packages no baseline release beside the player, so its own
    /// boot would end in a blocked start, and a batch run then exits with the failed start's code.
    /// </summary>
    private static string PlayerWithoutBoot(TempFolder temp)
    {
        string folder = temp.File("player");
        Directory.CreateDirectory(folder);
        // The empty dictionary means no content files, which is what leaves the boot scene out.
        // The result is passed on as the player to launch.
        return PlayerProcess.InstallWithContent(folder, new Dictionary<string, string>());
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process cannot handle, so a polite stop needs
    /// the C function itself.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Each case makes the named paths in a temporary folder ({0} in the texts; a name ending in '/'
    /// is a folder, "device.json" holds the given profile, others a line of text) and runs in batch mode.
    /// </summary>
    public static TheoryData<string, string[], string, string, string> UnusableSetups => new()
    {
        { "misspelt profile key", new[] { "device.json" }, "{ \"chanel\": \"x\" }", "--profile {0}/device.json --data {0}/d",
            "Tavro.Desktop: device profile {0}/device.json is not valid: " },
        { "missing profile", new string[0], "", "--profile {0}/device.json --data {0}/d", "Tavro.Desktop: --profile {0}/device.json: no such file" },
        { "folder as profile", new[] { "device.json/" }, "", "--profile {0}/device.json --data {0}/d",
            "Tavro.Desktop: --profile {0}/device.json: is a folder, not a file" },
        { "missing root certificate", new[] { "device.json" }, "{ \"trustedRootCertificate\": \"missing.pem\" }", "--profile {0}/device.json --data {0}/d",
            "Tavro.Desktop: device profile's trustedRootCertificate {0}/missing.pem: no such file" },
        { "file as content folder", new[] { "device.json", "content" }, "{ \"contentFolder\": \"content\" }", "--profile {0}/device.json --data {0}/d",
            "Tavro.Desktop: device profile's contentFolder {0}/content: is a file, not a folder" },
        { "file as data folder", new[] { "data" }, "", "--data {0}/data", "Tavro.Desktop: --data {0}/data: is a file, not a folder" },
        { "file above the data folder", new[] { "f" }, "", "--data {0}/f/data", "Tavro.Desktop: --data {0}/f/data: {0}/f is a file, not a folder" },
        { "profile's data folder a file", new[] { "device.json", "data" }, "{ \"persistentDataFolder\": \"data\" }", "--profile {0}/device.json",
            "Tavro.Desktop: device profile's persistentDataFolder {0}/data: is a file, not a folder" },
        { "folder as log", new[] { "d/player.log/" }, "", "--data {0}/d", "Tavro.Desktop: --data {0}/d: {0}/d/player.log is a folder, not a file" },
    };

    /// <summary>
    /// Only args and line pass through string.Format. The profile text is written as it stands, so
    /// the braces of its JSON need no doubling.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableSetups))]
    public void UnusableSetup_OneLineNamingTheInput(string situation, string[] paths, string profile, string args, string line)
    {
        using var temp = new TempFolder();
        foreach (string path in paths)
        {
            // CreateDirectory also makes missing parents: "d/player.log/" gives both the folder d
            // and a folder where the log file belongs.
            if (path.EndsWith('/')) Directory.CreateDirectory(temp.File(path.TrimEnd('/')));
            else File.WriteAllText(temp.File(path), path == "device.json" ? profile : "a file where a folder should be");
        }

        // The formatted text is split at single spaces, so neither the paths in a case nor the
        // temporary folder's path may contain one. "--data {0}/f/data" becomes two arguments after
        // --batch.
        PlayerResult result = PlayerProcess.Run(
            new[] { "--batch" }.Concat(string.Format(args, temp.Path).Split(' ')));

        Assert.True(result.ExitCode == 2, $"{situation}: exit {result.ExitCode} {result.Output}{result.Errors}");
        string error = result.Errors.TrimEnd('\n');
        Assert.DoesNotContain('\n', error);
        // Compares only the beginning, since some messages go on with details, such as what is
        // wrong in an invalid profile.
        Assert.StartsWith(string.Format(line, temp.Path), error);
        Assert.Equal("", result.Output);
        // The folder d may exist only in a case that put something below it itself, as the one
        // with a folder in place of the log does.
        Assert.False(Directory.Exists(temp.File("d")) && !paths.Any(p => p.StartsWith("d/", StringComparison.Ordinal)), $"{situation}: the data folder was made");
    }

    /// <summary>A display number no X server listens on (no socket for it).</summary>
    private static string UnusedDisplay()
    {
        // Starting from the process id spreads test processes running side by side over 4000 to
        // 4999. Process 12345 starts at 4345 and gets ":4345", or ":4346" if a socket or lock file
        // for 4345 exists.
        int n = 4000 + Environment.ProcessId % 1000;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return ":" + n;
    }
}

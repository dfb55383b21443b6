using System.Diagnostics;
using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>
/// The player's data folder under stress from outside the start-up: a second player on the same
/// folder, and a disk that fills while the game holds its confirmation back. Real processes on real
/// folders; a healthy release must never be counted as a failed start by either.
/// </summary>
public sealed class DataFolderTests
{
    private const string Refused = "Tavro.Desktop: Another player is using the persistent data folder ";
    private const string Withdrawn = "[HotUpdate] health receipt cannot be written; the confirmed start is withdrawn, not counted as failed: ";

    [Fact]
    public void SecondPlayer_WhileTheFirstWaitsForItsConfirmation_EndsAtOnceAndLeavesTheFirstAlone()
    {
        using var device = new Device();
        device.Preferences["trevan_confirm_delay"] = "3";
        using Process first = device.Start(frames: 3600);
        Assert.True(Device.WaitFor(first, () => AttemptId(device) != null), "the first player never began its attempt");
        string attempt = AttemptId(device)!;
        string firstLog = device.ReadLog();

        var watch = Stopwatch.StartNew();
        Launch second = device.Run();

        Assert.Equal(3, second.ExitCode);
        Assert.Contains(Refused + device.Data, second.Output);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the second player took " + watch.Elapsed);
        // It touched nothing: the first one's log was not set aside, its attempt is still open.
        Assert.StartsWith(firstLog, device.ReadLog());
        Assert.False(File.Exists(Path.Combine(device.Data, "player-previous.log")));
        Assert.Equal(attempt, AttemptId(device));

        // Confirmed to its end: the receipt written, the release made current and the attempt closed.
        Assert.True(Device.WaitFor(first, () => device.HasReceipt(Releases.BaselineDigest) && AttemptId(device) == null && device.ReadRecord("startup-attempt.json") == null),
            "the first player never confirmed");
        Device.Kill(first);
        string log = device.ReadLog();
        Assert.DoesNotContain("has no matching process attempt", log);
        Assert.Null(device.Failures());
        Assert.Equal("1.0.0", device.CurrentVersion());

        // The lock file sits beside the log, outside the store's folders.
        Assert.True(File.Exists(Path.Combine(device.Data, "player.lock")));
    }

    [Fact]
    public void TwoPlayersStartedAtTheSameMoment_OneRunsTheOtherEnds_AndNothingIsCounted()
    {
        using var device = new Device();
        for (int round = 0; round < 3; round++)
        {
            using Process one = device.Start();
            using Process other = device.Start();
            (int ExitCode, string Output)[] ends = new[] { one, other }.Select(Finish).ToArray();

            Assert.Equal(new[] { 0, 3 }, ends.Select(e => e.ExitCode).Order().ToArray());
            Assert.Contains(Refused + device.Data, ends.Single(e => e.ExitCode == 3).Output);
            string log = device.ReadLog();
            Assert.DoesNotContain("Another HotUpdate startup attempt is pending", log);
            Assert.Contains("[Trevan] Trevan module started", log);
        }

        Assert.Null(device.Failures());
        Assert.Null(device.ReadRecord("startup-attempt.json"));
        Assert.True(device.HasReceipt(Releases.BaselineDigest));
    }

    [Fact]
    public void KilledPlayer_LeavesNoLockBehind()
    {
        using var device = new Device();
        device.Preferences["trevan_confirm_delay"] = "600";
        using (Process killed = device.Start(frames: 3600))
        {
            Assert.True(Device.WaitFor(killed, () => AttemptId(device) != null), "the player never began its attempt");
            Device.Kill(killed);
        }

        device.Preferences.Remove("trevan_confirm_delay");
        Launch next = device.Run();

        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.DoesNotContain(Refused, next.Output);
        Assert.True(device.HasReceipt(Releases.BaselineDigest), next.ToString());
    }

    [SmallDiskFact]
    public void DiskFullWhileTheConfirmationIsHeldBack_IsNeverCountedAsAFailedStart()
    {
        using var device = new Device();
        using SmallDisk disk = SmallDisk.Mount(device.Data, 8 * 1024 * 1024);
        Launch healthy = device.Run();
        Assert.True(healthy.ExitCode == 0 && device.HasReceipt(Releases.BaselineDigest), healthy.ToString());
        string receipt = File.ReadAllText(Path.Combine(device.VersionRoot, "health", Releases.BaselineDigest + ".json"));

        // Two rounds: before the mend, the second would have put the release into its cooldown.
        device.Preferences["trevan_confirm_delay"] = "2";
        for (int round = 1; round <= 2; round++)
        {
            using Process player = device.Start(frames: 420);
            Task<string> output = player.StandardOutput.ReadToEndAsync();
            Assert.True(Device.WaitFor(player, () => AttemptId(device) != null), $"round {round}: the player never began its attempt");
            disk.Fill();
            Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), $"round {round}: the player did not stop");
            disk.Free();

            Assert.Contains(Withdrawn, output.Result);
            Assert.Contains("[Trevan] start-up was not confirmed", output.Result);
            Assert.Null(device.ReadRecord("startup-attempt.json"));
            Assert.Null(device.Failures());
            Assert.Equal(receipt, File.ReadAllText(Path.Combine(device.VersionRoot, "health", Releases.BaselineDigest + ".json")));
        }

        // With space again, the release starts as a healthy one, with no count and no cooldown.
        device.Preferences.Remove("trevan_confirm_delay");
        Launch next = device.Run();
        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.DoesNotContain("[HotUpdate] 启动阻断", next.Log);
        Assert.Contains("[Trevan] Trevan module started", next.Log);
        Assert.Null(device.Failures());
        Assert.NotEqual(receipt, File.ReadAllText(Path.Combine(device.VersionRoot, "health", Releases.BaselineDigest + ".json")));
        Assert.Equal("1.0.0", device.CurrentVersion());
    }

    /// <summary>
    /// An account whose data folder does not exist yet (a fresh user, a container, CI): the default
    /// folder is made there, whichever folder the player is started from, and found again by the next launch.
    /// </summary>
    [Theory]
    [InlineData("XDG_DATA_HOME unset", null, "home/.local/share/Tavro")]
    [InlineData("relative XDG_DATA_HOME", "xdg", "home/.local/share/Tavro")]
    [InlineData("absolute XDG_DATA_HOME", "{0}/xdg", "xdg/Tavro")]
    public void NoDataFolderNamed_TheStoreLandsInTheAccountsDataFolder_FromAnyStartFolder(string situation, string? xdg, string expected)
    {
        using var device = new Device();
        device.Set("persistentDataFolder", null);
        string home = Path.Combine(device.Folder, "home");
        Directory.CreateDirectory(home);
        device.ChildEnvironment["HOME"] = home;
        device.ChildEnvironment["XDG_DATA_HOME"] = xdg == null ? null : string.Format(xdg, device.Folder);
        string data = Path.Combine(device.Folder, expected);

        foreach (string start in new[] { "start-a", "start-b" }.Select(name => Path.Combine(device.Folder, name)))
        {
            Directory.CreateDirectory(start);
            device.WorkingDirectory = start;

            Launch launch = device.RunToOutcome();

            Assert.True(launch.ExitCode == 0, $"{situation}: exit {launch.ExitCode}\n{launch.Output}");
            Assert.Contains($"persistent data {data}, ", launch.Output);
            Assert.Contains("[Trevan] Trevan module started", launch.Output);
            Assert.Empty(Directory.EnumerateFileSystemEntries(start));
        }

        // One store for both launches: the second set the first one's log aside and found its confirmed start.
        Assert.True(File.Exists(Path.Combine(data, "player-previous.log")), situation);
        Assert.True(File.Exists(Path.Combine(data, "HotUpdate", "android", Device.AppVersion, "health", Releases.BaselineDigest + ".json")), situation);
    }

    /// <summary>
    /// No absolute folder to be had: the run is refused in one line before anything is written (a
    /// relative folder would put a store of its own wherever the player starts). A data folder named
    /// on the command line still serves, relative to the start folder, and stays put once the run began.
    /// </summary>
    [Theory]
    [InlineData("HOME unset", null, null)]
    [InlineData("HOME empty", "", null)]
    [InlineData("HOME relative", "home", null)]
    [InlineData("HOME and XDG_DATA_HOME relative", "home", "xdg")]
    public void NoAbsoluteDataFolderToBeHad_RefusedInOneLineNamingData_AndNothingWritten(string situation, string? home, string? xdg)
    {
        using var device = new Device();
        device.Set("persistentDataFolder", null);
        string start = Path.Combine(device.Folder, "start");
        Directory.CreateDirectory(start);
        device.WorkingDirectory = start;
        device.ChildEnvironment["HOME"] = home;
        device.ChildEnvironment["XDG_DATA_HOME"] = xdg;

        Launch refused = device.Run();

        Assert.True(refused.ExitCode == 2, $"{situation}: exit {refused.ExitCode}\n{refused.Output}");
        Assert.Equal("Tavro.Desktop: persistent data folder: neither XDG_DATA_HOME nor HOME is an absolute path; name one with --data <folder>\n",
            refused.Output);
        Assert.Empty(Directory.EnumerateFileSystemEntries(start));

        Launch named = device.Run(30, null, "--data", "data");

        string data = Path.Combine(start, "data");
        Assert.True(named.ExitCode == 0, $"{situation}: exit {named.ExitCode}\n{named.Output}");
        Assert.Contains($"persistent data {data}, ", named.Output);
        Assert.Contains($"log {Path.Combine(data, "player.log")}", named.Output);
        Assert.True(File.Exists(Path.Combine(data, "player.log")), situation);
        Assert.Equal(new[] { data }, Directory.EnumerateFileSystemEntries(start));
    }

    private static (int ExitCode, string Output) Finish(Process process)
    {
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill();
            throw new TimeoutException("the player did not stop");
        }

        return (process.ExitCode, output.Result + errors.Result);
    }

    private static string? AttemptId(Device device)
    {
        try
        {
            string? text = device.ReadRecord("startup-attempt.json");
            return text == null ? null : (string?)JsonNode.Parse(text)?["id"];
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException)
        {
            // Read while it was being replaced: the next poll sees it whole.
            return null;
        }
    }
}

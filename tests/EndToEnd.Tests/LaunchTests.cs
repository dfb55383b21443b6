using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using ReleasePacker;
using Tavro.Desktop;
using TestServers;

namespace EndToEnd.Tests;

/// <summary>
/// Launches of the player in batch mode, each a child process, on one device folder per test:
/// every test reads the log, the exit code and the store on disk after each launch.
/// </summary>
public sealed class LaunchTests
{
    private const string Blocked = "[HotUpdate] 启动阻断";
    private const string LoadFailed = "[HotUpdate] load/start failed: ";

    [Fact]
    public void FirstLaunch_InstallsTheBaseline_HandsOver_AndConfirms()
    {
        using var device = new Device();

        Launch launch = device.RunToOutcome();

        AssertStarted(launch);
        Assert.Equal("1.0.0", device.CurrentVersion());
        Assert.True(device.HasReceipt(Releases.BaselineDigest), launch.ToString());
        Assert.Null(device.ReadRecord("startup-attempt.json"));
        Assert.Contains($"[HotUpdate] handing over to release 1.0.0 (digest {Releases.BaselineDigest}, packaged baseline); "
            + "files installed in this launch: 3 from the package, 0 from legacy folders, 0 from the server", launch.Log);
    }

    [Fact]
    public void HeldBackLaunch_WaitsForTheContinueMessage_AndReplaysTheRecordedMessagesAroundTheHandOver()
    {
        const string preference = "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetStringExt\",\"arg0\":\"account\",\"arg1\":\"p1\"}";
        const string other = "{\"class_name\":\"Pay\",\"func_name\":\"Done\"}";
        using var device = new Device();
        device.Android["allowContinueLaunch"] = false;
        // The boot scene is loaded by frame 3; messages sent earlier find no boot object.
        device.Set("platformMessages", new JsonArray(
            Message(10, other),
            Message(11, preference),
            Message(60, "{\"class_name\":\"Launch\",\"func_name\":\"ContinueGame\"}")));

        // Run until the last message was passed on: the continue message comes at a fixed frame,
        // but the start after it takes as long as the machine needs.
        Launch launch = device.RunUntil("[Trevan] platform message: " + other, LoadFailed, Blocked);

        AssertStarted(launch);
        string[] lines = launch.Log.Split('\n');
        int continued = Array.FindIndex(lines, l => l.Contains("in frame 60.", StringComparison.Ordinal));
        int replayedPreference = Array.FindIndex(lines, l => l.Contains("[Trevan] platform message: " + preference, StringComparison.Ordinal));
        int started = Array.FindIndex(lines, l => l.Contains("[Trevan] Trevan module started", StringComparison.Ordinal));
        int replayedOther = Array.FindIndex(lines, l => l.Contains("[Trevan] platform message: " + other, StringComparison.Ordinal));
        Assert.True(continued >= 0 && continued < replayedPreference && replayedPreference < started && started < replayedOther, launch.ToString());
        Assert.DoesNotContain("ContinueGame", string.Join("\n", lines.Where(l => l.Contains("[Trevan]", StringComparison.Ordinal))));
    }

    [Fact]
    public async Task LaterLaunch_ResolvesTheConfig_DownloadsTheNewerRelease_AndStartsIt()
    {
        using var device = new Device();
        await using var remote = await Remote.StartAsync(device, folder => Releases.Newer("1.0.1", folder));
        ReleaseFileServer files = remote.Files;
        PackedRelease newer = remote.Release;

        AssertStarted(device.RunToOutcome());
        Assert.Empty(files.Requests);

        Launch later = device.RunToOutcome();

        AssertStarted(later);
        Assert.True(files.Requests.Any(r => r.Path.EndsWith("/latest.json", StringComparison.Ordinal)), Served(files) + later);
        Assert.Contains(files.Requests, r => r.Path.EndsWith("/1.0.1/" + Releases.MainFile, StringComparison.Ordinal));
        Assert.Equal("1.0.1", device.CurrentVersion());
        Assert.True(device.HasReceipt(newer.Digest), later.ToString());
        string mainSha = newer.Manifest.files!.Single(f => f!.name == Releases.MainFile)!.sha256!;
        Assert.True(File.Exists(Path.Combine(device.ObjectFolder, mainSha + ".dll.bytes")));

        // Only the changed main assembly was new to the store; the other two were there from the baseline.
        Assert.Contains($"[HotUpdate] handing over to release 1.0.1 (digest {newer.Digest}, installed); "
            + "files installed in this launch: 0 from the package, 0 from legacy folders, 1 from the server", later.Log);
        Assert.Contains($"[HotUpdate] handing over to release 1.0.1 (digest {newer.Digest}, installed)", device.RunToOutcome().Log);
    }

    [Fact]
    public async Task FailedInstall_FallsBackToTheBaseline_AndTheHandOverCountsNoFileOfTheFailedRelease()
    {
        using var device = new Device();
        await using var remote = await Remote.StartAsync(device, folder => Releases.NewerDeckAndMain("1.0.1", folder));
        ReleaseFileServer files = remote.Files;
        AssertStarted(device.RunToOutcome());
        // The deck rules arrive; the main assembly, after them, never does.
        files.AddFault("/cdn/8.6.1/1.0.1/" + Releases.MainFile, FileFault.WrongBytes());

        Launch fallback = device.RunToOutcome();

        AssertStarted(fallback);
        Assert.Contains(files.Requests, r => r.Path.EndsWith("/1.0.1/" + Releases.DeckFile, StringComparison.Ordinal));
        string handOver = fallback.Log.Split('\n').Single(l => l.Contains("[HotUpdate] handing over to ", StringComparison.Ordinal));
        Assert.EndsWith($"[HotUpdate] handing over to release 1.0.0 (digest {Releases.BaselineDigest}, packaged baseline)", handOver);
    }

    [Fact]
    public async Task BrokenMainAssembly_IsQuarantined_AndTheNextLaunchFallsBackToTheHealthyRelease()
    {
        using var device = new Device();
        await using var remote = await Remote.StartAsync(device, folder => Releases.BrokenMain("1.0.1", folder));
        ReleaseFileServer files = remote.Files;
        PackedRelease broken = remote.Release;
        AssertStarted(device.RunToOutcome());

        Launch failed = device.RunToOutcome();

        Assert.Equal(Player.StartFailedExitCode, failed.ExitCode);
        Assert.Contains(LoadFailed, failed.Log);
        Assert.Contains("Invalid HotUpdate assembly image: " + Releases.MainFile, failed.Log);
        Assert.True(device.IsQuarantined(broken.Digest), failed.ToString());
        Assert.Equal("1.0.0", device.CurrentVersion());

        Launch next = device.RunToOutcome();

        AssertStarted(next);
        Assert.Equal("1.0.0", device.CurrentVersion());
        Assert.False(device.HasReceipt(broken.Digest));
    }

    /// <summary>
    /// A start that fails in batch mode, where no failure screen shows: the run lasts its frames as a
    /// good one does and then ends with a code of its own, so a script can tell it from a good start.
    /// </summary>
    [Theory]
    [InlineData("no baseline packaged", Blocked)]
    [InlineData("a baseline whose main assembly the loader refuses", LoadFailed)]
    public void FailedStart_InBatchMode_RunsOutItsFramesAndExitsWithTheStartFailedCode(string situation, string failure)
    {
        using var device = new Device();
        string packaged = Path.Combine(device.Folder, "packaged");
        Directory.CreateDirectory(packaged);
        if (failure == LoadFailed) Releases.BrokenMain(Device.AppVersion, Path.Combine(device.Folder, "broken")).WriteBaseline(packaged);
        device.Set("packagedFilesFolder", packaged);

        Launch launch = device.Run(frames: 60);

        Assert.True(launch.ExitCode == 4, $"{situation}: {launch}");
        Assert.Contains(failure, launch.Log);
        Assert.Contains("Player stopped after 60 frames.", launch.Log);
        Assert.EndsWith("[Error] The start failed (see the error above); exiting with code 4.\n", launch.Log);
        Assert.DoesNotContain("[Trevan]", launch.Log);
    }

    [Fact]
    public async Task KilledDuringTheDownload_TheNextLaunchRecoversAndStartsTheRelease()
    {
        using var device = new Device();
        await using var remote = await Remote.StartAsync(device, folder => Releases.Newer("1.0.1", folder));
        ReleaseFileServer files = remote.Files;
        PackedRelease newer = remote.Release;
        AssertStarted(device.RunToOutcome());
        string mainPath = "cdn/8.6.1/1.0.1/" + Releases.MainFile;
        files.AddFault(mainPath, FileFault.SlowBody(), times: 1);

        using (Process killed = device.Start(frames: 3600))
        {
            Assert.True(Device.WaitFor(killed, () => files.CountOf(mainPath) > 0), "the download never began");
            Device.Kill(killed);
        }

        Launch next = device.RunToOutcome();

        AssertStarted(next);
        Assert.Equal("1.0.1", device.CurrentVersion());
        Assert.True(device.HasReceipt(newer.Digest), next.ToString());
    }

    [FailingFolderSyncFact]
    public async Task FailedSyncOfTheObjectFolder_AtTwoLaunchesInARow_KeepsTheReleaseInUse_AndTheNextLaunchHandsOverToTheNewOne()
    {
        using var device = new Device();
        await using var remote = await Remote.StartAsync(device, folder => Releases.Newer("1.0.1", folder));
        PackedRelease newer = remote.Release;
        AssertStarted(device.RunToOutcome());

        // Every sync of the object folder fails with EIO in these launches; all else of the disk
        // works. The first downloads the new release, the second finds its objects in place.
        foreach (KeyValuePair<string, string> variable in FailingFolderSync.ChildEnvironment(device.ObjectFolder))
        {
            device.ChildEnvironment[variable.Key] = variable.Value;
        }

        string mainSha = newer.Manifest.files!.Single(f => f!.name == Releases.MainFile)!.sha256!;
        for (int launch = 1; launch <= 2; launch++)
        {
            Launch failing = device.RunToOutcome();

            AssertStarted(failing);
            Assert.Contains($"[HotUpdate] handing over to release 1.0.0 (digest {Releases.BaselineDigest}, ", failing.Log);
            Assert.DoesNotContain("[HotUpdate] handing over to release 1.0.1", failing.Log);
            // One failed sync says why, once in the guarded runner's full text and once as the
            // preparation's note; nothing after it asks the failing sync again.
            Assert.Single(failing.Log.Split('\n'), l => l.Contains("IOException: Input/output error : '" + device.ObjectFolder + "'", StringComparison.Ordinal));
            Assert.DoesNotContain("[HotUpdate] object store sync failed", failing.Log);
            Assert.Equal("1.0.0", device.CurrentVersion());
            Assert.Null(device.ReadRecord("candidate.json"));
            Assert.False(device.HasReceipt(newer.Digest), failing.ToString());

            // The downloaded object is in place; only its name was not made durable.
            Assert.True(File.Exists(Path.Combine(device.ObjectFolder, mainSha + ".dll.bytes")));
        }

        device.ChildEnvironment.Clear();
        Launch next = device.RunToOutcome();

        AssertStarted(next);
        Assert.Contains($"[HotUpdate] handing over to release 1.0.1 (digest {newer.Digest}, installed)", next.Log);
        Assert.Equal("1.0.1", device.CurrentVersion());
        Assert.True(device.HasReceipt(newer.Digest), next.ToString());
    }

    [Fact]
    public void KilledAfterTheAttemptBegan_IsCounted_AndTwoSuchKillsCoolTheReleaseDown()
    {
        using var device = new Device();
        string? earlier = null;
        var counts = new List<int?>();

        // The game holds its confirmation back, so every launch is killed with its attempt open.
        device.Preferences["trevan_confirm_delay"] = "600";

        // The third launch counts the second kill; it is killed as well, so that its start cannot
        // rewrite the failure record before the test reads it.
        for (int kill = 1; kill <= 3; kill++)
        {
            // The attempt of the launch before stays on disk until this launch counts it.
            using Process killed = device.Start(frames: 3600);
            Assert.True(Device.WaitFor(killed, () => AttemptId(device) is string id && id != earlier), $"launch {kill} never began its attempt");
            Device.Kill(killed);
            earlier = AttemptId(device);
            Assert.False(device.HasReceipt(Releases.BaselineDigest), $"launch {kill} confirmed before it was killed");
            counts.Add((int?)device.Failures()?["count"]);
        }

        Assert.Equal(new int?[] { null, 1, 2 }, counts);
        JsonNode failures = device.Failures()!;
        Assert.Contains(failures["cooldowns"]!.AsArray(), c => (string?)c!["digest"] == Releases.BaselineDigest);

        // With no other release at hand, the cooling baseline still starts as the last resort.
        device.Preferences.Remove("trevan_confirm_delay");
        Launch next = device.RunToOutcome();
        AssertStarted(next);
        Assert.True(device.HasReceipt(Releases.BaselineDigest), next.ToString());
    }

    private static JsonObject Message(int frame, string text) => new() { ["frame"] = frame, ["message"] = text };

    private static string Served(ReleaseFileServer files) => "served: " + string.Join(", ", files.Requests.Select(r => r.Path)) + "\n";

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

    private static void AssertStarted(Launch launch)
    {
        Assert.True(launch.ExitCode == 0, launch.ToString());
        Assert.DoesNotContain(Blocked, launch.Log);
        Assert.DoesNotContain(LoadFailed, launch.Log);
        Assert.Contains("[Trevan]", launch.Log);
        Assert.DoesNotContain("[Trevan] start-up was not confirmed", launch.Log);
    }

    /// <summary>
    /// A release on a file server and a config server whose every answer names that server's root,
    /// with the device's settings pointing at the config server.
    /// </summary>
    internal sealed class Remote : IAsyncDisposable
    {
        private readonly TempFolder _folder = new();
        private LoopbackHttpsServer? _config;

        public ReleaseFileServer Files { get; private set; } = null!;

        public PackedRelease Release { get; private set; } = null!;

        public static async Task<Remote> StartAsync(Device device, Func<string, PackedRelease> make)
        {
            var remote = new Remote();
            remote.Files = await ReleaseFileServer.StartAsync();
            string root = remote.Files.Url("cdn");
            remote._config = await LoopbackHttpsServer.StartAsync(ctx =>
                ctx.Response.WriteAsync("{\"package\":{\"version\":{\"res_where\":\"" + root + "\"}}}"));
            remote.Release = make(remote._folder.Path);
            remote.Release.Serve(remote.Files);
            device.UseConfigServer(remote._config.Port);
            return remote;
        }

        public async ValueTask DisposeAsync()
        {
            if (_config != null) await _config.DisposeAsync();
            await Files.DisposeAsync();
            _folder.Dispose();
        }
    }
}

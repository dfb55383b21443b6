using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using ReleasePacker;
using Tavro.Content;
using TestServers;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// Whole launches killed with SIGKILL at random moments (while a new remote release downloads, is
/// verified and committed, while the attempt runs, around its confirmation and inside the sweep of
/// aged objects), some allowed to finish, with second players started on the same data folder while
/// one runs or at the same moment, and launches on a disk that is full or fills while they run (a
/// tmpfs over the data folder, where root may mount one); each iteration ends with a launch without
/// faults. After every launch the store on disk must keep its promises. Bounded in count and time:
/// <list type="bullet">
/// <item><c>KW5_KILL_ITERATIONS</c> (default 4) and <c>KW5_KILL_MINUTES</c> (default 10) bound the run;</item>
/// <item><c>KW5_KILL_SEED</c> replays a run's choices; <c>KW5_KILL_REPORT</c> appends the figures to a file.</item>
/// </list>
/// Loops with distinct seeds may run side by side: each has its own folders, servers and tmpfs.
/// </summary>
public sealed class KillLoopTests
{
    private readonly ITestOutputHelper _output;

    public KillLoopTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task RandomKillsAcrossWholeLaunches_LeaveTheStoreConsistent()
    {
        int iterations = Setting("KW5_KILL_ITERATIONS", 4);
        int minutes = Setting("KW5_KILL_MINUTES", 10);
        // The default seed reaches, in its few iterations, a kill inside the sweep, a low-space launch and both kinds of second player.
        int seed = Setting("KW5_KILL_SEED", 0x1);

        await using ReleaseFileServer files = await ReleaseFileServer.StartAsync();
        await using LoopbackHttpsServer config = await LoopbackHttpsServer.StartAsync(ctx =>
            ctx.Response.WriteAsync("{\"package\":{\"version\":{\"res_where\":\"" + files.Url("cdn") + "\"}}}"));
        using var device = new Device();
        using var sources = new TempFolder();
        device.UseConfigServer(config.Port);
        string? noDisk = SmallDisk.WhyNotAvailable;
        using SmallDisk? disk = noDisk == null ? SmallDisk.Mount(device.Data, 96L * 1024 * 1024) : null;

        var loop = new KillLoop(device, files, sources.Path, new Random(seed), _output, disk);
        loop.Restart("first launch");
        var watch = Stopwatch.StartNew();
        int run = 0;
        for (; run < iterations && watch.Elapsed < TimeSpan.FromMinutes(minutes); run++)
        {
            loop.Iteration(run);
        }

        int kills = loop.Kills.Where(k => !KillLoop.NotKills.Contains(k.Key)).Sum(k => k.Value);
        string figures = $"kill loop: seed 0x{seed:x}, {run} iterations in {watch.Elapsed.TotalSeconds:F0} s, launches {loop.Launches}, kills {kills}, "
            + "per phase: " + string.Join(", ", loop.Kills.Select(k => k.Key + " " + k.Value))
            + "; other runs: " + (loop.Others.Count == 0 ? "none" : string.Join(", ", loop.Others.Select(k => k.Key + " " + k.Value)))
            + (noDisk == null ? "" : " (no low-space runs: " + noDisk + ")")
            + $"; violations {loop.Violations.Count}";
        _output.WriteLine(figures);
        foreach (string violation in loop.Violations) _output.WriteLine("  " + violation);
        if (Environment.GetEnvironmentVariable("KW5_KILL_REPORT") is { Length: > 0 } report)
        {
            File.AppendAllLines(report, new[] { figures }.Concat(loop.Violations.Select(v => "  " + v)));
        }

        Assert.True(loop.Violations.Count == 0, figures + "\n" + string.Join("\n", loop.Violations));
    }

    private static int Setting(string name, int fallback)
    {
        string? text = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        return text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? int.Parse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : int.Parse(text, CultureInfo.InvariantCulture);
    }
}

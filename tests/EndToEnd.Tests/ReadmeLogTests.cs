using System.Text.RegularExpressions;
using TestServers;

namespace EndToEnd.Tests;

/// <summary>
/// The README's guide to the player's log quotes lines as the player prints them (its indented
/// lines, "…" standing for what varies). Launches that run into each of them must print every one,
/// so a guide line that drifts from the code by a single character fails here.
/// </summary>
public sealed class ReadmeLogTests
{
    private const string Section = "## Reading the player's log";
    private const string Elided = "…";

    // The player's line prefix: time of day and level; a failure's stack trace continues the entry
    // on the lines that lack it.
    private static readonly Regex s_entryStart = new(@"^\d\d:\d\d:\d\d\.\d{3} \[[A-Za-z]+\] ", RegexOptions.CultureInvariant);

    [Fact]
    public async Task EveryLineTheLogGuideQuotes_IsPrintedByALaunch_AndNoLineDifferingByOneCharacterIs()
    {
        string[] quoted = QuotedLines();
        Assert.True(quoted.Length > 0, $"README.md quotes no log line under \"{Section}\"");

        var logs = new List<string>();
        await RunLaunchesThatMeetTheGuidesLines(logs);
        string[] entries = logs.SelectMany(Entries).ToArray();

        string[] unprinted = quoted.Where(line => !entries.Any(Pattern(line).IsMatch)).ToArray();
        Assert.True(unprinted.Length == 0,
            "README.md quotes log lines that no launch printed:\n" + string.Join("\n", unprinted) + "\n\nthe launches' logs:\n" + string.Join("\n----\n", logs));

        // The check itself: a quoted line with one character changed matches nothing the launches printed.
        foreach (string line in quoted)
        {
            foreach (int at in ChangeablePositions(line))
            {
                string changed = line.Remove(at, 1).Insert(at, line[at] == 'x' ? "y" : "x");
                Assert.False(entries.Any(Pattern(changed).IsMatch), $"\"{changed}\" matched a printed line as \"{line}\" does");
            }
        }
    }

    /// <summary>
    /// Launches on fresh devices that run into the guide's lines: two plain ones, a release whose main
    /// assembly is broken (failed, recovered, then refused as quarantined), a release whose main
    /// assembly never arrives whole, and a "latest.json" that is not a manifest.
    /// </summary>
    private static async Task RunLaunchesThatMeetTheGuidesLines(List<string> logs)
    {
        using (var device = new Device())
        {
            logs.Add(device.RunToOutcome().Log);
            logs.Add(device.RunToOutcome().Log);
        }

        using (var device = new Device())
        {
            await using var remote = await LaunchTests.Remote.StartAsync(device, folder => Releases.BrokenMain("1.0.1", folder));
            for (int launch = 0; launch < 4; launch++) logs.Add(device.RunToOutcome().Log);
            Assert.True(device.IsQuarantined(remote.Release.Digest), "the broken release was not quarantined:\n" + string.Join("\n----\n", logs));
        }

        using (var device = new Device())
        {
            await using var remote = await LaunchTests.Remote.StartAsync(device, folder => Releases.NewerDeckAndMain("1.0.1", folder));
            logs.Add(device.RunToOutcome().Log);
            remote.Files.AddFault("/cdn/8.6.1/1.0.1/" + Releases.MainFile, FileFault.WrongBytes());
            logs.Add(device.RunToOutcome().Log);
        }

        using (var device = new Device())
        {
            await using var remote = await LaunchTests.Remote.StartAsync(device, folder => Releases.Newer("1.0.1", folder));
            logs.Add(device.RunToOutcome().Log);
            remote.Files.AddFault("/cdn/8.6.1/latest.json", FileFault.Replace("{\"hotUpdateVersion\":"u8.ToArray()));
            logs.Add(device.RunToOutcome().Log);
        }
    }

    /// <summary>The README's lines.</summary>
    internal static string[] ReadmeLines()
    {
        DirectoryInfo? root = new(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "HotUpdate.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        return File.ReadAllLines(Path.Combine(root!.FullName, "README.md"));
    }

    /// <summary>The indented lines of the README's log section, without their indent.</summary>
    private static string[] QuotedLines()
    {
        string[] readme = ReadmeLines();
        int start = Array.IndexOf(readme, Section);
        Assert.True(start >= 0, $"README.md has no section \"{Section}\"");
        return readme.Skip(start + 1)
            .TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal))
            .Where(l => l.StartsWith("    ", StringComparison.Ordinal) && l.Trim().Length > 0)
            .Select(l => l.Substring(4))
            .ToArray();
    }

    /// <summary>The messages of a log, each without its time and level, a multi-line one joined by '\n'.</summary>
    private static IEnumerable<string> Entries(string log)
    {
        var entries = new List<string>();
        foreach (string line in log.Split('\n'))
        {
            Match prefix = s_entryStart.Match(line);
            if (prefix.Success)
            {
                entries.Add(line.Substring(prefix.Length));
            }
            else if (entries.Count > 0 && line.Length > 0)
            {
                entries[^1] += "\n" + line;
            }
        }

        return entries;
    }

    /// <summary>A whole message as <paramref name="quoted"/> gives it, where "…" stands for any text, line breaks included.</summary>
    internal static Regex Pattern(string quoted) =>
        new("^" + string.Join(".*", quoted.Split(Elided).Select(Regex.Escape)) + "$", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    // First, middle and last character that the guide does not elide.
    private static IEnumerable<int> ChangeablePositions(string line)
    {
        int[] literal = Enumerable.Range(0, line.Length).Where(i => line[i] != Elided[0]).ToArray();
        return new[] { literal[0], literal[literal.Length / 2], literal[^1] }.Distinct();
    }
}

/*
 * Runs a replacement once in full to list its crash points, then repeats it in child processes
 * that each die at one of those points. Seed lays out every starting folder in the same way, so a
 * point's number means the same step in the traced run and in the crashed ones. The point at which
 * the new file is in place divides the results: a crash before it must repair to the old state, a
 * crash from there on to the new text.
 */
namespace Kw5.HotUpdate.Tests.Store;

/// <summary>
/// Ends a real child process at every crash point of one replacement of each kind of ledger file,
/// then lets a new process repair the folder, and checks that the file reads back whole.
/// </summary>
public sealed class WriteAtomicCrashTests
{
    private const string Digest = "0f1e2d3c4b5a69788796a5b4c3d2e1f00f1e2d3c4b5a69788796a5b4c3d2e1f0";

    /// <summary>
    /// Five files with three starting states each give 15 cases: no old file, an old file, and an
    /// old file beside a leftover temporary.
    /// </summary>
    public static TheoryData<string, bool, bool> Cases()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (string file in new[] { "current.json", "startup-attempt.json", "startup-failures.json", "health/" + Digest + ".json", "quarantine/" + Digest + ".txt" })
        {
            data.Add(file, false, false);
            data.Add(file, true, false);
            data.Add(file, true, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void WriteAtomic_CrashAtAnyStepReadsBackOldOrNewWhole(string file, bool hasOld, bool staleTemporary)
    {
        // The filler differs in letter and length, so a cut or mixed file equals neither text.
        string oldText = hasOld ? "{\n    \"old\": \"" + new string('o', 3000) + "\"\n}" : "";
        string newText = "{\n    \"new\": \"" + new string('n', 5000) + "\"\n}";

        using var trace = new TempFolder();
        Seed(trace, file, hasOld, oldText, staleTemporary, newText, out string[] args);
        HostRun full = CrashHost.Trace(args);
        Assert.True(full.ExitCode == HostRun.Done, full.ToString());
        int count = full.Points.Count;
        Assert.Contains(full.Points, p => p.StartsWith("write.replaced|", StringComparison.Ordinal));
        // FindIndex counts from 0, and the + 1 turns that into the numbering of i. If the entry
        // has index 3, replacedAt is 4, and crashes at 4 or later must end with the new text.
        int replacedAt = full.Points.ToList().FindIndex(p => p.StartsWith("write.replaced|", StringComparison.Ordinal)) + 1;

        CrashHost.ForEachCrashPoint(count, i =>
        {
            using var folder = new TempFolder();
            Seed(folder, file, hasOld, oldText, staleTemporary, newText, out string[] crashArgs);
            string path = crashArgs[1];

            HostRun crashed = CrashHost.CrashAt(i, crashArgs);
            Assert.True(crashed.Crashed, crashed.ToString());

            // Before any repair, a reader (another application version) finds a whole file or none.
            string? inPlace = File.Exists(path) ? File.ReadAllText(path) : null;
            // The file may be missing for a while even though an old one existed, because the old
            // file is moved aside before the new one takes its name. That gap is allowed only
            // before replacedAt.
            Assert.True(inPlace == newText || inPlace == (hasOld ? oldText : null) || (inPlace == null && hasOld && i < replacedAt), "in place: " + Shorten(inPlace));

            HostRun repair = CrashHost.Run("repair", path);
            Assert.True(repair.ExitCode == HostRun.Done, repair.ToString());

            string? after = File.Exists(path) ? File.ReadAllText(path) : null;
            // After the repair one result is right for each point, so the gap accepted above is no
            // longer allowed.
            string? expected = i >= replacedAt ? newText : (hasOld ? oldText : null);
            Assert.True(after == expected, "after repair: " + Shorten(after) + ", expected: " + Shorten(expected));
            Assert.False(File.Exists(path + ".tmp"));
            Assert.False(File.Exists(path + ".previous"));
        });
    }

    /// <summary>
    /// The arguments follow the order of the host's write command, and the caller reads the target
    /// path back from index 1.
    /// </summary>
    private static void Seed(TempFolder folder, string file, bool hasOld, string oldText, bool staleTemporary, string newText, out string[] args)
    {
        string path = folder.Combine(file.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (hasOld)
        {
            File.WriteAllText(path, oldText);
        }

        if (staleTemporary)
        {
            // Text cut off in the middle of a string, as a write that died halfway would leave it.
            File.WriteAllText(path + ".tmp", "{ \"torn");
        }

        string source = folder.Combine("new-text");
        File.WriteAllText(source, newText);
        args = new[] { "write", path, source };
    }

    private static string Shorten(string? text) => text == null ? "(none)" : text.Length <= 20 ? text : text.Substring(0, 20) + "… (" + text.Length + ")";
}

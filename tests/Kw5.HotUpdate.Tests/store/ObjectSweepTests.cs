/*
 * Runs the orphan sweep against a store whose object ages and version roots each test arranges. An
 * object goes only if its name has the right form, it is old enough, it is no link, and every
 * version root could be read without naming it. Any doubt about a root's references stops all
 * deletion. Many tests therefore plant an old orphan: if it is gone, the sweep ran to the end, and
 * if it is still there, the sweep held back. Ages are set relative to the store's manual clock,
 * which is also handed to the sweep.
 */
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>The sweep of objects that no version root names and that are more than seven days old.</summary>
public sealed class ObjectSweepTests : IDisposable
{
    private readonly LedgerStore _store = new();

    public ObjectSweepTests()
    {
        Directory.CreateDirectory(_store.Fixture.ObjectDirectory);
        Directory.CreateDirectory(_store.Root);
    }

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Counts back from the manual clock and not from the machine's time, so ages stay exact
    /// however long a test takes.
    /// </summary>
    private DateTime DaysAgo(double days) => _store.Clock.UtcNow.AddDays(-days);

    /// <summary>
    /// The content is just the name and does not match the digest in it, as the sweep goes by name
    /// and age. The time is set after writing, because writing would reset it.
    /// </summary>
    private string PutObject(string name, double ageDays)
    {
        string path = Path.Combine(_store.Fixture.ObjectDirectory, name);
        File.WriteAllText(path, name);
        File.SetLastWriteTimeUtc(path, DaysAgo(ageDays));
        return path;
    }

    private void Sweep() => HotUpdateStartupHealth.TryRemoveOrphanObjects(_store.Layout, _store.Clock);

    /// <summary>
    /// Repeats one character 64 times, the length of a SHA-256 digest in hex.
    /// </summary>
    private static string Hex(char c) => new(c, 64);

    /// <summary>
    /// Around the seven-day limit, 6.9 days stays and 8 days goes. The digest may be in either case
    /// but needs exactly 64 hex digits: 63, 65, or 63 followed by a "g" do not count. The ending is
    /// matched exactly, so ".DLL.bytes" and a further ".tmp" are left alone.
    /// </summary>
    public static TheoryData<string, double, bool> NameAndAgeCases => new()
    {
        // object file name, age in days, deleted
        { Hex('a') + ".dll.bytes", 8, true },
        { Hex('A') + ".dll.bytes", 8, true },
        { Hex('a') + ".dll.bytes", 6.9, false },
        { Hex('a').Substring(1) + ".dll.bytes", 8, false },
        { Hex('a') + "0.dll.bytes", 8, false },
        { Hex('a').Substring(1) + "g.dll.bytes", 8, false },
        { Hex('a') + ".DLL.bytes", 8, false },
        { Hex('a') + ".dll.bytes.tmp", 8, false },
    };

    [Theory]
    [MemberData(nameof(NameAndAgeCases))]
    public void Sweep_DeletesOnlyOldFilesNamedLikeObjects(string name, double ageDays, bool deleted)
    {
        string path = PutObject(name, ageDays);

        Sweep();

        Assert.Equal(deleted, !File.Exists(path));
    }

    /// <summary>
    /// Backup, temporary and previous copies count as references too, since after an interrupted
    /// write one of them may be the file that still names a release.
    /// </summary>
    public static TheoryData<string> ReferenceFileNames => new()
    {
        "current.json", "current.json.bak", "candidate.json", "candidate.json.tmp", "current.json.previous", "startup-attempt.json", "startup-attempt.json.tmp",
    };

    [Theory]
    [MemberData(nameof(ReferenceFileNames))]
    public void Sweep_KeepsObjectsNamedByAnyPointerOrAttemptFileOfAnyRoot(string fileName)
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        foreach (HotUpdateFileInfo? file in release.files!)
        {
            // At 30 days the release's objects are old enough to go, so only the reference can
            // save them.
            File.SetLastWriteTimeUtc(_store.Fixture.ObjectPath(file!), DaysAgo(30));
        }

        string orphan = PutObject(Hex('c') + ".dll.bytes", 30);
        // The reference sits in a version root other than the running one, so the sweep has to
        // read them all.
        string other = _store.Fixture.Root("1.9.0");
        Directory.CreateDirectory(other);
        // A pointer file is the manifest itself, while an attempt file wraps it. The attempt here
        // has no id, process or digest, so the sweep accepts less than ReadAttempt, which rejects
        // empty ones.
        string text = fileName.StartsWith("startup-attempt", StringComparison.Ordinal)
            ? Tavro.Content.RecordSerializer.ToJson(new HotUpdateStartupHealth.Attempt { schema = 1, manifest = release }, prettyPrint: true)
            : release.ToJson();
        File.WriteAllText(Path.Combine(other, fileName), text);

        Sweep();

        Assert.All(release.files, f => Assert.True(File.Exists(_store.Fixture.ObjectPath(f!))));
        // Without this check a sweep that gave up early would pass as well.
        Assert.False(File.Exists(orphan));
    }

    /// <summary>
    /// A file that may name objects but cannot be understood could be naming any of them, so
    /// nothing is deleted. Text that does not parse gives a warning. Text that parses but has no
    /// files, a null entry, a malformed digest or no manifest stops the sweep silently.
    /// </summary>
    public static TheoryData<string, string, bool> AbortCases => new()
    {
        // file in a version root, its text, whether a warning is logged; every case deletes nothing
        { "startup-attempt.json", "not json", true },
        { "current.json", "{ torn", true },
        { "current.json", "{\"files\":[]}", false },
        { "candidate.json.tmp", "{\"files\":[{\"sha256\":\"xyz\"}]}", false },
        { "startup-attempt.json", "{\"schema\":1}", false },
        { "current.json.bak", "{\"files\":[null]}", false },
    };

    [Theory]
    [MemberData(nameof(AbortCases))]
    public void Sweep_AnyDoubtAboutARootsReferencesDeletesNothing(string fileName, string text, bool warned)
    {
        string orphan = PutObject(Hex('d') + ".dll.bytes", 30);
        File.WriteAllText(_store.InRoot(fileName), text);

        using LogCapture log = Log.Capture();
        Sweep();

        Assert.True(File.Exists(orphan));
        IReadOnlyList<string> warnings = log.Messages(LogLevel.Warning);
        Assert.Equal(warned ? 1 : 0, warnings.Count);
        Assert.All(warnings, w => Assert.StartsWith("[HotUpdate] cache cleanup skipped: ", w));
    }

    /// <summary>
    /// All the planted texts are broken JSON, so if one of them were read as a reference, the sweep
    /// would stop and the orphan would stay. Names are compared exactly, including case, and a
    /// folder such as "..hostile" is not taken for a version root.
    /// </summary>
    [Fact]
    public void Sweep_HealthReceiptsFailureRecordsAndOddNamesAreNotReferences()
    {
        string orphan = PutObject(Hex('e') + ".dll.bytes", 30);
        File.WriteAllText(_store.InRoot("startup-failures.json"), "not json");
        File.WriteAllText(_store.InRoot("current.json.old"), "not json");
        File.WriteAllText(_store.InRoot("Current.json"), "not json");
        Directory.CreateDirectory(_store.InRoot("health"));
        File.WriteAllText(_store.InRoot("health", "x.json"), "not json");
        Directory.CreateDirectory(Path.Combine(_store.PlatformRoot, "..hostile"));
        File.WriteAllText(Path.Combine(_store.PlatformRoot, "..hostile", "current.json"), "not json");

        Sweep();

        Assert.False(File.Exists(orphan));
    }

    [Fact]
    public void Sweep_VersionRootThatIsALinkDeletesNothing()
    {
        string orphan = PutObject(Hex('f') + ".dll.bytes", 30);
        string elsewhere = Path.Combine(_store.PlatformRoot, "..", "elsewhere");
        // The folder behind the link is empty, so the link itself stops the sweep and not anything
        // found in it.
        Directory.CreateDirectory(elsewhere);
        Directory.CreateSymbolicLink(Path.Combine(_store.PlatformRoot, "1.9.0"), elsewhere);

        Sweep();

        Assert.True(File.Exists(orphan));
    }

    [Fact]
    public void Sweep_ReferenceFileThatIsALinkDeletesNothing()
    {
        string orphan = PutObject(Hex('f') + ".dll.bytes", 30);
        // The link's target does not exist. It is still treated as an unknown reference and not as
        // a missing file.
        File.CreateSymbolicLink(_store.InRoot("current.json"), _store.InRoot("nowhere"));

        Sweep();

        Assert.True(File.Exists(orphan));
    }

    /// <summary>
    /// Both links have valid object names. One points to an old file and the other to nothing, and
    /// neither the links nor the target may be removed.
    /// </summary>
    [Fact]
    public void Sweep_ObjectThatIsALinkIsNeverDeleted()
    {
        string target = Path.Combine(_store.PlatformRoot, "..", "target");
        File.WriteAllText(target, "x");
        string link = Path.Combine(_store.Fixture.ObjectDirectory, Hex('1') + ".dll.bytes");
        File.CreateSymbolicLink(link, target);
        File.SetLastWriteTimeUtc(target, DaysAgo(30));
        string dangling = Path.Combine(_store.Fixture.ObjectDirectory, Hex('2') + ".dll.bytes");
        File.CreateSymbolicLink(dangling, Path.Combine(_store.PlatformRoot, "nothing"));

        Sweep();

        Assert.True(HotUpdateStartupHealth.IsLink(link) && File.Exists(target));
        Assert.True(HotUpdateStartupHealth.IsLink(dangling));
    }

    [Fact]
    public void Sweep_ObjectStoreReachedThroughALinkIsLeftAlone()
    {
        string real = Path.Combine(_store.PlatformRoot, "..", "real-objects");
        // The store is moved out and linked back under its old name, so PutObject still writes
        // through the usual path. The orphan would qualify by name and age, which leaves the link
        // as the reason it stays.
        Directory.Move(Path.Combine(_store.PlatformRoot, ".objects"), real);
        Directory.CreateSymbolicLink(Path.Combine(_store.PlatformRoot, ".objects"), real);
        string orphan = PutObject(Hex('3') + ".dll.bytes", 30);

        Sweep();

        Assert.True(File.Exists(orphan));
    }

    /// <summary>
    /// Old objects are looked for first, and with none found the version roots are not opened. The
    /// broken attempt file would otherwise cause the warning seen in the abort cases.
    /// </summary>
    [Fact]
    public void Sweep_WithoutOldObjectsReadsNoVersionRoot()
    {
        PutObject(Hex('4') + ".dll.bytes", 1);
        File.WriteAllText(_store.InRoot("startup-attempt.json"), "not json");

        using LogCapture log = Log.Capture();
        Sweep();

        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Sweep_MissingObjectStoreDoesNothing()
    {
        // This delete is not recursive, so it works only because the constructor leaves the folder
        // empty.
        Directory.Delete(_store.Fixture.ObjectDirectory);

        using LogCapture log = Log.Capture();
        Sweep();

        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Confirm runs the sweep itself, with the store's manual clock passed through the ledger. The
    /// confirmed release's objects are as old as the orphan, so they survive only because the
    /// release is on record by the time the sweep looks.
    /// </summary>
    [Fact]
    public void Confirm_SweepsAfterTheReleaseIsCurrent()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        foreach (HotUpdateFileInfo? file in release.files!)
        {
            File.SetLastWriteTimeUtc(_store.Fixture.ObjectPath(file!), DaysAgo(30));
        }

        string orphan = PutObject(Hex('5') + ".dll.bytes", 30);
        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.BeginAttempt(release);
        ledger.Confirm(release);

        Assert.False(File.Exists(orphan));
        Assert.True(HotUpdateValidation.VerifyFiles(release, _store.Fixture.ObjectPath, out _));
    }
}

/*
 * Puts pipes, device links and symbolic links where the store expects records or folders, then
 * checks what it logs, returns and leaves on disk. The constructor prepares real store folders and
 * a separate outside folder. Plant creates the hostile name, and Bounded runs the store call on
 * its own thread with a time limit and passes its exception on. Record tests expect a fallback,
 * sweep tests expect nothing to be deleted, and copy and folder tests expect a refusal. The cases
 * need a Unix system, since they use mkfifo and /dev/zero.
 */
using System.Collections;
using System.Runtime.InteropServices;
using LedgerCrashHost;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>
/// Names in the store that hold no regular file (a pipe, a link to a device, a link where a record
/// or a folder should be): the store reads none of them, writes and deletes nothing through them,
/// and never waits on one. Every case runs under a time bound, so a read that blocks fails the
/// test instead of hanging the run.
/// </summary>
public sealed partial class HostileFileSystemTests : IDisposable
{
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);
    private readonly LedgerStore _store = new();
    /// <summary>
    /// Holds link targets and marker files. The store has no path of its own to here, so a change
    /// made by a store call came through a planted link.
    /// </summary>
    private readonly string _outside;

    public HostileFileSystemTests()
    {
        // Some tests create a link directly inside these folders, which fails if the parent is
        // missing.
        Directory.CreateDirectory(_store.Root);
        Directory.CreateDirectory(_store.Fixture.ObjectDirectory);
        _outside = Path.Combine(_store.PlatformRoot, "..", "..", "outside");
        Directory.CreateDirectory(_outside);
    }

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Returns 0 on success. .NET has no call of its own that creates a named pipe on disk.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    /// <summary>Puts a name of the given kind at <paramref name="path"/>; "record" links to a valid copy of <paramref name="text"/>.</summary>
    private void Plant(string path, string kind, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            // Opening a pipe for reading blocks until some process opens it for writing, and no
            // test does.
            case "fifo":
                // C# has no octal literals, so the mode is parsed in base 8: "600" gives 384, read
                // and write for the owner only.
                Assert.Equal(0, MakeFifo(path, Convert.ToUInt32("600", 8)));
                break;
            case "device":
                // This device supplies zero bytes without end, so reading it to the end would
                // never finish, even though opening it succeeds at once.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link":
                // The target holds the text the caller passed, so where that is a valid record,
                // being a link is the only thing wrong with the name.
                string target = Path.Combine(_outside, Guid.NewGuid().ToString("N"));
                File.WriteAllText(target, text);
                File.CreateSymbolicLink(path, target);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>Runs <paramref name="action"/> and fails the test if it has not ended within the bound.</summary>
    private static void Bounded(Action action)
    {
        // LongRunning asks for a dedicated thread, so a blocked read does not use up a pool
        // thread. The thread is not stopped on a timeout; it stays blocked in the background.
        Task run = Task.Factory.StartNew(action, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // WaitAny returns -1 on a timeout and, unlike Wait, does not throw when the task has
        // failed.
        if (Task.WaitAny([run], s_bound) < 0)
        {
            throw new TimeoutException("the store waited on a name that holds no regular file");
        }

        // Rethrows the action's own exception instead of an AggregateException, which the
        // ThrowsAny<IOException> checks depend on.
        run.GetAwaiter().GetResult();
    }

    private static T Bounded<T>(Func<T> func)
    {
        T result = default!;
        // The captured variable is read only after the action has ended normally; a failure or
        // timeout throws before the return.
        Bounded(() => { result = func(); });
        return result;
    }

    public static TheoryData<string> Kinds => new() { "fifo", "device", "link" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AttemptRecord_ThatIsNoRegularFile_IsDiscardedAsDamaged(string kind)
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        // Complete and with a digest that matches its manifest, so for the "link" kind the content
        // gives no reason to discard it.
        var attempt = new HotUpdateStartupHealth.Attempt { schema = 1, id = "a1", process = "gone", digest = LedgerStore.Digest(release), manifest = release };
        Plant(_store.InRoot("startup-attempt.json"), kind, Tavro.Content.RecordSerializer.ToJson(attempt, prettyPrint: true));

        using LogCapture log = Log.Capture();
        HotUpdateStartupHealth ledger = Bounded(() => _store.Recovered());

        Assert.Contains(log.Entries, e => e.Message.StartsWith("[HotUpdate] discarding invalid startup attempt: ", StringComparison.Ordinal));
        Assert.False(ledger.RecoveryRequired);
        // The name itself has to be gone. IsLink is asked too, so that a link left behind is
        // caught whatever it leads to.
        Assert.False(File.Exists(_store.InRoot("startup-attempt.json")) || HotUpdateStartupHealth.IsLink(_store.InRoot("startup-attempt.json")));
        // A discarded attempt must not be counted as a failed start of the release.
        Assert.Null(_store.Failures());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void FailureRecord_ThatIsNoRegularFile_IsIgnoredAsDamaged(string kind)
    {
        Plant(_store.InRoot("startup-failures.json"), kind, "{\"digest\":\"" + new string('a', 64) + "\",\"count\":2,\"attemptId\":\"x\",\"cooldowns\":[]}");

        using LogCapture log = Log.Capture();
        HotUpdateStartupHealth ledger = Bounded(() => _store.Recovered());

        Assert.Contains(log.Entries, e => e.Message.StartsWith("[HotUpdate] ignored invalid startup failure record: ", StringComparison.Ordinal));
        Assert.False(ledger.HasCooldowns);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void HealthReceipt_ThatIsNoRegularFile_ReadsAsNone(string kind)
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        string digest = LedgerStore.Digest(release);
        // The receipt names the right digest, so a read that followed the link would accept it.
        Plant(HotUpdateStartupHealth.ReceiptPath(_store.Root, digest), kind, "{\"digest\":\"" + digest + "\",\"attempt\":\"a1\"}");
        HotUpdateStartupHealth ledger = _store.Recovered();

        using LogCapture log = Log.Capture();
        HotUpdateStartupHealth.Receipt? receipt = Bounded(() => ledger.ReadReceipt(digest, null));

        Assert.Null(receipt);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("[HotUpdate] ignored invalid health receipt: ", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void QuarantineRecord_ThatIsNoRegularFile_CountsAsAQuarantine(string kind)
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        string digest = LedgerStore.Digest(release);
        Plant(HotUpdateStartupHealth.QuarantinePath(_store.Root, digest), kind, HotUpdateStartupHealth.DllFailureHeader);
        HotUpdateStartupHealth ledger = _store.Recovered();

        using LogCapture log = Log.Capture();
        bool quarantined = Bounded(() => ledger.IsQuarantined(_store.Root, digest));

        // A record that cannot be read counts as a quarantine: the safe side.
        Assert.True(quarantined);
        // For the "link" kind the target is a real failure header and would give true as well;
        // this warning shows that the record was not read.
        Assert.Contains(log.Entries, e => e.Message.StartsWith("[HotUpdate] cannot read quarantine record: ", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void CandidatePointer_ThatIsNoRegularFile_IsReplacedByTheSelectedRelease(string kind)
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        Plant(_store.InRoot("candidate.json"), kind, release.ToJson());
        HotUpdateStartupHealth ledger = _store.Recovered();

        Bounded(() => ledger.StageCandidate(release));

        // Staging has to replace the name. Writing through the link would leave it in place and
        // change the file it leads to.
        Assert.False(HotUpdateStartupHealth.IsLink(_store.InRoot("candidate.json")));
        Assert.Equal("1.0.1", _store.PointerVersion(_store.InRoot("candidate.json")));
        // No temporary or previous copy of the pointer may remain beside it.
        Assert.Equal(["candidate.json"], Directory.GetFileSystemEntries(_store.Root).Select(Path.GetFileName).Where(n => n!.StartsWith("candidate", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OtherRootsCurrentPointer_ThatIsNoRegularFile_IsPassedOverByTheHealthySearch(string kind)
    {
        HotUpdateManifest older = _store.Release("1.0.1");
        string other = _store.Fixture.Root("1.9.0");
        // The own root has no pointer, so a release found below can only come from this root.
        _store.Fixture.PutHealthy(other, older, "current.json.bak");
        Plant(Path.Combine(other, "current.json"), kind, older.ToJson());
        HotUpdateStartupHealth ledger = _store.Recovered();

        HotUpdateManifest? found = Bounded(() => ledger.SelectHealthy(allowCooling: false));

        // The root still counts through its previous pointer, which is a plain record.
        Assert.Equal("1.0.1", found?.hotUpdateVersion);
    }

    /// <summary>
    /// Each text selects a case in the test's switch and is also its failure message. A text added
    /// here without a case plants nothing, so the sweep deletes the orphan and the test fails.
    /// </summary>
    public static TheoryData<string> SweepDoubts => new()
    {
        "fifo candidate in the own root",
        "fifo attempt in another root",
        "device link as a pointer",
        "folder named as a pointer",
        "link to a folder named as a pointer",
        "dangling link among version roots",
        "link to a file among version roots",
    };

    [Theory]
    [MemberData(nameof(SweepDoubts))]
    public void Sweep_AnyNameItCannotReadOrSeeThrough_LeavesTheObjectStoreUntouched(string doubt)
    {
        string orphan = Path.Combine(_store.Fixture.ObjectDirectory, new string('f', 64) + ".dll.bytes");
        File.WriteAllText(orphan, "orphan");
        // Thirty days old by the store's clock and named by no manifest: without a doubt the sweep
        // deletes such a file, as the next test shows.
        File.SetLastWriteTimeUtc(orphan, _store.Clock.UtcNow.AddDays(-30));
        string other = _store.Fixture.Root("1.9.0");
        Directory.CreateDirectory(other);
        switch (doubt)
        {
            case "fifo candidate in the own root":
                // A pointer that cannot be read might name objects still in use, so one such name
                // in any root has to stop the whole sweep.
                Plant(_store.InRoot("candidate.json"), "fifo", "");
                break;
            case "fifo attempt in another root":
                Plant(Path.Combine(other, "startup-attempt.json"), "fifo", "");
                break;
            case "device link as a pointer":
                Plant(Path.Combine(other, "current.json"), "device", "");
                break;
            case "folder named as a pointer":
                Directory.CreateDirectory(Path.Combine(other, "current.json.bak"));
                break;
            case "link to a folder named as a pointer":
                Directory.CreateSymbolicLink(Path.Combine(other, "candidate.json"), _outside);
                break;
            case "dangling link among version roots":
                // The target does not exist, so the sweep cannot tell whether a version root with
                // its own pointers belongs there.
                Directory.CreateSymbolicLink(Path.Combine(_store.PlatformRoot, "1.8.0"), Path.Combine(_outside, "absent-storage"));
                break;
            case "link to a file among version roots":
                string file = Path.Combine(_outside, "a-file");
                File.WriteAllText(file, "x");
                // Differs from a plain file with the same name, which the next test shows to be no
                // doubt.
                File.CreateSymbolicLink(Path.Combine(_store.PlatformRoot, "1.8.0"), file);
                break;
        }

        // The sweep is static and works from the layout and clock alone, so no ledger is needed
        // first.
        Bounded(() => HotUpdateStartupHealth.TryRemoveOrphanObjects(_store.Layout, _store.Clock));

        Assert.True(File.Exists(orphan), doubt);
    }

    /// <summary>
    /// The control for the theory above: the same orphan goes when nothing is in doubt, so there it
    /// survives because of the planted name and not its age or file name.
    /// </summary>
    [Fact]
    public void Sweep_WithoutDoubtStillDeletesTheOrphan()
    {
        string orphan = Path.Combine(_store.Fixture.ObjectDirectory, new string('f', 64) + ".dll.bytes");
        File.WriteAllText(orphan, "orphan");
        File.SetLastWriteTimeUtc(orphan, _store.Clock.UtcNow.AddDays(-30));
        // A plain file named like a version is no version root and no doubt.
        File.WriteAllText(Path.Combine(_store.PlatformRoot, "1.8.0"), "x");

        HotUpdateStartupHealth.TryRemoveOrphanObjects(_store.Layout, _store.Clock);

        Assert.False(File.Exists(orphan));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public void LegacyImport_OfAFileThatIsNoRegularFile_FailsWithTheMigrationWarning(string kind)
    {
        // No objects are stored, so the object checked at the end could only appear through the
        // import.
        HotUpdateManifest release = _store.Release("1.0.1", objects: false);
        string folder = _store.Fixture.PutLegacyFolder(_store.Root, release);
        string first = Path.Combine(folder, release.files![0]!.name!);
        File.Delete(first);
        Plant(first, kind, "");

        using LogCapture log = Log.Capture();
        bool imported = Bounded(() => HotUpdateManager.ImportLegacyFiles(folder, release, _store.Layout));

        // The import reports the failure through its result and a warning; an exception would pass
        // through Bounded and fail the test.
        Assert.False(imported);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("[HotUpdate] cannot migrate legacy cache: ", StringComparison.Ordinal));
        Assert.False(File.Exists(_store.Fixture.ObjectPath(release.files[0]!)));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public void PackagedCopy_OfAFileThatIsNoRegularFile_RaisesInsteadOfBlockingOrCopyingWithoutEnd(string kind)
    {
        using var engine = Engine.ForTest();
        string source = Path.Combine(_outside, "Assembly-Trevan.dll.bytes");
        Plant(source, kind, "");
        string destination = Path.Combine(_outside, "copy.dll.bytes");
        HotUpdateFileInfo info = StoreFixture.Entry("Assembly-Trevan.dll.bytes", new byte[] { 1, 2, 3 });
        bool called = false;

        IOException failure = Assert.ThrowsAny<IOException>(() => Bounded(() =>
        {
            // The copy is a coroutine, so its steps run only as MoveNext is called. The loop
            // drives it to the end, and the failure surfaces inside Bounded.
            IEnumerator task = HotUpdateManager.CopyStreamingFile(source, destination, info, (_, _) => called = true, null);
            while (task.MoveNext())
            {
            }
        }));

        // The path in the message ties the failure to the planted source and not to the
        // destination.
        Assert.Contains(source, failure.Message, StringComparison.Ordinal);
        // Neither the completion callback nor a partial copy may follow a refused source.
        Assert.False(called);
        Assert.False(File.Exists(destination));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public void PackagedText_ThatIsNoRegularFile_RaisesInsteadOfBlocking(string kind)
    {
        using var engine = Engine.ForTest();
        string source = Path.Combine(engine.Facts.PackagedFilesPath, "CorvalendBuildinfo.json");
        // Plant also creates the packaged-files folder if it is missing.
        Plant(source, kind, "");

        Assert.ThrowsAny<IOException>(() => Bounded(() =>
        {
            // Driven by hand like the copy above. The callback is empty because the read has to
            // fail before it has any text to deliver.
            IEnumerator task = HotUpdateManager.ReadStreamingAsset("CorvalendBuildinfo.json", _ => { });
            while (task.MoveNext())
            {
            }
        }));
    }

    /// <summary>
    /// Each name is mapped to a path in the test's switch. The last one falls to the default arm,
    /// so an unknown name added here would silently test the parent of the object store again.
    /// </summary>
    public static TheoryData<string> PlantedFolders => new()
    {
        "version root",
        "health",
        "quarantine",
        "staging",
        "object store",
        "objects parent",
    };

    [Theory]
    [MemberData(nameof(PlantedFolders))]
    public void StoreFolderReplacedByALink_IsRefused_AndNothingIsWrittenOrDeletedOutside(string folder)
    {
        HotUpdateManifest release = _store.Release("1.0.1", objects: false);
        // The legacy files lie in another version's root, so they remain a usable source when the
        // own root is the folder replaced.
        string legacy = _store.Fixture.PutLegacyFolder(_store.Fixture.Root("1.9.0"), release);
        string digest = LedgerStore.Digest(release);
        // Leftovers a repair would rename or delete, had it gone through the link.
        File.WriteAllText(Path.Combine(_outside, digest + ".json.tmp"), "keep");
        File.WriteAllText(Path.Combine(_outside, digest + ".txt.previous"), "keep");
        string planted = folder switch
        {
            "version root" => _store.Root,
            "health" => _store.InRoot("health"),
            "quarantine" => _store.InRoot("quarantine"),
            "staging" => _store.InRoot("staging"),
            "object store" => _store.Fixture.ObjectDirectory,
            _ => Path.GetDirectoryName(_store.Fixture.ObjectDirectory)!,
        };
        // A link cannot be created over an existing folder. The recursive delete runs before the
        // link exists, so it cannot reach the outside folder.
        if (Directory.Exists(planted))
        {
            Directory.Delete(planted, recursive: true);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(planted)!);
        Directory.CreateSymbolicLink(planted, _outside);
        // Taken after the leftovers and the link are in place, so the later comparison shows only
        // what the store calls did.
        string[] before = Directory.GetFileSystemEntries(_outside);

        // The steps go through recovery, writing, pointer repair, import, commit and staging
        // cleanup. Each has its own Try, so a refusal in one does not skip the rest, and all share
        // one time limit.
        Bounded(() =>
        {
            Try(() => _store.Recovered());
            Try(() => HotUpdateStartupHealth.WriteAtomic(HotUpdateStartupHealth.ReceiptPath(_store.Root, digest), "{}"));
            Try(() => HotUpdateStartupHealth.RecoverPointer(HotUpdateStartupHealth.QuarantinePath(_store.Root, digest)));
            Try(() => HotUpdateStartupHealth.RecoverPointer(HotUpdateStartupHealth.ReceiptPath(_store.Root, digest)));
            Try(() => HotUpdateManager.ImportLegacyFiles(legacy, release, _store.Layout));
            Try(() => HotUpdateManager.CommitObject(Path.Combine(legacy, release.files![0]!.name!), release.files[0]!, _store.Layout));
            Try(() => HotUpdateManager.CleanupAbandonedStaging(_store.Layout));
        });

        Assert.Equal(before.Order(), Directory.GetFileSystemEntries(_outside).Order());
        // Equal names would not reveal an overwritten file, so the content is checked as well.
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, digest + ".json.tmp")));
        // The link has to survive too: the store may neither delete it nor put a real folder in
        // its place.
        Assert.True(HotUpdateStartupHealth.IsLink(planted));
    }

    [Fact]
    public void StoreFolderReplacedByALink_RefusesTheWriteWithAnIoFailure()
    {
        // No ledger has been made in this test, so the health folder does not exist yet and its
        // name is free for the link.
        Directory.CreateSymbolicLink(_store.InRoot("health"), _outside);

        IOException failure = Assert.ThrowsAny<IOException>(() =>
            HotUpdateStartupHealth.WriteAtomic(HotUpdateStartupHealth.ReceiptPath(_store.Root, new string('a', 64)), "{}"));

        // The wording separates this refusal from other I/O failures, such as a missing folder.
        Assert.Contains("not a real folder", failure.Message, StringComparison.Ordinal);
        // Even a temporary file written ahead of the final rename would show up here.
        Assert.Empty(Directory.GetFileSystemEntries(_outside));
    }

    // Each step may refuse (that is the point); what counts is what it left outside the store.
    private static void Try(Action step)
    {
        // Only IOException and its subclasses are swallowed. Anything else, such as
        // UnauthorizedAccessException, passes through Bounded and fails the test.
        try
        {
            step();
        }
        catch (IOException)
        {
        }
    }
}

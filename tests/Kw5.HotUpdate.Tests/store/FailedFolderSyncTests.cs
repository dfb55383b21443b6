using System.Collections;
using LedgerCrashHost;
using ReleasePacker;
using Tavro.Core;
using TestServers;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>
/// The object folder's sync failing with EIO while everything else of the disk works: the objects
/// are in place and verify, but their names may not survive a power cut, so nothing may report
/// them as committed, imported or installed until a sync of the folder succeeds, in this process
/// or the next.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FailedFolderSyncTests
{
    [FailingFolderSyncFact]
    public void CommitObject_FailedSync_Raises_AndTheNextCommitThatFindsTheObjectInPlaceSyncsFirst()
    {
        using var store = new LedgerStore();
        HotUpdateManifest release = store.Fixture.Release("1.0.1");
        HotUpdateFileInfo file = release.files![0]!;
        string folder = store.Fixture.ObjectDirectory;
        Directory.CreateDirectory(folder);

        IOException failure;
        using (FolderSyncWatch failing = FolderSyncWatch.Failing(folder))
        {
            failure = Assert.Throws<IOException>(() => HotUpdateManager.CommitObject(Staged(store, file, 0), file, store.Layout));

            // A commit that finds the object in place asks the failing sync once and raises: a second
            // answer after a failed one proves nothing.
            Assert.Throws<IOException>(() => HotUpdateManager.CommitObject(Staged(store, file, 0), file, store.Layout));
            Assert.Equal(2, failing.Syncs);
        }

        Assert.Contains("'" + folder + "'", failure.Message, StringComparison.Ordinal);
        Assert.True(HotUpdateValidation.VerifyFile(store.Fixture.ObjectPath(file), file));

        // The name is on record until a sync succeeds; after that the object is simply in place.
        AssertSyncsOnce(folder, () => HotUpdateManager.CommitObject(Staged(store, file, 0), file, store.Layout));
    }

    [FailingFolderSyncFact]
    public void CommitObject_InAStoreWhosePathRepeatsASeparator_SyncsTheFolder_AndRaisesItsFailure()
    {
        using var temp = new TempFolder();
        var fixture = new StoreFixture(temp.Path + "//HotUpdate/android");
        HotUpdateStoreLayout layout = fixture.Layout();
        HotUpdateFileInfo file = fixture.Release("1.0.1").files![0]!;
        string folder = layout.ObjectDirectory;
        Directory.CreateDirectory(folder);

        using (FolderSyncWatch.Failing(folder))
        {
            Assert.Throws<IOException>(() => HotUpdateManager.CommitObject(Staged(layout, file, 0), file, layout));
        }

        using FolderSyncWatch watch = FolderSyncWatch.Counting(folder);
        HotUpdateManager.CommitObject(Staged(layout, file, 0), file, layout);
        Assert.Equal(1, watch.Syncs);
    }

    [FailingFolderSyncFact]
    public void ImportLegacyFiles_FailedSync_WarnsNamingTheFolderAndIsFalse_AndALaterImportSyncsFirst()
    {
        using var store = new LedgerStore();
        HotUpdateManifest release = store.Fixture.Release("1.0.1");
        string legacy = store.Fixture.PutLegacyFolder(store.Root, release);
        string folder = store.Fixture.ObjectDirectory;

        using (LogCapture log = Log.Capture())
        using (FolderSyncWatch.Failing(folder))
        {
            Assert.False(HotUpdateManager.ImportLegacyFiles(legacy, release, store.Layout));

            // One warning: the sync that failed is not asked again on the way out.
            string warning = Assert.Single(log.Messages(LogLevel.Warning));
            Assert.StartsWith("[HotUpdate] cannot migrate legacy cache: ", warning, StringComparison.Ordinal);
            Assert.Contains("'" + folder + "'", warning, StringComparison.Ordinal);
        }

        Assert.True(HotUpdateValidation.VerifyFiles(release, store.Fixture.ObjectPath, out _));
        Assert.Empty(Directory.GetDirectories(store.InRoot("staging")));

        AssertSyncsOnce(folder, () => Assert.True(HotUpdateManager.ImportLegacyFiles(legacy, release, store.Layout)));
    }

    [FailingFolderSyncFact]
    public void EnsureCachedFiles_ObjectsWhoseSyncFailed_AreNoUsableReleaseUntilASyncSucceeds()
    {
        using var store = new LedgerStore();
        HotUpdateManifest release = store.Fixture.Release("1.0.1");
        string folder = store.Fixture.ObjectDirectory;
        Directory.CreateDirectory(folder);

        using (FolderSyncWatch.Failing(folder))
        {
            for (int i = 0; i < release.files!.Count; i++)
            {
                HotUpdateFileInfo file = release.files[i]!;
                Assert.Throws<IOException>(() => HotUpdateManager.CommitObject(Staged(store, file, i), file, store.Layout));
            }

            // Every object is in place and verifies, but its name may not survive a power cut.
            Assert.True(HotUpdateValidation.VerifyFiles(release, store.Fixture.ObjectPath, out _));
            using LogCapture log = Log.Capture();
            Assert.False(HotUpdateStartupHealth.EnsureCachedFiles(store.Root, release, store.Layout));
            string warning = Assert.Single(log.Messages(LogLevel.Warning));
            Assert.StartsWith("[HotUpdate] object store sync failed: ", warning, StringComparison.Ordinal);
            Assert.Contains("'" + folder + "'", warning, StringComparison.Ordinal);
        }

        AssertSyncsOnce(folder, () => Assert.True(HotUpdateStartupHealth.EnsureCachedFiles(store.Root, release, store.Layout)));
    }

    [FailingFolderSyncTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Install_FailedSync_EndsWithoutReport_AndTheNextInstallInTheProcessSyncsFirst(bool abandonedAfterItsRenames)
    {
        using var stage = new PrepareStage();
        PackedRelease baseline = stage.Package(stage.Release("1.0.0"));
        string folder = HotUpdatePaths.ObjectDirectory;

        // Abandoned: a failure of its own ends the install after its last rename and before its
        // sync; the sync on the way out is the one that fails.
        int moved = 0;
        HotUpdateCrashPoints.Hook = (point, _) =>
        {
            if (abandonedAfterItsRenames && point == "commit.moved" && ++moved == baseline.Files.Count)
            {
                throw new InvalidOperationException("install abandoned");
            }
        };

        Installed failed;
        long failedSyncs;
        try
        {
            using (FolderSyncWatch failing = FolderSyncWatch.Failing(folder))
            {
                failed = Install(stage, baseline);
                failedSyncs = failing.Syncs;
            }
        }
        finally
        {
            HotUpdateCrashPoints.Hook = null;
        }

        // One sync asked: the way out does not ask again after the install's own sync failed.
        Assert.Null(failed.Done);
        Assert.Equal(1, failedSyncs);
        if (abandonedAfterItsRenames)
        {
            Assert.IsType<InvalidOperationException>(failed.Failure);
            Assert.Contains(stage.Logs.Messages(LogLevel.Warning), m => m.StartsWith("[HotUpdate] object store sync failed: ", StringComparison.Ordinal)
                && m.Contains("'" + folder + "'", StringComparison.Ordinal));
        }
        else
        {
            Assert.IsType<IOException>(failed.Failure);
            Assert.Contains("'" + folder + "'", failed.Failure!.Message, StringComparison.Ordinal);
        }

        // Every object verifies, and the staging folder is gone; only the names are in doubt.
        Assert.True(HotUpdateValidation.VerifyCachedFiles(baseline.Manifest, out _));
        stage.AssertNoStrayFiles();

        // The next install of the process finds every object in place: it syncs before it reports, once.
        AssertSyncsOnce(folder, () => Assert.Equal((true, null), Install(stage, baseline).Done));
    }

    [FailingFolderSyncFact]
    public void Prepare_WhoseInstallSyncFails_InTwoProcessesInARow_KeepsTheReleaseInUse_AndTheNextProcessSelectsTheNewOne()
    {
        using var stage = new PrepareStage();
        PackedRelease baseline = stage.Package(stage.Release("1.0.0"));
        stage.PutHealthy(baseline);
        PackedRelease remote = stage.Publish(stage.Release("1.0.1"));
        string folder = HotUpdatePaths.ObjectDirectory;

        // The first process downloads the new release, the second finds its objects in place: the
        // failing sync keeps both on the healthy release in use, with one warning naming the folder.
        for (int process = 1; process <= 2; process++)
        {
            int warningsBefore = stage.Logs.Messages(LogLevel.Warning).Count;
            Prepared failed;
            using (FolderSyncWatch.Failing(folder))
            {
                failed = stage.Prepare();
            }

            Assert.True(failed.Ok);
            Assert.Contains("'" + folder + "'", failed.Note, StringComparison.Ordinal);
            Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
            Assert.False(File.Exists(HotUpdatePaths.CandidateManifest), $"process {process}");
            Assert.Single(stage.Logs.Messages(LogLevel.Warning).Skip(warningsBefore), m => m.Contains("'" + folder + "'", StringComparison.Ordinal));
            Assert.True(HotUpdateValidation.VerifyCachedFiles(remote.Manifest, out _));
            stage.Restart();
        }

        // The next process, with a disk that syncs again, completes the install.
        Prepared next = stage.Prepare();

        Assert.True(next.Ok, next.Note);
        Assert.Equal(remote.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Equal(remote.Digest, HotUpdatePaths.ReleaseDigest(HotUpdateManifest.TryLoad(HotUpdatePaths.CandidateManifest)!));
    }

    public enum FoundInPlace
    {
        Commit,
        Import,
        HealthyCheck,
    }

    // Objects an earlier process left in place: nothing tells whether a sync ever covered their
    // names, so the first operation of this process that relies on them syncs the folder.
    [FailingFolderSyncTheory]
    [InlineData(FoundInPlace.Commit)]
    [InlineData(FoundInPlace.Import)]
    [InlineData(FoundInPlace.HealthyCheck)]
    public void ObjectsAnEarlierProcessLeft_AreReliedOnAfterOneSyncOfThisProcess(FoundInPlace operation)
    {
        using var store = new LedgerStore();
        HotUpdateManifest release = store.Fixture.Release("1.0.1");
        store.Fixture.PutObjects(release);
        string legacy = store.Fixture.PutLegacyFolder(store.Root, release);
        bool Run() => operation switch
        {
            FoundInPlace.Commit => Commit(store, release),
            FoundInPlace.Import => HotUpdateManager.ImportLegacyFiles(legacy, release, store.Layout),
            _ => HotUpdateStartupHealth.EnsureCachedFiles(store.Root, release, store.Layout),
        };

        AssertSyncsOnce(store.Fixture.ObjectDirectory, () => Assert.True(Run()));
    }

    // The same with a folder whose sync fails: a commit or an import relies on no such name; the
    // healthy-release check keeps a release that a receipt confirms (the launch that confirmed it
    // synced its names), says why once and asks no second sync.
    [FailingFolderSyncTheory]
    [InlineData(FoundInPlace.Commit, false, "")]
    [InlineData(FoundInPlace.Import, false, "[HotUpdate] cannot migrate legacy cache: ")]
    [InlineData(FoundInPlace.HealthyCheck, true, "[HotUpdate] object store sync failed: ")]
    public void ObjectsAnEarlierProcessLeft_WithAFailingFolderSync(FoundInPlace operation, bool usable, string warning)
    {
        using var store = new LedgerStore();
        HotUpdateManifest release = store.Fixture.Release("1.0.1");
        store.Fixture.PutObjects(release);
        string legacy = store.Fixture.PutLegacyFolder(store.Root, release);
        string folder = store.Fixture.ObjectDirectory;

        using LogCapture log = Log.Capture();
        using FolderSyncWatch failing = FolderSyncWatch.Failing(folder);
        for (int call = 1; call <= 2; call++)
        {
            switch (operation)
            {
                case FoundInPlace.Commit:
                    IOException failure = Assert.Throws<IOException>(() => Commit(store, release));
                    Assert.Contains("'" + folder + "'", failure.Message, StringComparison.Ordinal);
                    break;
                case FoundInPlace.Import:
                    Assert.Equal(usable, HotUpdateManager.ImportLegacyFiles(legacy, release, store.Layout));
                    break;
                default:
                    Assert.Equal(usable, HotUpdateStartupHealth.EnsureCachedFiles(store.Root, release, store.Layout));
                    break;
            }
        }

        // Whatever relies on the names asks again; the healthy-release check asked once.
        Assert.Equal(operation == FoundInPlace.HealthyCheck ? 1 : 2, failing.Syncs);
        IReadOnlyList<string> warnings = log.Messages(LogLevel.Warning);
        if (warning.Length == 0)
        {
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Equal(operation == FoundInPlace.HealthyCheck ? 1 : 2, warnings.Count);
            Assert.All(warnings, w => Assert.StartsWith(warning, w, StringComparison.Ordinal));
            Assert.All(warnings, w => Assert.Contains("'" + folder + "'", w, StringComparison.Ordinal));
        }
    }

    [FailingFolderSyncFact]
    public void Install_OfObjectsAnEarlierProcessLeft_EndsWithoutReportWhileTheSyncFails_AndSyncsOnceWhenItWorks()
    {
        using var stage = new PrepareStage();
        PackedRelease baseline = stage.Package(stage.Release("1.0.0"));
        string folder = HotUpdatePaths.ObjectDirectory;
        Assert.Equal((true, null), Install(stage, baseline).Done);
        stage.Restart();

        using (FolderSyncWatch.Failing(folder))
        {
            Installed failed = Install(stage, baseline);
            Assert.Null(failed.Done);
            Assert.Contains("'" + folder + "'", Assert.IsType<IOException>(failed.Failure).Message, StringComparison.Ordinal);
        }

        AssertSyncsOnce(folder, () => Assert.Equal((true, null), Install(stage, baseline).Done));
    }

    // The move by link and unlink has made the object's name when the unlink of the staged name
    // fails: an I/O failure is absorbed, a refusal passes on, and either way the name is on record,
    // so that the folder is synced before anything relies on it, even after an earlier sync of the
    // process covered the folder.
    [FailingFolderSyncTheory]
    [InlineData(5)] // EIO
    [InlineData(13)] // EACCES
    public void CommitObject_WhoseMoveMadeTheNameBeforeItFailed_LeavesTheNameToTheNextSync(int errno)
    {
        using var store = new LedgerStore();
        HotUpdateManifest release = store.Fixture.Release("1.0.1");
        HotUpdateFileInfo first = release.files![0]!;
        HotUpdateFileInfo second = release.files[1]!;
        string folder = store.Fixture.ObjectDirectory;
        Directory.CreateDirectory(folder);
        using FolderSyncWatch watch = FolderSyncWatch.Counting(folder);
        HotUpdateManager.CommitObject(Staged(store, first, 0), first, store.Layout);
        Assert.Equal(1, watch.Syncs);

        string staged = Staged(store, second, 1);
        using (FolderSyncWatch.RefuseUnlink(staged, errno))
        {
            if (errno == 13)
            {
                Assert.Throws<UnauthorizedAccessException>(() => HotUpdateManager.CommitObject(staged, second, store.Layout));
                Assert.Equal(1, watch.Syncs);
            }
            else
            {
                HotUpdateManager.CommitObject(staged, second, store.Layout);
                Assert.Equal(2, watch.Syncs);
            }
        }

        Assert.True(HotUpdateValidation.VerifyFile(store.Fixture.ObjectPath(second), second));
        HotUpdateManager.CommitObject(Staged(store, second, 1), second, store.Layout);
        Assert.Equal(2, watch.Syncs);
    }

    // A name renamed while the install's sync runs on its worker is not covered by that sync: it
    // stays on record, and the commit that next finds it in place syncs again.
    [FailingFolderSyncFact]
    public void Install_NameRenamedWhileItsSyncRuns_StaysOnRecordForTheNextSync()
    {
        using var stage = new PrepareStage();
        PackedRelease baseline = stage.Package(stage.Release("1.0.0"));
        HotUpdateStoreLayout layout = HotUpdateStoreLayout.Engine;
        HotUpdateFileInfo other = StoreFixture.Entry("Other.dll.bytes", StoreFixture.Content("9.9.9", 0));
        string folder = HotUpdatePaths.ObjectDirectory;

        using FolderSyncWatch watch = FolderSyncWatch.Counting(folder);
        (bool, string?)? done = null;
        Exception? failure = null;
        using (watch.Hold())
        {
            IEnumerator install = HotUpdateManager.InstallRelease(baseline.Manifest, null, (ok, note) => done = (ok, note), null);
            stage.Start(HotUpdateManager.RunGuarded(install, ex => failure = ex));
            stage.RunUntil(() => watch.Held > 0 || done != null || failure != null);
            Assert.Equal(1, watch.Held);

            HotUpdateManager.CommitObject(Staged(layout, other, "9.9.9"), other, layout, flushed: false, syncFolder: false);
        }

        stage.RunUntil(() => done != null || failure != null);
        Assert.Equal((true, null), done);
        Assert.Equal(1, watch.Syncs);

        HotUpdateManager.CommitObject(Staged(layout, other, "9.9.9"), other, layout);
        Assert.Equal(2, watch.Syncs);
    }

    // Runs the operation twice with the folder's syncs counted: the first syncs it once, and the
    // second finds nothing left to make durable.
    private static void AssertSyncsOnce(string folder, Action operation)
    {
        using FolderSyncWatch watch = FolderSyncWatch.Counting(folder);
        operation();
        Assert.Equal(1, watch.Syncs);
        operation();
        Assert.Equal(1, watch.Syncs);
    }

    private static string Staged(LedgerStore store, HotUpdateFileInfo file, int index) => Staged(store.Layout, file, index);

    private static string Staged(HotUpdateStoreLayout layout, HotUpdateFileInfo file, int index, string version = "1.0.1")
    {
        string staging = HotUpdateManager.NewStagingFolder(layout);
        Directory.CreateDirectory(staging);
        string path = Path.Combine(staging, file.name!);
        File.WriteAllBytes(path, StoreFixture.Content(version, index));
        return path;
    }

    private static string Staged(HotUpdateStoreLayout layout, HotUpdateFileInfo file, string version) => Staged(layout, file, 0, version);

    // Commits every file of the release from a staged copy; true when none raised.
    private static bool Commit(LedgerStore store, HotUpdateManifest release)
    {
        for (int i = 0; i < release.files!.Count; i++)
        {
            HotUpdateManager.CommitObject(Staged(store, release.files[i]!, i), release.files[i]!, store.Layout);
        }

        return true;
    }

    // A baseline install from the package, run on the engine until it reports or a failure escapes it.
    private static Installed Install(PrepareStage stage, PackedRelease release)
    {
        (bool, string?)? done = null;
        Exception? failure = null;
        IEnumerator install = HotUpdateManager.InstallRelease(release.Manifest, null, (ok, note) => done = (ok, note), null);
        stage.Start(HotUpdateManager.RunGuarded(install, ex => failure = ex));
        stage.RunUntil(() => done != null || failure != null);
        return new Installed(done, failure);
    }

    private sealed record Installed((bool, string?)? Done, Exception? Failure);
}

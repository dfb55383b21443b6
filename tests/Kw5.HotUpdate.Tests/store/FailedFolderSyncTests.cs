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
        using FolderSyncWatch watch = FolderSyncWatch.Counting(folder);
        HotUpdateManager.CommitObject(Staged(store, file, 0), file, store.Layout);
        Assert.Equal(1, watch.Syncs);
        HotUpdateManager.CommitObject(Staged(store, file, 0), file, store.Layout);
        Assert.Equal(1, watch.Syncs);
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

        using FolderSyncWatch watch = FolderSyncWatch.Counting(folder);
        Assert.True(HotUpdateManager.ImportLegacyFiles(legacy, release, store.Layout));
        Assert.Equal(1, watch.Syncs);
        Assert.True(HotUpdateManager.ImportLegacyFiles(legacy, release, store.Layout));
        Assert.Equal(1, watch.Syncs);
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

        using FolderSyncWatch watch = FolderSyncWatch.Counting(folder);
        Assert.True(HotUpdateStartupHealth.EnsureCachedFiles(store.Root, release, store.Layout));
        Assert.Equal(1, watch.Syncs);
        Assert.True(HotUpdateStartupHealth.EnsureCachedFiles(store.Root, release, store.Layout));
        Assert.Equal(1, watch.Syncs);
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
        try
        {
            using (FolderSyncWatch.Failing(folder))
            {
                failed = Install(stage, baseline);
            }
        }
        finally
        {
            HotUpdateCrashPoints.Hook = null;
        }

        Assert.Null(failed.Done);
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
        using FolderSyncWatch watch = FolderSyncWatch.Counting(folder);
        Assert.Equal((true, null), Install(stage, baseline).Done);
        Assert.Equal(1, watch.Syncs);
        Assert.Equal((true, null), Install(stage, baseline).Done);
        Assert.Equal(1, watch.Syncs);
    }

    [FailingFolderSyncFact]
    public void Prepare_WhoseInstallSyncFails_KeepsTheReleaseInUse_AndTheNextProcessSelectsTheNewOne()
    {
        using var stage = new PrepareStage();
        PackedRelease baseline = stage.Package(stage.Release("1.0.0"));
        stage.PutHealthy(baseline);
        PackedRelease remote = stage.Publish(stage.Release("1.0.1"));
        string folder = HotUpdatePaths.ObjectDirectory;

        Prepared failed;
        using (FolderSyncWatch.Failing(folder))
        {
            failed = stage.Prepare();
        }

        // The install ended as for a failed commit: the healthy release in use is selected, with
        // the failure naming the folder, and nothing names the new release as candidate.
        Assert.True(failed.Ok);
        Assert.Contains("'" + folder + "'", failed.Note, StringComparison.Ordinal);
        Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.False(File.Exists(HotUpdatePaths.CandidateManifest));
        Assert.Contains(stage.Logs.Messages(LogLevel.Warning), m => m.Contains("'" + folder + "'", StringComparison.Ordinal));

        // The next process, with a disk that syncs again, completes the install.
        stage.Restart();
        Prepared next = stage.Prepare();

        Assert.True(next.Ok, next.Note);
        Assert.Equal(remote.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Equal(remote.Digest, HotUpdatePaths.ReleaseDigest(HotUpdateManifest.TryLoad(HotUpdatePaths.CandidateManifest)!));
    }

    private static string Staged(LedgerStore store, HotUpdateFileInfo file, int index) => Staged(store.Layout, file, index);

    private static string Staged(HotUpdateStoreLayout layout, HotUpdateFileInfo file, int index)
    {
        string staging = HotUpdateManager.NewStagingFolder(layout);
        Directory.CreateDirectory(staging);
        string path = Path.Combine(staging, file.name!);
        File.WriteAllBytes(path, StoreFixture.Content("1.0.1", index));
        return path;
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

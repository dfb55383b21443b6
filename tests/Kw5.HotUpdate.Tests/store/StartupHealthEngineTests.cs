/*
 * Runs one complete start against the store that HotUpdatePaths names, with the real process id.
 * The order is that of a start: recovery first, then clearing abandoned staging folders and
 * importing legacy files, and last staging, beginning and confirming a release.
 */
using LedgerCrashHost;
using Tavro.Android;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>
/// The public operations on the store under the engine's persistent data folder, as the product
/// calls them. The application version is kept process-wide, so these tests run alone.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StartupHealthEngineTests : IDisposable
{
    private readonly AndroidDevice _device = new();

    public void Dispose() => _device.Dispose();

    [Fact]
    public void Ledger_RunsAStartInTheEnginesStore()
    {
        var store = new StoreFixture(HotUpdatePaths.PlatformRoot);
        HotUpdateManifest release = store.Release("1.0.1");
        HotUpdateManifest legacy = store.Release("1.0.2");
        store.PutObjects(release);
        // Neither release lists this object, and its age of eight days marks it as left over. It
        // has to be gone once the start is confirmed.
        string orphan = Path.Combine(HotUpdatePaths.ObjectDirectory, new string('9', 64) + ".dll.bytes");
        File.WriteAllText(orphan, "old");
        File.SetLastWriteTimeUtc(orphan, DateTime.UtcNow.AddDays(-8));
        string abandoned = Path.Combine(HotUpdatePaths.Root, "staging", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(abandoned);

        var ledger = new HotUpdateStartupHealth(HotUpdatePaths.Root, store.BuildInfo, null);
        ledger.Recover();
        HotUpdateManager.CleanupAbandonedStaging();
        Assert.True(HotUpdateManager.ImportLegacyFiles(store.PutLegacyFolder(HotUpdatePaths.Root, legacy), legacy));
        ledger.StageCandidate(release);
        ledger.BeginAttempt(release);
        Assert.Equal(HotUpdateStartupHealth.ProcessId, ledger.ReadAttempt()!.process);
        ledger.Confirm(release);

        Assert.False(Directory.Exists(abandoned));
        // Release 1.0.2 was only imported and is neither current nor candidate, yet its objects
        // must outlive the start that removes the old orphan.
        Assert.True(HotUpdateValidation.VerifyCachedFiles(legacy, out _));
        Assert.Equal(Path.Combine(HotUpdatePaths.Root, "current.json"), ledger.CurrentPath);
        Assert.Equal("1.0.1", HotUpdateManifest.TryLoad(HotUpdatePaths.CurrentManifest)?.hotUpdateVersion);
        Assert.True(ledger.IsHealthy(release));
        Assert.False(File.Exists(orphan));
    }
}

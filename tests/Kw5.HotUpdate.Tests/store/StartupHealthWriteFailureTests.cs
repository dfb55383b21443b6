using Tavro.Core;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>
/// A start that the game confirmed while its health receipt could not be written: it must not be
/// counted as a failed start, neither by the loader's failure path nor by the next recovery.
/// </summary>
public sealed class StartupHealthWriteFailureTests : IDisposable
{
    private readonly LedgerStore _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void Confirm_ReceiptThatCannotBeWritten_WithdrawsTheAttemptWithoutACount()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        string digest = LedgerStore.Digest(release);

        // One earlier start of this release died: its count is 1, and a second would cool it down.
        HotUpdateStartupHealth crashed = _store.Recovered();
        crashed.StageCandidate(release);
        crashed.BeginAttempt(release);
        HotUpdateStartupHealth ledger = _store.Recovered();
        Assert.Equal(1, _store.Failures()!.count);

        // A file where the receipt folder belongs, put there once the attempt is open, refuses the
        // write, as a full disk would.
        ledger.StageCandidate(release);
        ledger.BeginAttempt(release);
        File.WriteAllText(_store.InRoot("health"), "");

        using LogCapture log = Log.Capture();
        Assert.ThrowsAny<IOException>(() => ledger.Confirm(release));

        Assert.False(File.Exists(ledger.AttemptPath));
        Assert.StartsWith("[HotUpdate] health receipt cannot be written; the confirmed start is withdrawn, not counted as failed: ", Assert.Single(log.Messages(LogLevel.Error)));

        // The loader's failure path after a refused confirmation finds nothing to count.
        ledger.EndRetryableAttempt(release);
        Assert.Equal((1, false), (_store.Failures()!.count, ledger.IsCoolingDown(digest)));

        // Nor does the next process: no attempt is left, so this is no recovery start.
        HotUpdateStartupHealth next = _store.Recovered();
        Assert.False(next.RecoveryRequired);
        Assert.Equal(1, _store.Failures()!.count);
        Assert.False(next.IsCoolingDown(digest));
        Assert.Equal(digest, LedgerStore.Digest(HotUpdateManifest.TryLoad(next.CandidatePath)!));

        // Once the receipt can be written, the same release starts and is confirmed as usual.
        File.Delete(_store.InRoot("health"));
        next.BeginAttempt(release);
        next.Confirm(release);
        Assert.True(next.IsHealthy(release));
        Assert.Null(_store.Failures());
        Assert.Equal("1.0.1", _store.PointerVersion(next.CurrentPath));
    }

    [Fact]
    public void Confirm_RefusedBeforeTheReceipt_StillEndsAsAFailedStart()
    {
        // Only the receipt's own write is withdrawn; a release whose bytes changed is a failed start.
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.BeginAttempt(release);
        File.AppendAllText(_store.Fixture.ObjectPath(release.files![0]!), "!");

        Assert.Throws<InvalidDataException>(() => ledger.Confirm(release));

        Assert.True(File.Exists(ledger.AttemptPath));
        ledger.EndRetryableAttempt(release);
        Assert.Equal(1, _store.Failures()!.count);
    }
}

/// <summary>A receipt write that fails after the receipt took its name, steered through the process-wide crash hook.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StartupHealthLateWriteFailureTests : IDisposable
{
    private readonly LedgerStore _store = new();

    public void Dispose()
    {
        HotUpdateCrashPoints.Hook = null;
        _store.Dispose();
    }

    [Fact]
    public void Confirm_ReceiptInPlaceWhenTheWriteFails_KeepsTheAttemptForRecoveryToComplete()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        string receipt = HotUpdateStartupHealth.ReceiptPath(_store.Root, LedgerStore.Digest(release));
        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.StageCandidate(release);
        ledger.BeginAttempt(release);
        HotUpdateCrashPoints.Hook = (point, path) =>
        {
            if (point == "write.replaced" && path == receipt) throw new IOException("No space left on device");
        };

        Assert.Throws<IOException>(() => ledger.Confirm(release));
        HotUpdateCrashPoints.Hook = null;

        // The receipt names the attempt: the start counts as confirmed, and recovery finishes it.
        Assert.True(File.Exists(ledger.AttemptPath));
        ledger.EndRetryableAttempt(release);
        Assert.Null(_store.Failures());
        HotUpdateStartupHealth next = _store.Recovered();
        Assert.True(next.RecoveryRequired);
        Assert.Null(_store.Failures());
        Assert.Equal("1.0.1", _store.PointerVersion(next.CurrentPath));
        Assert.False(File.Exists(next.AttemptPath));
    }
}

/*
 * Takes releases through a startup ledger kept as files in one store: a release is staged as the
 * candidate, begun as an attempt, and then confirmed, ended as retryable or quarantined.
 * Recovered() plays the part of a new process start on the same folder, settling whatever an
 * earlier ledger left open, so a test that needs a second start asks for a second ledger. The
 * assertions read the pointer, attempt, receipt and failure files as well as the ledger, because
 * those files are all that one start hands to the next.
 */
namespace Kw5.HotUpdate.Tests.Store;

/// <summary>The attempt life cycle within one process: stage, begin, confirm, end, quarantine.</summary>
public sealed class StartupHealthAttemptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no ledger files carry over from
    /// one test to another.
    /// </summary>
    private readonly LedgerStore _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void Confirm_WritesReceiptMakesCurrentAndEndsTheAttempt()
    {
        HotUpdateManifest first = _store.Release("1.0.1");
        HotUpdateManifest second = _store.Release("1.0.2");
        // Release 1.0.1 has to be confirmed by an earlier start, otherwise promoting 1.0.2 would
        // find no current release to move into the backup.
        HotUpdateStartupHealth earlier = _store.Recovered();
        earlier.StageCandidate(first);
        earlier.BeginAttempt(first);
        earlier.Confirm(first);

        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.StageCandidate(second);
        Assert.Equal("1.0.2", _store.PointerVersion(ledger.CandidatePath));
        ledger.BeginAttempt(second);
        ledger.Confirm(second);

        Assert.Equal("1.0.2", _store.PointerVersion(ledger.CurrentPath));
        Assert.Equal("1.0.1", _store.PointerVersion(ledger.CurrentPath + ".bak"));
        Assert.False(File.Exists(ledger.CandidatePath));
        Assert.False(File.Exists(ledger.AttemptPath));
        Assert.True(ledger.IsHealthy(second));
        Assert.Equal(LedgerStore.Digest(second), ledger.ReadReceipt(LedgerStore.Digest(second), null)!.digest);

        // A healthy release is never a candidate again.
        ledger.StageCandidate(first);
        // By now 1.0.1 is only the backup, so its refusal as a candidate cannot come from being
        // the current release.
        Assert.False(File.Exists(ledger.CandidatePath));
    }

    [Fact]
    public void StageCandidate_SameReleaseIsNotWrittenAgain()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.StageCandidate(release);
        // Staging the same release twice would produce the same content, so only the time can
        // reveal a rewrite. A date far in the past is certain to differ from the time any new
        // write would leave.
        DateTime written = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(ledger.CandidatePath, written);

        ledger.StageCandidate(release);

        Assert.Equal(written, File.GetLastWriteTimeUtc(ledger.CandidatePath));
    }

    [Fact]
    public void Confirm_WithoutAMatchingAttemptOfThisProcessIsRefused()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateManifest other = _store.Release("1.0.2");
        const string message = "HotUpdate startup confirmation has no matching process attempt";

        HotUpdateStartupHealth ledger = _store.Recovered();
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => ledger.Confirm(release)).Message);

        ledger.BeginAttempt(release);
        // An attempt is open this time, but for 1.0.1, so its digest does not match the release
        // being confirmed.
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => ledger.Confirm(other)).Message);

        // The same attempt file, seen by a second ledger of the same process that never began it.
        HotUpdateStartupHealth sibling = _store.Ledger(ReadProcess(ledger));
        // Process and digest in the file both match here, so the refusal has to rest on what a
        // ledger remembers from its own BeginAttempt.
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => sibling.Confirm(release)).Message);
    }

    [Fact]
    public void Confirm_FilesThatNoLongerVerifyAreRefusedBeforeTheReceipt()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.BeginAttempt(release);
        // One extra byte changes the object's hash while its name stays the same. It is added
        // after BeginAttempt, so only a check made within Confirm can notice it.
        File.AppendAllText(_store.Fixture.ObjectPath(release.files![1]!), "!");

        InvalidDataException failure = Assert.Throws<InvalidDataException>(() => ledger.Confirm(release));

        Assert.Equal("Confirmed HotUpdate bytes are no longer valid: Assembly verification failed: Game.Cards.dll.bytes", failure.Message);
        // A receipt written before the check would mark damaged files as healthy. Without one the
        // attempt stays open, and ending it below still counts as one failure.
        Assert.Null(ledger.ReadReceipt(LedgerStore.Digest(release), null));
        ledger.EndRetryableAttempt(release);
        Assert.Equal(1, _store.Failures()!.count);
    }

    [Fact]
    public void BeginAttempt_ReentersItsOwnAttemptAndRefusesAnother()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateManifest other = _store.Release("1.0.2");
        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.BeginAttempt(release);
        // The text includes the attempt's id, so finding it unchanged after the second call shows
        // that the attempt was kept and not replaced by a new one.
        string written = File.ReadAllText(ledger.AttemptPath);

        ledger.BeginAttempt(release);
        Assert.Equal(written, File.ReadAllText(ledger.AttemptPath));

        InvalidOperationException failure = Assert.Throws<InvalidOperationException>(() => ledger.BeginAttempt(other));
        Assert.Equal("Another HotUpdate startup attempt is pending; full process restart required", failure.Message);

        HotUpdateStartupHealth.Attempt attempt = ledger.ReadAttempt()!;
        Assert.Equal((1, 32, LedgerStore.Digest(release)), (attempt.schema, attempt.id!.Length, attempt.digest));
        Assert.Contains("\n", written);
    }

    [Fact]
    public void Quarantine_IsRefusedByStageAndBeginAndSettledWithoutACount()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.StageCandidate(release);
        ledger.BeginAttempt(release);
        ledger.QuarantineDll(release, "bad image");

        // Quarantining leaves the attempt file in place; the recovery of the next start removes it
        // together with the candidate.
        Assert.True(File.Exists(ledger.AttemptPath));
        Assert.Equal("Cannot confirm quarantined HotUpdate release", Assert.Throws<InvalidOperationException>(() => ledger.Confirm(release)).Message);

        HotUpdateStartupHealth next = _store.Recovered();
        Assert.True(next.RecoveryRequired);
        // The quarantine already accounts for this attempt. Counting it as a retryable failure too
        // would push the release towards a cooldown.
        Assert.Null(_store.Failures());
        Assert.False(File.Exists(next.AttemptPath));
        Assert.False(File.Exists(next.CandidatePath));
        Assert.Equal("HotUpdate release digest is quarantined", Assert.Throws<InvalidOperationException>(() => next.StageCandidate(release)).Message);
        Assert.Equal("HotUpdate release digest is quarantined", Assert.Throws<InvalidOperationException>(() => next.BeginAttempt(release)).Message);
        Assert.False(next.IsHealthy(release));
    }

    [Fact]
    public void EndRetryableAttempt_AfterTheReceiptLeavesTheRestToRecovery()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.BeginAttempt(release);
        HotUpdateStartupHealth.Attempt attempt = ledger.ReadAttempt()!;
        string digest = LedgerStore.Digest(release);
        // Writing the receipt by hand, with the open attempt's own id, recreates a start that
        // stopped after its receipt but before the promotion.
        HotUpdateStartupHealth.WriteAtomic(HotUpdateStartupHealth.ReceiptPath(_store.Root, digest), "{\"digest\":\"" + digest + "\",\"attempt\":\"" + attempt.id + "\"}");

        ledger.EndRetryableAttempt(release);

        Assert.True(File.Exists(ledger.AttemptPath));
        // The receipt outranks the reported failure: nothing is counted, and the attempt file
        // stays so that the next recovery can finish making 1.0.1 current.
        Assert.Null(_store.Failures());
        HotUpdateStartupHealth next = _store.Recovered();
        Assert.Equal("1.0.1", _store.PointerVersion(next.CurrentPath));
        Assert.True(next.RecoveryRequired);
    }

    [Fact]
    public void EndRetryableAttempt_WithoutItsOwnAttemptDoesNothing()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.EndRetryableAttempt(release);
        ledger.BeginAttempt(release);
        // The first call found no attempt at all; this one finds an attempt that belongs to 1.0.1.
        // Neither may record a failure or remove the file.
        ledger.EndRetryableAttempt(_store.Release("1.0.2"));

        Assert.Null(_store.Failures());
        Assert.True(File.Exists(ledger.AttemptPath));
    }

    [Fact]
    public void PromoteVerified_CoolingPreviousReleaseLeavesTheBackupAsItWas()
    {
        HotUpdateManifest old = _store.Release("1.0.0");
        HotUpdateManifest cooling = _store.Release("1.0.1");
        HotUpdateManifest next = _store.Release("1.0.2");
        _store.Fixture.PutHealthy(_store.Root, old, "current.json.bak");
        _store.Fixture.PutHealthy(_store.Root, cooling);
        string digest = LedgerStore.Digest(cooling);
        // The retry time lies one minute ahead of the store's clock, so recovery keeps the entry
        // and 1.0.1 is both current and cooling when 1.0.2 is confirmed.
        File.WriteAllText(_store.InRoot("startup-failures.json"), "{\"digest\":\"" + digest + "\",\"count\":2,\"attemptId\":\"x\",\"cooldowns\":[{\"digest\":\"" + digest + "\",\"retryAfterUtcTicks\":" + (_store.Clock.UtcNow.Ticks + TimeSpan.TicksPerMinute) + "}]}");

        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.BeginAttempt(next);
        ledger.Confirm(next);

        Assert.Equal("1.0.2", _store.PointerVersion(ledger.CurrentPath));
        // Promotion normally moves the current release into the backup. A cooling 1.0.1 would be a
        // poor release to fall back to, so 1.0.0 keeps that place.
        Assert.Equal("1.0.0", _store.PointerVersion(ledger.CurrentPath + ".bak"));
        Assert.True(ledger.IsCoolingDown(digest));
    }

    [Fact]
    public void SameDigest_NeedsTwoManifestsOfOneRelease()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        Assert.True(HotUpdateStartupHealth.SameDigest(release, _store.Fixture.Release("1.0.1")));
        Assert.False(HotUpdateStartupHealth.SameDigest(release, _store.Fixture.Release("1.0.2")));
        Assert.False(HotUpdateStartupHealth.SameDigest(release, null));
        // Two missing manifests do not count as equal, unlike a plain comparison of nulls, so a
        // caller cannot take "nothing" for a match.
        Assert.False(HotUpdateStartupHealth.SameDigest(null, null));
    }

    /// <summary>
    /// The ledger must have an open attempt, since the process is read from the attempt file and
    /// not from the ledger itself.
    /// </summary>
    private static string ReadProcess(HotUpdateStartupHealth ledger) => ledger.ReadAttempt()!.process!;
}

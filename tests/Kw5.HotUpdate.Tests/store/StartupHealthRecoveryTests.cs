/*
 * Checks how startup recovery settles the files that an earlier process left in a store's root:
 * attempt, candidate, receipt, failure record and pointers. A test plays several processes over
 * one LedgerStore, with a fresh call of Recovered standing for the next process start. The usual
 * path is DiedAfterBegin, which leaves an open attempt on disk, then some change to the files,
 * then a second recovery whose ledger and files are checked. State passes between these processes
 * only through the files, so the order of the file changes and the Recovered calls is what defines
 * a scenario.
 */
using Tavro.Content;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>What a new process makes of the attempt and the records that an earlier one left.</summary>
public sealed class StartupHealthRecoveryTests : IDisposable
{
    private readonly LedgerStore _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>An earlier process that staged the release, opened its attempt and then died.</summary>
    private HotUpdateStartupHealth.Attempt DiedAfterBegin(HotUpdateManifest release)
    {
        // Recovery runs before staging, so whatever a previous round left is settled first. The
        // attempt is read back from disk at the end because its id and digest are needed to forge
        // receipts and failure records for it.
        HotUpdateStartupHealth earlier = _store.Recovered();
        earlier.StageCandidate(release);
        earlier.BeginAttempt(release);
        return earlier.ReadAttempt()!;
    }

    /// <summary>
    /// Puts a receipt where recovery looks for it, under the release's digest. The attempt id is
    /// left to the caller: the real id makes a confirmed start, another one a receipt that must not
    /// count for this attempt.
    /// </summary>
    private void WriteReceipt(HotUpdateManifest release, string attemptId)
    {
        string digest = LedgerStore.Digest(release);
        HotUpdateStartupHealth.WriteAtomic(
            HotUpdateStartupHealth.ReceiptPath(_store.Root, digest),
            RecordSerializer.ToJson(new HotUpdateStartupHealth.Receipt { digest = digest, attempt = attemptId }, prettyPrint: true));
    }

    [Fact]
    public void Recover_CountsUnconfirmedAttemptOfEarlierProcess()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth.Attempt attempt = DiedAfterBegin(release);

        HotUpdateStartupHealth ledger = _store.Recovered();

        // One death gives a count of 1 and a recovery start, but no cooldown yet. The attempt and
        // the candidate are both gone, so the same death cannot be counted by a later start.
        Assert.True(ledger.RecoveryRequired);
        Assert.False(ledger.IsCoolingDown(attempt.digest!));
        Assert.Equal((1, attempt.id), (_store.Failures()!.count, _store.Failures()!.attemptId));
        Assert.False(File.Exists(ledger.AttemptPath));
        Assert.False(File.Exists(ledger.CandidatePath));
        Assert.DoesNotContain('\n', File.ReadAllText(ledger.FailurePath));

        // The second death in a row starts the cooldown, and the next start is an ordinary one.
        DiedAfterBegin(release);
        HotUpdateStartupHealth after = _store.Recovered();
        Assert.False(after.RecoveryRequired);
        Assert.True(after.IsCoolingDown(attempt.digest!));
        Assert.True(after.HasCooldowns);
        Assert.Equal(2, _store.Failures()!.count);
        HotUpdateStartupHealth.Cooldown cooldown = Assert.Single(_store.Failures()!.cooldowns!);
        // The retry time is the clock's present time plus the fixed span. Exact equality needs a
        // clock that stands still between the recovery and this line.
        Assert.Equal(_store.Clock.UtcNow.Ticks + HotUpdateStartupHealth.CooldownTicks, cooldown.retryAfterUtcTicks);
    }

    /// <summary>
    /// Not being able to look for a receipt differs from finding none. Taking the first for the
    /// second would count a failure against a start that the receipt proves was confirmed.
    /// </summary>
    [Fact]
    public void Recover_ReceiptFolderThatCannotBeSearched_FailsTheRecoveryInsteadOfCountingAConfirmedStart()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth.Attempt attempt = DiedAfterBegin(release);
        WriteReceipt(release, attempt.id!);
        string health = _store.InRoot("health");
        string aside = _store.InRoot("health-aside");
        // The folder is moved and not deleted, because the receipt in it has to survive for the
        // second half of the test.
        Directory.Move(health, aside);
        // A folder that leads back to itself cannot be searched, which even root cannot get past.
        Directory.CreateSymbolicLink(health, health);

        Assert.ThrowsAny<IOException>(() => _store.Recovered());
        // A missing failure record and a count of zero both pass here. The attempt file must still
        // exist, since it is what lets a later recovery settle the start.
        Assert.Equal(0, _store.Failures()?.count ?? 0);
        Assert.True(File.Exists(_store.InRoot("startup-attempt.json")));

        // Once the folder can be read again, the confirmed start is promoted.
        File.Delete(health);
        Directory.Move(aside, health);
        HotUpdateStartupHealth ledger = _store.Recovered();
        Assert.Equal("1.0.1", _store.PointerVersion(ledger.CurrentPath));
        Assert.Equal(0, _store.Failures()?.count ?? 0);
    }

    /// <summary>
    /// The case text is input as well as a label: the test searches it for phrases and builds the
    /// files from them, so rewording a row can change its setup. For example, "b: receipt names the
    /// attempt, quarantined" writes a matching receipt and a quarantine file but keeps the objects,
    /// and expects no count and no current release.
    /// </summary>
    public static TheoryData<string, bool, int, string?, bool> ReceiptCases => new()
    {
        // case, recovery start, failures counted, current release afterwards, attempt deleted
        { "a: receipt names the attempt, objects present", true, 0, "1.0.1", true },
        { "a: receipt names the attempt, objects only in the legacy folder", true, 0, "1.0.1", true },
        { "b: receipt names the attempt, objects gone", true, 0, null, true },
        { "b: receipt names the attempt, quarantined", true, 0, null, true },
        { "c: receipt of another attempt", true, 1, null, true },
        { "c: no receipt, quarantined", true, 0, null, true },
    };

    [Theory]
    [MemberData(nameof(ReceiptCases))]
    public void Recover_SettlesTheAttemptByItsReceipt(string name, bool recovery, int counted, string? current, bool attemptDeleted)
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth.Attempt attempt = DiedAfterBegin(release);
        string digest = attempt.digest!;
        // The row "c: no receipt, quarantined" matches neither phrase, so no receipt is written
        // for it.
        if (name.Contains("receipt names", StringComparison.Ordinal))
        {
            WriteReceipt(release, attempt.id!);
        }
        else if (name.Contains("another attempt", StringComparison.Ordinal))
        {
            WriteReceipt(release, "another");
        }

        // The legacy row loses its store objects too; otherwise recovery could succeed without
        // ever looking in the legacy folder.
        if (name.Contains("objects gone", StringComparison.Ordinal) || name.Contains("legacy", StringComparison.Ordinal))
        {
            foreach (HotUpdateFileInfo? file in release.files!)
            {
                File.Delete(_store.Fixture.ObjectPath(file!));
            }
        }

        if (name.Contains("legacy", StringComparison.Ordinal))
        {
            _store.Fixture.PutLegacyFolder(_store.Root, release);
        }

        if (name.Contains("quarantined", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(_store.InRoot("quarantine"));
            File.WriteAllText(HotUpdateStartupHealth.QuarantinePath(_store.Root, digest), HotUpdateStartupHealth.DllFailureHeader + "bad");
        }

        HotUpdateStartupHealth ledger = _store.Recovered();

        Assert.Equal(recovery, ledger.RecoveryRequired);
        Assert.Equal(counted, _store.Failures()?.count ?? 0);
        Assert.Equal(current, _store.PointerVersion(ledger.CurrentPath));
        Assert.Equal(attemptDeleted, !File.Exists(ledger.AttemptPath));
        Assert.False(File.Exists(ledger.CandidatePath));
        if (current != null)
        {
            // These are the same object paths that the legacy row emptied above, so the check
            // passes only if the files are back in the store.
            Assert.True(HotUpdateValidation.VerifyFiles(release, _store.Fixture.ObjectPath, out _));
        }
    }

    [Fact]
    public void Recover_AttemptOfThisVeryProcessIsLeftAlone()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        // Giving both calls the same process id makes the second ledger see the open attempt as
        // its own. An attempt still running is no failure, so nothing is counted and the file
        // stays.
        HotUpdateStartupHealth ledger = _store.Recovered("same-process");
        ledger.BeginAttempt(release);

        HotUpdateStartupHealth again = _store.Recovered("same-process");

        Assert.False(again.RecoveryRequired);
        Assert.True(File.Exists(again.AttemptPath));
        Assert.Null(_store.Failures());
    }

    [Fact]
    public void Recover_FailureAlreadyCountedForTheAttemptIsNotCountedAgain()
    {
        // The process counted its failure and died before it deleted the attempt file.
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth.Attempt attempt = DiedAfterBegin(release);
        // The record already carries this attempt's id. Counting it again would give 2, which is
        // the count that starts a cooldown.
        File.WriteAllText(_store.InRoot("startup-failures.json"), "{\"digest\":\"" + attempt.digest + "\",\"count\":1,\"attemptId\":\"" + attempt.id + "\",\"cooldowns\":[]}");

        HotUpdateStartupHealth ledger = _store.Recovered();

        Assert.Equal(1, _store.Failures()!.count);
        // The start is still a recovery start, although the count did not move.
        Assert.True(ledger.RecoveryRequired);
        Assert.False(File.Exists(ledger.AttemptPath));
    }

    [Fact]
    public void Recover_InvalidAttemptIsDiscardedWithOneWarningAndTheCandidateStays()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        DiedAfterBegin(release);
        File.WriteAllText(_store.InRoot("startup-attempt.json"), "{\"schema\":2}");

        using LogCapture log = Log.Capture();
        HotUpdateStartupHealth ledger = _store.Recovered();

        string warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Equal("[HotUpdate] discarding invalid startup attempt: Invalid HotUpdate startup attempt", warning);
        Assert.False(ledger.RecoveryRequired);
        Assert.False(File.Exists(ledger.AttemptPath));
        // An attempt that cannot be read gives no ground for blaming the candidate, so it remains
        // available.
        Assert.Equal("1.0.1", _store.PointerVersion(ledger.CandidatePath));
    }

    /// <summary>
    /// The first three texts cannot be read as a record and are logged; the last three can be read
    /// but hold an unacceptable count or digest and are dropped silently. Those three also carry a
    /// well-formed cooldown for the tested release, so keeping just that part would show up as a
    /// release cooling down. {t} becomes a time one minute ahead.
    /// </summary>
    public static TheoryData<string, bool> DamagedFailureRecords => new()
    {
        // failure record text ({d} = a valid digest), whether a warning is logged
        { "not json", true },
        { "null", true },
        { "{\"count\":\"one\"}", true },
        { "{\"digest\":\"{d}\",\"count\":3,\"attemptId\":\"x\",\"cooldowns\":[{\"digest\":\"{d}\",\"retryAfterUtcTicks\":{t}}]}", false },
        { "{\"digest\":\"{d}\",\"count\":-1,\"attemptId\":\"x\",\"cooldowns\":[{\"digest\":\"{d}\",\"retryAfterUtcTicks\":{t}}]}", false },
        { "{\"digest\":\"not-a-digest\",\"count\":1,\"attemptId\":\"x\",\"cooldowns\":[{\"digest\":\"{d}\",\"retryAfterUtcTicks\":{t}}]}", false },
    };

    [Theory]
    [MemberData(nameof(DamagedFailureRecords))]
    public void Recover_DamagedFailureRecordIsIgnoredWholeAndTheNextFailureStartsAtOne(string text, bool warned)
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        string digest = LedgerStore.Digest(release);
        long soon = _store.Clock.UtcNow.Ticks + TimeSpan.TicksPerMinute;
        Directory.CreateDirectory(_store.Root);
        File.WriteAllText(_store.InRoot("startup-failures.json"), text.Replace("{d}", digest).Replace("{t}", soon.ToString()));

        using LogCapture log = Log.Capture();
        HotUpdateStartupHealth ledger = _store.Recovered();

        Assert.False(ledger.HasCooldowns);
        Assert.False(ledger.IsCoolingDown(digest));
        IReadOnlyList<string> warnings = log.Messages(LogLevel.Warning);
        Assert.Equal(warned ? 1 : 0, warnings.Count);
        // This passes on an empty list, so the silent rows need no branch of their own.
        Assert.All(warnings, w => Assert.StartsWith("[HotUpdate] ignored invalid startup failure record: ", w));

        // A real failure after the damaged record must give 1. Building on the old value would
        // give 4 from the row with 3, or 0 from the row with -1.
        ledger.StageCandidate(release);
        ledger.BeginAttempt(release);
        ledger.EndRetryableAttempt(release);
        Assert.Equal(1, _store.Failures()!.count);
        Assert.Empty(_store.Failures()!.cooldowns!);
    }

    [Fact]
    public void Recover_UnreadablePointerFilesAreLoggedWhereTheyAreRead()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        Directory.CreateDirectory(_store.Root);
        File.WriteAllText(_store.InRoot("candidate.json"), "{ torn");
        File.WriteAllText(_store.InRoot("current.json"), "[]");

        using LogCapture log = Log.Capture();
        HotUpdateStartupHealth ledger = _store.Recovered();
        // With no attempt to settle, recovery leaves the damaged pointers unreported; the errors
        // appear only after the two calls below.
        Assert.Empty(log.Entries);

        Assert.Null(ledger.SelectHealthy(allowCooling: true));
        ledger.StageCandidate(release);

        // Two damaged files give two errors over both calls together, and staging replaces the
        // torn candidate with a readable one.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count);
        Assert.Equal("1.0.1", _store.PointerVersion(ledger.CandidatePath));
    }

    [Fact]
    public void Recover_RepairsTheFixedFilesBeforeReadingThem()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth.Attempt attempt = DiedAfterBegin(release);
        // A replacement of the attempt file and of the candidate cut short between their two moves.
        File.Move(_store.InRoot("startup-attempt.json"), _store.InRoot("startup-attempt.json.previous"));
        File.WriteAllText(_store.InRoot("startup-attempt.json.tmp"), "{\"sch");
        File.Move(_store.InRoot("candidate.json"), _store.InRoot("candidate.json.previous"));

        HotUpdateStartupHealth ledger = _store.Recovered();

        // The id could only come from the ".previous" file, since the ".tmp" file is torn. So the
        // older attempt was put back and then counted.
        Assert.Equal(attempt.id, _store.Failures()!.attemptId);
        // GetFiles looks at the top level only, so folders do not matter here. No ".tmp",
        // ".previous", attempt or candidate file may remain.
        Assert.Equal(new[] { "startup-failures.json" }, Directory.GetFiles(_store.Root).Select(Path.GetFileName));
    }
}

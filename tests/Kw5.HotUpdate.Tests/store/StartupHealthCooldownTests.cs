/*
 * Checks how failed starts add up to a cooldown: the second failure in a row of one release starts
 * it, and it lasts thirty minutes by the store's clock. FailOnce produces failures through
 * complete starts, while WriteFailures plants a handmade record for recovery to judge. Recovery
 * decides which cooldowns still hold, and the ledger keeps that answer for its lifetime, so a test
 * that moves the clock needs a new Recovered() to see the effect.
 */
namespace Kw5.HotUpdate.Tests.Store;

/// <summary>Failure counts in a row and the cooldowns they start, against an injected UTC clock.</summary>
public sealed class StartupHealthCooldownTests : IDisposable
{
    private readonly LedgerStore _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Each call is a start of its own with a new ledger, so the count can grow only through the
    /// failure file. Staging and beginning do not throw for a cooling release, which lets a test
    /// fail it a third time.
    /// </summary>
    private void FailOnce(HotUpdateManifest release)
    {
        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.StageCandidate(release);
        ledger.BeginAttempt(release);
        ledger.EndRetryableAttempt(release);
    }

    private void WriteFailures(string text, DateTime lastWriteUtc)
    {
        Directory.CreateDirectory(_store.Root);
        string path = _store.InRoot("startup-failures.json");
        File.WriteAllText(path, text);
        // The time has to be set after the write, which would otherwise stamp the file with the
        // machine's time instead of one chosen relative to the store's clock.
        File.SetLastWriteTimeUtc(path, lastWriteUtc);
    }

    [Fact]
    public void RecordFailure_CountsInARowPerRelease()
    {
        HotUpdateManifest a = _store.Release("1.0.1");
        HotUpdateManifest b = _store.Release("1.0.2");

        var counts = new List<int>();
        // The record counts for one release at a time. The failure of b replaces the first one of
        // a, so a starts again at 1 and no cooldown begins.
        foreach (HotUpdateManifest release in new[] { a, b, a })
        {
            FailOnce(release);
            counts.Add(_store.Failures()!.count);
        }

        Assert.Equal(new[] { 1, 1, 1 }, counts);
        Assert.Empty(_store.Failures()!.cooldowns!);
    }

    [Fact]
    public void RecordFailure_ThirdFailureKeepsOneCooldownAndOtherReleasesCarryTheirs()
    {
        HotUpdateManifest a = _store.Release("1.0.1");
        HotUpdateManifest b = _store.Release("1.0.2");
        FailOnce(a);
        FailOnce(a);
        // Moving the clock gives the third failure a different retry time, so an entry that was
        // added instead of replaced would show up as a second one.
        _store.Clock.UtcNow = _store.Clock.UtcNow.AddMinutes(1);
        FailOnce(a);

        HotUpdateStartupHealth.StartupFailures failures = _store.Failures()!;
        // The count stops at 2 even though the release has failed three times.
        Assert.Equal(2, failures.count);
        Assert.Single(failures.cooldowns!);

        FailOnce(b);
        failures = _store.Failures()!;
        // Count and digest now belong to b, while the cooldown of a lives on in the list; a single
        // failure gives b no entry of its own.
        Assert.Equal((1, LedgerStore.Digest(b)), (failures.count, failures.digest));
        Assert.Equal(LedgerStore.Digest(a), Assert.Single(failures.cooldowns!).digest);
    }

    [Fact]
    public void EndRetryableAttempt_ReportedTwiceIsCountedOnce()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.BeginAttempt(release);
        HotUpdateStartupHealth.Attempt attempt = ledger.ReadAttempt()!;

        ledger.EndRetryableAttempt(release);
        ledger.EndRetryableAttempt(release);
        // Handing over the saved attempt directly does not depend on the attempt file, so the
        // count must be guarded by the attempt's identity and not only by the file being gone.
        ledger.RecordFailure(attempt);

        Assert.Equal(1, _store.Failures()!.count);
    }

    /// <summary>
    /// With a cooldown of thirty minutes, a record 29 minutes old has one minute left, while one 40
    /// minutes old ended ten minutes ago and its count falls back to 0.
    /// </summary>
    public static TheoryData<int, bool, int> LegacyCountTwoCases => new()
    {
        // minutes since the record without cooldown entries was last written, cooling, count afterwards
        { 10, true, 2 },
        { 29, true, 2 },
        { 40, false, 0 },
    };

    [Theory]
    [MemberData(nameof(LegacyCountTwoCases))]
    public void Recover_CountTwoWithoutCooldownEntriesCoolsFromTheFilesLastWrite(int minutesAgo, bool cooling, int count)
    {
        string digest = LedgerStore.Digest(_store.Release("1.0.1"));
        WriteFailures("{\"digest\":\"" + digest + "\",\"count\":2,\"attemptId\":\"x\",\"cooldowns\":[]}", _store.Clock.UtcNow.AddMinutes(-minutesAgo));

        HotUpdateStartupHealth ledger = _store.Recovered();

        Assert.Equal(cooling, ledger.IsCoolingDown(digest));
        Assert.Equal(cooling, ledger.HasCooldowns);

        // The count is changed in memory only: the next failure of the same release shows it.
        Assert.Contains("\"count\":2", File.ReadAllText(ledger.FailurePath));
        var attempt = new HotUpdateStartupHealth.Attempt { id = "next", digest = digest };
        ledger.RecordFailure(attempt);
        // While cooling, 2 + 1 is capped at 2. After expiry the count restarts from 0 and gives 1;
        // a result of 2 would mean that recovery had kept the old count.
        Assert.Equal(Math.Min(count + 1, 2), _store.Failures()!.count);
    }

    /// <summary>
    /// An entry survives when its retry time is later than now and at most one full cooldown ahead.
    /// Anything further away cannot have been set by a clock that agrees with the present one.
    /// </summary>
    public static TheoryData<long, bool> CooldownEntryCases => new()
    {
        // ticks from now until the entry's retry time, whether it survives recovery
        { TimeSpan.TicksPerMinute, true },
        { HotUpdateStartupHealth.CooldownTicks, true },
        { HotUpdateStartupHealth.CooldownTicks + 1, false },
        { 2 * TimeSpan.TicksPerHour, false },
        { 0, false },
        { -TimeSpan.TicksPerMinute, false },
    };

    [Theory]
    [MemberData(nameof(CooldownEntryCases))]
    public void Recover_KeepsOnlyCooldownsThatEndWithinThirtyMinutes(long ahead, bool kept)
    {
        string digest = LedgerStore.Digest(_store.Release("1.0.1"));
        long retryAfter = _store.Clock.UtcNow.Ticks + ahead;
        // The null and the malformed digest must neither stop recovery nor survive it. The file's
        // last write is now, so falling back to that time, as for records without entries, would
        // wrongly keep the dropped cases cooling.
        WriteFailures("{\"digest\":\"" + digest + "\",\"count\":2,\"attemptId\":\"x\",\"cooldowns\":[{\"digest\":\"" + digest + "\",\"retryAfterUtcTicks\":" + retryAfter + "},null,{\"digest\":\"xyz\",\"retryAfterUtcTicks\":" + retryAfter + "}]}", _store.Clock.UtcNow);

        HotUpdateStartupHealth ledger = _store.Recovered();

        Assert.Equal(kept, ledger.IsCoolingDown(digest));
        Assert.False(ledger.IsCoolingDown("xyz"));
    }

    [Fact]
    public void IsCoolingDown_CooldownThatExpiresDuringTheProcessStaysUntilItEnds()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        FailOnce(release);
        FailOnce(release);
        HotUpdateStartupHealth ledger = _store.Recovered();
        Assert.True(ledger.IsCoolingDown(LedgerStore.Digest(release)));

        _store.Clock.UtcNow = _store.Clock.UtcNow.AddHours(1);

        // An hour outlasts the cooldown, yet the running ledger still answers from what it loaded
        // at recovery; only the new ledger below sees the expiry.
        Assert.True(ledger.IsCoolingDown(LedgerStore.Digest(release)));
        Assert.False(_store.Recovered().IsCoolingDown(LedgerStore.Digest(release)));
    }

    [Fact]
    public void Recover_ClockMovedBackDropsTheCooldown()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        FailOnce(release);
        FailOnce(release);

        // The retry time was thirty minutes after the failures, so it now lies two and a half
        // hours ahead, beyond the longest cooldown allowed. Keeping it would block the release for
        // that whole time.
        _store.Clock.UtcNow = _store.Clock.UtcNow.AddHours(-2);

        Assert.False(_store.Recovered().IsCoolingDown(LedgerStore.Digest(release)));
    }

    [Fact]
    public void Confirm_OfAnotherReleaseResetsTheCountAndKeepsOtherCooldowns()
    {
        HotUpdateManifest cooling = _store.Release("1.0.1");
        HotUpdateManifest good = _store.Release("1.0.2");
        HotUpdateManifest once = _store.Release("1.0.3");
        FailOnce(cooling);
        FailOnce(cooling);
        FailOnce(once);

        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.BeginAttempt(good);
        ledger.Confirm(good);

        HotUpdateStartupHealth.StartupFailures failures = _store.Failures()!;
        // The release confirmed here never failed, yet it ends the run of failures of 1.0.3. The
        // record stays on disk because it still carries the cooldown of 1.0.1.
        Assert.Equal((0, (string?)null, (string?)null), (failures.count, failures.digest, failures.attemptId));
        Assert.Equal(LedgerStore.Digest(cooling), Assert.Single(failures.cooldowns!).digest);
        Assert.True(ledger.IsCoolingDown(LedgerStore.Digest(cooling)));
    }

    [Fact]
    public void Confirm_OfTheFailedReleaseDeletesTheFailureRecord()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        FailOnce(release);

        HotUpdateStartupHealth ledger = _store.Recovered();
        ledger.BeginAttempt(release);
        ledger.Confirm(release);

        // With the count cleared and no cooldown left to carry, the file is removed instead of
        // rewritten.
        Assert.False(File.Exists(ledger.FailurePath));
        Assert.False(ledger.HasCooldowns);
    }
}

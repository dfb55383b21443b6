using Kw5.HotUpdate;
using Tavro.Content;
using Tavro.Core;

/// <summary>
/// The startup-health ledger of one version root: attempts, health receipts, failure counts with
/// their cooldowns, quarantine records and the current and candidate release pointers. It is the
/// one owner of its files; every file is written through <see cref="WriteAtomic"/>.
/// </summary>
public sealed partial class HotUpdateStartupHealth
{
    public const int AttemptSchema = 1;
    public const int RetryLimit = 2;
    public const long CooldownTicks = 18000000000;

    /// <summary>Per-process id; an attempt record that carries another one was left by a process that ended.</summary>
    public static readonly string ProcessId = Guid.NewGuid().ToString("N");

    private readonly string _root;
    private readonly CorvalendBuildinfo _buildInfo;
    private readonly string _processId;
    private readonly HotUpdateStoreLayout _layout;
    private readonly TimeProvider _clock;
    private StartupFailures? _failures;
    private Attempt? _activeAttempt;

    public HotUpdateStartupHealth(string root, CorvalendBuildinfo buildInfo, string? processId)
        : this(root, buildInfo, processId, HotUpdateStoreLayout.Engine, TimeProvider.System)
    {
    }

    internal HotUpdateStartupHealth(string root, CorvalendBuildinfo buildInfo, string? processId, HotUpdateStoreLayout layout, TimeProvider clock)
    {
        if (root == null) throw new ArgumentNullException(nameof(root));
        if (layout == null) throw new ArgumentNullException(nameof(layout));
        if (clock == null) throw new ArgumentNullException(nameof(clock));

        _root = root;
        _buildInfo = buildInfo;
        _processId = processId ?? ProcessId;
        _layout = layout;
        _clock = clock;
    }

    /// <summary>True when an earlier process left an attempt, unless settling it began the release's cooldown.</summary>
    public bool RecoveryRequired { get; private set; }

    public bool HasCooldowns => _failures?.cooldowns != null && _failures.cooldowns.Count > 0;

    public string AttemptPath => Path.Combine(_root, "startup-attempt.json");

    public string FailurePath => Path.Combine(_root, "startup-failures.json");

    public string CurrentPath => Path.Combine(_root, "current.json");

    public string CandidatePath => Path.Combine(_root, "candidate.json");

    private string PreviousCurrentPath => CurrentPath + ".bak";

    private long UtcNowTicks => _clock.GetUtcNow().UtcDateTime.Ticks;

    /// <summary>
    /// Settles what an earlier process left: repairs the fixed files, accepts the failure record
    /// and ends an attempt that was never ended, counting it as a failed start unless a health
    /// receipt names it. Failures other than a damaged failure or attempt record pass on.
    /// </summary>
    public void Recover()
    {
        // The root, then every fixed file back to a whole content before any of them is read.
        HotUpdateDurableFiles.CreateStoreDirectory(_root, _layout.PlatformRoot);
        RecoverPointer(CandidatePath);
        RecoverPointer(CurrentPath);
        RecoverPointer(PreviousCurrentPath);
        RecoverPointer(AttemptPath);
        RecoverPointer(FailurePath);

        // Failure counts and cooldowns.
        if (File.Exists(FailurePath))
        {
            try
            {
                StartupFailures saved = RecordSerializer.FromJson<StartupFailures>(HotUpdateDurableFiles.ReadAllText(FailurePath, followLinks: false));
                RestoreFailures(saved);
            }
            catch (Exception ex)
            {
                Log.Warning("[HotUpdate] ignored invalid startup failure record: " + ex.Message);
                _failures = null;
            }
        }

        // An attempt left open by an earlier process, if any.
        Attempt? attempt;
        try
        {
            attempt = ReadAttempt();
        }
        catch (InvalidDataException ex)
        {
            Log.Warning("[HotUpdate] discarding invalid startup attempt: " + ex.Message);
            File.Delete(AttemptPath);
            return;
        }

        if (attempt == null || string.Equals(attempt.process, _processId, StringComparison.Ordinal))
        {
            return;
        }

        // That process ended before it ended its attempt.
        RecoveryRequired = true;
        string digest = attempt.digest!;
        HotUpdateManifest manifest = attempt.manifest!;
        Receipt? receipt = ReadReceipt(digest, null);
        bool confirmed = receipt != null && string.Equals(receipt.attempt, attempt.id, StringComparison.Ordinal);

        // The start was confirmed as far as the receipt: finish the promotion.
        if (confirmed
            && HotUpdateValidation.TryValidate(manifest, _buildInfo, out _)
            && !IsQuarantined(_root, digest)
            && EnsureCachedFiles(_root, manifest, _layout))
        {
            PromoteVerified(manifest);
            File.Delete(AttemptPath);
            HotUpdateCrashPoints.Reach("recover.attempt.deleted", AttemptPath);
            return;
        }

        // Confirmed, but the release can no longer start: nothing is counted. Unconfirmed: a failed
        // start, counted once even when this recovery itself is cut short and repeated.
        if (!confirmed && !IsQuarantined(_root, digest))
        {
            RecordFailure(attempt);
            RecoveryRequired = !IsCoolingDown(digest);
        }

        // The attempt is over; the failure (if any) was written before its record goes.
        RemoveCandidate(digest);
        HotUpdateCrashPoints.Reach("recover.candidate.removed", CandidatePath);
        File.Delete(AttemptPath);
        HotUpdateCrashPoints.Reach("recover.attempt.deleted", AttemptPath);
    }

    /// <summary>Accepts a failure record read at recovery, pruning cooldowns by the wall clock.</summary>
    public void RestoreFailures(StartupFailures? saved)
    {
        if (saved == null)
        {
            return;
        }

        if (saved.count < 0 || saved.count > RetryLimit)
        {
            return;
        }

        if (saved.count != 0 && !HotUpdateValidation.IsSha256(saved.digest))
        {
            return;
        }

        // A record written before cooldowns were kept in it: the cooldown runs from its last write.
        if (saved.count == RetryLimit && (saved.cooldowns == null || saved.cooldowns.Count == 0))
        {
            long written = File.GetLastWriteTimeUtc(FailurePath).Ticks;
            saved.cooldowns = new List<Cooldown> { new Cooldown { digest = saved.digest, retryAfterUtcTicks = written + CooldownTicks } };
        }

        // Expired entries go, and so do entries too far ahead to be ours (the clock was moved back).
        long now = UtcNowTicks;
        saved.cooldowns?.RemoveAll(c => c == null
            || !HotUpdateValidation.IsSha256(c.digest)
            || c.retryAfterUtcTicks <= now
            || c.retryAfterUtcTicks > now + CooldownTicks);

        _failures = saved;

        if (saved.count == RetryLimit && !IsCoolingDown(saved.digest!))
        {
            saved.count = 0;
        }
    }

    /// <summary>Counts one failed start of the attempt's release, once per attempt.</summary>
    public void RecordFailure(Attempt attempt)
    {
        if (attempt == null) throw new ArgumentNullException(nameof(attempt));

        // Already counted: a recovery repeated after a crash, or a failure reported twice.
        if (_failures != null
            && string.Equals(_failures.attemptId, attempt.id, StringComparison.Ordinal)
            && string.Equals(_failures.digest, attempt.digest, StringComparison.Ordinal))
        {
            return;
        }

        // Failures count in a row for one release; cooldowns of other releases carry over.
        bool sameRelease = _failures != null && string.Equals(_failures.digest, attempt.digest, StringComparison.Ordinal);
        var next = new StartupFailures
        {
            digest = attempt.digest,
            count = sameRelease ? Math.Min(_failures!.count + 1, RetryLimit) : 1,
            attemptId = attempt.id,
            cooldowns = _failures?.cooldowns ?? new List<Cooldown>(),
        };

        // The second failure in a row starts the cooldown.
        if (next.count == RetryLimit && !IsCoolingDown(attempt.digest!))
        {
            next.cooldowns.Add(new Cooldown { digest = attempt.digest, retryAfterUtcTicks = UtcNowTicks + CooldownTicks });
        }

        // On disk first; memory follows only a complete write.
        WriteAtomic(FailurePath, RecordSerializer.ToJson(next, prettyPrint: false));
        _failures = next;
    }

    /// <summary>Whether the release is cooling down. Within a process a cooldown never ends.</summary>
    public bool IsCoolingDown(string digest)
    {
        if (_failures?.cooldowns == null)
        {
            return false;
        }

        foreach (Cooldown entry in _failures.cooldowns)
        {
            if (entry != null && string.Equals(entry.digest, digest, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Records the selected release as candidate, unless it already started healthily.</summary>
    /// <exception cref="InvalidOperationException">The release is quarantined.</exception>
    public void StageCandidate(HotUpdateManifest manifest)
    {
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));

        if (IsQuarantined(manifest))
        {
            throw new InvalidOperationException("HotUpdate release digest is quarantined");
        }

        if (IsHealthy(manifest))
        {
            File.Delete(CandidatePath);
            return;
        }

        HotUpdateManifest? staged = HotUpdateManifest.TryLoad(CandidatePath, followLinks: false);
        if (SameDigest(manifest, staged))
        {
            return;
        }

        WriteAtomic(CandidatePath, manifest.ToJson());
    }

    /// <summary>Whether a health receipt of the own root confirms the release (and it is not quarantined).</summary>
    public bool IsHealthy(HotUpdateManifest? manifest)
    {
        if (manifest == null || IsQuarantined(manifest))
        {
            return false;
        }

        return ReadReceipt(HotUpdatePaths.ReleaseDigest(manifest), null) != null;
    }

    /// <summary>Deletes "candidate.json" when it names <paramref name="digest"/>.</summary>
    public void RemoveCandidate(string digest)
    {
        HotUpdateManifest? candidate = HotUpdateManifest.TryLoad(CandidatePath, followLinks: false);
        if (candidate != null && string.Equals(HotUpdatePaths.ReleaseDigest(candidate), digest, StringComparison.Ordinal))
        {
            File.Delete(CandidatePath);
        }
    }

    /// <summary>Opens the start-up attempt of the release, or re-enters this process's own.</summary>
    /// <exception cref="InvalidOperationException">The release is quarantined, or another attempt is pending.</exception>
    /// <exception cref="InvalidDataException">The attempt file is damaged.</exception>
    public void BeginAttempt(HotUpdateManifest manifest)
    {
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));

        if (IsQuarantined(manifest))
        {
            throw new InvalidOperationException("HotUpdate release digest is quarantined");
        }

        string digest = HotUpdatePaths.ReleaseDigest(manifest);
        Attempt? existing = ReadAttempt();
        if (existing == null)
        {
            var attempt = new Attempt
            {
                schema = AttemptSchema,
                id = Guid.NewGuid().ToString("N"),
                process = _processId,
                digest = digest,
                manifest = manifest,
            };
            WriteAtomic(AttemptPath, RecordSerializer.ToJson(attempt, prettyPrint: true));
            _activeAttempt = attempt;
            return;
        }

        if (string.Equals(existing.process, _processId, StringComparison.Ordinal)
            && string.Equals(existing.digest, digest, StringComparison.Ordinal))
        {
            _activeAttempt = existing;
            return;
        }

        throw new InvalidOperationException("Another HotUpdate startup attempt is pending; full process restart required");
    }

    /// <summary>
    /// Confirms that this process's attempt started healthily: writes the health receipt, makes the
    /// release current, ends the attempt and sweeps the object store.
    /// </summary>
    /// <exception cref="InvalidOperationException">No matching attempt of this process, or the release is quarantined.</exception>
    /// <exception cref="InvalidDataException">The release's files no longer verify.</exception>
    public void Confirm(HotUpdateManifest manifest)
    {
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));

        // Only the attempt this process opened can be confirmed.
        Attempt? attempt = ReadAttempt();
        string digest = HotUpdatePaths.ReleaseDigest(manifest);
        if (attempt == null
            || _activeAttempt == null
            || !string.Equals(attempt.process, _processId, StringComparison.Ordinal)
            || !string.Equals(attempt.id, _activeAttempt.id, StringComparison.Ordinal)
            || !string.Equals(attempt.digest, digest, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("HotUpdate startup confirmation has no matching process attempt");
        }

        // A release is never marked healthy on bytes that changed under it.
        if (IsQuarantined(_root, digest))
        {
            throw new InvalidOperationException("Cannot confirm quarantined HotUpdate release");
        }

        if (!HotUpdateValidation.TryValidate(manifest, _buildInfo, out string error)
            || !HotUpdateValidation.VerifyFiles(manifest, _layout.ObjectPath, out error))
        {
            throw new InvalidDataException("Confirmed HotUpdate bytes are no longer valid: " + error);
        }

        // The receipt first: from here on, a crash is finished by the next process's recovery.
        var receipt = new Receipt { digest = digest, attempt = attempt.id };
        try
        {
            WriteAtomic(ReceiptPath(_root, digest), RecordSerializer.ToJson(receipt, prettyPrint: true));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WithdrawUnrecordedAttempt(attempt, ex);
            throw;
        }

        HotUpdateCrashPoints.Reach("confirm.receipt.written", ReceiptPath(_root, digest));

        // Current pointer, then the end of the attempt.
        PromoteVerified(manifest);
        HotUpdateCrashPoints.Reach("confirm.promoted", CurrentPath);
        File.Delete(AttemptPath);
        _activeAttempt = null;
        HotUpdateCrashPoints.Reach("confirm.attempt.deleted", AttemptPath);

        // Objects that no version root needs any more.
        TryRemoveOrphanObjects(_layout, _clock);
    }

    /// <summary>
    /// The game confirmed the start, but its receipt could not be written (a full disk, say). Left
    /// open, the attempt would be counted as a failed start, here by the loader's failure path or by
    /// the next process's recovery, and a release that ran would cool down. So its record goes (a
    /// deletion needs no free space): the release is then neither healthy nor failed and is simply
    /// tried again at the next launch. A process that dies before this point leaves the attempt
    /// open as any crash does, and it is counted as any crash is.
    /// </summary>
    private void WithdrawUnrecordedAttempt(Attempt attempt, Exception failure)
    {
        try
        {
            // The read repairs the failed write's leftovers first. A receipt that took its name
            // before the failure (a later step of the write failed) confirms the start: the next
            // recovery completes it as it completes any confirmed start, so the attempt stays.
            Receipt? written = ReadReceipt(attempt.digest!, null);
            if (written != null && string.Equals(written.attempt, attempt.id, StringComparison.Ordinal))
            {
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unknown: withdrawing costs at most a promotion, keeping the attempt a false failure.
        }

        try
        {
            File.Delete(AttemptPath);
            _activeAttempt = null;
            Log.Error("[HotUpdate] health receipt cannot be written; the confirmed start is withdrawn, not counted as failed: " + failure.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[HotUpdate] health receipt cannot be written, nor the startup attempt withdrawn: " + ex.Message);
        }
    }

    /// <summary>Makes a confirmed release current; the former healthy current release becomes previous.</summary>
    public void PromoteVerified(HotUpdateManifest manifest)
    {
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));

        // Only a healthy former current release is worth keeping as the way back.
        string digest = HotUpdatePaths.ReleaseDigest(manifest);
        HotUpdateManifest? former = ReadHealthy(CurrentPath, allowCooling: false, excludeDigest: digest);
        if (former != null)
        {
            WriteAtomic(PreviousCurrentPath, former.ToJson());
            HotUpdateCrashPoints.Reach("promote.previous.written", PreviousCurrentPath);
        }

        // The new current release; it is no longer a candidate.
        WriteAtomic(CurrentPath, manifest.ToJson());
        HotUpdateCrashPoints.Reach("promote.current.written", CurrentPath);
        RemoveCandidate(digest);
        HotUpdateCrashPoints.Reach("promote.candidate.removed", CandidatePath);

        // A release that started healthily is no longer cooling.
        bool removed = _failures?.cooldowns != null
            && _failures.cooldowns.RemoveAll(c => c != null && string.Equals(c.digest, digest, StringComparison.Ordinal)) > 0;

        // The run of failures is broken; the record stays only for other releases' cooldowns.
        if (_failures?.cooldowns != null && _failures.cooldowns.Count > 0)
        {
            if (removed || _failures.count == 1)
            {
                _failures.digest = null;
                _failures.attemptId = null;
                _failures.count = 0;
                WriteAtomic(FailurePath, RecordSerializer.ToJson(_failures, prettyPrint: false));
            }
        }
        else
        {
            File.Delete(FailurePath);
            _failures = null;
        }
    }

    /// <summary>Ends this process's attempt as a failed start that may succeed on retry.</summary>
    public void EndRetryableAttempt(HotUpdateManifest manifest)
    {
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));

        // Only this process's own, still open attempt.
        Attempt? active = _activeAttempt;
        string digest = HotUpdatePaths.ReleaseDigest(manifest);
        if (active == null || !string.Equals(active.digest, digest, StringComparison.Ordinal))
        {
            return;
        }

        Attempt? onDisk = ReadAttempt();
        if (onDisk != null
            && (!string.Equals(onDisk.process, active.process, StringComparison.Ordinal)
                || !string.Equals(onDisk.id, active.id, StringComparison.Ordinal)
                || !string.Equals(onDisk.digest, active.digest, StringComparison.Ordinal)))
        {
            return;
        }

        // Confirmed as far as the receipt: the next process's recovery finishes the promotion.
        Receipt? receipt = ReadReceipt(digest, null);
        if (receipt != null && string.Equals(receipt.attempt, active.id, StringComparison.Ordinal))
        {
            return;
        }

        // Counted before the attempt record goes, so a crash in between is counted once.
        RecordFailure(active);
        _activeAttempt = null;
        HotUpdateCrashPoints.Reach("end.failure.recorded", FailurePath);
        RemoveCandidate(digest);
        HotUpdateCrashPoints.Reach("end.candidate.removed", CandidatePath);
        if (onDisk != null)
        {
            File.Delete(AttemptPath);
            HotUpdateCrashPoints.Reach("end.attempt.deleted", AttemptPath);
        }
    }

    /// <summary>
    /// Quarantines the release for good. The attempt stays open; the next process's recovery ends it
    /// without counting a failure.
    /// </summary>
    public void QuarantineDll(HotUpdateManifest manifest, string reason)
    {
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));

        string digest = HotUpdatePaths.ReleaseDigest(manifest);
        WriteAtomic(QuarantinePath(_root, digest), DllFailureHeader + (reason ?? ""));
    }

    /// <summary>Whether both manifests are present and name the same release.</summary>
    public static bool SameDigest(HotUpdateManifest? left, HotUpdateManifest? right)
    {
        return left != null
            && right != null
            && string.Equals(HotUpdatePaths.ReleaseDigest(left), HotUpdatePaths.ReleaseDigest(right), StringComparison.Ordinal);
    }

    /// <summary>The attempt record: one start-up attempt of one release by one process.</summary>
    public sealed class Attempt
    {
        public int schema;
        public string? id;
        public string? process;
        public string? digest;
        public HotUpdateManifest? manifest;
    }

    /// <summary>The health receipt: the release started healthily in the named attempt.</summary>
    public sealed class Receipt
    {
        public string? digest;
        public string? attempt;
    }

    /// <summary>The failure record: failed starts in a row of one release, and the cooling releases.</summary>
    public sealed class StartupFailures
    {
        public string? digest;
        public int count;
        public string? attemptId;
        public List<Cooldown>? cooldowns;
    }

    /// <summary>One cooling release and the UTC ticks until which it cools.</summary>
    public sealed class Cooldown
    {
        public string? digest;
        public long retryAfterUtcTicks;
    }
}

using System.Collections;
using Kw5.HotUpdate;
using Tavro.Core;

// The release preparation: once per process the packaged build info and the ledger, then for each
// preparation the release root (if the file server may be asked at all), the reuse of an earlier
// selection, and the choice itself, which the selection policy makes. Every preparation ends with
// exactly one completion; preparations of the process run one at a time.
public sealed partial class HotUpdateManager
{
    private const string FirstRunDateKey = "first_run_date";
    private const string RecoveryNote = "Recovering a prior HotUpdate startup without a remote update";
    private const string InvalidRootNote = "Missing or invalid server res_where";
    private const string NoFallbackNote = "no healthy HotUpdate fallback or usable APK baseline";

    /// <summary>
    /// A task that prepares a release for the start: it asks <paramref name="resolveResWhere"/> for
    /// the release root (not on a first launch, without network, or on a recovery start), selects a
    /// release and calls <paramref name="onDone"/> once with the success flag and the note, unless it
    /// is disposed first. It waits frame by frame while another preparation runs, and reports
    /// (true, none) at once after the start-up attempt has begun. It never raises, apart from a
    /// missing <paramref name="onDone"/> at its first advance.
    /// </summary>
    internal static IEnumerator PrepareForStartup(HotUpdateRootResolver? resolveResWhere, Action<bool, string?> onDone, Action<int>? onProgress)
    {
        if (onDone == null) throw new ArgumentNullException(nameof(onDone));

        // 1. One preparation at a time; no time limit.
        while (_preparing)
        {
            yield return null;
        }

        // 2. The selection is frozen once the loader has begun the attempt.
        if (_attemptStarted)
        {
            onDone(true, null);
            yield break;
        }

        // 3.
        bool succeeded = false;
        string? note = null;
        _preparing = true;
        try
        {
            // 4. Only rising values reach the caller; the first one, 0 included, always does.
            Action<int>? filter = null;
            if (onProgress != null)
            {
                int last = -1;
                filter = percent =>
                {
                    if (percent > last)
                    {
                        last = percent;
                        onProgress(percent);
                    }
                };
            }

            // 5.
            yield return RunGuarded(PreparePackage(resolveResWhere, (ok, text) =>
            {
                succeeded = ok;
                note = text;
            }, filter), ex => note = ex.Message);
        }
        finally
        {
            // 6. Also when the task is disposed meanwhile; cleared before the completion, so that
            //    the completion may begin the attempt.
            _preparing = false;
        }

        // 7.
        onDone(succeeded, note);
    }

    /// <summary>
    /// The game's hosted preparation: <see cref="PrepareForStartup"/> with <paramref name="resWhere"/>
    /// as the release root. The config server is never asked; the root passes the same checks.
    /// </summary>
    internal static IEnumerator PrepareHosted(string resWhere, Action<bool, string?> onDone, Action<int>? onProgress)
    {
        return PrepareForStartup((_, callback) =>
        {
            callback(resWhere);
            return null;
        }, onDone, onProgress);
    }

    /// <summary>
    /// Checks that the selected release may be loaded from <paramref name="root"/>: something is
    /// selected, the root is the running version root, the release is not quarantined and it passes
    /// the build-info validation. <paramref name="manifest"/> is the selected release even when the
    /// answer is false.
    /// </summary>
    /// <exception cref="ArgumentException">The root cannot be made a full path.</exception>
    internal static bool TryGetSelectedPackage(string root, out HotUpdateManifest? manifest, out string? error)
    {
        manifest = _selectedManifest;
        error = null;
        if (manifest == null)
        {
            error = "HotUpdate package has not been prepared";
            return false;
        }

        if (!string.Equals(Path.GetFullPath(root), Path.GetFullPath(HotUpdatePaths.Root), StringComparison.Ordinal))
        {
            error = "HotUpdate cache root mismatch";
            return false;
        }

        if (_health == null || _health.IsQuarantined(manifest))
        {
            error = "Selected HotUpdate release digest is quarantined";
            return false;
        }

        if (!HotUpdateValidation.TryValidate(manifest, _buildInfo, out string validation))
        {
            error = validation;
            return false;
        }

        return true;
    }

    /// <summary>
    /// Opens the start-up attempt for the selected release in the ledger and freezes the selection
    /// for the rest of the process; returns the ledger.
    /// </summary>
    /// <exception cref="InvalidOperationException">"Selected HotUpdate package changed before startup" while a
    /// preparation runs, without a ledger, or for a release other than the selected one; the ledger's own
    /// failures pass on and leave the selection open.</exception>
    internal static HotUpdateStartupHealth BeginStartupAttempt(HotUpdateManifest manifest)
    {
        HotUpdateStartupHealth? health = _health;
        if (_preparing
            || health == null
            || manifest == null
            || !string.Equals(HotUpdatePaths.ReleaseDigest(manifest), SelectedReleaseDigest, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Selected HotUpdate package changed before startup");
        }

        health.BeginAttempt(manifest);
        _attemptStarted = true;
        return health;
    }

    // Runs under the guarded runner of PrepareForStartup: a failure raised here ends the preparation
    // with (false, its message). Reports through onDone at most once, as its last act.
    private static IEnumerator PreparePackage(HotUpdateRootResolver? resolveResWhere, Action<bool, string?> onDone, Action<int>? onProgress)
    {
        // 1. The first-run work, until it succeeds once in the process.
        if (_health == null)
        {
            string? text = null;
            yield return ReadStreamingAsset(HotUpdateConfig.BuildInfoFileName, t => text = t);
            CorvalendBuildinfo? buildInfo = CorvalendBuildinfo.FromJson(text);
            if (!HotUpdateValidation.TryValidateBuildCompatibility(buildInfo, HotUpdateConfig.PlatformName, Application.EngineVersion, HotUpdateConfig.AotVersion, out string error))
            {
                onDone(false, error);
                yield break;
            }

            var health = new HotUpdateStartupHealth(HotUpdatePaths.Root, buildInfo!, null);

            // The recovery below creates the version root, so the folder test must come first; a
            // later process is never a first launch by the folder.
            _firstLaunch = !Directory.Exists(HotUpdatePaths.PlatformRoot)
                && string.IsNullOrEmpty(HotUpdatePlayerPrefs.GetString(FirstRunDateKey, ""));

            health.Recover();
            CleanupAbandonedStaging();

            // Stored only now: a failure above repeats the whole first-run work next time.
            _buildInfo = buildInfo;
            _health = health;
        }

        // 2.
        Startup.Load();
        string? root = null;
        string? warning = null;

        // 3. The release root, when the file server may be asked at all.
        if (_health.RecoveryRequired)
        {
            warning = RecoveryNote;
        }
        else if (!_firstLaunch && HotUpdatePlatform.HasNetwork())
        {
            string? resolved = null;
            if (resolveResWhere != null)
            {
                IEnumerator? resolving = null;
                try
                {
                    resolving = resolveResWhere(Startup, r => resolved = r);
                }
                catch (Exception ex)
                {
                    warning = ex.Message;
                }

                if (resolving != null)
                {
                    yield return RunGuarded(resolving, ex => warning = ex.Message);
                }
            }

            if (warning == null)
            {
                if (HotUpdateConfig.TryNormalizeResWhere(resolved, out string? normalized))
                {
                    root = normalized;
                }
                else
                {
                    warning = InvalidRootNote;
                }
            }
        }

        // 4. The same root as the last successful preparation: its outcome holds for this process.
        if (IsPrepared && root != null && string.Equals(root, _preparedRoot, StringComparison.Ordinal))
        {
            if (_preparedWarning != null)
            {
                warning = _preparedWarning;
            }
            else if (TryGetSelectedPackage(HotUpdatePaths.Root, out HotUpdateManifest? selected, out _)
                && HotUpdateValidation.VerifyCachedFiles(selected, out _))
            {
                onDone(true, null);
                yield break;
            }
        }

        // 5.
        _selectedManifest = null;

        // 6. Any failure of the server selection only costs the file server.
        if (root != null && warning == null)
        {
            yield return RunGuarded(SelectServerRelease(root, text => warning = text, onProgress), ex => warning = ex.Message);
        }

        // 7. Unguarded: a failure of the ledger here ends the preparation.
        if (_selectedManifest == null)
        {
            yield return TrySelectLocal(onProgress);
        }

        // 8.
        if (_selectedManifest != null)
        {
            _preparedRoot = root;
            _preparedWarning = warning;
            onDone(true, warning);
        }
        else
        {
            onDone(false, warning != null ? warning + "; " + NoFallbackNote : NoFallbackNote);
        }
    }
}

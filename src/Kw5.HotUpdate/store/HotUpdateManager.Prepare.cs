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

        // One preparation at a time; no time limit.
        while (_preparing)
        {
            yield return null;
        }

        // The selection is frozen once the loader has begun the attempt.
        if (_attemptStarted)
        {
            onDone(true, null);
            yield break;
        }

        // From here until its completion, later preparations wait for this one.
        bool succeeded = false;
        string? note = null;
        _preparing = true;
        try
        {
            // Only rising values reach the caller; the first one, 0 included, always does.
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

            // Guarded, so that whatever fails inside ends in this preparation's one completion.
            yield return RunGuarded(PreparePackage(resolveResWhere, (ok, text) =>
            {
                succeeded = ok;
                note = text;
            }, filter), ex => note = ex.Message);
        }
        finally
        {
            // Also when the task is disposed meanwhile; cleared before the completion, so that the
            // completion may begin the attempt.
            _preparing = false;
        }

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
        var pass = new PreparationPass(resolveResWhere, onProgress);

        // The first-run work, until it succeeds once in the process.
        if (_health == null)
        {
            yield return pass.SetUpProcess();
            if (pass.RejectedBuildInfo != null)
            {
                onDone(false, pass.RejectedBuildInfo);
                yield break;
            }
        }

        Startup.Load();
        yield return pass.ResolveRoot();
        if (pass.KeepsEarlierSelection())
        {
            onDone(true, null);
            yield break;
        }

        _selectedManifest = null;
        yield return pass.SelectRelease();
        pass.Report(onDone);
    }

    /// <summary>
    /// One run of <see cref="PreparePackage"/>: the release root it may ask the file server under and
    /// the warning it collects on the way, which becomes the completion's note.
    /// </summary>
    private sealed class PreparationPass
    {
        private readonly HotUpdateRootResolver? _resolveResWhere;
        private readonly Action<int>? _onProgress;
        private string? _root;
        private string? _warning;

        public PreparationPass(HotUpdateRootResolver? resolveResWhere, Action<int>? onProgress)
        {
            _resolveResWhere = resolveResWhere;
            _onProgress = onProgress;
        }

        /// <summary>The first failing rule of a packaged build info that this build cannot start; none once accepted.</summary>
        public string? RejectedBuildInfo { get; private set; }

        /// <summary>The packaged build info and the ledger, stored only once both are set up.</summary>
        public IEnumerator SetUpProcess()
        {
            string? text = null;
            yield return ReadStreamingAsset(HotUpdateConfig.BuildInfoFileName, t => text = t);
            CorvalendBuildinfo? buildInfo = CorvalendBuildinfo.FromJson(text);
            if (!HotUpdateValidation.TryValidateBuildCompatibility(buildInfo, HotUpdateConfig.PlatformName, Application.EngineVersion, HotUpdateConfig.AotVersion, out string error))
            {
                RejectedBuildInfo = error;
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

        /// <summary>The release root, when the file server may be asked at all; else the reason as the warning, or nothing.</summary>
        public IEnumerator ResolveRoot()
        {
            // The first-run work has stored the ledger, or the preparation ended before this phase.
            if (_health!.RecoveryRequired)
            {
                _warning = RecoveryNote;
                yield break;
            }

            if (_firstLaunch || !HotUpdatePlatform.HasNetwork())
            {
                yield break;
            }

            string? resolved = null;
            if (_resolveResWhere != null)
            {
                IEnumerator? resolving = null;
                try
                {
                    resolving = _resolveResWhere(Startup, r => resolved = r);
                }
                catch (Exception ex)
                {
                    _warning = ex.Message;
                }

                if (resolving != null)
                {
                    yield return RunGuarded(resolving, ex => _warning = ex.Message);
                }
            }

            // A failed resolver says more about the cause than the root check would.
            if (_warning != null)
            {
                yield break;
            }

            if (HotUpdateConfig.TryNormalizeResWhere(resolved, out string? normalized))
            {
                _root = normalized;
            }
            else
            {
                _warning = InvalidRootNote;
            }
        }

        /// <summary>
        /// The same root as the last successful preparation: its outcome holds for this process.
        /// True when its release is still valid and complete; a warning it ended with carries over
        /// instead, so that the file server is not asked again for that root.
        /// </summary>
        public bool KeepsEarlierSelection()
        {
            if (!IsPrepared || _root == null || !string.Equals(_root, _preparedRoot, StringComparison.Ordinal))
            {
                return false;
            }

            if (_preparedWarning != null)
            {
                _warning = _preparedWarning;
                return false;
            }

            return TryGetSelectedPackage(HotUpdatePaths.Root, out HotUpdateManifest? selected, out _)
                && HotUpdateValidation.VerifyCachedFiles(selected, out _);
        }

        /// <summary>The file server's release when it may be asked, else (or when it fails) a local one.</summary>
        public IEnumerator SelectRelease()
        {
            // Any failure of the server selection only costs the file server.
            if (_root != null && _warning == null)
            {
                yield return RunGuarded(SelectServerRelease(_root, text => _warning = text, _onProgress), ex => _warning = ex.Message);
            }

            // Unguarded: a failure of the ledger here ends the preparation.
            if (_selectedManifest == null)
            {
                yield return TrySelectLocal(_onProgress);
            }
        }

        /// <summary>
        /// The completion. Only a successful preparation becomes the one a later preparation for the
        /// same root may reuse.
        /// </summary>
        public void Report(Action<bool, string?> onDone)
        {
            if (_selectedManifest != null)
            {
                _preparedRoot = _root;
                _preparedWarning = _warning;
                onDone(true, _warning);
            }
            else
            {
                onDone(false, _warning != null ? _warning + "; " + NoFallbackNote : NoFallbackNote);
            }
        }
    }
}

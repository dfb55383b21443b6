using System.Collections;
using System.Globalization;
using Kw5.HotUpdate;
using Tavro.Core;

// The selection policy: which release to start. The remote release of the file server, a healthy
// local release, the packaged baseline and, as the last resort, a healthy release that is still
// cooling down. Quarantined releases are never chosen; cooling ones are avoided while another can be
// had. A release is selected only after every one of its files is in the object store.
public sealed partial class HotUpdateManager
{
    private const string CoolingFallbackNote = "Using local HotUpdate release after repeated startup failures: ";

    /// <summary>
    /// A task that decides between the remote release under <paramref name="root"/>, the packaged
    /// baseline and local releases. It ends with a release selected, or with nothing selected after
    /// telling why through <paramref name="onError"/> (called at most once; one of its notes goes with
    /// a successful selection of a local release).
    /// </summary>
    private static IEnumerator SelectServerRelease(string root, Action<string> onError, Action<int>? onProgress)
    {
        HotUpdateStartupHealth health = _health!;

        // A query new on every fetch, so that no cache on the way answers with an old manifest.
        string url = HotUpdateConfig.BuildRemoteFileUrl(root, HotUpdateConfig.ManifestFileName)
            + "?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);

        HotUpdateManifest? remote = null;
        string? fetchError = null;
        yield return DownloadManifest(url, m => remote = m, e => fetchError = e);

        // A failed fetch leaves no manifest; its own text says more than the validation would.
        if (!HotUpdateValidation.TryValidate(remote, _buildInfo, out string error))
        {
            onError(fetchError ?? error);
            yield break;
        }

        // A quarantined release never comes back from the file server.
        if (health.IsQuarantined(remote!))
        {
            onError("Remote HotUpdate digest is quarantined");
            yield break;
        }

        // Only a release newer than the packaged one is worth a download.
        bool preferBaseline = !IsNewerThanBaseline(remote!);

        // The release that would be started is cooling down: a local one instead, downloading nothing.
        if (health.HasCooldowns)
        {
            HotUpdateManifest tested = remote!;
            if (preferBaseline)
            {
                yield return RunGuarded(ReadApkManifest(), LogGuardedFailure);
                tested = _apkManifest ?? remote!;
            }

            string failedDigest = HotUpdatePaths.ReleaseDigest(tested);
            if (health.IsCoolingDown(failedDigest))
            {
                yield return TrySelectLocal(onProgress);
                if (_selectedManifest != null)
                {
                    if (!string.Equals(SelectedReleaseDigest, failedDigest, StringComparison.Ordinal))
                    {
                        onError(CoolingFallbackNote + failedDigest);
                    }

                    yield break;
                }
            }
        }

        // A release that is not newer gives way to the baseline and is installed only when the
        // baseline cannot be used.
        if (preferBaseline)
        {
            yield return RunGuarded(TrySelectBaseline(onProgress, null), LogGuardedFailure);
            if (_selectedManifest != null)
            {
                yield break;
            }
        }

        // Unguarded: a failure of the install reaches the preparation's runner.
        bool installed = false;
        string? note = null;
        yield return InstallRelease(remote!, root, (ok, text) =>
        {
            installed = ok;
            note = text;
        }, onProgress);

        if (installed)
        {
            SelectRelease(remote!);
        }
        else
        {
            onError(string.IsNullOrEmpty(note) ? "Remote HotUpdate installation failed" : note);
        }
    }

    /// <summary>
    /// A task that selects a local release: a healthy release newer than the packaged baseline, the
    /// baseline, an older healthy release, and only while cooldowns exist a cooling healthy release.
    /// It reports nothing; failures of the ledger escape.
    /// </summary>
    private static IEnumerator TrySelectLocal(Action<int>? onProgress)
    {
        HotUpdateStartupHealth health = _health!;

        HotUpdateManifest? healthy = health.SelectHealthy(false);

        // A healthy release newer than the baseline is what a newer remote release left behind.
        if (healthy != null && IsNewerThanBaseline(healthy))
        {
            SelectRelease(healthy);
            yield break;
        }

        // The baseline, or the older healthy release when the baseline is cooling down; a failure
        // of the baseline only costs the baseline.
        yield return RunGuarded(TrySelectBaseline(onProgress, healthy), LogGuardedFailure);
        if (_selectedManifest != null)
        {
            yield break;
        }

        // The last resort: a release still cooling down starts rather than none at all.
        if (healthy == null && health.HasCooldowns)
        {
            healthy = health.SelectHealthy(true);
        }

        if (healthy != null)
        {
            SelectRelease(healthy);
        }
    }

    /// <summary>
    /// A task that selects the packaged baseline, installing it from the package when needed, or
    /// <paramref name="verifiedHealthy"/> when the baseline is cooling or is that very release.
    /// </summary>
    private static IEnumerator TrySelectBaseline(Action<int>? onProgress, HotUpdateManifest? verifiedHealthy)
    {
        yield return ReadApkManifest();

        // A package whose manifest was not accepted, or whose release is quarantined, offers no baseline.
        HotUpdateManifest? baseline = _apkManifest;
        if (baseline == null || _health!.IsQuarantined(baseline))
        {
            yield break;
        }

        // The healthy release's objects were verified by the ledger; the baseline's files stay untouched.
        if (verifiedHealthy != null)
        {
            string digest = HotUpdatePaths.ReleaseDigest(baseline);
            if (_health.IsCoolingDown(digest) || string.Equals(digest, HotUpdatePaths.ReleaseDigest(verifiedHealthy), StringComparison.Ordinal))
            {
                SelectRelease(verifiedHealthy);
                yield break;
            }
        }

        // A baseline install: files only from the package, no progress.
        bool installed = false;
        string? note = null;
        yield return InstallRelease(baseline, null, (ok, text) =>
        {
            installed = ok;
            note = text;
        }, onProgress);

        if (installed)
        {
            SelectRelease(baseline);
        }
        else
        {
            Log.Warning("[HotUpdate] cannot install APK HotUpdate baseline: " + note);
        }
    }

    /// <summary>
    /// Records <paramref name="manifest"/> in the ledger as candidate (or clears the candidate of a
    /// release that is already healthy), then selects it. When the ledger refuses, nothing is selected.
    /// </summary>
    private static void SelectRelease(HotUpdateManifest manifest)
    {
        _health!.StageCandidate(manifest);
        _selectedManifest = manifest;
    }

    // Versions are texts ordered by their characters: "1.10" is not newer than "1.9".
    private static bool IsNewerThanBaseline(HotUpdateManifest manifest)
    {
        return string.CompareOrdinal(manifest.hotUpdateVersion, _buildInfo!.hotUpdateVersion) > 0;
    }
}

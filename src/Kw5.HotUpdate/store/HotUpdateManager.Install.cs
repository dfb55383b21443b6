using System.Collections;
using System.Globalization;
using Kw5.HotUpdate;
using Tavro.Core;

// The installer: brings every file of a release into the object store. Each file comes from the
// cheapest source that has it (the package, a legacy release folder, the file server), passes
// through a staging folder and its own size and SHA-256 check, and only then is committed; when
// all are in, every object of the release is verified once more.
public sealed partial class HotUpdateManager
{
    /// <summary>Highest percentage while files arrive.</summary>
    public const int DownloadProgressMax = 79;

    /// <summary>Highest percentage of the verification pass.</summary>
    public const int VerifyProgressMax = 89;

    /// <summary>Span of the verification pass above <see cref="DownloadProgressMax"/>.</summary>
    public const int VerifyPercentSpan = 10;

    /// <summary>Percentage after a verified install.</summary>
    public const int InstallCommitPercent = 90;

    /// <summary>Least real time, in seconds, between two frame waits of the verification pass.</summary>
    public const float ProgressPaintSeconds = 0.05f;

    private const string PackagedReleaseFolder = "HotUpdate/";
    private const string PackagedManifestPath = "HotUpdate/manifest.json";

    /// <summary>
    /// A task that brings every file of <paramref name="manifest"/> into the object store: from the
    /// package, a legacy release folder or the file server under <paramref name="resWhere"/> (a
    /// remote install), or from the package alone (<paramref name="resWhere"/> none: the baseline).
    /// Calls <paramref name="onDone"/> once when it ends normally; progress is reported only once a
    /// download from the file server has begun. Failures of the folders, the commit and the
    /// download escape, after the staging folder is deleted.
    /// </summary>
    internal static IEnumerator InstallRelease(HotUpdateManifest manifest, string? resWhere, Action<bool, string?> onDone, Action<int>? onDownloadProgress)
    {
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));
        if (onDone == null) throw new ArgumentNullException(nameof(onDone));

        HotUpdateStoreLayout layout = HotUpdateStoreLayout.Engine;
        List<HotUpdateFileInfo?> files = manifest.files ?? new List<HotUpdateFileInfo?>();
        bool remote = resWhere != null;

        // 1. Content addressing: whatever release brought an object, it is not fetched again.
        int firstMissing = FirstMissingIndex(files, layout);
        if (firstMissing == files.Count)
        {
            onDone(true, null);
            yield break;
        }

        // 2. The package is the cheapest source of a remote release's files, when it has them.
        if (remote)
        {
            yield return RunGuarded(ReadApkManifest(), LogGuardedFailure);
        }

        // 3. From here on the staging folder goes with the install, whichever way it ends:
        //    normally, by a failure that escapes, or abandoned by its runner.
        string staging = NewStagingFolder(layout);
        try
        {
            HotUpdateDurableFiles.CreateDirectory(layout.ObjectDirectory);
            HotUpdateDurableFiles.CreateDirectory(staging);

            // 4. Progress in bytes over the whole release, so that files already present count as done.
            InstallProgress? progress = remote && onDownloadProgress != null
                ? new InstallProgress(files, firstMissing, onDownloadProgress)
                : null;
            Action<ulong>? sink = progress == null ? null : progress.Report;

            Dictionary<string, string>? legacyFiles = null;
            string? note = null;

            // 5.
            for (int i = firstMissing; i < files.Count; i++)
            {
                HotUpdateFileInfo file = files[i]!;
                if (progress != null)
                {
                    progress.CurrentSize = ParseSize(file.size);
                }

                // b. A later entry of the same content may have been committed by an earlier one.
                if (i > firstMissing && HotUpdateValidation.VerifyFile(layout.ObjectPath(file), file))
                {
                    progress?.FileDone();
                    continue;
                }

                // c.
                string target = Path.Combine(staging, file.name!);
                bool copied = false;
                Action<bool, string?> sourceDone = (ok, text) =>
                {
                    copied = ok;
                    note = text;
                };
                Action<Exception> sourceFailed = ex => note = ex.Message;

                // d. The package.
                if (!remote || IsSamePackagedEntry(file))
                {
                    yield return RunGuarded(CopyStreamingFile(PackagedReleaseFolder + file.name, target, file, sourceDone, sink), sourceFailed);
                    if (copied) HotUpdateInstallSources.Package++;
                }

                // e. A copy left in a legacy release folder of this or another application version.
                if (remote && !copied)
                {
                    legacyFiles ??= _health?.LegacyFiles() ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                    if (legacyFiles.TryGetValue(file.sha256!, out string? legacyPath))
                    {
                        yield return RunGuarded(CopyStreamingFile(legacyPath, target, file, sourceDone, sink), sourceFailed);
                        if (copied) HotUpdateInstallSources.Legacy++;
                    }
                }

                // f. The file server, unguarded: a failure escaping the download ends the install.
                if (remote && !copied)
                {
                    string url = HotUpdateConfig.BuildRemoteFileUrl(resWhere, manifest.hotUpdateVersion + "/" + file.name);
                    progress?.Begin();
                    yield return DownloadFile(url, target, file, sourceDone, sink);
                    if (copied) HotUpdateInstallSources.Server++;
                }

                // g.
                if (!copied)
                {
                    onDone(false, file.name + ": " + note);
                    yield break;
                }

                // h.
                CommitObject(target, file, layout);
                progress?.FileDone();
            }

            // 6. Every object of the release once more, now that all are in.
            bool verified = false;
            yield return VerifyReleaseFiles(manifest, progress != null && progress.Begun ? onDownloadProgress : null, (ok, text) =>
            {
                verified = ok;
                note = text;
            });

            // 7.
            if (verified)
            {
                if (progress != null && progress.Begun)
                {
                    onDownloadProgress!(InstallCommitPercent);
                }

                onDone(true, null);
            }
            else
            {
                onDone(false, note);
            }
        }
        finally
        {
            DeleteDirectorySafe(staging);
        }
    }

    /// <summary>
    /// A task that verifies every object of <paramref name="manifest"/> and calls
    /// <paramref name="onDone"/> once. With <paramref name="onProgress"/> it reports 80, then up to 89
    /// per file, and waits a frame at most every <see cref="ProgressPaintSeconds"/> of real time so
    /// that the loading screen keeps drawing; without it the pass runs within one frame.
    /// </summary>
    internal static IEnumerator VerifyReleaseFiles(HotUpdateManifest? manifest, Action<int>? onProgress, Action<bool, string?> onDone)
    {
        if (onDone == null) throw new ArgumentNullException(nameof(onDone));

        // 1.
        if (manifest?.files == null)
        {
            onDone(false, "Missing file manifest");
            yield break;
        }

        // 2.
        List<HotUpdateFileInfo?> files = manifest.files;
        int count = files.Count;
        if (count >= 1 && onProgress != null)
        {
            onProgress(DownloadProgressMax + 1);
            yield return null;
        }

        // 3.
        float nextPaint = Time.RealtimeSinceStartup + ProgressPaintSeconds;

        // 4.
        for (int i = 0; i < count; i++)
        {
            HotUpdateFileInfo? file = files[i];
            if (file == null)
            {
                onDone(false, "Assembly verification failed: null");
                yield break;
            }

            if (!HotUpdateValidation.IsSafeSegment(file.name) || !ObjectVerifies(file))
            {
                onDone(false, "Assembly verification failed: " + file.name);
                yield break;
            }

            if (onProgress != null)
            {
                onProgress(Math.Min(VerifyProgressMax, DownloadProgressMax + (VerifyPercentSpan * (i + 1)) / count));
                if (Time.RealtimeSinceStartup >= nextPaint)
                {
                    nextPaint = Time.RealtimeSinceStartup + ProgressPaintSeconds;
                    yield return null;
                }
            }
        }

        // 5.
        onDone(true, null);
    }

    /// <summary>
    /// A task that reads and accepts the packaged baseline manifest ("HotUpdate/manifest.json") into
    /// <c>_apkManifest</c>, once per process. A manifest that is not accepted is logged as a warning
    /// and read again at the next call.
    /// </summary>
    internal static IEnumerator ReadApkManifest()
    {
        // 1.
        if (_apkManifest != null)
        {
            yield break;
        }

        // 2.
        string? text = null;
        yield return ReadStreamingAsset(PackagedManifestPath, t => text = t);
        HotUpdateManifest? manifest = HotUpdateManifest.FromJson(text);

        // 3. The package's own release must be the one its build info names.
        if (!HotUpdateValidation.TryValidate(manifest, _buildInfo, out string error))
        {
            Log.Warning("[HotUpdate] unusable APK manifest: " + error);
        }
        else if (!string.Equals(manifest!.appVersion, _buildInfo!.appVersion, StringComparison.Ordinal)
            || !string.Equals(manifest.hotUpdateVersion, _buildInfo.hotUpdateVersion, StringComparison.Ordinal))
        {
            Log.Warning("[HotUpdate] unusable APK manifest: baseline APK or hotUpdateVersion mismatch");
        }
        else
        {
            _apkManifest = manifest;
        }
    }

    // The failure callback of guarded steps whose failure only costs that step.
    private static void LogGuardedFailure(Exception ex)
    {
        Log.Warning("[HotUpdate] " + ex.Message);
    }

    private static int FirstMissingIndex(List<HotUpdateFileInfo?> files, HotUpdateStoreLayout layout)
    {
        for (int i = 0; i < files.Count; i++)
        {
            HotUpdateFileInfo file = files[i]!;
            if (!HotUpdateValidation.VerifyFile(layout.ObjectPath(file), file))
            {
                return i;
            }
        }

        return files.Count;
    }

    // The verification pass names an entry whose digest cannot be an object rather than failing on it.
    private static bool ObjectVerifies(HotUpdateFileInfo file)
    {
        return HotUpdateValidation.IsSha256(file.sha256) && HotUpdateValidation.VerifyFile(HotUpdatePaths.ObjectPath(file), file);
    }

    // A remote entry comes from the package only when the package carries exactly that file.
    private static bool IsSamePackagedEntry(HotUpdateFileInfo file)
    {
        HotUpdateFileInfo? packaged = _apkManifest?.GetFile(file.name);
        return packaged != null
            && string.Equals(packaged.name, file.name, StringComparison.Ordinal)
            && string.Equals(packaged.kind, file.kind, StringComparison.Ordinal)
            && string.Equals(packaged.size, file.size, StringComparison.Ordinal)
            && string.Equals(packaged.sha256, file.sha256, StringComparison.OrdinalIgnoreCase);
    }

    private static ulong ParseSize(string? size)
    {
        return ulong.Parse(size!, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The download progress of one install, in bytes over the whole release. Silent until the first
    /// download begins; reports only percentages that rise, and never above <see cref="DownloadProgressMax"/>.
    /// </summary>
    private sealed class InstallProgress
    {
        private readonly double _totalBytes;
        private readonly Action<int> _onProgress;
        private double _doneBytes;
        private int _lastPercent;

        public InstallProgress(List<HotUpdateFileInfo?> files, int firstMissing, Action<int> onProgress)
        {
            _onProgress = onProgress;
            for (int i = 0; i < files.Count; i++)
            {
                double size = ParseSize(files[i]!.size);
                _totalBytes += size;
                if (i < firstMissing)
                {
                    _doneBytes += size;
                }
            }
        }

        public ulong CurrentSize { get; set; }

        public bool Begun { get; private set; }

        /// <summary>Reporting begins with the first download: 0, then the bytes already done.</summary>
        public void Begin()
        {
            if (Begun)
            {
                return;
            }

            Begun = true;
            _onProgress(0);
            Report(0);
        }

        /// <summary>The sink of the copies and downloads: bytes received so far of the current file.</summary>
        public void Report(ulong received)
        {
            if (!Begun)
            {
                return;
            }

            double current = Math.Min(received, CurrentSize);
            int percent = (int)Math.Min(DownloadProgressMax, Math.Truncate((_doneBytes + current) * DownloadProgressMax / _totalBytes));
            if (percent > _lastPercent)
            {
                _lastPercent = percent;
                _onProgress(percent);
            }
        }

        /// <summary>The current file is in the store.</summary>
        public void FileDone()
        {
            Report(CurrentSize);
            _doneBytes += CurrentSize;
        }
    }
}

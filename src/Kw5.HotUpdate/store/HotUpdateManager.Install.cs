using System.Collections;
using System.Diagnostics.CodeAnalysis;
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

        var install = new ReleaseInstall(manifest, resWhere, onDownloadProgress);
        HotUpdateInstallSources.BeginInstall(HotUpdatePaths.ReleaseDigest(manifest));

        // Content addressing: whatever release brought an object, it is not fetched again. An
        // object found in place may have a name that no sync made durable (this process renamed it
        // under a sync that failed, or an earlier process did), so the folder is synced once in the
        // process before the release counts as installed.
        if (install.IsComplete)
        {
            install.SyncRenamed();
            onDone(true, null);
            yield break;
        }

        // The package is the cheapest source of a remote release's files, when it has them.
        if (install.Remote)
        {
            yield return RunGuarded(ReadApkManifest(), LogGuardedFailure);
        }

        // From here on the staging folder goes with the install, whichever way it ends: normally,
        // by a failure that escapes, or abandoned by its runner.
        string staging = NewStagingFolder(install.Layout);
        try
        {
            install.OpenStaging(staging);
            for (int i = install.FirstMissing; i < install.Count; i++)
            {
                // Forwarded rather than nested, so that a failure raised for an entry (a bad size, a
                // failed commit) leaves through this task, with the staging folder already gone.
                foreach (object? wait in install.BringIn(i))
                {
                    yield return wait;
                }

                if (install.FailedEntry != null)
                {
                    // The entries before it stay in the store, renamed and synced.
                    foreach (object? wait in install.CompleteCommits())
                    {
                        yield return wait;
                    }

                    onDone(false, install.FailedEntry + ": " + install.Note);
                    yield break;
                }
            }

            foreach (object? wait in install.CompleteCommits())
            {
                yield return wait;
            }

            yield return install.VerifyAll();
            install.Report(onDone);
        }
        finally
        {
            install.AbandonCommits();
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

        if (manifest?.files == null)
        {
            onDone(false, "Missing file manifest");
            yield break;
        }

        // The bar shows the verification tip before the first result is taken; the workers hash
        // meanwhile.
        List<HotUpdateFileInfo?> files = manifest.files;
        int count = files.Count;
        using HotUpdateObjectChecks checks = CheckObjects(files);
        if (count >= 1 && onProgress != null)
        {
            onProgress(DownloadProgressMax + 1);
            yield return null;
        }

        float nextPaint = Time.RealtimeSinceStartup + ProgressPaintSeconds;

        for (int i = 0; i < count; i++)
        {
            HotUpdateFileInfo? file = files[i];
            if (file == null)
            {
                onDone(false, "Assembly verification failed: null");
                yield break;
            }

            if (!HotUpdateValidation.IsSafeSegment(file.name) || !checks.Verifies(i))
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

        onDone(true, null);
    }

    /// <summary>
    /// A task that reads and accepts the packaged baseline manifest ("HotUpdate/manifest.json") into
    /// <c>_apkManifest</c>, once per process. A manifest that is not accepted is logged as a warning
    /// and read again at the next call.
    /// </summary>
    internal static IEnumerator ReadApkManifest()
    {
        // Accepted once, it holds for the process; a rejected one is read again next time.
        if (_apkManifest != null)
        {
            yield break;
        }

        string? text = null;
        yield return ReadStreamingAsset(PackagedManifestPath, t => text = t);
        HotUpdateManifest? manifest = HotUpdateManifest.FromJson(text);

        // The package's own release must be the one its build info names.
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
        // The entries up to the first whose object path cannot be formed are hashed ahead; that one
        // raises in turn, only when every entry before it verifies, as in a pass one by one.
        var paths = new string?[files.Count];
        int unusable = files.Count;
        for (int i = 0; i < files.Count && unusable == files.Count; i++)
        {
            try
            {
                paths[i] = layout.ObjectPath(files[i]!);
            }
            catch (Exception)
            {
                unusable = i;
            }
        }

        using var checks = new HotUpdateObjectChecks(paths, files);
        for (int i = 0; i < files.Count; i++)
        {
            if (i == unusable)
            {
                layout.ObjectPath(files[i]!);
            }

            if (!checks.Verifies(i))
            {
                return i;
            }
        }

        return files.Count;
    }

    // The objects of the entries, hashed ahead on workers. The verification pass names an entry
    // whose name or digest cannot be an object rather than failing on it: such an entry, like an
    // absent one, gets no path and does not verify.
    private static HotUpdateObjectChecks CheckObjects(List<HotUpdateFileInfo?> files)
    {
        var paths = new string?[files.Count];
        for (int i = 0; i < files.Count; i++)
        {
            HotUpdateFileInfo? file = files[i];
            if (file != null && HotUpdateValidation.IsSafeSegment(file.name) && HotUpdateValidation.IsSha256(file.sha256))
            {
                paths[i] = HotUpdatePaths.ObjectPath(file);
            }
        }

        return new HotUpdateObjectChecks(paths, files);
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
    /// One run of <see cref="InstallRelease"/>: where its files go, where they may come from, and the
    /// note that the last finished source (or the verification pass) handed back.
    /// </summary>
    private sealed class ReleaseInstall
    {
        private readonly HotUpdateManifest _manifest;
        private readonly List<HotUpdateFileInfo?> _files;
        private readonly string? _resWhere;
        private readonly Action<int>? _onDownloadProgress;
        private readonly ObjectCommits _commits;
        private string _staging = string.Empty;
        private InstallProgress? _progress;
        private Action<ulong>? _sink;
        private Dictionary<string, string>? _legacyFiles;
        private bool _copied;
        private bool _verified;

        public ReleaseInstall(HotUpdateManifest manifest, string? resWhere, Action<int>? onDownloadProgress)
        {
            _manifest = manifest;
            _files = manifest.files ?? new List<HotUpdateFileInfo?>();
            _resWhere = resWhere;
            _onDownloadProgress = onDownloadProgress;
            FirstMissing = FirstMissingIndex(_files, Layout);
            _commits = new ObjectCommits(Layout, _files);
        }

        public HotUpdateStoreLayout Layout { get; } = HotUpdateStoreLayout.Engine;

        /// <summary>A remote install may use every source; a baseline install only the package.</summary>
        public bool Remote => _resWhere != null;

        public int Count => _files.Count;

        /// <summary>The first entry, in manifest order, whose object does not verify.</summary>
        public int FirstMissing { get; }

        public bool IsComplete => FirstMissing == _files.Count;

        /// <summary>The name of the entry that no source could bring in; none while all went well.</summary>
        public string? FailedEntry { get; private set; }

        public string? Note { get; private set; }

        private bool ReportingBegun => _progress != null && _progress.Begun;

        /// <summary>Creates the store and the staging folder, then sets up the download progress of a remote install.</summary>
        public void OpenStaging(string staging)
        {
            _staging = staging;
            HotUpdateDurableFiles.CreateStoreDirectory(Layout.ObjectDirectory, Layout.PlatformRoot);
            HotUpdateDurableFiles.CreateStoreDirectory(staging, Layout.PlatformRoot);

            // Progress in bytes over the whole release, so that files already present count as done.
            if (Remote && _onDownloadProgress != null)
            {
                _progress = new InstallProgress(_files, FirstMissing, _onDownloadProgress);
                _sink = _progress.Report;
            }
        }

        /// <summary>
        /// The entry at <paramref name="index"/>, from the cheapest source that has it, staged, checked
        /// and committed; <see cref="FailedEntry"/> names it when the last source that applies failed.
        /// </summary>
        public IEnumerable<object?> BringIn(int index)
        {
            HotUpdateFileInfo file = _files[index]!;
            if (_progress != null)
            {
                _progress.CurrentSize = ParseSize(file.size);
            }

            // A later entry of the same content may have been committed by an earlier one, or be on
            // its way into the store.
            if (index > FirstMissing)
            {
                string objectPath = Layout.ObjectPath(file);
                if (_commits.Holds(objectPath))
                {
                    foreach (object? wait in _commits.MoveAll())
                    {
                        yield return wait;
                    }
                }

                if (HotUpdateValidation.VerifyFile(objectPath, file))
                {
                    _progress?.FileDone();
                    yield break;
                }
            }

            string target = Path.Combine(_staging, file.name!);
            _copied = false;
            if (!Remote || IsSamePackagedEntry(file))
            {
                yield return RunGuarded(CopyStreamingFile(PackagedReleaseFolder + file.name, target, file, SourceDone, _sink), SourceFailed);
                if (_copied) HotUpdateInstallSources.FromPackage();
            }

            // A copy left in a legacy release folder of this or another application version.
            if (Remote && !_copied && TryGetLegacyCopy(file, out string? legacyPath))
            {
                yield return RunGuarded(CopyStreamingFile(legacyPath, target, file, SourceDone, _sink), SourceFailed);
                if (_copied) HotUpdateInstallSources.FromLegacy();
            }

            // The file server, unguarded: a failure escaping the download ends the install.
            if (Remote && !_copied)
            {
                string url = HotUpdateConfig.BuildRemoteFileUrl(_resWhere, _manifest.hotUpdateVersion + "/" + file.name);
                _progress?.Begin();
                yield return DownloadFile(url, target, file, SourceDone, _sink);
                if (_copied) HotUpdateInstallSources.FromServer();
            }

            if (!_copied)
            {
                FailedEntry = file.name;
                yield break;
            }

            // Flushed on a worker while the next entry arrives; renamed once that flush has ended.
            _commits.Add(target, file);
            _progress?.FileDone();
        }

        /// <summary>The object folder synced at once when a name of the release is not durable yet; its failure raised.</summary>
        public void SyncRenamed() => SyncUnsyncedObjects(Layout, _files);

        /// <summary>Every staged file renamed into the store and the object folder synced, waiting frame by frame.</summary>
        public IEnumerable<object?> CompleteCommits() => _commits.Complete();

        /// <summary>On every way out: renames not yet synced are synced at once; staged files not renamed are dropped.</summary>
        public void AbandonCommits() => _commits.Abandon();

        /// <summary>Every object of the release once more, now that all are in; it reports only once a download began.</summary>
        public IEnumerator VerifyAll()
        {
            return VerifyReleaseFiles(_manifest, ReportingBegun ? _onDownloadProgress : null, (ok, text) =>
            {
                _verified = ok;
                Note = text;
            });
        }

        public void Report(Action<bool, string?> onDone)
        {
            if (!_verified)
            {
                onDone(false, Note);
                return;
            }

            if (ReportingBegun)
            {
                _onDownloadProgress!(InstallCommitPercent);
            }

            onDone(true, null);
        }

        // The legacy file map is asked for at most once per install, when a file first needs it.
        private bool TryGetLegacyCopy(HotUpdateFileInfo file, [NotNullWhen(true)] out string? path)
        {
            _legacyFiles ??= _health?.LegacyFiles() ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            return _legacyFiles.TryGetValue(file.sha256!, out path);
        }

        private void SourceDone(bool ok, string? text)
        {
            _copied = ok;
            Note = text;
        }

        private void SourceFailed(Exception ex)
        {
            Note = ex.Message;
        }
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

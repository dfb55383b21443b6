using System.Collections;
using System.Globalization;
using Kw5.HotUpdate;
using Tavro.Core;
using Tavro.Net;

// The four ways the release store moves bytes. Each task ends by calling its completion callback
// once; which release or which source to use is decided by the selection policy and the installer.
public sealed partial class HotUpdateManager
{
    private const string UnparsableManifestMessage = "Cannot parse remote manifest";
    private const string DownloadMismatchMessage = "File hash/size mismatch";
    private const string PackagedMismatchMessage = "Bundled baseline hash/size mismatch";

    // Far above a manifest of thousands of entries (about 250 bytes each).
    internal const int MaxManifestBytes = 8 * 1024 * 1024;

    private static readonly AsyncLocal<HotUpdateBootstrapConfig?> s_settingsForTests = new();

    // Read again for every request, so a settings read that succeeds mid-process applies at once.
    private static HotUpdateBootstrapConfig TransferSettings => s_settingsForTests.Value ?? Startup.Settings;

    /// <summary>
    /// Test-only: makes the transfers of the calling logical context use <paramref name="settings"/>
    /// instead of the configuration client's, until the result is disposed.
    /// </summary>
    internal static IDisposable UseTransferSettingsForTests(HotUpdateBootstrapConfig settings)
    {
        if (settings == null) throw new ArgumentNullException(nameof(settings));
        HotUpdateBootstrapConfig? previous = s_settingsForTests.Value;
        s_settingsForTests.Value = settings;
        return new Restore(() => s_settingsForTests.Value = previous);
    }

    /// <summary>
    /// A task that fetches the remote release manifest in one try, following no redirect and asking
    /// caches not to answer. Calls <paramref name="onSuccess"/> with the parsed (not validated) manifest
    /// or <paramref name="onError"/> with the reason.
    /// </summary>
    internal static IEnumerator DownloadManifest(string url, Action<HotUpdateManifest> onSuccess, Action<string> onError)
    {
        if (onSuccess == null) throw new ArgumentNullException(nameof(onSuccess));
        if (onError == null) throw new ArgumentNullException(nameof(onError));

        // The body is kept in memory, so it is capped: a server that never ends its answer must not
        // cost memory without bound before the time-out.
        using var request = new WebRequest(url, WebRequest.MethodGet, new CappedBody(MaxManifestBytes), null);
        request.RedirectLimit = 0;
        request.Timeout = TransferSettings.ManifestTimeoutSeconds;
        request.SetRequestHeader("Cache-Control", "no-cache");
        yield return request.Send();

        if (request.Result != WebRequestResult.Success)
        {
            onError(FailedRequestText(request));
            yield break;
        }

        HotUpdateManifest? manifest = HotUpdateManifest.FromJson(request.DownloadHandler!.Text);
        if (manifest == null)
        {
            onError(UnparsableManifestMessage);
        }
        else
        {
            onSuccess(manifest);
        }
    }

    /// <summary>
    /// A task that downloads <paramref name="url"/> into <paramref name="destination"/> until the file
    /// verifies against <paramref name="info"/>, in up to retry-count + 1 tries back to back. Calls
    /// <paramref name="onDone"/> with true, or with false and the last try's reason; the destination
    /// is then absent. <paramref name="reportReceived"/>, when given, hears the bytes of the current
    /// try once per frame.
    /// </summary>
    internal static IEnumerator DownloadFile(string url, string destination, HotUpdateFileInfo info, Action<bool, string?> onDone, Action<ulong>? reportReceived)
    {
        if (onDone == null) throw new ArgumentNullException(nameof(onDone));

        string? lastError = null;
        for (int tries = 0; ; tries++)
        {
            if (tries > TransferSettings.DownloadRetryCount)
            {
                DeleteFileSafe(destination);
                onDone(false, lastError);
                yield break;
            }

            DeleteFileSafe(destination);
            // Removing the file on abort means an abandoned try never leaves a partial file behind.
            // A body longer than the entry's size can never verify: it is cut off at once, so that a
            // server sending without end fills neither the disk nor the time-out.
            var handler = new DownloadHandlerFile(destination) { RemoveFileOnAbort = true, MaxBytes = DeclaredSize(info) };
            using var request = new WebRequest(url, WebRequest.MethodGet, handler, null);
            if (url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                // A redirect could lead a secured download elsewhere; only the configured server is asked.
                request.RedirectLimit = 0;
            }

            request.Timeout = TransferSettings.DownloadTimeoutSeconds;
            request.Send();
            if (reportReceived == null)
            {
                yield return request;
            }
            else
            {
                while (!request.IsDone)
                {
                    reportReceived(request.DownloadedBytes);
                    yield return null;
                }
            }

            bool received = request.Result == WebRequestResult.Success;
            if (received && HotUpdateValidation.VerifyFile(destination, info))
            {
                onDone(true, null);
                yield break;
            }

            // A body cut off at the entry's size is a mismatch only in a successful answer; an error
            // answer keeps its status, however long its page.
            bool cutSuccess = handler.LimitExceeded && request.ResponseCode >= 200 && request.ResponseCode < 300;
            lastError = received || cutSuccess ? DownloadMismatchMessage : FailedRequestText(request);
        }
    }

    /// <summary>
    /// A task that reads a small text file of the packaged files folder and calls
    /// <paramref name="onDone"/> with its text, or with none when it cannot be had. A packaged folder
    /// that is a URL is read through the HTTP client. A local file that exists but cannot be read
    /// raises.
    /// </summary>
    internal static IEnumerator ReadStreamingAsset(string relativePath, Action<string?> onDone)
    {
        if (onDone == null) throw new ArgumentNullException(nameof(onDone));

        string path = PackagedPath(relativePath);
        if (!IsUrl(path))
        {
            // The reader detects a byte-order mark and otherwise decodes UTF-8.
            // Only a regular file is read: a pipe or a device there would block or never end.
            onDone(File.Exists(path) ? HotUpdateDurableFiles.ReadAllText(path, followLinks: true) : null);
            yield break;
        }

        using WebRequest request = WebRequest.Get(path);
        // The built-in time-out: the packaged files are read before any settings are in force.
        request.Timeout = HotUpdateBootstrapConfig.Defaults.DownloadTimeoutSeconds;
        yield return request.Send();
        onDone(request.Result == WebRequestResult.Success ? request.DownloadHandler!.Text : null);
    }

    /// <summary>
    /// A task that copies a packaged file (or a local file given by absolute path) to
    /// <paramref name="destination"/>, replacing it, and calls <paramref name="onDone"/> with whether
    /// the copy verifies. A packaged folder that is a URL is downloaded as <see cref="DownloadFile"/>
    /// does. A failed local copy raises.
    /// </summary>
    internal static IEnumerator CopyStreamingFile(string relativePath, string destination, HotUpdateFileInfo info, Action<bool, string?> onDone, Action<ulong>? reportReceived)
    {
        if (onDone == null) throw new ArgumentNullException(nameof(onDone));

        string path = PackagedPath(relativePath);
        if (IsUrl(path))
        {
            yield return DownloadFile(path, destination, info, onDone, reportReceived);
            yield break;
        }

        // A mismatching copy stays where it is: it lies in a staging folder that goes with the install.
        // Only a regular file is copied: a pipe or a device there would block or never end. The copy is
        // written now: one that kept its source's last-write time would enter the object store already
        // old enough for the sweep.
        HotUpdateDurableFiles.CopyOver(path, destination);
        if (HotUpdateValidation.VerifyFile(destination, info))
        {
            onDone(true, null);
        }
        else
        {
            onDone(false, PackagedMismatchMessage);
        }
    }

    /// <summary>Deletes the file if it exists. Never raises: a failure is logged and the caller goes on.</summary>
    internal static void DeleteFileSafe(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (System.Exception ex)
        {
            Log.Warning("[HotUpdate] cleanup failed: " + ex.Message);
        }
    }

    // The packaged files folder joined with the path; a rooted path stands for itself. Backslashes
    // become '/' so that a folder given as a URL stays a URL.
    private static string PackagedPath(string relativePath)
    {
        return Path.Combine(Application.PackagedFilesPath, relativePath).Replace('\\', '/');
    }

    private static bool IsUrl(string path) => path.Contains("://", StringComparison.Ordinal);

    private static string FailedRequestText(WebRequest request)
    {
        return request.Error + " / http=" + request.ResponseCode.ToString(CultureInfo.InvariantCulture);
    }

    private sealed class Restore : IDisposable
    {
        private Action? _undo;

        public Restore(Action undo)
        {
            _undo = undo;
        }

        public void Dispose()
        {
            Interlocked.Exchange(ref _undo, null)?.Invoke();
        }
    }

    // The entry's byte count as the limit of its download; none (0) when the entry has no usable size,
    // which verification then refuses anyway.
    private static long DeclaredSize(HotUpdateFileInfo info)
    {
        return info != null && long.TryParse(info.size, NumberStyles.None, CultureInfo.InvariantCulture, out long size) && size > 0 ? size : 0;
    }

    /// <summary>Keeps a body in memory up to a cap; a longer body is refused, which aborts the request.</summary>
    private sealed class CappedBody : DownloadHandlerScript
    {
        private readonly MemoryStream _bytes = new();
        private readonly int _cap;

        public CappedBody(int cap)
            : base(new byte[64 * 1024])
        {
            _cap = cap;
        }

        public override byte[]? Data => _bytes.ToArray();

        public override string? Text => System.Text.Encoding.UTF8.GetString(_bytes.GetBuffer(), 0, (int)_bytes.Length);

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            if (dataLength > _cap - _bytes.Length) return false;
            _bytes.Write(data, 0, dataLength);
            return true;
        }
    }
}

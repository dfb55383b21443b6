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

        using WebRequest request = WebRequest.Get(url);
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
            var handler = new DownloadHandlerFile(destination) { RemoveFileOnAbort = true };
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

            lastError = received ? DownloadMismatchMessage : FailedRequestText(request);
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
            onDone(File.Exists(path) ? File.ReadAllText(path) : null);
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
        File.Copy(path, destination, overwrite: true);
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
}

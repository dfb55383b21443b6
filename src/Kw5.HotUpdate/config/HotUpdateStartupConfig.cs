using System.Collections;
using System.Text;
using Kw5.HotUpdate;
using Tavro.Content;
using Tavro.Core;
using Tavro.Net;

/// <summary>
/// The configuration client: holds the bootstrap settings in force, keeps the clock of the
/// configuration time budget, and resolves the release root of the channel, from the launch
/// parameter's "app_info" when that is usable, else from the config servers, one at a time, until
/// one answer is accepted or the budget is spent.
/// </summary>
internal sealed class HotUpdateStartupConfig
{
    /// <summary>Largest config-server answer body, in bytes.</summary>
    internal const int MaxResponseBytes = 4194304;

    private static bool gameKeysInitialized;

    private float _started;

    public HotUpdateStartupConfig()
    {
        Settings = HotUpdateBootstrapConfig.Defaults;
    }

    /// <summary>The settings in force; <see cref="HotUpdateBootstrapConfig.Defaults"/> until a read succeeds.</summary>
    internal HotUpdateBootstrapConfig Settings { get; private set; }

    private static string StoredAccountKey => ConfigWireKeys.FromBuild().StoredAccountKey;

    /// <summary>
    /// Starts the time budget and, until one read has succeeded in this process, reads the packaged
    /// settings. A failed read is logged and leaves the defaults; the next call tries again.
    /// </summary>
    public void Load()
    {
        _started = Time.RealtimeSinceStartup;
        if (!ReferenceEquals(Settings, HotUpdateBootstrapConfig.Defaults)) return;

        try
        {
            byte[] bytes = Resources.LoadText(HotUpdateBootstrapConfig.ResourceName)?.Bytes
                ?? throw new InvalidDataException("缺少引导配置资源: " + HotUpdateBootstrapConfig.ResourceName);
            if (bytes.Length > HotUpdateBootstrapConfig.MaxBytes) throw new InvalidDataException("热更引导配置超过大小限制");
            Settings = HotUpdateBootstrapConfig.Read(HotUpdateConfigWire.Utf8.GetString(bytes), allowLegacy: false);
        }
        catch (System.Exception ex)
        {
            Warn("读取热更引导配置失败", ex);
        }
    }

    /// <summary>
    /// A task that calls <paramref name="onResolved"/> once with the release root (or null) and the raw
    /// answer text (or null). It never fails for a bad answer, a missing channel or spent time. A missing
    /// callback raises at the first advance. Disposing the task early aborts a request in flight and
    /// skips the callback.
    /// </summary>
    public IEnumerator Resolve(string? launchParam, Action<string?, string?> onResolved)
    {
        // Its own stack, so that whoever drives it sees only waits, whether it steps it by hand or not.
        return new TaskStack(ResolveSteps(launchParam, onResolved));
    }

    private IEnumerator ResolveSteps(string? launchParam, Action<string?, string?> onResolved)
    {
        if (onResolved == null) throw new ArgumentNullException(nameof(onResolved));

        string? root = null;
        string? raw = null;

        // A failure inside ends the resolution with what was accepted before it; one of the callback
        // itself is the caller's and goes on to whoever advances the task.
        yield return TaskStack.Catching(
            ResolveCurrent(launchParam, (r, w) =>
            {
                root = r;
                raw = w;
            }),
            failure => Warn("配置引导失败", failure));
        onResolved(root, raw);
    }

    private IEnumerator ResolveCurrent(string? launchParam, Action<string?, string?> accept)
    {
        float deadline = _started + Settings.ConfigTotalTimeoutSeconds;

        if (!gameKeysInitialized)
        {
            CryptUtil.InitializeGameKeys();
            gameKeysInitialized = true;
        }

        Dictionary<string, object> launch = HotUpdateConfigWire.ParseObject(launchParam) ?? new Dictionary<string, object>();
        if (HotUpdateJson.Get(launch, "app_info") is Dictionary<string, object> info
            && HotUpdateStartupRoute.TrySelect(info, launch, out string? launchRoot))
        {
            if (Time.RealtimeSinceStartup < deadline) accept(launchRoot, null);
            yield break;
        }

        // A stored debug channel, even an empty one, stands in for the channel of the Java side.
        string channel = Preferences.GetString("debug_channel", HotUpdatePlatform.Channel() ?? "");
        if (channel.Length == 0 || Time.RealtimeSinceStartup >= deadline || ReferenceEquals(Settings, HotUpdateBootstrapConfig.Defaults))
        {
            yield break;
        }

        string[] urls = HotUpdateStartupEndpoints.Resolve(channel, Settings);
        if (urls.Length == 0) yield break;
        string body = HotUpdateConfigWire.MakeRequest(ReadLastAccount());

        foreach (string url in urls)
        {
            if (Time.RealtimeSinceStartup >= deadline) yield break;
            int requestTimeout = Settings.ConfigRequestTimeoutSeconds;
            float end = Math.Min(deadline, Time.RealtimeSinceStartup + requestTimeout);
            WebRequest? request = StartPost(url, body, requestTimeout);
            if (request == null) continue;

            try
            {
                while (!request.IsDone && Time.RealtimeSinceStartup < end)
                {
                    yield return null;
                }

                // An answer first seen at or after its end is as late as none; the next address goes out in this frame.
                if (Time.RealtimeSinceStartup >= end || !request.IsDone || request.Result != WebRequestResult.Success) continue;

                string? text = ((ConfigResponse)request.DownloadHandler!).ReadText();
                Dictionary<string, object>? answer = HotUpdateConfigWire.DecodeResponse(text, out string? raw);
                if (answer != null && HotUpdateStartupRoute.TrySelect(answer, launch, out string? root))
                {
                    if (Time.RealtimeSinceStartup < deadline) accept(root, raw);
                    yield break;
                }
            }
            finally
            {
                // Disposing aborts an unfinished request.
                request.Dispose();
            }
        }
    }

    /// <summary>The stored last login account in clear, or "" when there is none or it cannot be decrypted.</summary>
    private static string ReadLastAccount()
    {
        string stored = Preferences.GetString("last_login_account", "");
        if (stored.Length == 0)
        {
            stored = HotUpdatePlatform.AndroidCall<string?>("com.murke.base.util.Cocos2dxHelper", "getStringForKey", "", "last_login_account", "") ?? "";
        }

        if (stored.Length == 0) return "";
        try
        {
            return XXTEA.DecryptBase64StringToString(stored, StoredAccountKey) ?? "";
        }
        catch (System.Exception ex) when (ex is FormatException || ex is ArgumentNullException || ex is OverflowException)
        {
            // A damaged stored account must not cost the configuration: the request goes out without it.
            return "";
        }
    }

    private static WebRequest? StartPost(string url, string body, int timeoutSeconds)
    {
        if (!HotUpdateBootstrapConfig.IsConfigServerAddress(url)) return null;

        WebRequest? request = null;
        try
        {
            request = new WebRequest(url, WebRequest.MethodPost, new ConfigResponse(), HotUpdateConfigWire.Utf8.GetBytes(body));
            request.RedirectLimit = 0;
            request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
            request.Timeout = timeoutSeconds;
            return request.Send();
        }
        catch (System.Exception ex)
        {
            request?.Dispose();
            Warn("配置请求未发送", ex);
            return null;
        }
    }

    private static void Warn(string stage, System.Exception error)
    {
        Log.Warning("[HotUpdate] " + stage + " (" + error.GetType().Name + ")");
    }

    /// <summary>Collects an answer body in memory, refusing it (which aborts the request) past the size cap.</summary>
    internal sealed class ConfigResponse : DownloadHandlerScript
    {
        private readonly MemoryStream bytes = new();

        public ConfigResponse()
            : base(new byte[32768])
        {
        }

        protected override bool ReceiveData(byte[] chunk, int count)
        {
            if (count <= 0) return true;
            if (chunk == null || chunk.Length < count || count > MaxResponseBytes - bytes.Length) return false;
            bytes.Write(chunk, 0, count);
            return true;
        }

        /// <summary>The body as text; null when it is not valid UTF-8.</summary>
        public string? ReadText()
        {
            try
            {
                return HotUpdateConfigWire.Utf8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
            }
            catch (DecoderFallbackException)
            {
                return null;
            }
        }
    }
}

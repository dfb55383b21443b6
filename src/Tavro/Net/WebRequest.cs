using System.Buffers;
using System.Security.Authentication;
using Tavro.Core;

namespace Tavro.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still transferring.</summary>
    InProgress,
    Success,
    /// <summary>No usable answer: refused or lost connection, certificate refused, time-out, abort.</summary>
    ConnectionError,
    /// <summary>An answer arrived with an error status, or with a redirect that was not followed.</summary>
    ProtocolError,
    /// <summary>The body could not be stored, or the receiver refused it.</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request in the engine's shape: configure, <see cref="Send"/>, then poll (or yield it from
/// a task) until <see cref="IsDone"/>. The transfer runs in the background; every change a caller can
/// see (progress, pieces handed to a receiver, the final state) is applied on the main thread by the
/// frame loop, so the state never changes inside a frame. The time-out runs on the engine clock.
/// </summary>
public sealed class WebRequest : IPendingOperation, IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const int DefaultRedirectLimit = 32;

    public const string ErrorAborted = "Request aborted";
    public const string ErrorTimeout = "Request timeout";
    public const string ErrorRefused = "Download handler refused the data";

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private int _timeout;
    private int _redirectLimit = DefaultRedirectLimit;
    private bool _sent;
    private bool _disposed;
    private IClock? _clock;
    private float _deadline = float.PositiveInfinity;
    private CancellationTokenSource? _cancel;
    private Task? _worker;

    // Written by the background transfer, read on the main thread.
    private long _receivedInBackground;
    private int _statusInBackground;

    public WebRequest(string url, string method, DownloadHandler? downloadHandler, byte[]? uploadData)
    {
        if (url == null) throw new ArgumentNullException(nameof(url));
        if (method == null) throw new ArgumentNullException(nameof(method));
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("Not an absolute http or https URL: " + url, nameof(url));
        }

        Url = url;
        Method = method;
        DownloadHandler = downloadHandler;
        UploadData = uploadData;
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, MethodGet, new DownloadHandlerBuffer(), null);

    /// <summary>A POST of <paramref name="body"/>; the answer goes to <paramref name="downloadHandler"/> (memory when null).</summary>
    public static WebRequest Post(string url, byte[] body, DownloadHandler? downloadHandler = null)
    {
        if (body == null) throw new ArgumentNullException(nameof(body));
        return new WebRequest(url, MethodPost, downloadHandler ?? new DownloadHandlerBuffer(), body);
    }

    public string Url { get; }

    public string Method { get; }

    public byte[]? UploadData { get; }

    public DownloadHandler? DownloadHandler { get; }

    /// <summary>Seconds on the engine clock from <see cref="Send"/> until the request is ended as timed out; 0 means none.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            ThrowIfSent();
            _timeout = value;
        }
    }

    /// <summary>Most redirects followed; 0 follows none, and a redirect answer then ends as a protocol error.</summary>
    public int RedirectLimit
    {
        get => _redirectLimit;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            ThrowIfSent();
            _redirectLimit = value;
        }
    }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status of the answer; 0 while none has arrived or when none did.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request did not succeed; null on success and while in progress.</summary>
    public string? Error { get; private set; }

    /// <summary>Body bytes received so far, as of the start of the current frame.</summary>
    public ulong DownloadedBytes { get; private set; }

    /// <summary>Sets a request header; content headers such as Content-Type go with the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A header name is required.", nameof(name));
        if (value == null) throw new ArgumentNullException(nameof(value));
        // Line breaks would let a value smuggle in further headers.
        if (name.AsSpan().IndexOfAny("\r\n\0:") >= 0) throw new ArgumentException("Invalid header name: " + name, nameof(name));
        if (value.AsSpan().IndexOfAny("\r\n\0") >= 0) throw new ArgumentException("Invalid header value.", nameof(value));
        ThrowIfSent();
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>Starts the transfer; returns this request, which a task can yield to wait for it. Main thread only.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfSent();
        _sent = true;

        // The time-out runs on the clock of the engine that sent the request, so a test's manual clock
        // decides it; the frame loop that drains the main-thread queue checks it once per frame.
        _clock = Engine.Current.Clock;
        if (_timeout > 0)
        {
            _deadline = _clock.Now + _timeout;
        }

        HttpClient client = WebClients.For(_redirectLimit);
        _cancel = new CancellationTokenSource();
        CancellationToken token = _cancel.Token;
        _worker = Task.Run(() => TransferAsync(client, token));
        MainThread.Post(Tick);
        return this;
    }

    /// <summary>
    /// Ends an unfinished request as aborted. Returns only after the background transfer has stopped,
    /// so a file that the handler removes cannot be written again afterwards.
    /// </summary>
    public void Abort()
    {
        if (!_sent) return;
        Stop(WebRequestResult.ConnectionError, ErrorAborted);
    }

    /// <summary>Aborts the request if it is unfinished, then releases its download handler.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        DownloadHandler?.Dispose();
    }

    internal void AddDelivered(int count) => DownloadedBytes += (ulong)count;

    internal void Refuse() => Stop(WebRequestResult.DataProcessingError, ErrorRefused);

    private void ThrowIfSent()
    {
        if (_sent) throw new InvalidOperationException("The request has already been sent.");
    }

    private bool CountsOnMainThread => DownloadHandler is DownloadHandlerScript;

    private void Tick()
    {
        if (IsDone) return;
        if (_clock!.Now >= _deadline)
        {
            Stop(WebRequestResult.ConnectionError, ErrorTimeout);
            return;
        }

        if (!CountsOnMainThread)
        {
            DownloadedBytes = (ulong)Interlocked.Read(ref _receivedInBackground);
        }

        MainThread.Post(Tick);
    }

    private void Stop(WebRequestResult result, string error)
    {
        if (IsDone) return;
        _cancel!.Cancel();
        try
        {
            _worker!.Wait();
        }
        catch (AggregateException)
        {
            // The transfer reports through the main thread; a fault here has nothing left to tell.
        }

        Finish(result, Volatile.Read(ref _statusInBackground), error);
    }

    private void Complete(WebRequestResult result, long code, string? error)
    {
        if (IsDone) return;
        Finish(result, code, error);
    }

    private void Finish(WebRequestResult result, long code, string? error)
    {
        ResponseCode = code;
        Result = result;
        Error = result == WebRequestResult.Success ? null : error;
        if (!CountsOnMainThread)
        {
            DownloadedBytes = (ulong)Interlocked.Read(ref _receivedInBackground);
        }

        IsDone = true;
        DownloadHandler?.Finish(result == WebRequestResult.Success);
        _cancel?.Dispose();
    }

    private async Task TransferAsync(HttpClient client, CancellationToken token)
    {
        WebRequestResult result;
        long code = 0;
        string? error;
        try
        {
            using HttpRequestMessage message = BuildMessage();
            using HttpResponseMessage response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            Volatile.Write(ref _statusInBackground, (int)code);
            if (DownloadHandler != null)
            {
                try
                {
                    await ReceiveBodyAsync(response, token).ConfigureAwait(false);
                }
                catch (HandlerFailure) when (code < 200 || code >= 300)
                {
                    // An error answer is reported by its status; a page the handler would not take
                    // (longer than its limit) must not hide it.
                }
            }

            (result, error) = Classify(response);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Abort, time-out or refusal: the main thread has already decided the outcome.
            return;
        }
        catch (HandlerFailure ex)
        {
            result = WebRequestResult.DataProcessingError;
            error = "Cannot store the downloaded data: " + ex.InnerException!.Message;
        }
        catch (HttpRequestException ex)
        {
            result = WebRequestResult.ConnectionError;
            error = DescribeConnectionFailure(ex);
        }
        catch (System.Exception ex) when (ex is IOException || ex is OperationCanceledException)
        {
            result = WebRequestResult.ConnectionError;
            error = "Connection lost: " + ex.Message;
        }
        catch (System.Exception ex)
        {
            result = WebRequestResult.ConnectionError;
            error = ex.GetType().Name + ": " + ex.Message;
        }

        MainThread.Post(() => Complete(result, code, error));
    }

    private async Task ReceiveBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        DownloadHandler handler = DownloadHandler!;
        Run(handler.BeginBody);
        try
        {
            using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            int size = handler.ChunkSize;
            byte[] chunk = ArrayPool<byte>.Shared.Rent(size);
            try
            {
                int read;
                while ((read = await body.ReadAsync(chunk.AsMemory(0, size), token).ConfigureAwait(false)) > 0)
                {
                    try
                    {
                        await handler.WriteAsync(this, chunk, read, token).ConfigureAwait(false);
                    }
                    catch (System.Exception ex) when (ex is not OperationCanceledException)
                    {
                        throw new HandlerFailure(ex);
                    }

                    Interlocked.Add(ref _receivedInBackground, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
        }
        finally
        {
            Run(handler.EndBody);
        }
    }

    private static void Run(Action handlerStep)
    {
        try
        {
            handlerStep();
        }
        catch (System.Exception ex)
        {
            throw new HandlerFailure(ex);
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        HttpContent? content = UploadData == null ? null : new ByteArrayContent(UploadData);
        foreach (KeyValuePair<string, string> header in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(header.Key, header.Value)) continue;

            // The request collection refuses content headers (Content-Type and its kind); they belong to the body.
            content ??= new ByteArrayContent(Array.Empty<byte>());
            content.Headers.Remove(header.Key);
            if (!content.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                throw new InvalidOperationException("Header cannot be sent: " + header.Key);
            }
        }

        message.Content = content;
        return message;
    }

    private static (WebRequestResult, string?) Classify(HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        if (status >= 200 && status < 300) return (WebRequestResult.Success, null);
        if (status >= 300 && status < 400 && response.Headers.Location != null)
        {
            return (WebRequestResult.ProtocolError, "Redirect not followed: HTTP " + status);
        }

        return (WebRequestResult.ProtocolError, "HTTP/" + response.Version.ToString(2) + " " + status + " " + response.ReasonPhrase);
    }

    private static string DescribeConnectionFailure(HttpRequestException ex)
    {
        for (System.Exception? inner = ex; inner != null; inner = inner.InnerException)
        {
            if (inner is AuthenticationException)
            {
                return "Unable to complete SSL connection: " + inner.Message;
            }
        }

        return "Cannot connect to destination host: " + ex.Message;
    }

    private sealed class HandlerFailure : System.Exception
    {
        public HandlerFailure(System.Exception inner)
            : base(inner.Message, inner)
        {
        }
    }
}

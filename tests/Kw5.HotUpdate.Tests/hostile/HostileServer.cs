using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using TestServers;

namespace Kw5.HotUpdate.Tests.Hostile;

/// <summary>How the hostile server answers one path.</summary>
public enum Hostility
{
    /// <summary>The file of the served folder, with its length: an honest answer.</summary>
    None,
    /// <summary>A 200 answer whose body never ends (no length, the connection stays open).</summary>
    EndlessBody,
    /// <summary>A status line followed by header lines that never end.</summary>
    EndlessHeaders,
    /// <summary>A small length announced, then far more bytes sent.</summary>
    LongerThanAnnounced,
    /// <summary>The file's bytes, then more, under a length far above the file's.</summary>
    HugeBody,
    /// <summary>The request is read and nothing is ever answered.</summary>
    Silence,
    /// <summary>A 302 to <see cref="HostileServer.RedirectTo"/>.</summary>
    Redirect,
}

/// <summary>
/// An HTTPS server on 127.0.0.1 that speaks HTTP/1.1 by hand over TLS, so it can break the protocol
/// where a real server would not let it: endless headers, bodies longer than announced. It serves
/// the files of a folder and bends the answer of chosen paths; it counts what it sent.
/// </summary>
internal sealed class HostileServer : IAsyncDisposable
{
    private static readonly byte[] s_filler = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<string, Hostility> _paths = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<Task> _connections = new();
    private readonly Task _accepting;
    private long _sent;
    private int _accepted;

    public HostileServer(string folder)
    {
        Folder = Path.GetFullPath(folder);
        TestCertificates.TrustRoot();
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    public string Folder { get; }

    public int Port { get; }

    /// <summary>Where <see cref="Hostility.Redirect"/> sends the client.</summary>
    public string RedirectTo { get; set; } = "https://localhost/";

    /// <summary>Bytes sent so far on every connection, headers included.</summary>
    public long SentBytes => Interlocked.Read(ref _sent);

    /// <summary>Connections accepted, whether or not they became requests (a plain-HTTP client never does).</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Request paths (without query) in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string Url(string path = "") => "https://127.0.0.1:" + Port + "/" + path.TrimStart('/');

    /// <summary>Answers every request for <paramref name="path"/> (without leading '/' or query) as <paramref name="how"/>.</summary>
    public void Set(string path, Hostility how) => _paths["/" + path.TrimStart('/')] = how;

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        _listener.Stop();
        await Task.WhenAll(_connections.Append(_accepting).Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default))).ConfigureAwait(false);
        _stopping.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            Interlocked.Increment(ref _accepted);
            _connections.Add(Task.Run(() => ServeAsync(client)));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        using (var tls = new SslStream(client.GetStream()))
        {
            try
            {
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = TestCertificates.Server }, _stopping.Token).ConfigureAwait(false);
                string? path = await ReadRequestPathAsync(tls).ConfigureAwait(false);
                if (path == null) return;
                Requests.Enqueue(path);
                await AnswerAsync(tls, path, _paths.TryGetValue(path, out Hostility how) ? how : Hostility.None).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
            {
                // The client gave up or the server stops: both are how these answers end.
            }
        }
    }

    private async Task AnswerAsync(Stream tls, string path, Hostility how)
    {
        CancellationToken stop = _stopping.Token;
        string? file = Resolve(path);
        byte[]? content = file != null ? await File.ReadAllBytesAsync(file, stop).ConfigureAwait(false) : null;
        switch (how)
        {
            case Hostility.None when content == null:
                await WriteAsync(tls, Head("404 Not Found", "Content-Length: 0")).ConfigureAwait(false);
                break;
            case Hostility.None:
                await WriteAsync(tls, Head("200 OK", "Content-Length: " + content!.Length)).ConfigureAwait(false);
                await WriteAsync(tls, content).ConfigureAwait(false);
                break;
            case Hostility.EndlessBody:
                await WriteAsync(tls, Head("200 OK", "Content-Type: application/json")).ConfigureAwait(false);
                await WriteForeverAsync(tls, s_filler).ConfigureAwait(false);
                break;
            case Hostility.EndlessHeaders:
                await WriteAsync(tls, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n")).ConfigureAwait(false);
                await WriteForeverAsync(tls, Encoding.ASCII.GetBytes("X-Filler: " + new string('h', 1000) + "\r\n")).ConfigureAwait(false);
                break;
            case Hostility.LongerThanAnnounced:
                await WriteAsync(tls, Head("200 OK", "Content-Length: 16")).ConfigureAwait(false);
                await WriteForeverAsync(tls, s_filler).ConfigureAwait(false);
                break;
            case Hostility.HugeBody:
                await WriteAsync(tls, Head("200 OK", "Content-Length: 1099511627776")).ConfigureAwait(false);
                if (content != null) await WriteAsync(tls, content).ConfigureAwait(false);
                await WriteForeverAsync(tls, s_filler).ConfigureAwait(false);
                break;
            case Hostility.Silence:
                await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
                break;
            case Hostility.Redirect:
                await WriteAsync(tls, Head("302 Found", "Location: " + RedirectTo, "Content-Length: 0")).ConfigureAwait(false);
                break;
        }
    }

    private static byte[] Head(string status, params string[] headers) =>
        Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "Connection: close\r\n\r\n");

    private async Task WriteAsync(Stream tls, byte[] bytes)
    {
        await tls.WriteAsync(bytes, _stopping.Token).ConfigureAwait(false);
        Interlocked.Add(ref _sent, bytes.Length);
    }

    private async Task WriteForeverAsync(Stream tls, byte[] piece)
    {
        while (true)
        {
            await WriteAsync(tls, piece).ConfigureAwait(false);
        }
    }

    // The request line and headers, read up to their blank line; only the path is kept.
    private static async Task<string?> ReadRequestPathAsync(Stream tls)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16384)
        {
            if (await tls.ReadAsync(one).ConfigureAwait(false) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }

        string[] requestLine = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0].Split(' ');
        if (requestLine.Length < 2) return null;
        string target = requestLine[1];
        int query = target.IndexOf('?');
        return query < 0 ? target : target.Substring(0, query);
    }

    // Only files inside the served folder answer.
    private string? Resolve(string path)
    {
        string full = Path.GetFullPath(Path.Combine(Folder, Uri.UnescapeDataString(path).TrimStart('/')));
        if (!full.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }
}

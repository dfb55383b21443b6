using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace TestServers;

/// <summary>
/// A release file server on the loopback HTTPS server: it serves the files of <see cref="Folder"/>
/// (the URL path below "/" is the path below the folder; the query is ignored), so a test writes a
/// release there with the packer's server layout and points a release root at <see cref="Url"/>.
/// Faults can be put on single paths for a number of requests; every request is recorded.
/// <code>await using var server = await ReleaseFileServer.StartAsync();</code>
/// </summary>
public sealed class ReleaseFileServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<FaultSlot>> _faults = new(StringComparer.Ordinal);
    private readonly TempFolder? _ownedFolder;
    private LoopbackHttpsServer _http = null!;

    private ReleaseFileServer(string folder, TempFolder? ownedFolder)
    {
        Folder = Path.GetFullPath(folder);
        _ownedFolder = ownedFolder;
    }

    /// <summary>The folder whose files are served; one the server made and deletes, unless one was given.</summary>
    public string Folder { get; }

    public int Port => _http.Port;

    /// <summary>Requests in arrival order.</summary>
    public ConcurrentQueue<ServedRequest> Requests { get; } = new();

    /// <summary>Starts serving <paramref name="folder"/>, or a fresh temporary folder when none is given.</summary>
    public static async Task<ReleaseFileServer> StartAsync(string? folder = null)
    {
        TempFolder? owned = folder == null ? new TempFolder() : null;
        var server = new ReleaseFileServer(folder ?? owned!.Path, owned);
        server._http = await LoopbackHttpsServer.StartAsync(server.HandleAsync).ConfigureAwait(false);
        return server;
    }

    /// <summary>"https://127.0.0.1:port/" followed by <paramref name="path"/> (without a leading '/').</summary>
    public string Url(string path = "") => _http.Url(path);

    /// <summary>The local file that answers <paramref name="path"/> (a URL path below "/").</summary>
    public string LocalPath(string path) => Path.Combine(Folder, path.TrimStart('/'));

    /// <summary>
    /// Answers the next <paramref name="times"/> requests for <paramref name="path"/> (a URL path below
    /// "/", without query) with <paramref name="fault"/> instead of the file. Faults added for one path
    /// take turns in the order added; once all are used up, requests get the file.
    /// </summary>
    public void AddFault(string path, FileFault fault, int times = int.MaxValue)
    {
        if (fault == null) throw new ArgumentNullException(nameof(fault));
        if (times < 1) throw new ArgumentOutOfRangeException(nameof(times));
        _faults.GetOrAdd(Normalize(path), _ => new ConcurrentQueue<FaultSlot>()).Enqueue(new FaultSlot(fault, times));
    }

    public void ClearFaults() => _faults.Clear();

    /// <summary>How many requests arrived for <paramref name="path"/> (a URL path below "/", without query).</summary>
    public int CountOf(string path)
    {
        string key = Normalize(path);
        return Requests.Count(r => r.Path == key);
    }

    public async ValueTask DisposeAsync()
    {
        await _http.DisposeAsync().ConfigureAwait(false);
        _ownedFolder?.Dispose();
    }

    private static string Normalize(string path) => "/" + path.TrimStart('/');

    private async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        FileFault? fault = TakeFault(path);
        Requests.Enqueue(new ServedRequest(path, context.Request.QueryString.Value ?? string.Empty, context.Request.Headers.CacheControl.ToString(), fault?.Kind));

        if (fault is { Kind: FileFaultKind.Status })
        {
            context.Response.StatusCode = fault.StatusCode;
            await context.Response.WriteAsync("fault " + fault.StatusCode).ConfigureAwait(false);
            return;
        }

        if (fault is { Kind: FileFaultKind.Redirect })
        {
            context.Response.StatusCode = fault.StatusCode;
            context.Response.Headers.Location = fault.Location;
            return;
        }

        byte[]? replaced = fault is { Kind: FileFaultKind.Content } ? fault.Content : null;
        string? file = replaced == null ? Resolve(path) : null;
        if (replaced == null && file == null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        if (fault == null)
        {
            context.Response.ContentLength = new FileInfo(file!).Length;
            await context.Response.SendFileAsync(file!, context.RequestAborted).ConfigureAwait(false);
            return;
        }

        // Fault routes that bend the body: small files in tests, so reading them whole is fine.
        byte[] bytes = replaced ?? await File.ReadAllBytesAsync(file!).ConfigureAwait(false);
        switch (fault.Kind)
        {
            case FileFaultKind.WrongBytes:
                for (int i = 0; i < bytes.Length; i++) bytes[i] ^= 0x5A;
                await SendAsync(context, bytes, bytes.Length).ConfigureAwait(false);
                break;
            case FileFaultKind.Truncate:
                await SendAsync(context, bytes.AsMemory(0, bytes.Length / 2).ToArray(), bytes.Length / 2).ConfigureAwait(false);
                break;
            case FileFaultKind.SlowBody:
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), context.RequestAborted).ConfigureAwait(false);
                await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                await _http.HangAsync(context).ConfigureAwait(false);
                context.Abort();
                break;
            case FileFaultKind.ResetMidBody:
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), context.RequestAborted).ConfigureAwait(false);
                await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                context.Abort();
                break;
            default:
                await SendAsync(context, bytes, bytes.Length).ConfigureAwait(false);
                break;
        }
    }

    private static Task SendAsync(HttpContext context, byte[] bytes, long length)
    {
        context.Response.ContentLength = length;
        return context.Response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    private FileFault? TakeFault(string path)
    {
        if (!_faults.TryGetValue(path, out ConcurrentQueue<FaultSlot>? slots)) return null;
        while (slots.TryPeek(out FaultSlot? slot))
        {
            FileFault? fault = slot.Take();
            if (fault != null) return fault;
            slots.TryDequeue(out _);
        }

        return null;
    }

    // Only files inside the served folder answer; a path that climbs out is simply not found.
    private string? Resolve(string path)
    {
        string full = Path.GetFullPath(Path.Combine(Folder, Uri.UnescapeDataString(path).TrimStart('/')));
        if (!full.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    private sealed class FaultSlot
    {
        private readonly FileFault _fault;
        private int _left;

        public FaultSlot(FileFault fault, int times)
        {
            _fault = fault;
            _left = times;
        }

        public FileFault? Take()
        {
            int left = Interlocked.Decrement(ref _left);
            return left >= 0 ? _fault : null;
        }
    }
}

/// <summary>One request as the release file server saw it; <see cref="Fault"/> is the fault it got, if any.</summary>
public sealed record ServedRequest(string Path, string Query, string CacheControl, FileFaultKind? Fault);

public enum FileFaultKind
{
    /// <summary>The file's size with every byte changed.</summary>
    WrongBytes,
    /// <summary>The first half of the file, announced as the whole answer.</summary>
    Truncate,
    /// <summary>An error status with a short body.</summary>
    Status,
    /// <summary>A redirect to another location.</summary>
    Redirect,
    /// <summary>The full length announced, half the body sent, then nothing until the client gives up.</summary>
    SlowBody,
    /// <summary>The full length announced, half the body sent, then the connection reset.</summary>
    ResetMidBody,
    /// <summary>Other bytes than the published file: the release changed after its manifest was read.</summary>
    Content,
}

/// <summary>How the release file server bends its answer for one path.</summary>
public sealed class FileFault
{
    private FileFault(FileFaultKind kind)
    {
        Kind = kind;
    }

    public FileFaultKind Kind { get; }

    public int StatusCode { get; private init; }

    public string? Location { get; private init; }

    public byte[]? Content { get; private init; }

    public static FileFault WrongBytes() => new(FileFaultKind.WrongBytes);

    public static FileFault Truncate() => new(FileFaultKind.Truncate);

    public static FileFault Status(int code) => new(FileFaultKind.Status) { StatusCode = code };

    public static FileFault Redirect(string location, int code = StatusCodes.Status302Found) =>
        new(FileFaultKind.Redirect) { StatusCode = code, Location = location };

    public static FileFault SlowBody() => new(FileFaultKind.SlowBody);

    public static FileFault ResetMidBody() => new(FileFaultKind.ResetMidBody);

    public static FileFault Replace(byte[] content) => new(FileFaultKind.Content) { Content = content.ToArray() };
}

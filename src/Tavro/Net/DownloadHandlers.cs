using System.Buffers;
using Tavro.Core;

namespace Tavro.Net;

/// <summary>
/// Where a web request puts the response body: in memory, in a file, or handed to a receiver.
/// The background transfer writes through the internal hooks; everything a caller can observe is
/// only updated on the main thread.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private protected DownloadHandler()
    {
    }

    /// <summary>Size of the pieces the background transfer reads the body in.</summary>
    internal virtual int ChunkSize => 64 * 1024;

    /// <summary>The body bytes once the request is done, for handlers that keep them; otherwise null.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text once the request is done, for handlers that keep it; otherwise null.</summary>
    public virtual string? Text => Data == null ? null : System.Text.Encoding.UTF8.GetString(Data);

    public virtual void Dispose()
    {
    }

    /// <summary>Background: called once the response headers are in, before the first body byte.</summary>
    internal virtual void BeginBody()
    {
    }

    /// <summary>Background: stores one piece of the body. The chunk array is the reader's; copy what is kept.</summary>
    internal abstract ValueTask WriteAsync(WebRequest owner, byte[] chunk, int count, CancellationToken cancellation);

    /// <summary>Background: the body has ended (or the transfer stopped); release what the writes held.</summary>
    internal virtual void EndBody()
    {
    }

    /// <summary>Main thread: the request has reached its final state; nothing is written any more.</summary>
    internal virtual void Finish(bool success)
    {
    }
}

/// <summary>Keeps the whole body in memory; <see cref="Data"/> is available when the request is done.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream? _body = new();
    private byte[]? _data;

    public override byte[]? Data => _data;

    internal override ValueTask WriteAsync(WebRequest owner, byte[] chunk, int count, CancellationToken cancellation)
    {
        _body!.Write(chunk, 0, count);
        return ValueTask.CompletedTask;
    }

    internal override void Finish(bool success)
    {
        // The background writer has stopped before any final state is applied, so the stream is stable.
        _data = _body?.ToArray() ?? Array.Empty<byte>();
        _body = null;
    }
}

/// <summary>
/// Streams the body into a file, created (or replaced) when the response arrives. With
/// <see cref="RemoveFileOnAbort"/> the file is deleted when the request does not succeed, so a
/// cancelled or failed download leaves nothing behind.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string _path;
    private FileStream? _file;
    private long _written;
    private int _limitExceeded;

    public DownloadHandlerFile(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("A file path is required.", nameof(path));
        _path = path;
    }

    public string Path => _path;

    /// <summary>Delete the file when the request is aborted, times out or fails. Off by default.</summary>
    public bool RemoveFileOnAbort { get; set; }

    /// <summary>
    /// The longest body the file may take (0, the default: no limit). A longer body ends the request
    /// as a data-processing error, so a server that sends without end cannot fill the disk.
    /// </summary>
    public long MaxBytes { get; set; }

    /// <summary>Whether the request ended because the body was longer than <see cref="MaxBytes"/>.</summary>
    public bool LimitExceeded => Volatile.Read(ref _limitExceeded) != 0;

    internal override void BeginBody()
    {
        _written = 0;
        _file = new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.Read, 1, useAsync: true);
    }

    internal override ValueTask WriteAsync(WebRequest owner, byte[] chunk, int count, CancellationToken cancellation)
    {
        if (MaxBytes > 0 && count > MaxBytes - _written)
        {
            Volatile.Write(ref _limitExceeded, 1);
            throw new IOException("The body is longer than " + MaxBytes + " bytes.");
        }

        _written += count;
        return _file!.WriteAsync(chunk.AsMemory(0, count), cancellation);
    }

    internal override void EndBody()
    {
        FileStream? file = _file;
        _file = null;
        file?.Dispose();
    }

    internal override void Finish(bool success)
    {
        if (success || !RemoveFileOnAbort) return;
        try
        {
            File.Delete(_path);
        }
        catch (System.Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
        {
            Log.Warning("Could not remove aborted download " + _path + ": " + ex.Message);
        }
    }
}

/// <summary>
/// Hands the body to <see cref="ReceiveData"/> on the main thread, piece by piece, in the buffer given
/// at construction (each piece is at most that long). Returning false refuses the data: the request
/// is aborted and ends as a data-processing error.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    // Pieces read ahead by the background transfer but not yet delivered. It bounds the memory of a
    // fast or endless body while still letting a frame deliver many pieces.
    private const int MaxPiecesInFlight = 32;

    private readonly byte[] _buffer;
    private readonly SemaphoreSlim _window = new(MaxPiecesInFlight, MaxPiecesInFlight);

    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        if (preallocatedBuffer == null) throw new ArgumentNullException(nameof(preallocatedBuffer));
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("The receive buffer must not be empty.", nameof(preallocatedBuffer));
        _buffer = preallocatedBuffer;
    }

    internal override int ChunkSize => _buffer.Length;

    /// <summary>Main thread: one piece of the body in <paramref name="data"/>[0..dataLength). False aborts the request.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    internal override async ValueTask WriteAsync(WebRequest owner, byte[] chunk, int count, CancellationToken cancellation)
    {
        await _window.WaitAsync(cancellation).ConfigureAwait(false);
        byte[] piece = ArrayPool<byte>.Shared.Rent(count);
        Buffer.BlockCopy(chunk, 0, piece, 0, count);
        MainThread.Post(() =>
        {
            try
            {
                if (owner.IsDone) return;
                Buffer.BlockCopy(piece, 0, _buffer, 0, count);
                owner.AddDelivered(count);
                bool accepted = false;
                try
                {
                    accepted = ReceiveData(_buffer, count);
                }
                finally
                {
                    // A receiver that throws has not taken the data either.
                    if (!accepted) owner.Refuse();
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(piece);
                _window.Release();
            }
        });
    }
}

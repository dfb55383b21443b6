// Throughput and memory of the engine's web requests against a loopback HTTPS server.
// Frames are paced like a 60 fps player unless "--unpaced" is given. Prints one line per case.
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Tavro.Core;
using Tavro.Net;
using TestServers;

bool paced = !args.Contains("--unpaced");
TimeSpan frame = paced ? TimeSpan.FromMilliseconds(1000.0 / 60) : TimeSpan.FromMilliseconds(1);
using Engine engine = Engine.ForTest(new RealClock());
byte[] piece = new byte[64 * 1024];
new Random(1).NextBytes(piece);

// The request handler needs the server that StartAsync returns only later, so it reads this
// variable, which is set before the first request is sent.
LoopbackHttpsServer? self = null;
await using LoopbackHttpsServer server = await LoopbackHttpsServer.StartAsync(async ctx =>
{
    if (ctx.Request.Path == "/endless")
    {
        await self!.StreamForeverAsync(ctx, piece);
        return;
    }

    long size = long.Parse(ctx.Request.Query["size"]!);
    ctx.Response.ContentLength = size;
    // Content-Length is already promised, so the last write is cut to what remains: 100,000 bytes
    // would go out as 65,536 and then 34,464.
    for (long sent = 0; sent < size; sent += piece.Length)
    {
        await ctx.Response.Body.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, size - sent)));
    }
});
self = server;

Console.WriteLine($"frames: {(paced ? "60 fps" : "unpaced (1 ms)")}");
using var folder = new TempFolder();
Run("file 64 MiB", 64L << 20, () => new DownloadHandlerFile(Path.Combine(folder.Path, "big.bin")) { RemoveFileOnAbort = true });
Run("memory 16 MiB", 16L << 20, () => new DownloadHandlerBuffer());
Run("receiver 4 MiB (32 KiB buffer)", 4L << 20, () => new Counting(new byte[32768], long.MaxValue));
Run("receiver 16 MiB (32 KiB buffer)", 16L << 20, () => new Counting(new byte[32768], long.MaxValue));

// An endless body refused after 4 MiB: the memory it costs must not grow with what the server sends.
GC.Collect();
long before = GC.GetTotalMemory(true);
long peak = 0;
var refusing = new Counting(new byte[32768], 4L << 20);
using (WebRequest request = new WebRequest(server.Url("endless"), WebRequest.MethodGet, refusing, null).Send())
{
    while (!request.IsDone)
    {
        Thread.Sleep(frame);
        engine.Step();
        // Sampled after each step without forcing a collection, so it includes garbage and
        // whatever the server's handler allocates in this same process.
        peak = Math.Max(peak, GC.GetTotalMemory(false) - before);
    }

    Console.WriteLine($"endless body refused at 4 MiB: {request.Result}, received {request.DownloadedBytes / 1024} KiB, managed heap growth at most {peak / 1024} KiB");
}

void Run(string name, long size, Func<DownloadHandler> handler)
{
    var watch = Stopwatch.StartNew();
    int frames = 0;
    using WebRequest request = new WebRequest(server.Url("data?size=" + size), WebRequest.MethodGet, handler(), null).Send();
    while (!request.IsDone)
    {
        // The sleep adds to the step's own time, so pacing is part of the measured throughput.
        Thread.Sleep(frame);
        engine.Step();
        frames++;
    }

    double seconds = watch.Elapsed.TotalSeconds;
    // Integer division takes the whole MiB first, then divides by the seconds: 64 MiB in 0.5 s
    // prints 128.0, and a size under 1 MiB would print 0.
    Console.WriteLine($"{name}: {request.Result}, {frames} frames, {size / (1 << 20) / seconds:F1} MiB/s");
}

/// <summary>
/// Counts bytes without keeping them. A chunk that would pass the limit is refused whole and left
/// uncounted: at 4 MiB with full 32 KiB chunks, 128 are accepted and the next returns false.
/// </summary>
sealed class Counting : DownloadHandlerScript
{
    private readonly long _limit;
    private long _received;

    public Counting(byte[] buffer, long limit)
        : base(buffer)
    {
        _limit = limit;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (_received + dataLength > _limit) return false;
        _received += dataLength;
        return true;
    }
}

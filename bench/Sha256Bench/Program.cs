// Throughput of the release store's SHA-256 against the runtime's own, on one large buffer and on
// the same bytes as a page-cached file; plus the portable routine alone, which is what a device
// without SHA instructions runs. Prints MB/s (10^6 bytes per second), best of several runs.
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Kw5.HotUpdate;

const int Size = 256 * 1024 * 1024;
int runs = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 5;

byte[] data = new byte[Size];
new Random(1).NextBytes(data);
string path = Path.Combine(Path.GetTempPath(), "kw5-sha256-bench-" + Environment.ProcessId + ".bin");
File.WriteAllBytes(path, data);

try
{
    // One read puts the whole file into the page cache before anything is timed.
    _ = SHA256.HashData(File.OpenRead(path));

    string expected = Convert.ToHexStringLower(SHA256.HashData(data));
    Check(HotUpdateSha256.HashBytes(data), expected, "HashBytes");
    Check(HotUpdateSha256.HashFile(path), expected, "HashFile");
    Check(Portable.Hash(data), expected, "portable");

    Console.WriteLine($"SHA-256 throughput, {Size / (1024 * 1024)} MiB, best of {runs} runs; native routine on this machine: {Marshal.PtrToStringUTF8(Portable.Kw5Sha256Routine())}");
    double netBytes = Measure(() => SHA256.HashData(data));
    double nativeBytes = Measure(() => HotUpdateSha256.HashBytes(data));
    double netFile = Measure(() =>
    {
        using FileStream stream = File.OpenRead(path);
        SHA256.HashData(stream);
    });
    double nativeFile = Measure(() => HotUpdateSha256.HashFile(path));
    double portable = Measure(() => Portable.Hash(data));

    Console.WriteLine($"{"buffer",-8} HotUpdateSha256.HashBytes {nativeBytes,8:F0} MB/s   SHA256.HashData(byte[]) {netBytes,8:F0} MB/s   ratio {nativeBytes / netBytes:F2}");
    Console.WriteLine($"{"file",-8} HotUpdateSha256.HashFile  {nativeFile,8:F0} MB/s   SHA256.HashData(Stream) {netFile,8:F0} MB/s   ratio {nativeFile / netFile:F2}");
    Console.WriteLine($"{"buffer",-8} portable routine alone    {portable,8:F0} MB/s");
}
finally
{
    File.Delete(path);
}

double Measure(Action action)
{
    action();
    double best = 0;
    for (int i = 0; i < runs; i++)
    {
        var watch = Stopwatch.StartNew();
        action();
        best = Math.Max(best, Size / watch.Elapsed.TotalSeconds / 1e6);
    }

    return best;
}

static void Check(byte[] digest, string expected, string what)
{
    if (Convert.ToHexStringLower(digest) != expected)
    {
        throw new InvalidOperationException(what + " gave a wrong digest");
    }
}

internal static unsafe partial class Portable
{
    public static byte[] Hash(byte[] bytes)
    {
        byte[] digest = new byte[32];
        fixed (byte* data = bytes)
        fixed (byte* output = digest)
        {
            if (Kw5Sha256BytesPortable(data, (uint)bytes.Length, output) != 1)
            {
                throw new CryptographicException("Cannot compute SHA256");
            }
        }

        return digest;
    }

    [LibraryImport("kw5sha256")]
    private static partial int Kw5Sha256BytesPortable(byte* data, uint length, byte* digest);

    [LibraryImport("kw5sha256")]
    internal static partial IntPtr Kw5Sha256Routine();
}

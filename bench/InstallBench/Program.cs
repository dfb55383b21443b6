// A fresh install of a release from the loopback HTTPS release file server, through a preparation on
// the engine's frame loop (paced at 60 frames a second like the player, unless "--unpaced"), against
// a durable floor measured in the same round: the same files fetched one after the other from the same
// server by one HttpClient, each into a staging file that is hashed, flushed to the disk and renamed
// into the release folder, and that folder synced at the end. "sync" runs before every timed run, so
// neither pays for what the packer or the run before left unwritten.
// Series: 8 and 200 files, each at 16, 64 and 256 MiB ("--files N" and "--mib N" for one of each,
// "--rounds N" for more rounds than 3). Per series: floor and install as median (min..max) over the
// rounds, the ratio install/floor, the ratio install/(floor + one frame per file) -- the least the
// frame loop allows, since it starts at most one download per frame -- the frames used against that
// least, the longest frame, and the peak growth of the managed heap and of the working set during
// the install (which should stay flat as the release grows).
//   dotnet run --project bench/InstallBench -c Release [-- --rounds N] [--files N] [--mib N] [--unpaced]
using System.Collections;
using System.Diagnostics;
using System.Net.Security;
using System.Runtime.InteropServices;
using System.Security.Cryptography.X509Certificates;
using Kw5.HotUpdate;
using ReleasePacker;
using Tavro.Android;
using Tavro.Core;
using TestServers;
using static BenchFigures;

bool paced = !args.Contains("--unpaced");
TimeSpan frame = paced ? TimeSpan.FromSeconds(1.0 / 60) : TimeSpan.FromMilliseconds(1);
int roundCount = Option("--rounds") is string r ? int.Parse(r) : 3;
int[] fileCounts = Option("--files") is string f ? new[] { int.Parse(f) } : new[] { 8, 200 };
int[] sizes = Option("--mib") is string m ? new[] { int.Parse(m) } : new[] { 16, 64, 256 };

Console.WriteLine($"install from loopback HTTPS against the durable floor, frames {(paced ? "paced at 60 fps" : "unpaced (1 ms)")}, "
    + $"{roundCount} rounds each; median (min..max)");
foreach (int fileCount in fileCounts)
{
    foreach (int mib in sizes)
    {
        var rounds = new List<Round>();
        for (int i = 0; i < roundCount; i++)
        {
            rounds.Add(await RunAsync(fileCount, mib));
        }

        double[] floor = rounds.Select(x => x.Floor.TotalSeconds).ToArray();
        double[] install = rounds.Select(x => x.Install.TotalSeconds).ToArray();
        double[] ratio = rounds.Select(x => x.Install / x.Floor).ToArray();
        double[] framed = rounds.Select(x => x.Install / (x.Floor + frame * fileCount)).ToArray();
        double[] frames = rounds.Select(x => (double)x.Frames).ToArray();
        Console.WriteLine($"{fileCount} files, {mib} MiB:");
        Console.WriteLine($"  floor {Spread(floor, "F3")} s, install {Spread(install, "F3")} s");
        Console.WriteLine($"  install/floor {Spread(ratio, "F2")}, install/(floor + one frame per file) {Spread(framed, "F2")}");
        Console.WriteLine($"  frames {Spread(frames, "F0")} (least the loop allows: {fileCount}), longest frame {rounds.Max(x => x.Longest).TotalMilliseconds:F1} ms");
        Console.WriteLine($"  during the install: managed heap growth at most {rounds.Max(x => x.HeapPeak) / 1048576.0:F1} MiB, "
            + $"working set growth at most {rounds.Max(x => x.WorkingSetPeak) / 1048576.0:F1} MiB");
        Console.WriteLine($"  {rounds.MinBy(x => x.Install)!.Progress}");
    }
}

string? Option(string name) => BenchFigures.Option(args, name);

// Everything the packer or an earlier run wrote goes to the disk before a timed run starts.
static void SyncDisks()
{
    using Process sync = Process.Start("sync") ?? throw new InvalidOperationException("cannot run sync");
    sync.WaitForExit();
}

async Task<Round> RunAsync(int fileCount, int mib)
{
    using var sources = new TempFolder();
    await using ReleaseFileServer server = await ReleaseFileServer.StartAsync();
    using Engine engine = Engine.ForTest(new RealClock());
    using IDisposable vm = JavaVM.Enter(new JavaVM(new AndroidDeviceProfile { VersionName = "1.0.0" }));
    HotUpdateConfig.ResetAppVersionForTests();
    HotUpdateManager.ResetStateForTests();

    // The package carries a small baseline; the server a newer release none of whose files it has.
    Pack("1.0.0", new[] { ("Assembly-Trevan.dll.bytes", 4096L) }, sources.Path).WriteBaseline(engine.Facts.PackagedFilesPath);
    long fileBytes = (long)mib * 1024 * 1024 / fileCount;
    var files = Enumerable.Range(0, fileCount).Select(i => (i == 0 ? "Assembly-Trevan.dll.bytes" : "Part" + i + ".dll.bytes", fileBytes)).ToArray();
    PackedRelease remote = Pack("1.0.1", files, sources.Path);
    remote.WriteServer(server.LocalPath("cdn/8.6.1"));
    Directory.CreateDirectory(HotUpdatePaths.PlatformRoot);

    SyncDisks();
    TimeSpan floor = await FloorAsync(server, remote, sources.Path);

    SyncDisks();
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    long heapBefore = GC.GetTotalMemory(true);
    long heapPeak = 0;
    long workingSetBefore = Environment.WorkingSet;
    long workingSetPeak = 0;
    int frames = 0;
    TimeSpan longest = TimeSpan.Zero;
    (bool Ok, string? Note)? done = null;
    var reports = new List<int>();
    var reportedAt = new Dictionary<int, TimeSpan>();

    var watch = Stopwatch.StartNew();
    IEnumerator preparation = HotUpdateManager.PrepareHosted(server.Url("cdn"), (ok, note) => done = (ok, note), percent =>
    {
        reports.Add(percent);
        reportedAt[percent] = watch.Elapsed;
    });
    new SceneObject("release host").AddComponent<HotUpdateManager>().StartTask(preparation);
    TimeSpan next = watch.Elapsed + frame;
    while (done == null)
    {
        TimeSpan wait = next - watch.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        next += frame;
        TimeSpan begin = watch.Elapsed;
        engine.Step();
        TimeSpan took = watch.Elapsed - begin;
        if (took > longest) longest = took;
        frames++;
        heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false) - heapBefore);
        workingSetPeak = Math.Max(workingSetPeak, Environment.WorkingSet - workingSetBefore);
    }

    TimeSpan install = watch.Elapsed;
    if (!done.Value.Ok || done.Value.Note != null || HotUpdateManager.SelectedReleaseDigest != remote.Digest)
    {
        throw new InvalidOperationException("The install did not select the remote release: " + done.Value.Note);
    }

    HotUpdateManager.ResetStateForTests();
    HotUpdateConfig.ResetAppVersionForTests();
    // Where the time went: up to the first download, the downloads (0 to 80), the verification pass (80 to 90).
    string phases = $"{reports.First()}..{reports.Last()} in {reports.Count} reports; before downloads {reportedAt[0].TotalSeconds:F3} s, "
        + $"downloads {(reportedAt[80] - reportedAt[0]).TotalSeconds:F3} s, verification {(reportedAt[90] - reportedAt[80]).TotalSeconds:F3} s";
    return new Round(floor, install, frames, longest, heapPeak, workingSetPeak, phases);
}

// The same files, one after the other, each streamed by one client into a staging file, hashed,
// flushed to the disk and renamed into the release folder; then that folder synced.
static async Task<TimeSpan> FloorAsync(ReleaseFileServer server, PackedRelease release, string folder)
{
    X509Certificate2 root = TestCertificates.Root;
    using var client = new HttpClient(new SocketsHttpHandler
    {
        SslOptions = new SslClientAuthenticationOptions
        {
            // Full chain and name checks; the chain may only end in the test root.
            RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            {
                if (certificate == null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
                using var chain = new X509Chain();
                chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                chain.ChainPolicy.CustomTrustStore.Add(root);
                chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                return chain.Build(certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
            },
        },
    });

    string target = Path.Combine(folder, "floor");
    string staging = Path.Combine(folder, "floor-staging");
    Directory.CreateDirectory(target);
    Directory.CreateDirectory(staging);
    var watch = Stopwatch.StartNew();
    foreach (HotUpdateFileInfo? file in release.Manifest.files!)
    {
        string part = Path.Combine(staging, file!.name!);
        using (HttpResponseMessage response = await client.GetAsync(server.Url("cdn/8.6.1/" + release.Manifest.hotUpdateVersion + "/" + file.name), HttpCompletionOption.ResponseHeadersRead))
        await using (Stream body = await response.Content.ReadAsStreamAsync())
        await using (FileStream output = File.Create(part))
        {
            response.EnsureSuccessStatusCode();
            await body.CopyToAsync(output);
            output.Flush(flushToDisk: true);
        }

        if (HotUpdateValidation.ComputeSha256(part) != file.sha256) throw new InvalidDataException("floor: wrong bytes for " + file.name);
        File.Move(part, Path.Combine(target, file.name!));
    }

    Posix.SyncFolder(target);
    return watch.Elapsed;
}

static PackedRelease Pack(string version, IEnumerable<(string Name, long Bytes)> files, string folder)
{
    var draft = new ReleaseDraft { HotUpdateVersion = version, AppVersion = "1.0.0" };
    var random = new Random(version.GetHashCode(StringComparison.Ordinal));
    byte[] buffer = new byte[1 << 20];
    foreach ((string name, long bytes) in files)
    {
        string path = Path.Combine(folder, version, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (FileStream output = File.Create(path))
        {
            for (long written = 0; written < bytes; written += buffer.Length)
            {
                random.NextBytes(buffer);
                output.Write(buffer, 0, (int)Math.Min(buffer.Length, bytes - written));
            }
        }

        draft.Files.Add(ReleaseFile.HotUpdate(path, name));
    }

    return Packer.Pack(draft);
}

internal sealed record Round(TimeSpan Floor, TimeSpan Install, int Frames, TimeSpan Longest, long HeapPeak, long WorkingSetPeak, string Progress);

internal static partial class Posix
{
    private const int ReadOnly = 0;

    /// <summary>Flushes a folder's entries (the renames into it) to the disk.</summary>
    public static void SyncFolder(string path)
    {
        int fd = Open(path, ReadOnly);
        if (fd < 0) throw new IOException($"cannot open {path}: errno {Marshal.GetLastPInvokeError()}");
        try
        {
            if (FSync(fd) != 0) throw new IOException($"cannot sync {path}: errno {Marshal.GetLastPInvokeError()}");
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}

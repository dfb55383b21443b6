// A fresh install of a release of 8 files from the loopback HTTPS release file server, through a
// preparation on the engine's frame loop (paced at 60 frames a second like the player, unless
// "--unpaced"), against the floor measured in the same run: the same files fetched by one HttpClient
// into files and hashed once. Prints both times, their ratio, the frames, the longest frame and the
// memory, for 16 MiB and 64 MiB ("--mib N" for another size), so that growth with size shows.
// Each figure is the best of three rounds, each round on fresh folders.
using System.Collections;
using System.Diagnostics;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Kw5.HotUpdate;
using ReleasePacker;
using Tavro.Android;
using Tavro.Core;
using TestServers;

const int FileCount = 8;
bool paced = !args.Contains("--unpaced");
TimeSpan frame = paced ? TimeSpan.FromSeconds(1.0 / 60) : TimeSpan.FromMilliseconds(1);
int index = Array.IndexOf(args, "--mib");
int[] sizes = index >= 0 && index + 1 < args.Length ? new[] { int.Parse(args[index + 1]) } : new[] { 16, 64 };

Console.WriteLine($"install of {FileCount} files from loopback HTTPS, frames {(paced ? "paced at 60 fps" : "unpaced (1 ms)")}");
foreach (int mib in sizes)
{
    var rounds = new List<Round>();
    for (int i = 0; i < 3; i++)
    {
        rounds.Add(await RunAsync(mib));
    }

    TimeSpan floor = rounds.Min(r => r.Floor);
    TimeSpan install = rounds.Min(r => r.Install);
    Round best = rounds.MinBy(r => r.Install)!;
    Console.WriteLine(
        $"{mib} MiB: floor {floor.TotalSeconds:F3} s, install {install.TotalSeconds:F3} s, ratio {install / floor:F2}, "
        + $"{best.Frames} frames, longest frame {rounds.Max(r => r.Longest).TotalMilliseconds:F1} ms, progress {best.Progress}, "
        + $"managed heap growth at most {rounds.Max(r => r.HeapPeak) / 1024.0 / 1024:F1} MiB, process peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1024 / 1024} MiB");
}

async Task<Round> RunAsync(int mib)
{
    using var sources = new TempFolder();
    await using ReleaseFileServer server = await ReleaseFileServer.StartAsync();
    using Engine engine = Engine.ForTest(new RealClock());
    using IDisposable vm = JavaVM.Enter(new JavaVM(new AndroidDeviceProfile { VersionName = "1.0.0" }));
    HotUpdateConfig.ResetAppVersionForTests();
    HotUpdateManager.ResetStateForTests();

    // The package carries a small baseline; the server a newer release none of whose files it has.
    Pack("1.0.0", new[] { ("Assembly-Trevan.dll.bytes", 4096L) }, sources.Path).WriteBaseline(engine.Facts.PackagedFilesPath);
    long fileBytes = (long)mib * 1024 * 1024 / FileCount;
    var files = Enumerable.Range(0, FileCount).Select(i => (i == 0 ? "Assembly-Trevan.dll.bytes" : "Part" + i + ".dll.bytes", fileBytes)).ToArray();
    PackedRelease remote = Pack("1.0.1", files, sources.Path);
    remote.WriteServer(server.LocalPath("cdn/8.6.1"));
    Directory.CreateDirectory(HotUpdatePaths.PlatformRoot);

    TimeSpan floor = await FloorAsync(server, remote, sources.Path);

    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    long heapBefore = GC.GetTotalMemory(true);
    long heapPeak = 0;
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
    return new Round(floor, install, frames, longest, heapPeak, phases);
}

// The same files, one after the other, streamed into files by one client and hashed once each.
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
    Directory.CreateDirectory(target);
    var watch = Stopwatch.StartNew();
    foreach (HotUpdateFileInfo? file in release.Manifest.files!)
    {
        string path = Path.Combine(target, file!.name!);
        using (HttpResponseMessage response = await client.GetAsync(server.Url("cdn/8.6.1/" + release.Manifest.hotUpdateVersion + "/" + file.name), HttpCompletionOption.ResponseHeadersRead))
        await using (Stream body = await response.Content.ReadAsStreamAsync())
        await using (FileStream output = File.Create(path))
        {
            response.EnsureSuccessStatusCode();
            await body.CopyToAsync(output);
        }

        if (HotUpdateValidation.ComputeSha256(path) != file.sha256) throw new InvalidDataException("floor: wrong bytes for " + file.name);
    }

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

internal sealed record Round(TimeSpan Floor, TimeSpan Install, int Frames, TimeSpan Longest, long HeapPeak, string Progress);

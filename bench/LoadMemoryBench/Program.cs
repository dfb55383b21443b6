// Peak resident memory (VmHWM) of whole player launches in batch mode, one child process each, up to
// the game's module start: a release whose main assembly carries a large padding resource against a
// plain release of the demo game (the baseline's images, main assembly re-stamped), both served by the
// loopback HTTPS file server and named by a loopback config server. Per device three launches: the
// first installs the packaged baseline (not measured), the second downloads the release ("download"),
// the third starts it again ("next"). Per row: the peak in MiB, the peak's growth over the plain
// release's (same round, same kind of start) per byte of the large image, the peak per image byte,
// and the peak against the plain release's; each as median (min..max) over the rounds.
//   dotnet run --project bench/LoadMemoryBench -c Release [-- --rounds N] [--mib 64,256]
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using ReleasePacker;
using TestServers;
using static BenchFigures;

const string AppVersion = "1.0.0";
const string ReleaseVersion = "1.0.1";
const string MainFile = "Assembly-Trevan.dll.bytes";
const string Started = "[Trevan] Trevan module started";
const string Failed = "[HotUpdate] load/start failed: ";
const double GoalPerImageByte = 3.2;

int roundCount = Option("--rounds") is string r ? int.Parse(r) : 3;
int[] sizes = (Option("--mib") ?? "256").Split(',').Select(int.Parse).ToArray();
string baseline = Path.Combine(AppContext.BaseDirectory, "PackagedFiles", "HotUpdate");
string player = Path.Combine(AppContext.BaseDirectory, "Tavro.Desktop.dll");

using var scratch = new TempFolder();
await using ReleaseFileServer files = await ReleaseFileServer.StartAsync();
string servedRoot = "";
await using LoopbackHttpsServer config = await LoopbackHttpsServer.StartAsync(ctx =>
    ctx.Response.WriteAsync("{\"package\":{\"version\":{\"res_where\":\"" + Volatile.Read(ref servedRoot) + "\"}}}"));

// Each release under a root of its own, so that every device's download start finds only it.
var releases = new List<(string Name, string Root, long MainBytes)>();
releases.Add(("plain", Serve("plain", PackRelease("plain", File.ReadAllBytes(Path.Combine(baseline, MainFile)), restamp: true)), new FileInfo(Path.Combine(baseline, MainFile)).Length));
foreach (int mib in sizes)
{
    string name = mib + " MiB";
    byte[] main = CompileMain(mib);
    releases.Add((name, Serve("big" + mib, PackRelease("big" + mib, main, restamp: false)), main.Length));
}

Console.WriteLine($"peak resident memory (VmHWM) up to the game's module start, batch mode, {roundCount} rounds; median (min..max)");
var peaks = new Dictionary<(string Release, string Start), List<long>>();
for (int round = 0; round < roundCount; round++)
{
    foreach ((string name, string root, _) in releases)
    {
        Volatile.Write(ref servedRoot, root);
        string device = MakeDevice(Path.Combine(scratch.Path, $"device-{round}-{name.Replace(' ', '-')}"), config.Port);
        PeakOf(device, null);
        int before = files.Requests.Count(q => q.Path.EndsWith("/" + ReleaseVersion + "/" + MainFile, StringComparison.Ordinal));
        Add(name, "download", PeakOf(device, ReleaseVersion));
        int after = files.Requests.Count(q => q.Path.EndsWith("/" + ReleaseVersion + "/" + MainFile, StringComparison.Ordinal));
        if (after <= before) throw new InvalidOperationException($"{name}: the download start did not download the main assembly");
        Add(name, "next", PeakOf(device, ReleaseVersion));
        Directory.Delete(device, recursive: true);
    }
}

foreach ((string name, _, long mainBytes) in releases)
{
    Console.WriteLine($"{name} release (main assembly {mainBytes / 1048576.0:F1} MiB, {mainBytes} bytes):");
    foreach (string start in new[] { "download", "next" })
    {
        long[] peak = peaks[(name, start)].ToArray();
        long[] plain = peaks[("plain", start)].ToArray();
        string line = $"  {start,-9} peak {Spread(peak.Select(p => p / 1048576.0).ToArray(), "F0")} MiB";
        if (name != "plain")
        {
            double[] growth = peak.Zip(plain, (p, q) => (p - q) / (double)mainBytes).ToArray();
            line += $", growth over plain per image byte {Spread(growth, "F2")} (goal at most {GoalPerImageByte:F1}: {(growth.Max() <= GoalPerImageByte ? "met" : "missed")})"
                + $", peak per image byte {Spread(peak.Select(p => p / (double)mainBytes).ToArray(), "F2")}"
                + $", against plain {Spread(peak.Zip(plain, (p, q) => p / (double)q).ToArray(), "F2")}x";
        }

        Console.WriteLine(line);
    }
}

return 0;

void Add(string release, string start, long peak)
{
    if (!peaks.TryGetValue((release, start), out List<long>? list)) peaks[(release, start)] = list = new List<long>();
    list.Add(peak);
}

string? Option(string name) => BenchFigures.Option(args, name);

string Serve(string rootName, PackedRelease release)
{
    release.WriteServer(files.LocalPath(rootName + "/8.6.1"));
    return files.Url(rootName);
}

// The baseline's metadata image and deck assembly with the given main assembly, as a newer release.
PackedRelease PackRelease(string folderName, byte[] main, bool restamp)
{
    string folder = Path.Combine(scratch.Path, "release-" + folderName);
    Directory.CreateDirectory(folder);
    JsonNode manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(baseline, "manifest.json")))!;
    var draft = new ReleaseDraft { HotUpdateVersion = ReleaseVersion, AppVersion = AppVersion };
    foreach (JsonNode? entry in manifest["files"]!.AsArray())
    {
        string name = (string)entry!["name"]!;
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, name == MainFile ? (restamp ? Restamped(main) : main) : File.ReadAllBytes(Path.Combine(baseline, name)));
        draft.Files.Add(new ReleaseFile(path, (string)entry["kind"]!, name));
    }

    return Packer.Pack(draft);
}

// The COFF time stamp changed: the image loads the same, but its digest differs from the baseline's.
static byte[] Restamped(byte[] image)
{
    byte[] copy = image.ToArray();
    int coff = BinaryPrimitives.ReadInt32LittleEndian(copy.AsSpan(0x3C)) + 4;
    BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(coff + 4), BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(coff + 4)) ^ 0x5A5A5A5A);
    return copy;
}

// The demo game's main assembly compiled from its sources, with a resource of random bytes.
byte[] CompileMain(int mib)
{
    string? repo = AppContext.BaseDirectory;
    while (repo != null && !File.Exists(Path.Combine(repo, "HotUpdate.slnx"))) repo = Path.GetDirectoryName(repo.TrimEnd('/'));
    if (repo == null) throw new InvalidOperationException("cannot find the repository");

    string sources = Path.Combine(repo, "game", "Assembly-Trevan");
    var trees = Directory.EnumerateFiles(sources, "*.cs", SearchOption.AllDirectories)
        .Where(p => !p.Contains("/obj/", StringComparison.Ordinal) && !p.Contains("/bin/", StringComparison.Ordinal))
        .Select(p => CSharpSyntaxTree.ParseText(File.ReadAllText(p), path: p))
        .Append(CSharpSyntaxTree.ParseText("global using System; global using System.Collections.Generic; global using System.IO; "
            + "global using System.Linq; global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;"))
        .ToList();
    var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .Append(MetadataReference.CreateFromImage(File.ReadAllBytes(Path.Combine(baseline, "Trevan.Cards.dll.bytes"))));
    var compilation = CSharpCompilation.Create("Assembly-Trevan", trees, references,
        new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release, nullableContextOptions: NullableContextOptions.Enable));

    string padding = Path.Combine(scratch.Path, "padding-" + mib);
    var random = new Random(mib);
    byte[] buffer = new byte[1 << 20];
    using (FileStream output = File.Create(padding))
    {
        for (int i = 0; i < mib; i++)
        {
            random.NextBytes(buffer);
            output.Write(buffer);
        }
    }

    using var image = new MemoryStream();
    var result = compilation.Emit(image, manifestResources: new[] { new ResourceDescription("Trevan.Padding", () => File.OpenRead(padding), isPublic: true) });
    File.Delete(padding);
    if (!result.Success)
    {
        throw new InvalidOperationException("cannot compile the main assembly:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
    }

    return image.ToArray();
}

// A device whose settings name the config server, so that every launch after the first asks it.
static string MakeDevice(string folder, int configPort)
{
    Directory.CreateDirectory(Path.Combine(folder, "Content", "Resources"));
    File.WriteAllText(Path.Combine(folder, "Content", "Resources", "HotUpdateBootstrapConfig.json"),
        "{\"schema\":1,\"profile\":\"formal\",\"configRequestTimeoutSeconds\":5,\"configTotalTimeoutSeconds\":10,"
        + "\"defaultDomain\":\"localhost\",\"domainRules\":[{\"match\":\"zz\",\"domain\":\"nowhere\"}],"
        + "\"testPrefix\":\"https://127.0.0.1:" + configPort + "/test/\","
        + "\"formalPattern\":\"https://%s:" + configPort + "/formal/\","
        + "\"formalFallbackPrefix\":\"https://127.0.0.1:" + configPort + "/fallback/\"}");
    File.WriteAllText(Path.Combine(folder, "root.pem"), TestCertificates.Root.ExportCertificatePem());
    var profile = new JsonObject
    {
        ["android"] = new JsonObject { ["versionName"] = AppVersion, ["channelName"] = "bench" },
        ["preferences"] = new JsonObject(),
        ["persistentDataFolder"] = "data",
        ["platformMessages"] = new JsonArray(),
        ["contentFolder"] = "Content",
        ["trustedRootCertificate"] = "root.pem",
    };
    File.WriteAllText(Path.Combine(folder, "device.json"), profile.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), new UTF8Encoding(false));
    return folder;
}

// One launch up to the module's start; its peak resident bytes. A version checks which release ran.
long PeakOf(string device, string? version)
{
    var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
        StandardOutputEncoding = Encoding.UTF8,
    };
    foreach (string arg in new[] { player, "--frames", "360000", "--profile", Path.Combine(device, "device.json"), "--batch" }) start.ArgumentList.Add(arg);
    start.Environment.Remove("DISPLAY");
    start.Environment.Remove("WAYLAND_DISPLAY");
    using Process process = Process.Start(start) ?? throw new InvalidOperationException("the player did not start");
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    var output = new StringBuilder();
    string? line;
    while ((line = process.StandardOutput.ReadLine()) != null)
    {
        output.Append(line).Append('\n');
        if (line.Contains(Failed, StringComparison.Ordinal)) break;
        if (!line.Contains(Started, StringComparison.Ordinal)) continue;

        // The high-water mark is read while the process lives; the load is over by the module's start.
        long peak = HighWaterMark(process.Id);
        if (version != null && !output.ToString().Contains("handing over to release " + version + " ", StringComparison.Ordinal))
        {
            break;
        }

        Stop(process);
        return peak;
    }

    Stop(process);
    throw new InvalidOperationException("the launch did not start the expected release:\n" + output);
}

static long HighWaterMark(int pid)
{
    foreach (string line in File.ReadLines($"/proc/{pid}/status"))
    {
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
        {
            return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim()) * 1024;
        }
    }

    throw new InvalidOperationException("no VmHWM for process " + pid);
}

// As SIGTERM stops the player: after the frame it is in, so the confirmed start stays recorded.
static void Stop(Process process)
{
    if (!process.HasExited) _ = Posix.Kill(process.Id, 15);
    if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
    {
        process.Kill();
        process.WaitForExit();
    }
}

internal static partial class Posix
{
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    public static partial int Kill(int pid, int signal);
}

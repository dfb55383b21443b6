/*
 * Runs the packer inside the test process, first as a library through Packer.Pack on a draft, then
 * as a command through Program.Main. The draft tests pack generated bytes, since Pack does not
 * look into the files, and check both written layouts with the player's own validation or expect
 * an ArgumentException. The command-line tests need real compiled images, because that path also
 * asks Packer.LoaderRefusal about the files and ends with exit 2 when one would not load. Sources
 * are written under "src" in a temporary folder that belongs to one test instance and is deleted
 * with it.
 */
using Kw5.HotUpdate;
using Kw5.HotUpdate.Tests.Shell;
using ReleasePacker;
using Tavro.Tests.Interpreter;

namespace Kw5.HotUpdate.Tests.tools;

public sealed class ReleasePackerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("packer").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The content follows from the position and the name's length, keeping the low byte:
    /// "mscorlib.dll" has 12 characters, so it starts 12, 25, 38. The same name and size give the
    /// same bytes on every run, and so a repeatable digest.
    /// </summary>
    private string Source(string name, int size) => Bytes(name, Enumerable.Range(0, size).Select(i => (byte)(i * 13 + name.Length)).ToArray());

    /// <summary>
    /// A valid draft that each test may change freely, as every call builds a new one. The order
    /// matters: the refusal rows use the first file as a source that exists and remove the main
    /// assembly as index 2.
    /// </summary>
    private ReleaseDraft Draft(string version = "1.0.5") => new()
    {
        HotUpdateVersion = version,
        Files =
        {
            ReleaseFile.Aot(Source("mscorlib.dll", 300)),
            ReleaseFile.HotUpdate(Source("Trevan.Cards.dll", 1000)),
            ReleaseFile.HotUpdate(Source("Assembly-Trevan.dll", 2000)),
        },
    };

    [Fact]
    public void Pack_WritesAValidReleaseInBothLayouts()
    {
        PackedRelease release = Packer.Pack(Draft());

        Assert.True(HotUpdateValidation.TryValidate(release.Manifest, release.BuildInfo, out string error), error);
        // The manifest keeps the draft's order and adds ".bytes" to each source name. Sizes are
        // stored as text, hence the strings below.
        Assert.Equal(new[] { "mscorlib.dll.bytes", "Trevan.Cards.dll.bytes", "Assembly-Trevan.dll.bytes" },
            release.Manifest.files!.Select(f => f!.name));
        Assert.Equal(new[] { "aot", "hotupdate", "hotupdate" }, release.Manifest.files!.Select(f => f!.kind));
        Assert.Equal(new[] { "300", "1000", "2000" }, release.Manifest.files!.Select(f => f!.size));

        string packaged = Path.Combine(_folder, "packaged");
        string server = Path.Combine(_folder, "server");
        release.WriteBaseline(packaged);
        release.WriteServer(server);

        // Everything is read back from disk, so the test covers what a player would find and not
        // only the objects in memory.
        var buildInfo = CorvalendBuildinfo.FromJson(File.ReadAllText(Path.Combine(packaged, "CorvalendBuildinfo.json")));
        var baseline = HotUpdateManifest.TryLoad(Path.Combine(packaged, "HotUpdate", "manifest.json"));
        var latest = HotUpdateManifest.TryLoad(Path.Combine(server, "latest.json"));
        Assert.Equal("1.0.5", buildInfo!.hotUpdateVersion);
        // Equal digests show that both written manifests describe the very release that was
        // packed.
        Assert.Equal(release.Digest, HotUpdatePaths.ReleaseDigest(baseline!));
        Assert.Equal(release.Digest, HotUpdatePaths.ReleaseDigest(latest!));
        // The two layouts place the files differently: the baseline has them beside its manifest
        // in "HotUpdate", while the server has them in a folder named after the version, with
        // latest.json one level above.
        Assert.True(HotUpdateValidation.VerifyFiles(baseline, Path.Combine(packaged, "HotUpdate"), out error), error);
        Assert.True(HotUpdateValidation.VerifyFiles(latest, Path.Combine(server, "1.0.5"), out error), error);
    }

    /// <summary>
    /// Each row spoils a valid draft in one way and gives a part of the expected message. The row
    /// "MSCORLIB.dll.bytes" collides with the draft's "mscorlib.dll.bytes", so release file names
    /// are compared without regard to case.
    /// </summary>
    public static readonly TheoryData<Action<ReleaseDraft>, string> Refusals = new()
    {
        { s => s.HotUpdateVersion = "../1.0", "Unsafe hotUpdateVersion" },
        { s => s.AppVersion = "CON", "Unsafe appVersion" },
        { s => s.Platform = "and roid", "Unsafe platform" },
        { s => s.Files.Add(new ReleaseFile(s.Files[0].SourcePath, "aot", "../escape.dll.bytes")), "Unsafe file name" },
        { s => s.Files.Add(new ReleaseFile(s.Files[0].SourcePath, "aot", "a/b.dll.bytes")), "Unsafe file name" },
        { s => s.Files.Add(new ReleaseFile(s.Files[0].SourcePath, "aot", "plain.bin")), "must end in" },
        { s => s.Files.Add(new ReleaseFile(s.Files[0].SourcePath, "aot", "MSCORLIB.dll.bytes")), "Duplicate release file name" },
        { s => s.Files.Add(new ReleaseFile(s.Files[0].SourcePath, "native", "other.dll.bytes")), "Unknown release file kind" },
        { s => s.Files.Add(ReleaseFile.HotUpdate(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".dll"))), "not found" },
        { s => s.Files.RemoveAt(2), "Missing Assembly-Trevan.dll.bytes" },
        { s => s.BaseId = "beef", "Invalid buildinfo baseId" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Pack_RefusesWhatTheStoreWouldRefuse(Action<ReleaseDraft> change, string message)
    {
        ReleaseDraft draft = Draft();
        change(draft);

        // Assert.Throws accepts this exact type only. A missing source file must therefore also
        // surface as an ArgumentException and not as a FileNotFoundException.
        var failure = Assert.Throws<ArgumentException>(() => Packer.Pack(draft));
        Assert.Contains(message, failure.Message);
    }

    /// <summary>An assembly image of that assembly name, written under <paramref name="file"/> in the sources folder.</summary>
    private string Assembly(string file, string assemblyName) => Bytes(file, TestAssemblyCompiler.Compile(assemblyName, "public static class Probe { }"));

    /// <summary>The bytes written under <paramref name="file"/> in the sources folder.</summary>
    private string Bytes(string file, byte[] bytes)
    {
        string path = Path.Combine(_folder, "src", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Overwrites a file of the same name, so two sources of one test need different names.
        File.WriteAllBytes(path, bytes);
        return path;
    }

    // The CLI header's entry among the PE data directories emptied: a native-looking PE image.
    private static byte[] WithoutMetadata(byte[] image)
    {
        // The four bytes at 0x3C of a PE file give the offset of its signature. The optional
        // header follows 24 bytes later, after the 4-byte signature and the 20-byte file header.
        int pe = BitConverter.ToInt32(image, 0x3C);
        int optional = pe + 24;
        // The magic 0x20B marks the 64-bit format, whose data directories start 112 bytes into the
        // optional header; in the 32-bit format they start at 96.
        int directories = optional + (BitConverter.ToUInt16(image, optional) == 0x20B ? 112 : 96);
        // Each directory entry takes 8 bytes and the CLI header's has index 14, so in a 32-bit
        // image the cleared bytes start at 96 + 112 = 208 within the optional header. The array is
        // changed in place and returned.
        Array.Clear(image, directories + (14 * 8), 8);
        return image;
    }

    /// <summary>
    /// Version, metadata image and main assembly fill the first six items, which the test of
    /// mistakes relies on when it cuts the list there. The contracts assembly is accepted here
    /// under "--aot", although the same name is refused under "--hotupdate".
    /// </summary>
    private string[] CommandLine(string output, params string[] files) =>
        new[] { "--version", "2.0", "--aot", typeof(Kw5.HotUpdate.Contracts.IHotUpdateModule).Assembly.Location, "--hotupdate", Bytes("Assembly-Trevan.dll", GameImages.Compile(GameImages.MainSource())) }
            .Concat(files).Concat(new[] { "--baseline", Path.Combine(output, "packaged"), "--server", Path.Combine(output, "server") }).ToArray();

    [Fact]
    public void CommandLine_WritesLayoutsAndReportsMistakes()
    {
        string output = Path.Combine(_folder, "cli");
        string[] args = CommandLine(output);

        Assert.Equal(0, ReleasePacker.Program.Main(args));
        Assert.True(File.Exists(Path.Combine(output, "packaged", "HotUpdate", "Assembly-Trevan.dll.bytes")));
        Assert.True(File.Exists(Path.Combine(output, "server", "2.0", "Kw5.HotUpdate.Contracts.dll.bytes")));

        // An unsafe version is found only when the release is packed, hence exit 1. Cutting the
        // list after six items drops both output folders, and "--bogus" is no known option; both
        // are usage mistakes with exit 2.
        Assert.Equal(1, ReleasePacker.Program.Main(args.Select(a => a == "2.0" ? "2.0/x" : a).ToArray()));
        Assert.Equal(2, ReleasePacker.Program.Main(args.Take(6).ToArray()));
        Assert.Equal(2, ReleasePacker.Program.Main(new[] { "--bogus", "x" }));
    }

    /// <summary>Files the player's loader would refuse, each made under a name; the reason the packer gives.</summary>
    public static readonly TheoryData<string, Func<ReleasePackerTests, string[]>, string> LoaderRefusals = new()
    {
        { "a text file", t => new[] { "--hotupdate", t.Bytes("README.md", "# Read me\n"u8.ToArray()) }, "is not a .NET assembly image" },
        { "random bytes under a game name", t => new[] { "--hotupdate", t.Bytes("Trevan.Cards.dll", RandomBytes(9000)) }, "is not a .NET assembly image" },
        { "a PE image without metadata", t => new[] { "--hotupdate", t.Bytes("Native.dll", WithoutMetadata(TestAssemblyCompiler.Compile("Native", "class C { }"))) },
            "is a PE image without .NET metadata, not an assembly image" },
        { "another assembly's name", t => new[] { "--hotupdate", t.Assembly("Trevan.Cards.dll", "Trevan.Rules") },
            "is the assembly Trevan.Rules, not Trevan.Cards: a hot-update assembly's name must be its file's name" },
        { "the name in another case", t => new[] { "--hotupdate", t.Assembly("Trevan.Cards.dll", "trevan.cards") },
            "is the assembly trevan.cards, not Trevan.Cards: a hot-update assembly's name must be its file's name" },
        { "a reference assembly", t => new[] { "--hotupdate", t.Bytes("Trevan.Cards.dll", TestAssemblyCompiler.Compile("Trevan.Cards", "[assembly: System.Runtime.CompilerServices.ReferenceAssembly]")) },
            "is a reference assembly (made to compile against), which the runtime does not load" },
        { "the engine's name", t => new[] { "--hotupdate", t.Assembly("Tavro.dll", "Tavro") }, "takes the name of the player's own assembly Tavro" },
        { "the contracts' name", t => new[] { "--hotupdate", t.Assembly("Kw5.HotUpdate.Contracts.dll", "Kw5.HotUpdate.Contracts") },
            "takes the name of the player's own assembly Kw5.HotUpdate.Contracts" },
        { "a framework name", t => new[] { "--hotupdate", t.Assembly("system.runtime.dll", "system.runtime") }, "takes the name of the player's own assembly system.runtime" },
        { "a metadata image that is none", t => new[] { "--aot", t.Bytes("mscorlib.dll", RandomBytes(300)) }, "is not a .NET assembly image" },
    };

    /// <summary>
    /// The rows show two name rules: an assembly's name must match its file's name including case
    /// ("trevan.cards" is refused in Trevan.Cards.dll), while the player's own names are also
    /// protected in another case ("system.runtime").
    /// </summary>
    [Theory]
    [MemberData(nameof(LoaderRefusals))]
    public void CommandLine_FileTheLoaderRefuses_Exit2AndNothingWritten(string situation, Func<ReleasePackerTests, string[]> make, string reason)
    {
        // The rows are static and cannot reach a test's folder, so each holds a function that
        // writes its file through the running instance.
        string[] file = make(this);
        string output = Path.Combine(_folder, "cli");

        ReleaseFile release = file[0] == "--aot" ? ReleaseFile.Aot(file[1]) : ReleaseFile.HotUpdate(file[1]);
        // The reason is checked in full on the library call, as the command below only yields its
        // exit code. That second check shows that the command really consults the refusal and
        // stops before writing.
        Assert.Equal(reason, Packer.LoaderRefusal(release));
        Assert.True(ReleasePacker.Program.Main(CommandLine(output, file)) == 2, situation);
        Assert.False(Directory.Exists(output), situation + ": something was written");
    }

    /// <summary>
    /// The count is also the seed, so a given size yields the same bytes on each run and a failure
    /// can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(count).NextBytes(bytes);
        return bytes;
    }
}

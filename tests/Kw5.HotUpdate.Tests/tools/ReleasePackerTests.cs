/*
 * Packs small made-up assemblies into a release and checks the result with the same validation and
 * loading code that the game side uses. The main test writes both output layouts, loads the
 * manifests back and compares digests and files. The refusal cases each spoil one part of a valid
 * draft, and the last test drives the command line and its exit codes. All input and output lies
 * in one temporary folder per test, apart from a path chosen because it does not exist.
 */
using Kw5.HotUpdate;
using ReleasePacker;

namespace Kw5.HotUpdate.Tests.tools;

public sealed class ReleasePackerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("packer").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Source(string name, int size)
    {
        string path = Path.Combine(_folder, "src", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The content is fixed by size and name length, so digests repeat between runs. The cast
        // keeps the low 8 bits: byte 20 of "mscorlib.dll" (12 characters) is 20 * 13 + 12 = 272,
        // stored as 16.
        File.WriteAllBytes(path, Enumerable.Range(0, size).Select(i => (byte)(i * 13 + name.Length)).ToArray());
        return path;
    }

    /// <summary>
    /// Each call writes the source files again and returns a fresh draft, so a change made by one
    /// case does not reach another. The manifest tests and the refusals rely on this file order.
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
        // The manifest keeps the order of the draft, and each name gains ".bytes".
        Assert.Equal(new[] { "mscorlib.dll.bytes", "Trevan.Cards.dll.bytes", "Assembly-Trevan.dll.bytes" },
            release.Manifest.files!.Select(f => f!.name));
        Assert.Equal(new[] { "aot", "hotupdate", "hotupdate" }, release.Manifest.files!.Select(f => f!.kind));
        Assert.Equal(new[] { "300", "1000", "2000" }, release.Manifest.files!.Select(f => f!.size));

        string packaged = Path.Combine(_folder, "packaged");
        string server = Path.Combine(_folder, "server");
        // The packaged layout has the build info at its root, with the manifest and files under
        // HotUpdate. The server layout has latest.json at its root and the files in a folder named
        // after the version.
        release.WriteBaseline(packaged);
        release.WriteServer(server);

        var buildInfo = CorvalendBuildinfo.FromJson(File.ReadAllText(Path.Combine(packaged, "CorvalendBuildinfo.json")));
        var baseline = HotUpdateManifest.TryLoad(Path.Combine(packaged, "HotUpdate", "manifest.json"));
        var latest = HotUpdateManifest.TryLoad(Path.Combine(server, "latest.json"));
        Assert.Equal("1.0.5", buildInfo!.hotUpdateVersion);
        // The digest is worked out again from the manifests read back, so it would differ if
        // writing them lost or changed anything it covers.
        Assert.Equal(release.Digest, HotUpdatePaths.ReleaseDigest(baseline!));
        Assert.Equal(release.Digest, HotUpdatePaths.ReleaseDigest(latest!));
        Assert.True(HotUpdateValidation.VerifyFiles(baseline, Path.Combine(packaged, "HotUpdate"), out error), error);
        Assert.True(HotUpdateValidation.VerifyFiles(latest, Path.Combine(server, "1.0.5"), out error), error);
    }

    /// <summary>
    /// Changes are stored as actions because the drafts need a test's own folder. Most added files
    /// reuse the existing source of entry 0, leaving the name or kind as the only fault.
    /// "MSCORLIB.dll.bytes" counts as a duplicate because letter case is ignored, and RemoveAt(2)
    /// takes out Assembly-Trevan.dll.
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

        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the case.
        var failure = Assert.Throws<ArgumentException>(() => Packer.Pack(draft));
        Assert.Contains(message, failure.Message);
    }

    [Fact]
    public void CommandLine_WritesLayoutsAndReportsMistakes()
    {
        string packaged = Path.Combine(_folder, "cli-packaged");
        string[] files = { "--aot", Source("mscorlib.dll", 10), "--hotupdate", Source("Assembly-Trevan.dll", 20) };

        // Main is called in this process, so its return value stands for the exit code.
        Assert.Equal(0, ReleasePacker.Program.Main(new[] { "--version", "2.0" }.Concat(files).Concat(new[] { "--baseline", packaged }).ToArray()));
        Assert.True(File.Exists(Path.Combine(packaged, "HotUpdate", "Assembly-Trevan.dll.bytes")));

        // Exit code 1 means that the arguments were understood but the release was refused, here
        // for the slash in the version.
        Assert.Equal(1, ReleasePacker.Program.Main(new[] { "--version", "2.0/x" }.Concat(files).Concat(new[] { "--baseline", packaged }).ToArray()));
        // Exit code 2 is for the command line itself: first no output layout is given, then an
        // option is unknown.
        Assert.Equal(2, ReleasePacker.Program.Main(new[] { "--version", "2.0" }.Concat(files).ToArray()));
        Assert.Equal(2, ReleasePacker.Program.Main(new[] { "--bogus", "x" }));
    }
}

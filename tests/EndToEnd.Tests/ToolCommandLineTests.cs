/*
 * Runs the release packer and the dev server as child processes and judges them by exit code,
 * output streams and the files they leave in a temporary folder. Run starts a tool that ends by
 * itself and collects both streams, while Start and StartIn hand back a live process for a dev
 * server that keeps running. RunningDevServer wraps such a process: it consumes the start lines
 * first, then collects later output in the background while a test sends requests. Dev server
 * tests that need a real release pack one into "srv" first, and Spoil then makes its manifest and
 * files disagree.
 */
using System.Diagnostics;
using System.Text;
using TestServers;

namespace EndToEnd.Tests;

/// <summary>
/// The release packer and the dev server as a newcomer runs them: help, wrong options, and inputs
/// or outputs that are the wrong kind of path, each answered in one line with a failing exit and
/// nothing written.
/// </summary>
public sealed class ToolCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the rows of a theory do not
    /// see one another's files, and fixed names such as "srv" and "dev" can be reused throughout.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The argument must not start with '/': Path.Combine drops the temporary folder when its
    /// second part is rooted, and the test would then look at or write to a path outside it.
    /// </summary>
    private string At(string relative) => Path.Combine(_temp.Path, relative);

    private string Baseline(string name) => Path.Combine(Device.PackagedFiles, "HotUpdate", name);

    /// <summary>The packer's arguments for the demo game's baseline files as version 1.0.1; {0} is the temporary folder.</summary>
    private string[] PackArgs(params string[] targets) =>
        new[]
        {
            "--version", "1.0.1",
            "--aot", Baseline("Kw5.HotUpdate.Contracts.dll.bytes"),
            "--hotupdate", Baseline("Trevan.Cards.dll.bytes"),
            "--hotupdate", Baseline("Assembly-Trevan.dll.bytes"),
        }.Concat(targets.Select(t => string.Format(t, _temp.Path))).ToArray();

    /// <summary>
    /// Help belongs on standard output and must open with the usage line, so a banner printed ahead
    /// of it fails, as does a word on the error stream.
    /// </summary>
    [Theory]
    [InlineData("ReleasePacker")]
    [InlineData("DevServer")]
    public void Help_PrintsUsageAndSucceeds(string tool)
    {
        ToolResult result = Run(tool, "--help");

        Assert.Equal(0, result.ExitCode);
        Assert.StartsWith("usage: " + tool, result.Output);
        Assert.Equal("", result.Errors);
    }

    [Theory]
    [InlineData("ReleasePacker", "--bogus", "ReleasePacker: unknown option '--bogus' (--help lists the options)")]
    [InlineData("ReleasePacker", "--version", "ReleasePacker: --version needs a value")]
    [InlineData("DevServer", "--bogus", "DevServer: unknown option '--bogus' (--help lists the options)")]
    [InlineData("DevServer", "--rate", "DevServer: --rate needs a value")]
    [InlineData("DevServer", "--out --rate 3", "DevServer: --out needs a value")]
    public void WrongOption_OneLineAndExit2(string tool, string arg, string line)
    {
        // Splitting at spaces turns "--out --rate 3" into three arguments. That row proves that an
        // option's name is not swallowed as the value of the option before it.
        ToolResult result = Run(tool, arg.Split(' '));

        Assert.Equal(2, result.ExitCode);
        // Comparing the whole error stream, less its trailing newline, is what proves the "one
        // line": a second message or a stack trace after the right text fails too.
        Assert.Equal(line, result.Errors.TrimEnd('\n'));
    }

    /// <summary>Each case makes the named paths (files with a trailing text, folders ending in '/'), then packs; {0} is the temporary folder.</summary>
    public static TheoryData<string, string[], string[], string> PackerInputs => new()
    {
        { "missing assembly", new string[0], new[] { "--hotupdate", "{0}/gone.dll", "--server", "{0}/srv" }, "--hotupdate {0}/gone.dll: no such file" },
        { "folder as assembly", new[] { "dir/" }, new[] { "--aot", "{0}/dir", "--server", "{0}/srv" }, "--aot {0}/dir: is a folder, not a file" },
        { "text as assembly", new[] { "README.md" }, new[] { "--hotupdate", "{0}/README.md", "--server", "{0}/srv" }, "--hotupdate {0}/README.md: is not a .NET assembly image" },
        { "text as metadata image", new[] { "mscorlib.dll" }, new[] { "--aot", "{0}/mscorlib.dll", "--server", "{0}/srv" }, "--aot {0}/mscorlib.dll: is not a .NET assembly image" },
        { "file as server folder", new[] { "srv" }, new[] { "--server", "{0}/srv" }, "--server {0}/srv: is a file, not a folder" },
        { "file above the server folder", new[] { "f" }, new[] { "--server", "{0}/f/srv" }, "--server {0}/f/srv: {0}/f is a file, not a folder" },
        { "second server a file", new[] { "b" }, new[] { "--server", "{0}/a", "--server", "{0}/b" }, "--server {0}/b: is a file, not a folder" },
        { "folder as manifest", new[] { "srv/latest.json/" }, new[] { "--server", "{0}/srv" }, "--server {0}/srv: {0}/srv/latest.json is a folder, not a file" },
        { "file as release folder", new[] { "srv/1.0.1" }, new[] { "--server", "{0}/srv", "--force" }, "--server {0}/srv: {0}/srv/1.0.1 is a file, not a folder" },
        { "file as baseline folder", new[] { "pkg/HotUpdate" }, new[] { "--server", "{0}/a", "--baseline", "{0}/pkg" }, "--baseline {0}/pkg: {0}/pkg/HotUpdate is a file, not a folder" },
        { "version already served", new[] { "srv/1.0.1/" }, new[] { "--server", "{0}/a", "--server", "{0}/srv" },
            "--server {0}/srv: release 1.0.1 already exists in {0}/srv/1.0.1; a served release is never changed (--force replaces it)" },
        { "server folder in a folder none may write", new string[0], new[] { "--server", "{0}/a", "--server", "/proc/srv" }, "--server /proc/srv: cannot write into /proc" },
        { "baseline folder on a file system none may write", new string[0], new[] { "--server", "{0}/a", "--baseline", "/sys/kernel/pkg" }, "--baseline /sys/kernel/pkg: cannot write into /sys/kernel" },
    };

    [Theory]
    [MemberData(nameof(PackerInputs))]
    public void Packer_WrongInput_OneLineAndNothingWritten(string situation, string[] paths, string[] targets, string line)
    {
        // The obstacles must exist before the packer starts, as it judges the paths when it runs.
        Make(paths);

        // PackArgs puts a version and three good assemblies ahead of the row's targets, so the
        // row's own path is the one thing left to complain about.
        ToolResult result = Run("ReleasePacker", PackArgs(targets));

        // Assert.True in place of Assert.Equal lets the message carry the situation and both
        // streams, without which a failing row shows just two numbers.
        Assert.True(result.ExitCode == 2, $"{situation}: exit {result.ExitCode} {result.Output}{result.Errors}");
        Assert.Equal("ReleasePacker: " + string.Format(line, _temp.Path), result.Errors.TrimEnd('\n'));
        // Rows such as "second server a file" name the good target "a" before the bad one. Its
        // manifest must still be missing, so the packer has to check every target before it writes
        // to the first.
        Assert.False(File.Exists(At("a/latest.json")), $"{situation}: the first target was written");
        // The row "folder as manifest" puts a folder at this very path; a folder there is the
        // test's own doing and does not count as a written manifest.
        Assert.False(File.Exists(At("srv/latest.json")) && !Directory.Exists(At("srv/latest.json")), $"{situation}: a manifest was written");
    }

    /// <summary>Every assembly the player's own build brings (its dependency file beside the tests), by file.</summary>
    public static TheoryData<string> PlayerAssemblies()
    {
        // The dependency file nests target, then library, then "runtime", whose property names are
        // the assembly paths. The first target is the one read, and First throws if there is none,
        // so a changed layout fails loudly instead of yielding no rows.
        using var deps = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Tavro.Desktop.deps.json")));
        var files = new TheoryData<string>();
        foreach (System.Text.Json.JsonProperty library in deps.RootElement.GetProperty("targets").EnumerateObject().First().Value.EnumerateObject())
        {
            // A library may bring no runtime assembly, for example when it has dependencies alone;
            // it has no file to offer the packer.
            if (!library.Value.TryGetProperty("runtime", out System.Text.Json.JsonElement runtime)) continue;
            // The property name can carry a package's inner folders, as in "lib/x/Some.dll". Just
            // "Some.dll" is kept, because the test looks for the file directly beside itself.
            foreach (System.Text.Json.JsonProperty file in runtime.EnumerateObject()) files.Add(Path.GetFileName(file.Name));
        }

        return files;
    }

    // The packer runs in a process of its own, which lacks some of the player's assemblies; the
    // player's loader refuses each of them as a hot-update assembly all the same.
    [Theory]
    [MemberData(nameof(PlayerAssemblies))]
    public void Packer_AssemblyOfThePlayer_RefusedInOneLineAndNothingWritten(string file)
    {
        // The assembly is a real image in the tests' output folder, so the refusal has to come
        // from its name and not from a missing or unreadable file.
        string path = Path.Combine(AppContext.BaseDirectory, file);

        ToolResult result = Run("ReleasePacker", "--version", "1.0.1", "--hotupdate", path, "--server", At("srv"));

        Assert.True(result.ExitCode == 2, $"{file}: exit {result.ExitCode} {result.Output}{result.Errors}");
        Assert.Equal($"ReleasePacker: --hotupdate {path}: takes the name of the player's own assembly {Path.GetFileNameWithoutExtension(file)}", result.Errors.TrimEnd('\n'));
        // The whole folder must be absent, a stricter check than a missing manifest: even an empty
        // "srv" left behind by a refused run fails.
        Assert.False(Directory.Exists(At("srv")), file + ": something was written");
    }

    /// <summary>
    /// The three runs depend on their order: the first creates the release, the second must be
    /// refused and leave it alone, the third may replace it.
    /// </summary>
    [Fact]
    public void Packer_ServedVersion_ReplacedOnlyWithForce()
    {
        Assert.Equal(0, Run("ReleasePacker", PackArgs("--server", "{0}/srv")).ExitCode);
        string manifest = File.ReadAllText(At("srv/latest.json"));

        // Restamping changes the assemblies' bytes and so the digests a manifest records. Had this
        // refused run written anyway, the comparison below would show it; repacking equal bytes
        // might go unnoticed.
        Assert.Equal(2, Run("ReleasePacker", PackArgs("--server", "{0}/srv", "--restamp")).ExitCode);
        Assert.Equal(manifest, File.ReadAllText(At("srv/latest.json")));

        Assert.Equal(0, Run("ReleasePacker", PackArgs("--server", "{0}/srv", "--restamp", "--force")).ExitCode);
        Assert.NotEqual(manifest, File.ReadAllText(At("srv/latest.json")));
    }

    [Fact]
    public void Packer_Restamp_ChangesOnlyTheHotUpdateAssemblies()
    {
        ToolResult result = Run("ReleasePacker", PackArgs("--server", "{0}/srv", "--restamp"));

        Assert.True(result.ExitCode == 0, result.Errors);
        foreach (string name in new[] { "Trevan.Cards.dll.bytes", "Assembly-Trevan.dll.bytes" })
        {
            byte[] original = File.ReadAllBytes(Baseline(name));
            byte[] packed = File.ReadAllBytes(At("srv/1.0.1/" + name));
            // Equal length comes first because Zip stops at the shorter array, so bytes added at
            // the end would otherwise escape the count.
            Assert.Equal(original.Length, packed.Length);
            int differing = original.Zip(packed).Count(p => p.First != p.Second);
            // Four bytes is the width of one 32-bit field, such as the time stamp in a PE header,
            // so a wider change means more than a stamp was touched. At least one byte must
            // differ, or the file's digest would stay the same and restamping would achieve
            // nothing.
            Assert.InRange(differing, 1, 4);
        }

        // This file went in through --aot, not --hotupdate, and must arrive byte for byte as it
        // was.
        Assert.Equal(File.ReadAllBytes(Baseline("Kw5.HotUpdate.Contracts.dll.bytes")), File.ReadAllBytes(At("srv/1.0.1/Kw5.HotUpdate.Contracts.dll.bytes")));
    }

    /// <summary>Each case makes the named paths as <see cref="PackerInputs"/> does, then starts the dev server; {0} is the temporary folder.</summary>
    public static TheoryData<string, string[], string[], string> DevServerInputs => new()
    {
        { "missing release folder", new string[0], new[] { "--release", "{0}/gone", "--out", "{0}/dev" }, "--release {0}/gone: no such folder" },
        { "file as release folder", new[] { "rel" }, new[] { "--release", "{0}/rel", "--out", "{0}/dev" }, "--release {0}/rel: is a file, not a folder" },
        { "release without manifest", new[] { "rel/" }, new[] { "--release", "{0}/rel", "--out", "{0}/dev" }, "--release {0}/rel/latest.json: no such file" },
        { "file as output folder", new[] { "rel/latest.json", "dev" }, new[] { "--release", "{0}/rel", "--out", "{0}/dev" }, "--out {0}/dev: is a file, not a folder" },
        { "folder as profile", new[] { "rel/latest.json", "dev/device.json/" }, new[] { "--release", "{0}/rel", "--out", "{0}/dev" },
            "--out {0}/dev: {0}/dev/device.json is a folder, not a file" },
        { "rate of nothing", new[] { "rel/latest.json" }, new[] { "--release", "{0}/rel", "--rate", "0" }, "--rate needs a whole number of kilobytes of at least 1, not '0'" },
    };

    [Theory]
    [MemberData(nameof(DevServerInputs))]
    public void DevServer_WrongInput_OneLineAndNothingWritten(string situation, string[] paths, string[] args, string line)
    {
        Make(paths);

        // Unlike the packer tests, where PackArgs fills in {0}, the arguments are formatted here.
        // A literal brace in a row would have to be doubled.
        ToolResult result = Run("DevServer", args.Select(a => string.Format(a, _temp.Path)).ToArray());

        Assert.True(result.ExitCode == 2, $"{situation}: exit {result.ExitCode} {result.Output}{result.Errors}");
        Assert.Equal("DevServer: " + string.Format(line, _temp.Path), result.Errors.TrimEnd('\n'));
        // The root certificate stands for the server's output: if it is missing, the refusal came
        // before the output folder was filled.
        Assert.False(File.Exists(At("dev/dev-root.pem")), $"{situation}: the output was written");
    }

    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    public void DevServer_StopsOnTerminateAndInterrupt(int signal)
    {
        Assert.Equal(0, Run("ReleasePacker", PackArgs("--server", "{0}/srv")).ExitCode);
        // This has to happen before the server starts, since a child takes over its parent's
        // ignored signals at that moment and changing them later would not reach it.
        if (signal == SigInt)
        {
            InterruptNotIgnored();
        }

        using Process server = Start("DevServer", "--release", At("srv"), "--out", At("dev"));
        var output = new StringBuilder();
        // Reading blocks until the server announces it is ready, so the signal cannot arrive while
        // it is still starting. If the server dies early, ReadLine gives null, the loop ends, and
        // the next assertion shows what was printed.
        while (server.StandardOutput.ReadLine() is string line)
        {
            output.AppendLine(line);
            if (line.StartsWith("press Ctrl+C", StringComparison.Ordinal)) break;
        }

        Assert.True(File.Exists(At("dev/device.json")), output.ToString());
        Assert.Equal(0, Kill(server.Id, signal));
        bool stopped = server.WaitForExit(TimeSpan.FromSeconds(30));
        // A server that ignored the signal is killed before the assertion throws, so that a
        // failing test leaves no process behind.
        if (!stopped) server.Kill();
        Assert.True(stopped, "the dev server went on after signal " + signal);
        // Zero shows that the server handled the signal and left by itself. A process ended by the
        // signal would be reported as 128 plus its number: 143 for 15, 130 for 2.
        Assert.Equal(0, server.ExitCode);
        // The start lines were consumed above, so this reads just what came after them; it cannot
        // hang on the server, which has already exited.
        Assert.Contains("stopped", server.StandardOutput.ReadToEnd());
    }

    [Fact]
    public void DevServer_WithoutOut_WritesIntoTheIgnoredBuildFolder()
    {
        // PackArgs gives the packer an absolute folder, while the server below runs inside the
        // temporary folder and is given the relative "srv".
        Assert.Equal(0, Run("ReleasePacker", PackArgs("--server", "{0}/srv")).ExitCode);

        using Process server = StartIn(_temp.Path, "DevServer", "--release", "srv");
        var output = new StringBuilder();
        while (server.StandardOutput.ReadLine() is string line)
        {
            output.AppendLine(line);
            if (line.StartsWith("press Ctrl+C", StringComparison.Ordinal)) break;
        }

        Assert.Equal(0, Kill(server.Id, SigTerm));
        if (!server.WaitForExit(TimeSpan.FromSeconds(30))) server.Kill();
        Assert.True(File.Exists(At("build/dev-server/device.json")), output.ToString());
        // Listing the top of the folder catches stray output under any name: beside the packed
        // "srv", nothing but "build" may have appeared. Sorting makes the comparison independent
        // of the file system's order.
        Assert.Equal(new[] { "build", "srv" }, Directory.GetFileSystemEntries(_temp.Path).Select(Path.GetFileName).Order());
    }

    /// <summary>Manifests served on purpose: null packs a real release, any other text is written as latest.json; the warning's reason, or null for none.</summary>
    public static TheoryData<string, string?, string?> ServedManifests => new()
    {
        { "a packed release", null, null },
        { "an open brace", "{", "does not parse as a manifest: " },
        { "an empty object", "{}", "Unsupported manifest schema" },
    };

    [Theory]
    [MemberData(nameof(ServedManifests))]
    public async Task DevServer_ManifestNoPlayerCouldRead_WarnedAtStartAndAtEachRequest(string situation, string? manifest, string? reason)
    {
        if (manifest == null)
        {
            Assert.Equal(0, Run("ReleasePacker", PackArgs("--server", "{0}/srv")).ExitCode);
        }
        else
        {
            // The trailing slash makes Make create the folder alone, leaving latest.json to be
            // written with the row's own text.
            Make(new[] { "srv/" });
            File.WriteAllText(At("srv/latest.json"), manifest);
        }

        await using var server = RunningDevServer.Start(Start("DevServer", "--release", At("srv"), "--out", At("dev")), At("dev"));
        string start = server.StartLines;
        // Two requests are needed to tell a warning given per request from one given once.
        await server.GetAsync("/latest.json", readBytes: null);
        await server.GetAsync("/latest.json", readBytes: null);
        // The returned text runs up to the second request's own line, so a warning counts here if
        // it is printed before the line of the request it belongs to.
        string served = server.WaitForLine(l => l.StartsWith("file GET /cdn/8.6.1/latest.json", StringComparison.Ordinal), count: 2);

        // The two warnings differ on purpose: at start the manifest is named by its path, while on
        // a request it is "the latest.json being served". Each is matched as a prefix, with the
        // row's reason following.
        string startWarning = $"warning: {At("srv")}/latest.json is no manifest the player could read: ";
        const string requestWarning = "warning: the latest.json being served is no manifest the player could read: ";
        if (reason == null)
        {
            Assert.False((start + served).Contains("warning:"), $"{situation}: {start}{served}");
            return;
        }

        Assert.True(start.Contains(startWarning + reason), $"{situation}: {start}");
        Assert.True(served.Split('\n').Count(l => l.StartsWith(requestWarning + reason, StringComparison.Ordinal)) == 2, $"{situation}: {served}");
        // The unreadable manifest is still sent, with status 200. The string's length equals the
        // byte count because both texts are ASCII and are written without a byte order mark: 1 for
        // "{", 2 for "{}".
        Assert.Contains($"file GET /cdn/8.6.1/latest.json 200 {manifest!.Length} bytes", served);
    }

    [Fact]
    public async Task DevServer_TransferCutShort_SaysHowFarItGot()
    {
        Assert.Equal(0, Run("ReleasePacker", PackArgs("--server", "{0}/srv")).ExitCode);
        long size = new FileInfo(At("srv/1.0.1/Assembly-Trevan.dll.bytes")).Length;

        // At the lowest rate the server accepts, one kilobyte, the assembly takes long enough that
        // the client is gone well before the transfer could finish.
        await using var server = RunningDevServer.Start(Start("DevServer", "--release", At("srv"), "--out", At("dev"), "--rate", "1"), At("dev"));
        // One byte proves the body had begun; disposing the response then drops the transfer from
        // the client's side.
        await server.GetAsync("/1.0.1/Assembly-Trevan.dll.bytes", readBytes: 1);
        string line = server.WaitForLine(l => l.StartsWith("file GET /cdn/8.6.1/1.0.1/Assembly-Trevan.dll.bytes", StringComparison.Ordinal));

        // How many bytes left the server before it noticed depends on timing, so any number is
        // accepted there, while the total must be the file's real size. The closing \n is the one
        // WaitForLine adds after each line.
        Assert.Matches($@"file GET /cdn/8\.6\.1/1\.0\.1/Assembly-Trevan\.dll\.bytes 200 ended after \d+ of {size} bytes\n$", line);
    }

    /// <summary>
    /// Mistakes in a packed release that a player can read but not download: the warning each gives,
    /// where {0} is the release folder as given, {1} and {2} the main assembly's actual size and sha256.
    /// </summary>
    public static TheoryData<string, string, int> DisagreeingReleases => new()
    {
        { "size typo", "warning: {0}/latest.json gives Assembly-Trevan.dll.bytes 12345 bytes, but {0}/1.0.1/Assembly-Trevan.dll.bytes has {1}", 0 },
        { "sha256 typo", "warning: {0}/latest.json gives Assembly-Trevan.dll.bytes the sha256 " + ShaTypo + ", but {0}/1.0.1/Assembly-Trevan.dll.bytes has {2}", 1 },
        { "version without folder", "warning: {0}/latest.json names release 1.0.2, but its folder {0}/1.0.2 does not exist", 3 },
        { "file missing", "warning: {0}/latest.json names Trevan.Cards.dll.bytes, but {0}/1.0.1/Trevan.Cards.dll.bytes does not exist", 2 },
    };

    // The README's examples of these warnings, for the recipe's release folder, "…" for what varies.
    private const string ReadmeReleaseFolder = "build/demo/server";

    [Theory]
    [MemberData(nameof(DisagreeingReleases))]
    public async Task DevServer_ReleaseDisagreeingWithItsFiles_WarnedAtStartAndStillServed(string situation, string line, int readmeExample)
    {
        Assert.Equal(0, Run("ReleasePacker", PackArgs("--server", "{0}/srv")).ExitCode);
        // The order matters: Spoil edits what the packer wrote, and the server must find the
        // mistake already there, because the warning is expected among its start lines.
        Spoil(situation);

        await using var server = RunningDevServer.Start(Start("DevServer", "--release", At("srv"), "--out", At("dev")), At("dev"));
        await server.GetAsync("/latest.json", readBytes: null);
        string served = server.WaitForLine(l => l.StartsWith("file GET /cdn/8.6.1/latest.json", StringComparison.Ordinal));

        // Size and digest come from the packed main assembly, which none of the mistakes alters.
        // Rows that lack {1} or {2} simply ignore the extra arguments.
        string expected = string.Format(line, At("srv"), MainAssemblySize(), MainAssemblySha256());
        Assert.Equal(new[] { expected }, WarningLines(server.StartLines));
        // The release has not changed since the start, so the request must not repeat the warning;
        // the manifest is served all the same.
        Assert.Empty(WarningLines(served));
        Assert.Contains("file GET /cdn/8.6.1/latest.json 200 ", served);

        // The README quotes each of these warnings as the server prints it for the recipe's folder.
        string[] examples = ReadmeLogTests.ReadmeLines()
            .Where(l => l.StartsWith("    warning: " + ReadmeReleaseFolder + "/", StringComparison.Ordinal))
            .Select(l => l.Substring(4))
            .ToArray();
        // Equal counts tie the guide to the rows in both directions: an example added to the
        // README without a row here, or a row without an example, fails.
        Assert.Equal(DisagreeingReleases.Count(), examples.Length);
        // The index follows the README's order, not the rows': "version without folder" is the
        // third row but example 3, the last one. Swapping the temporary path for the recipe's
        // folder makes the two texts comparable.
        Assert.Matches(ReadmeLogTests.Pattern(examples[readmeExample]), expected.Replace(At("srv"), ReadmeReleaseFolder, StringComparison.Ordinal));
    }

    [Fact]
    public async Task DevServer_ManifestChangedWhileRunning_WarnedOnceAfterEachChange()
    {
        Assert.Equal(0, Run("ReleasePacker", PackArgs("--server", "{0}/srv")).ExitCode);
        // The server starts on an intact release, so each warning that turns up later must come
        // from its noticing a change while it runs.
        await using var server = RunningDevServer.Start(Start("DevServer", "--release", At("srv"), "--out", At("dev")), At("dev"));
        Func<string, bool> manifestServed = l => l.StartsWith("file GET /cdn/8.6.1/latest.json", StringComparison.Ordinal);
        string sizeWarning = $"warning: {At("srv")}/latest.json gives Assembly-Trevan.dll.bytes 12345 bytes, but {At("srv")}/1.0.1/Assembly-Trevan.dll.bytes has {MainAssemblySize()}";
        string folderWarning = $"warning: {At("srv")}/latest.json names release 1.0.2, but its folder {At("srv")}/1.0.2 does not exist";

        await server.GetAsync("/latest.json", readBytes: null);
        string before = server.WaitForLine(manifestServed);
        Spoil("size typo");
        await server.GetAsync("/latest.json", readBytes: null);
        // The second request after each change is the real check: the first should bring the
        // warning, this one must add nothing.
        await server.GetAsync("/latest.json", readBytes: null);
        // The count of 2 covers lines taken by this call, but the returned text reaches back to
        // the end of the start lines. That is why the later expectations list the earlier warnings
        // again.
        string afterFirst = server.WaitForLine(manifestServed, count: 2);
        // Spoil edits the manifest as it stands, so the wrong size is still in it. The expected
        // list nevertheless gains just the folder warning.
        Spoil("version without folder");
        await server.GetAsync("/latest.json", readBytes: null);
        await server.GetAsync("/latest.json", readBytes: null);
        string afterSecond = server.WaitForLine(manifestServed, count: 2);

        Assert.Empty(WarningLines(server.StartLines + before));
        Assert.Equal(new[] { sizeWarning }, WarningLines(afterFirst));
        Assert.Equal(new[] { sizeWarning, folderWarning }, WarningLines(afterSecond));
    }

    /// <summary>The dev server started in a folder outside the clone, given its folders relative to it or absolute; {0} is the temporary folder.</summary>
    [Theory]
    [InlineData("srv", "dev")]
    [InlineData("srv/", "dev/")]
    [InlineData("{0}/srv", "{0}/dev")]
    [InlineData("srv", "my dev")]
    public async Task DevServer_PrintedPaths_UsableFromTheFolderItWasStartedIn(string releaseArg, string outputArg)
    {
        Assert.Equal(0, Run("ReleasePacker", PackArgs("--server", "{0}/srv")).ExitCode);
        // This mistake yields a warning that holds two paths, the manifest's and the assembly's,
        // and both are checked below.
        Spoil("sha256 typo");
        string release = string.Format(releaseArg, _temp.Path);
        string output = string.Format(outputArg, _temp.Path);

        // The test process has another working folder than the server, so it needs the output
        // folder as a full path to find the certificate, while the server gets the argument just
        // as the row gives it.
        await using var server = RunningDevServer.Start(StartIn(_temp.Path, "DevServer", "--release", release, "--out", output), Path.GetFullPath(output, _temp.Path));
        await server.GetAsync("/1.0.1/Assembly-Trevan.dll.bytes", readBytes: null);
        string served = server.WaitForLine(l => l.StartsWith("file GET /cdn/8.6.1/1.0.1/Assembly-Trevan.dll.bytes", StringComparison.Ordinal));

        string[] command = PastedWords(server.StartLines.Split('\n').Single(l => l.StartsWith("  dotnet run ", StringComparison.Ordinal)));
        // Expected words: 0 to 2 are fixed, 3 is the player's project folder, 4 and 5 are "--" and
        // "--profile", 6 is the profile. A path with a space that was printed unquoted would shift
        // or add words and fail.
        Assert.Equal(new[] { "dotnet", "run", "--project" }, command[..3]);
        // Path.Combine adds no second slash, so "dev/" must be printed as "dev/device.json", and a
        // relative argument must stay relative.
        Assert.Equal(new[] { "--", "--profile", Path.Combine(output, "device.json") }, command[4..]);
        Assert.True(File.Exists(Path.Combine(Path.GetFullPath(command[3], _temp.Path), "Tavro.Desktop.csproj")), $"no player project at {command[3]} from {_temp.Path}");
        Assert.True(File.Exists(Path.GetFullPath(command[6], _temp.Path)), $"no profile at {command[6]} from {_temp.Path}");
        string warning = Assert.Single(WarningLines(server.StartLines));
        // The warning reads "warning: A gives …, but B has …". This cuts out A and the next line
        // B; for the first row they are "srv/latest.json" and
        // "srv/1.0.1/Assembly-Trevan.dll.bytes".
        string manifest = warning["warning: ".Length..warning.IndexOf(" gives ", StringComparison.Ordinal)];
        string file = warning[(warning.IndexOf(", but ", StringComparison.Ordinal) + ", but ".Length)..warning.LastIndexOf(" has ", StringComparison.Ordinal)];
        Assert.Equal(Path.Combine(release, "latest.json"), manifest);
        Assert.Equal(Path.Combine(release, "1.0.1", "Assembly-Trevan.dll.bytes"), file);
        Assert.True(File.Exists(Path.GetFullPath(file, _temp.Path)), $"no file at {file} from {_temp.Path}");
        Assert.Contains($"file GET /cdn/8.6.1/1.0.1/Assembly-Trevan.dll.bytes 200 {MainAssemblySize()} bytes", served);
    }

    // The words a shell makes of a line pasted into it in the temporary folder.
    private string[] PastedWords(string line)
    {
        using Process shell = Process.Start(new ProcessStartInfo("bash", new[] { "-c", "printf '%s\\n' " + line })
        {
            WorkingDirectory = _temp.Path,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // printf repeats its format for each argument, so each word the shell made comes back on a
        // line of its own. A quoted 'my dev' stays on one line; unquoted it would take two.
        string words = shell.StandardOutput.ReadToEnd();
        shell.WaitForExit();
        return words.TrimEnd('\n').Split('\n');
    }

    /// <summary>
    /// It has the 64 hex digits of a SHA-256 in text form, so the manifest stays well formed and
    /// the mismatch with the file is the only thing to report.
    /// </summary>
    private const string ShaTypo = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// Measures the packed copy, so it can be called only after a test has packed into "srv";
    /// otherwise Length throws.
    /// </summary>
    private long MainAssemblySize() => new FileInfo(At("srv/1.0.1/Assembly-Trevan.dll.bytes")).Length;

    private string MainAssemblySha256() =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(At("srv/1.0.1/Assembly-Trevan.dll.bytes"))));

    private static string[] WarningLines(string lines) =>
        lines.Split('\n').Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToArray();

    // Each mistake leaves a manifest that every player reads: only the files disagree with it.
    private void Spoil(string situation)
    {
        // Here the manifest stays untouched and the file it names disappears; the other mistakes
        // do the reverse.
        if (situation == "file missing")
        {
            File.Delete(At("srv/1.0.1/Trevan.Cards.dll.bytes"));
            return;
        }

        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(At("srv/latest.json")))!.AsObject();
        // Single throws if the entry is missing or listed twice, so a changed manifest layout
        // stops the test here instead of leaving the release unspoiled.
        System.Text.Json.Nodes.JsonNode main = manifest["files"]!.AsArray().Single(f => (string?)f!["name"] == "Assembly-Trevan.dll.bytes")!;
        switch (situation)
        {
            // The manifest is given the size as a string, not a number; a JSON number here would
            // test a different mistake.
            case "size typo": main["size"] = "12345"; break;
            case "sha256 typo": main["sha256"] = ShaTypo; break;
            case "version without folder": manifest["hotUpdateVersion"] = "1.0.2"; break;
            // A misspelt row name must not pass as a release without mistakes.
            default: throw new ArgumentOutOfRangeException(nameof(situation), situation, "no such mistake");
        }

        File.WriteAllText(At("srv/latest.json"), manifest.ToJsonString());
    }

    /// <summary>A dev server child process past its start lines, with a client that trusts the root it wrote.</summary>
    private sealed class RunningDevServer : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly HttpClient _client;
        /// <summary>
        /// Hands lines from the background reader to WaitForLine, which can then wait with a time
        /// limit, something a blocking ReadLine does not offer.
        /// </summary>
        private readonly System.Collections.Concurrent.BlockingCollection<string> _lines = new();
        /// <summary>
        /// Grows across calls of WaitForLine, the one method that touches it, and so needs no lock
        /// as long as a single test thread waits.
        /// </summary>
        private readonly StringBuilder _seen = new();

        private RunningDevServer(Process process, string startLines, string root, HttpClient client)
        {
            _process = process;
            StartLines = startLines;
            Root = root;
            _client = client;
        }

        /// <summary>
        /// Ends with the "press Ctrl+C" line. These lines are not queued, so WaitForLine neither
        /// finds nor returns them.
        /// </summary>
        public string StartLines { get; }

        /// <summary>The release root the server announced ("https://127.0.0.1:port/cdn").</summary>
        public string Root { get; }

        public static RunningDevServer Start(Process process, string output)
        {
            var start = new StringBuilder();
            string? root = null;
            while (process.StandardOutput.ReadLine() is string line)
            {
                start.Append(line).Append('\n');
                int at = line.IndexOf("release root ", StringComparison.Ordinal);
                // From "… release root X, more" this keeps X, the text up to the first comma. The
                // first such line wins if there are several.
                if (root == null && at >= 0) root = line[(at + "release root ".Length)..].Split(',')[0];
                if (line.StartsWith("press Ctrl+C", StringComparison.Ordinal)) break;
            }

            if (root == null)
            {
                // Killing comes before reading the error stream: ReadToEnd returns when the stream
                // closes, which a server still running would put off without end.
                process.Kill();
                throw new InvalidOperationException("the dev server did not start: " + start + process.StandardError.ReadToEnd());
            }

            // The certificate can be read only now, after the start lines, because the server
            // writes it while starting.
            var trusted = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(output, "dev-root.pem")));
            var handler = new SocketsHttpHandler();
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            {
                // A wrong host name is still refused. Other errors are passed over here because
                // the server's root is not among the system's, and the chain built below decides
                // instead.
                if (certificate == null || (errors & System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch) != 0) return false;
                using var chain = new System.Security.Cryptography.X509Certificates.X509Chain();
                // With custom root trust the chain must end in the certificate this server wrote;
                // the system's own roots do not count.
                chain.ChainPolicy.TrustMode = System.Security.Cryptography.X509Certificates.X509ChainTrustMode.CustomRootTrust;
                chain.ChainPolicy.RevocationMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.NoCheck;
                chain.ChainPolicy.CustomTrustStore.Add(trusted);
                return chain.Build(new System.Security.Cryptography.X509Certificates.X509Certificate2(certificate));
            };
            var server = new RunningDevServer(process, start.ToString(), root, new HttpClient(handler));
            // Started after the loop above has finished, so two readers never compete for the
            // stream. Draining it steadily also keeps a chatty server from blocking on a full
            // pipe.
            _ = Task.Run(server.ReadLines);
            return server;
        }

        /// <summary>Asks for a path below the release root; reads the whole body, or only <paramref name="readBytes"/> of it and then goes away.</summary>
        public async Task GetAsync(string path, int? readBytes)
        {
            using HttpResponseMessage response = await _client.GetAsync(Root + "/8.6.1" + path, HttpCompletionOption.ResponseHeadersRead);
            await using Stream body = await response.Content.ReadAsStreamAsync();
            var buffer = new byte[readBytes ?? 64 * 1024];
            int read = 0;
            // One read may bring fewer bytes than asked for, hence the loop; zero means the body
            // has ended. With readBytes 1 it stops after one byte, and leaving the method disposes
            // the response with the rest unread.
            while (read < buffer.Length && await body.ReadAsync(buffer.AsMemory(read)) is int n && n > 0)
            {
                read += n;
            }
        }

        /// <summary>The lines written since the start lines, up to the <paramref name="count"/>-th one that matches.</summary>
        public string WaitForLine(Func<string, bool> match, int count = 1)
        {
            int found = 0;
            while (found < count)
            {
                // The 30 seconds apply to each line, not to the whole wait. Once the server has
                // exited and the queue is empty, TryTake returns false at once, so a crash is
                // reported without the delay.
                if (!_lines.TryTake(out string? line, TimeSpan.FromSeconds(30)))
                {
                    throw new TimeoutException("the dev server did not log the line; it said: " + _seen);
                }

                _seen.Append(line).Append('\n');
                if (match(line)) found++;
            }

            return _seen.ToString();
        }

        public async ValueTask DisposeAsync()
        {
            _client.Dispose();
            if (!_process.HasExited) _process.Kill();
            // Waiting for the exit after the kill matters because the test's temporary folder is
            // deleted next, and the server should no longer be using it by then.
            await _process.WaitForExitAsync();
            _process.Dispose();
        }

        private void ReadLines()
        {
            while (_process.StandardOutput.ReadLine() is string line)
            {
                _lines.Add(line);
            }

            // Tells WaitForLine that nothing more will come; without it a wait on a dead server
            // would run its full time.
            _lines.CompleteAdding();
        }
    }

    private void Make(IEnumerable<string> paths)
    {
        foreach (string path in paths)
        {
            // The slash decides the kind and is then cut off: "srv/latest.json/" becomes a folder
            // of that name, "srv/1.0.1" a file, with its parents created as needed.
            string full = At(path.TrimEnd('/'));
            if (path.EndsWith('/'))
            {
                Directory.CreateDirectory(full);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                // One text serves all the files: it is valid JSON where a manifest is looked for,
                // and no assembly image where one is expected.
                File.WriteAllText(full, "{}");
            }
        }
    }

    private sealed record ToolResult(int ExitCode, string Output, string Errors);

    private static ToolResult Run(string tool, params string[] args)
    {
        using Process process = Start(tool, args);
        // Both streams are read while the tool runs. Reading one to its end first could deadlock,
        // with the tool blocked on a full pipe for the other.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The child is the dotnet host, and whatever it may have started goes with it, so a
            // hung tool does not outlive the test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(tool + " did not stop");
        }

        return new ToolResult(process.ExitCode, output.Result, errors.Result);
    }

    private static Process Start(string tool, params string[] args) => StartIn(null, tool, args);

    private static Process StartIn(string? workingFolder, string tool, params string[] args)
    {
        // Uses the host named by DOTNET_HOST_PATH when that is set, otherwise whichever dotnet the
        // search path finds. An empty working folder means the child inherits the test process's
        // own.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = workingFolder ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The tool's file must come first: dotnet takes what follows it as the tool's arguments.
        // ArgumentList passes each one whole, so paths with spaces need no quoting.
        start.ArgumentList.Add(ToolDll(tool));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    // The packer is built beside the tests; the dev server (which carries the tests' loopback server
    // itself) is built in its own folder, in the tests' configuration.
    private static string ToolDll(string tool)
    {
        string here = AppContext.BaseDirectory;
        if (tool == "ReleasePacker") return Path.Combine(here, "ReleasePacker.dll");
        var output = new DirectoryInfo(here.TrimEnd('/'));
        // The tests' folder ends in configuration and framework. From "bin/Debug/F" this takes
        // "Debug" and output.Name gives "F", so the result is
        // "tools/DevServer/bin/Debug/F/DevServer.dll" below the folder that holds HotUpdate.slnx.
        string configuration = output.Parent!.Name;
        DirectoryInfo? root = output;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "HotUpdate.slnx"))) root = root.Parent;
        return Path.Combine(root!.FullName, "tools", tool, "bin", configuration, output.Name, tool + ".dll");
    }

    /// <summary>
    /// Process.Kill sends a signal that cannot be caught, so a polite stop needs the C library's
    /// call. It returns 0 when the signal was sent and -1 on failure.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private const int SigInt = 2;

    private const int SigTerm = 15;

    // A test run started as a background job of a shell without job control has SIGINT ignored, and
    // a child inherits that: the runtime then leaves SIGINT alone, as a shell would, so the server
    // could never hear it. The default disposition here lets the child start as a terminal's would.
    private static void InterruptNotIgnored()
    {
        string status = File.ReadAllText("/proc/self/status");
        // The line holds the ignored signals as a hexadecimal bit mask of the current process,
        // which is the test run itself.
        string mask = status.Split('\n').First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal))["SigIgn:".Length..].Trim();
        // Signal n is bit n - 1, so SIGINT, number 2, is the bit of value 2: a mask ending in 2
        // has it set, one ending in 1 does not.
        if ((Convert.ToUInt64(mask, 16) & (1UL << (SigInt - 1))) != 0)
        {
            // A zero handler is the default disposition. It applies to the whole test process and
            // is not put back afterwards.
            Signal(SigInt, IntPtr.Zero);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "signal", SetLastError = true)]
    private static extern IntPtr Signal(int signal, IntPtr handler);
}

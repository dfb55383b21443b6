/*
 * Runs the built packer as a child process and judges it by its exit code, its error stream and
 * what it leaves on disk. A test builds its arguments through DemoArgs or Files, runs them through
 * Pack or PackIn, then checks that a refused run left no output behind. The main-assembly theory
 * also installs the same files in a loader store and launches it, so the packer's verdict is held
 * against the loader's own. Exit 0 stands for a written release, 1 for a release that could not be
 * packed, and 2 for a mistake in the arguments or the files they name.
 */
using System.Diagnostics;
using Kw5.HotUpdate.Tests.Shell;
using Kw5.HotUpdate.Tests.Store;
using ReleasePacker;
using Tavro.Tests.Interpreter;

namespace Kw5.HotUpdate.Tests.tools;

/// <summary>
/// The built packer as a user runs it: main assemblies whose game types the player's loader checks
/// (each release also loaded in a launch of the loader host), options left without their value, and
/// the exit codes its help states.
/// </summary>
public sealed class PackerCommandLineTests : IDisposable
{
    /// <summary>
    /// Bodies for a launch base that a case declares itself, so that the base satisfies
    /// IHotUpdateLaunch and the case's Launch class only needs the opener. They are public because
    /// C# requires that of implicit interface implementations. The text begins with a space so it
    /// can follow an opening brace directly.
    /// </summary>
    private const string LaunchMembers = " public void OnHotUpdatePrepared() {} public void JavaCallTrevanStaticMethod(string json) {}";

    /// <summary>
    /// A complete IHotUpdateModule body for the two accepted cases where the entry gets the
    /// contract indirectly, once through an abstract base class and once through an interface that
    /// extends it. If the contract gains a member, it must be added here too, or those sources no
    /// longer compile.
    /// </summary>
    private const string ModuleMembers =
        " public int ContractVersion => 1; public int LuaBridgeVersion => 1;"
        + " public void Initialize(Kw5.HotUpdate.Contracts.IHotUpdateHost host) {}"
        + " public string Invoke(string service, string payload) => payload; public void Shutdown() {}";

    /// <summary>
    /// xUnit builds a new instance of the class for each theory case, so each case has its own
    /// folder and fixed names such as "out" and "server" cannot meet leftovers of another case.
    /// </summary>
    private readonly TestServers.TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Main assemblies (with the deck rules assembly they build on, or null for the demo game's) and
    /// the loader's message for them, or null when the loader takes them.
    /// </summary>
    public static TheoryData<string, string, string?, string?> MainAssemblies => new()
    {
        { "no entry type", GameImages.MainSource(entry: ""), null, "Missing HotUpdate entry: HotUpdate.HotUpdateEntry" },
        { "entry with a parameterised constructor only", GameImages.MainSource(entry: GameImages.Entry.Replace(
            "public void Shutdown() {}", "public void Shutdown() {} public HotUpdateEntry(int seed) {}", StringComparison.Ordinal)), null, IncompatibleEntry },
        { "abstract entry", GameImages.MainSource(entry: GameImages.Entry.Replace("public sealed class", "public abstract class", StringComparison.Ordinal)), null, IncompatibleEntry },
        { "entry that is a structure", GameImages.MainSource(entry: GameImages.Entry.Replace("public sealed class", "public struct", StringComparison.Ordinal)), null, IncompatibleEntry },
        { "entry that is no module", GameImages.MainSource(entry: "namespace HotUpdate { public sealed class HotUpdateEntry { } }\n"), null, IncompatibleEntry },
        { "entry in another namespace", GameImages.MainSource(entry: GameImages.Entry.Replace("namespace HotUpdate", "namespace Game", StringComparison.Ordinal)), null,
            "Missing HotUpdate entry: HotUpdate.HotUpdateEntry" },
        { "no launch type", GameImages.MainSource(launch: ""), null, IncompatibleLaunch },
        { "launch that is no component", GameImages.MainSource(launch: GameImages.LaunchWith(GameImages.Opener).Replace("Tavro.Core.Component, ", "", StringComparison.Ordinal)), null, IncompatibleLaunch },
        { "abstract launch", GameImages.MainSource(launch: GameImages.LaunchWith(GameImages.Opener).Replace("public class Launch", "public abstract class Launch", StringComparison.Ordinal)), null, IncompatibleLaunch },
        { "launch on a base of the deck rules that is no component",
            GameImages.MainSource(launch: "public class Launch : Trevan.Cards.LaunchBase {" + GameImages.Opener + "}"),
            "namespace Trevan.Cards { public abstract class LaunchBase : Kw5.HotUpdate.Contracts.IHotUpdateLaunch {" + LaunchMembers + " } }", IncompatibleLaunch },
        { "public opener", GameImages.MainSource(launch: GameImages.LaunchWith(GameImages.Opener.Replace("private static", "public static", StringComparison.Ordinal))), null, IncompatibleOpener },
        { "opener with a parameter", GameImages.MainSource(launch: GameImages.LaunchWith(GameImages.Opener.Replace("OpenLaunchScene()", "OpenLaunchScene(int mode)", StringComparison.Ordinal))), null, IncompatibleOpener },
        { "instance opener", GameImages.MainSource(launch: GameImages.LaunchWith(GameImages.Opener.Replace("private static", "private", StringComparison.Ordinal))), null, IncompatibleOpener },
        { "opener returning another type", GameImages.MainSource(launch: GameImages.LaunchWith(
            "private static Tavro.Core.IPendingOperation OpenLaunchScene() => Tavro.Core.Engine.Current.Scenes.LoadSceneAsync(\"none\")!;")), null, IncompatibleOpener },
        { "opener returning a game type of the engine type's name", GameImages.MainSource(launch: GameImages.LaunchWith(
            "private static Tavro.Core.SceneLoadOperation OpenLaunchScene() => null!; }\nnamespace Tavro.Core { public sealed class SceneLoadOperation { }")), null, IncompatibleOpener },
        { "inherited opener", GameImages.MainSource(launch:
            "public class LaunchBase : Tavro.Core.Component { " + GameImages.Opener.Replace("private static", "protected static", StringComparison.Ordinal) + " }\n"
            + GameImages.LaunchHead.Replace("Tavro.Core.Component", "LaunchBase", StringComparison.Ordinal) + "}"), null, IncompatibleOpener },
        { "the demo game's own", "", null, null },
        { "an internal opener", GameImages.MainSource(launch: GameImages.LaunchWith(GameImages.Opener.Replace("private static", "internal static", StringComparison.Ordinal))), null, null },
        { "entry through an abstract base", GameImages.MainSource(entry:
            "namespace HotUpdate { public abstract class ModuleBase : Kw5.HotUpdate.Contracts.IHotUpdateModule {" + ModuleMembers + " }"
            + " public sealed class HotUpdateEntry : ModuleBase { } }\n"), null, null },
        { "entry through an interface of the game", GameImages.MainSource(entry:
            "namespace HotUpdate { public interface IGameModule : Kw5.HotUpdate.Contracts.IHotUpdateModule { }"
            + " public sealed class HotUpdateEntry : IGameModule {" + ModuleMembers + " } }\n"), null, null },
        { "launch through a generic base", GameImages.MainSource(launch:
            "public abstract class LaunchBase<T> : Tavro.Core.Component, Kw5.HotUpdate.Contracts.IHotUpdateLaunch {" + LaunchMembers + " }\n"
            + "public class Launch : LaunchBase<int> {" + GameImages.Opener + "}"), null, null },
        { "launch on a component base of the deck rules",
            GameImages.MainSource(launch: "public class Launch : Trevan.Cards.LaunchBase {" + GameImages.Opener + "}"),
            "namespace Trevan.Cards { public abstract class LaunchBase : Tavro.Core.Component, Kw5.HotUpdate.Contracts.IHotUpdateLaunch {" + LaunchMembers + " } }", null },
    };

    /// <summary>
    /// The loader's texts, shared by the rows because both sides are checked against them: the
    /// packer must quote the text in full within its line, and the loader's result and quarantine
    /// record must contain it. This one covers an entry type that exists but is abstract, a
    /// structure, no module or without a parameterless constructor; an entry that is absent or in
    /// another namespace has its own "Missing" text.
    /// </summary>
    private const string IncompatibleEntry = "HotUpdate entry must implement IHotUpdateModule and have a public parameterless constructor";
    /// <summary>
    /// Unlike the entry, an absent Launch type and one of the wrong shape share a single text.
    /// </summary>
    private const string IncompatibleLaunch = "Missing or incompatible Launch component";
    /// <summary>
    /// Expected when the opener is public, takes a parameter, is an instance method, returns
    /// another type or is only inherited. The rows with a private or an internal static opener
    /// declared on Launch itself pass.
    /// </summary>
    private const string IncompatibleOpener = "Missing or incompatible Launch.OpenLaunchScene";

    // The packer refuses (in one line, exit 2, nothing written) exactly the main assemblies that the
    // loader quarantines, and packs the ones it loads.
    [Theory]
    [MemberData(nameof(MainAssemblies))]
    public void Packer_RefusesTheMainAssembliesTheLoaderQuarantines(string situation, string mainSource, string? cardsSource, string? message)
    {
        // The order is fixed: metadata image, deck rules, main assembly. The indexes below, and
        // the option each file is passed under, rely on it.
        ReleaseFile[] files = Files(mainSource, cardsSource);
        string main = files[2].SourcePath;
        // Deliberately not created here: a refused run is proved to have written nothing by this
        // folder still being absent, which covers the baseline and the server layout at once.
        string output = Path.Combine(_folder.Path, "out");

        (int exit, string errors) = Pack("--version", "1.0.1", "--aot", files[0].SourcePath, "--hotupdate", files[1].SourcePath, "--hotupdate", main,
            "--baseline", Path.Combine(output, "packaged"), "--server", Path.Combine(output, "server"));

        // The store takes the files directly and not from the packer's output, so the loader also
        // gives its verdict on assemblies that the command line has just refused and never wrote.
        using var store = new LoaderStore();
        PackedRelease release = store.Install(files);
        // The fields of the launch's one "load" line: the first tells whether the loader took the
        // release ("True" or "False"), the second carries its message.
        string[] load = store.Launch("load").Single("load");
        if (message == null)
        {
            // An accepted case needs all three: exit 0, a server release on disk, and a loader
            // that really loads it. Without the last, a packer more lenient than the loader would
            // pass.
            Assert.True(exit == 0, $"{situation}: exit {exit} {errors}");
            Assert.True(File.Exists(Path.Combine(output, "server", "latest.json")), situation);
            Assert.True(load[0] == "True", $"{situation}: the loader refused what the packer packed: {load[1]}");
            return;
        }

        Assert.True(exit == 2, $"{situation}: exit {exit} {errors}");
        // Compared as a whole and not by its start, so a second line, a stack trace or a different
        // wording of the loader's reason fails the case. The path is the one given on the command
        // line.
        Assert.Equal($"ReleasePacker: --hotupdate {main}: the player's loader refuses this main assembly ({message})\n", errors);
        Assert.False(Directory.Exists(output), situation + ": something was written");
        Assert.Equal("False", load[0]);
        Assert.Contains(message, load[1]);
        // The reason must also be on record under this release's digest, which shows that the
        // loader quarantined this release and did not merely fail the launch.
        Assert.Contains(message, store.QuarantineText(release.Digest));
    }

    // Taken as the value, the next option named a release, a folder or a file: "--version --restamp"
    // wrote release "--restamp", "--server --force" a server folder "--force" in the working folder.
    [Theory]
    [InlineData("--version", "--restamp")]
    [InlineData("--app-version", "--force")]
    [InlineData("--platform", "--help")]
    [InlineData("--tavro-version", "--development")]
    [InlineData("--base-id", "--restamp")]
    [InlineData("--hotupdate", "--force")]
    [InlineData("--aot", "--restamp")]
    [InlineData("--baseline", "--development")]
    [InlineData("--server", "--force")]
    [InlineData("--server", "-h")]
    public void Packer_OptionWhereAValueBelongs_NeedsAValueAndNothingWritten(string option, string next)
    {
        // A fresh, empty working folder, because a swallowed option would become a relative path
        // or name: anything written through it would appear here as an entry.
        string working = Path.Combine(_folder.Path, "working");
        Directory.CreateDirectory(working);
        string server = Path.Combine(_folder.Path, "server");

        (int exit, string errors) = PackIn(working, null, DemoArgs("--server", server).Append(option).Append(next).ToArray());

        // The demo arguments are a complete, valid command and the faulty pair comes after them,
        // so the missing value is the only thing that can cause the refusal.
        Assert.True(exit == 2, $"exit {exit} {errors}");
        Assert.Equal($"ReleasePacker: {option} needs a value\n", errors);
        Assert.False(Directory.Exists(server), "the release was written");
        Assert.Empty(Directory.GetFileSystemEntries(working));
    }

    /// <summary>Releases the player's store would refuse, made by one more option; the start of the packer's line.</summary>
    public static TheoryData<string[], string> StoreRefusals => new()
    {
        { new[] { "--version", "1.0/1" }, "ReleasePacker: Unsafe hotUpdateVersion: \"1.0/1\"" },
        { new[] { "--platform", "and roid" }, "ReleasePacker: Unsafe platform: \"and roid\"" },
        { new[] { "--base-id", "beef" }, "ReleasePacker: The store would refuse this release: Invalid buildinfo baseId" },
    };

    [Theory]
    [MemberData(nameof(StoreRefusals))]
    public void Packer_ReleaseTheStoreRefuses_Exit1InOneLineAndNothingWritten(string[] option, string line)
    {
        // The option under test is appended to arguments that may already hold it. For "--version
        // 1.0/1" the command also carries "--version 1.0.1", and the expected line quotes the
        // later value, so the last one given wins.
        string server = Path.Combine(_folder.Path, "server");

        (int exit, string errors) = Pack(DemoArgs("--server", server).Concat(option).ToArray());

        // Exit 1 and not 2: the command line itself is well formed, and it is the release made
        // from it that is refused.
        Assert.True(exit == 1, $"exit {exit} {errors}");
        Assert.StartsWith(line, errors);
        // The trailing line break is trimmed first, as "a\n" would otherwise split into two parts.
        // What remains must be one line, so "a\nb\n" fails.
        Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.False(Directory.Exists(server), "the release was written");
    }

    // Restamped copies are made in the temporary folder: one that cannot be written ended the packer
    // with an unhandled failure and its stack rather than a line and the exit code the help states.
    [Fact]
    public void Packer_RestampWithoutAWritableTemporaryFolder_Exit1InOneLine()
    {
        // The run below needs "--restamp" to make the packer use its temporary folder, and a path
        // under /proc because no folder can be created there, even by root. An ordinary path with
        // its permissions removed would still be writable for root.
        string server = Path.Combine(_folder.Path, "server");

        (int exit, string errors) = PackIn(null, "/proc/no-temporary-folder", DemoArgs("--server", server, "--restamp"));

        Assert.True(exit == 1, $"exit {exit} {errors}");
        Assert.StartsWith("ReleasePacker: packing failed: ", errors);
        Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.False(Directory.Exists(server), "the release was written");
    }

    /// <summary>The packer's arguments for the demo game's baseline files as release 1.0.1, then <paramref name="more"/>.</summary>
    private static string[] DemoArgs(params string[] more)
    {
        // Taken by position: metadata image, deck rules, main assembly. The extra arguments go
        // last so that they can override an earlier value.
        ReleaseFile[] demo = LoaderStore.DemoFiles();
        return new[] { "--version", "1.0.1", "--aot", demo[0].SourcePath, "--hotupdate", demo[1].SourcePath, "--hotupdate", demo[2].SourcePath }
            .Concat(more).ToArray();
    }

    /// <summary>The demo game's metadata image, its deck rules or the case's, and its main assembly or the case's.</summary>
    private ReleaseFile[] Files(string mainSource, string? cardsSource)
    {
        ReleaseFile[] demo = LoaderStore.DemoFiles();
        // Null means that the case keeps the demo game's deck rules; otherwise the case's source
        // is compiled under the same assembly name and replaces them in the release.
        byte[]? cards = cardsSource == null ? null : TestAssemblyCompiler.Compile("Trevan.Cards", cardsSource);
        ReleaseFile deck = cards == null ? demo[1] : ReleaseFile.HotUpdate(Write("Trevan.Cards.dll", cards));
        // A main source of length zero selects the demo game's own main assembly, as in the row
        // "the demo game's own".
        if (mainSource.Length == 0) return new[] { demo[0], deck, demo[2] };
        // With a deck of its own, the main assembly must be compiled against exactly those bytes,
        // since its Launch derives from a LaunchBase that only that deck declares.
        byte[] main = cards == null ? GameImages.Compile(mainSource) : TestAssemblyCompiler.Compile("Assembly-Trevan", mainSource, cards);
        // The file name has to match the compiled assembly's name, or the packer would refuse the
        // file for that mismatch before the case's own point is tested.
        return new[] { demo[0], deck, ReleaseFile.HotUpdate(Write("Assembly-Trevan.dll", main)) };
    }

    /// <summary>
    /// Writes into "src", apart from the output folders, so that making the sources never creates a
    /// folder whose absence a test checks.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_folder.Path, "src", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static (int ExitCode, string Errors) Pack(params string[] args) => PackIn(null, null, args);

    /// <summary>
    /// One run of the packer built beside the tests, in <paramref name="working"/> (else the tests'
    /// own) with <paramref name="temporary"/> as its temporary folder (else the tests'); its exit code
    /// and what it wrote to the error stream.
    /// </summary>
    private static (int ExitCode, string Errors) PackIn(string? working, string? temporary, params string[] args)
    {
        // An empty working directory lets the child inherit the tests' own. The shell must stay
        // out of the start, because redirected streams and a changed environment need a directly
        // started process.
        var start = new ProcessStartInfo(CrashHost.DotnetHost())
        {
            WorkingDirectory = working ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // On Unix, .NET takes its temporary folder from TMPDIR. The change applies to the child
        // alone, so tests running in parallel keep theirs.
        if (temporary != null) start.Environment["TMPDIR"] = temporary;
        // The host's first argument must be the assembly to run; what follows it goes to the
        // packer. ArgumentList passes each item as one argument, so "and roid" arrives with its
        // space and without any quoting here.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ReleasePacker.dll"));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        // Both streams are read while the packer runs. If they were read only after the wait, a
        // child that filled a pipe's buffer would block on writing and never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        // A run gets 60 seconds. After that the whole process tree is killed, so no child outlives
        // the test, and the exception names the arguments that hung.
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the packer did not stop: " + string.Join(" ", args));
        }

        // The standard output is not checked, but its reader is still awaited, so that both reads
        // have ended before the process object is disposed.
        _ = output.Result;
        return (process.ExitCode, errors.Result);
    }
}

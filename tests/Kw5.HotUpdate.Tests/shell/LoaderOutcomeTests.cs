/*
 * Packs a release that is broken in one named way, has a new loader host process load it, and
 * checks both the printed records and the ledger files left on disk. Arrange turns a case name
 * into an installed release plus the host actions to run before the load, and the With helpers
 * replace one of the three demo files. The case name is the only link between a data row and its
 * switch arm, so both must change together. Arrange must come before a launch, because it writes
 * the baseline which that launch's preparation installs.
 */
using ReleasePacker;

namespace Kw5.HotUpdate.Tests.Shell;

/// <summary>
/// A release whose images or game types are unusable, loaded in a launch of its own: the load
/// fails with the loader's message, and the ledger on disk shows the outcome the failure calls for.
/// </summary>
public sealed class LoaderOutcomeTests
{
    /// <summary>
    /// Serves as the released name of the main assembly and as the object name in the damage
    /// actions, so it must stay equal to the name of the third file in DemoFiles.
    /// </summary>
    private const string Main = "Assembly-Trevan.dll.bytes";

    /// <summary>
    /// Untouched is checked by the default arm of the switch, so a new member would be held to
    /// Untouched's rules until it gets an arm of its own.
    /// </summary>
    public enum Outcome
    {
        /// <summary>The release is quarantined; the attempt stays open for the next process to settle.</summary>
        Quarantine,

        /// <summary>The attempt ended as a failed start that may be retried.</summary>
        Retryable,

        /// <summary>The attempt never began.</summary>
        Untouched,
    }

    /// <summary>
    /// Messages are matched as fragments, which lets a row leave out the parts that vary, such as
    /// the path after "Could not find file". The two reference image rows differ only in the
    /// assembly name inside the image, yet one ends in quarantine and the other in a retry.
    /// </summary>
    [Theory]
    [InlineData("image of 63 bytes", Outcome.Quarantine, "Invalid HotUpdate assembly image: Assembly-Trevan.dll.bytes")]
    [InlineData("image without MZ", Outcome.Quarantine, "Invalid HotUpdate assembly image: Assembly-Trevan.dll.bytes")]
    [InlineData("image the interpreter rejects", Outcome.Quarantine, "Invalid HotUpdate assembly image: Assembly-Trevan.dll.bytes")]
    [InlineData("reference image of that very assembly", Outcome.Quarantine, "Invalid HotUpdate assembly image: Trevan.Cards.dll.bytes")]
    [InlineData("bad image of another assembly", Outcome.Retryable, "System.BadImageFormatException: LoadImageErrorCode:1")]
    [InlineData("assembly named otherwise", Outcome.Quarantine, "Assembly name does not match manifest: Assembly-Trevan.dll.bytes")]
    [InlineData("no entry type", Outcome.Quarantine, "Missing HotUpdate entry: HotUpdate.HotUpdateEntry")]
    [InlineData("entry with a parameterised constructor only", Outcome.Quarantine, "HotUpdate entry must implement IHotUpdateModule and have a public parameterless constructor")]
    [InlineData("abstract entry", Outcome.Quarantine, "HotUpdate entry must implement IHotUpdateModule and have a public parameterless constructor")]
    [InlineData("no launch type", Outcome.Quarantine, "Missing or incompatible Launch component")]
    [InlineData("launch that is no component", Outcome.Quarantine, "Missing or incompatible Launch component")]
    [InlineData("public opener", Outcome.Quarantine, "Missing or incompatible Launch.OpenLaunchScene")]
    [InlineData("opener with a parameter", Outcome.Quarantine, "Missing or incompatible Launch.OpenLaunchScene")]
    [InlineData("instance opener", Outcome.Quarantine, "Missing or incompatible Launch.OpenLaunchScene")]
    [InlineData("opener returning another type", Outcome.Quarantine, "Missing or incompatible Launch.OpenLaunchScene")]
    [InlineData("inherited opener", Outcome.Quarantine, "Missing or incompatible Launch.OpenLaunchScene")]
    [InlineData("metadata image refused (3)", Outcome.Retryable, "Cannot load AOT metadata Kw5.HotUpdate.Contracts.dll.bytes: AOT_ASSEMBLY_NOT_FIND")]
    [InlineData("assembly already loaded", Outcome.Retryable, "Assembly is already loaded: Trevan.Cards")]
    [InlineData("object of another size", Outcome.Untouched, "Assembly size mismatch: Assembly-Trevan.dll.bytes")]
    [InlineData("object with other bytes", Outcome.Untouched, "Assembly verification failed: Assembly-Trevan.dll.bytes")]
    [InlineData("missing object", Outcome.Untouched, "Could not find file")]
    public void Load_EndsAsTheOutcomeTableSays(string name, Outcome outcome, string message)
    {
        // A fresh store per case means that no earlier attempt, failure count or quarantine can
        // colour the result.
        using var store = new LoaderStore();
        (PackedRelease release, string[] before) = Arrange(store, name);

        // Launch puts "prepare" in front, so a damage case runs as prepare, damage, load, state:
        // the object is changed after it was installed and before it is read. Launch also requires
        // exit code 0, so a failed load has to be reported as a record and not end the host with
        // an error.
        LoaderRun run = store.Launch(before.Append("load").Append("state").ToArray());

        string[] load = run.Single("load");
        Assert.Equal("False", load[0]);
        Assert.Contains(message, load[1]);
        // The restart advice closes the message given to the caller; the quarantine arm below
        // checks that it is not written to disk with the reason.
        Assert.EndsWith("; full process restart required", load[1]);
        Assert.Contains(run.Logs("Error"), l => l.StartsWith("[HotUpdate] load/start failed: ", StringComparison.Ordinal) && l.Contains(message));

        // The digest names the quarantine and receipt files, so it ties the ledger checks to this
        // very release.
        string digest = release.Digest;
        switch (outcome)
        {
            case Outcome.Quarantine:
                // A missing quarantine file gives null, which fails here as well.
                Assert.StartsWith(HotUpdateStartupHealth.DllFailureHeader, store.QuarantineText(digest));
                Assert.Contains(message, store.QuarantineText(digest));
                Assert.DoesNotContain("; full process restart required", store.QuarantineText(digest));
                // The attempt file outlives the process on purpose of the outcome: the next launch
                // settles it, as the two-launch test below shows.
                Assert.True(store.AttemptOpen);
                // A quarantined release is not counted as a retryable failure too; the two
                // outcomes exclude each other.
                Assert.Null(store.FailureRecord);
                break;
            case Outcome.Retryable:
                Assert.Null(store.QuarantineText(digest));
                Assert.False(store.AttemptOpen);
                // The store is new, so the first failure must read 1. The match is on the raw JSON
                // text and so depends on there being no space after the colon.
                Assert.Contains("\"count\":1", store.FailureRecord);
                Assert.Contains(digest, store.FailureRecord);
                break;
            default:
                Assert.Null(store.QuarantineText(digest));
                Assert.False(store.AttemptOpen);
                Assert.Null(store.FailureRecord);
                // Only this arm reads the "state" record, although the action runs in every case.
                Assert.Equal("", run.Single("state")[1]);
                break;
        }

        // Whatever the outcome, a failed load may leave neither a health receipt nor a current
        // release.
        Assert.False(store.HasReceipt(digest));
        Assert.Null(store.CurrentVersion);
    }

    /// <summary>
    /// The theory row for this case checks only the outer message. This one checks that the cause
    /// is kept as an inner exception, which .NET prints after "---&gt;".
    /// </summary>
    [Fact]
    public void Load_ImageRejectedByTheInterpreterCarriesItsBadImageFailure()
    {
        using var store = new LoaderStore();
        (_, string[] before) = Arrange(store, "image the interpreter rejects");

        string error = store.Launch(before.Append("load").ToArray()).Single("load")[1];

        Assert.Contains("---> System.BadImageFormatException: LoadImageErrorCode:1", error);
    }

    /// <summary>
    /// Uses one store for two launches, since the attempt left open by the first process can only
    /// be settled by a later one.
    /// </summary>
    [Fact]
    public void Load_TheNextLaunchSettlesTheQuarantinedAttemptAndSelectsNothing()
    {
        using var store = new LoaderStore();
        (PackedRelease release, _) = Arrange(store, "no entry type");
        // The result is dropped because the "no entry type" row already covers it; only the
        // quarantine file and the open attempt it leaves matter here.
        store.Launch("load");

        LoaderRun next = store.Launch("load");

        Assert.False(store.AttemptOpen);
        // Settling closes the attempt without counting a failure, because the release is already
        // quarantined.
        Assert.Null(store.FailureRecord);
        Assert.Equal("False", next.Single("load")[0]);
        // The quarantined baseline is no longer a release the store can select.
        Assert.Equal("False", next.Single("prepared")[0]);
        // The second load stops at the missing preparation and does not reach the entry error
        // again, which shows that the quarantined image was not tried a second time.
        Assert.Contains("HotUpdate package has not been prepared", next.Single("load")[1]);
        Assert.NotNull(store.QuarantineText(release.Digest));
    }

    /// <summary>The release of a case, installed, and the host actions that must run before the load.</summary>
    private static (PackedRelease Release, string[] Before) Arrange(LoaderStore store, string name)
    {
        ReleaseFile[] demo = LoaderStore.DemoFiles();
        // Relies on the order of DemoFiles: 0 is the metadata image, 1 the deck rules, 2 the main
        // assembly.
        byte[] sound = File.ReadAllBytes(demo[2].SourcePath);
        switch (name)
        {
            case "image of 63 bytes":
                // One byte short of the 64-byte DOS header. The MZ mark is set so that this case
                // does not repeat the next one.
                byte[] short63 = new byte[63];
                short63[0] = (byte)'M';
                short63[1] = (byte)'Z';
                return (WithMain(store, demo, short63), Array.Empty<string>());
            case "image without MZ":
                // Keeps the length and all later bytes, and swaps only the first two, so the mark
                // reads "ZM".
                byte[] noMz = (byte[])sound.Clone();
                noMz[0] = (byte)'Z';
                noMz[1] = (byte)'M';
                return (WithMain(store, demo, noMz), Array.Empty<string>());
            case "image the interpreter rejects":
                return (WithMain(store, demo, WithoutMetadataSignature(sound)), Array.Empty<string>());
            case "reference image of that very assembly":
                // The image's own name equals the assembly being loaded, so the failure can be
                // blamed on the release; with the other name in the next case it is not.
                return (WithCards(store, demo, GameImages.CompileReferenceOnly("public static class Deck { }", "Trevan.Cards")), Array.Empty<string>());
            case "bad image of another assembly":
                return (WithCards(store, demo, GameImages.CompileReferenceOnly("public static class Deck { }", "Trevan.Elsewhere")), Array.Empty<string>());
            case "assembly named otherwise":
                // The source is sound and the file name is the expected one; only the assembly
                // name inside the image differs.
                return (WithMain(store, demo, GameImages.Compile(GameImages.MainSource(), "Trevan.Renamed")), Array.Empty<string>());
            case "no entry type":
                return (WithMainSource(store, demo, GameImages.MainSource(entry: "")), Array.Empty<string>());
            case "entry with a parameterised constructor only":
                // Declaring any constructor removes the implicit parameterless one. Replace
                // returns the text unchanged when nothing matches, so in all these cases the
                // searched words must stay in step with GameImages, or a sound game would be
                // packed.
                return (WithMainSource(store, demo, GameImages.MainSource(entry: GameImages.Entry.Replace(
                    "public void Shutdown() {}", "public void Shutdown() {} public HotUpdateEntry(int seed) {}", StringComparison.Ordinal))), Array.Empty<string>());
            case "abstract entry":
                return (WithMainSource(store, demo, GameImages.MainSource(entry: GameImages.Entry.Replace("public sealed class", "public abstract class", StringComparison.Ordinal))), Array.Empty<string>());
            case "no launch type":
                return (WithMainSource(store, demo, GameImages.MainSource(launch: "")), Array.Empty<string>());
            case "launch that is no component":
                return (WithMainSource(store, demo, GameImages.MainSource(launch: GameImages.LaunchWith(GameImages.Opener).Replace("Tavro.Core.Component, ", "", StringComparison.Ordinal))), Array.Empty<string>());
            case "public opener":
                return (WithMainSource(store, demo, GameImages.MainSource(launch: GameImages.LaunchWith(GameImages.Opener.Replace("private static", "public static", StringComparison.Ordinal)))), Array.Empty<string>());
            case "opener with a parameter":
                return (WithMainSource(store, demo, GameImages.MainSource(launch: GameImages.LaunchWith(GameImages.Opener.Replace("OpenLaunchScene()", "OpenLaunchScene(int mode)", StringComparison.Ordinal)))), Array.Empty<string>());
            case "instance opener":
                return (WithMainSource(store, demo, GameImages.MainSource(launch: GameImages.LaunchWith(GameImages.Opener.Replace("private static", "private", StringComparison.Ordinal)))), Array.Empty<string>());
            case "opener returning another type":
                return (WithMainSource(store, demo, GameImages.MainSource(launch: GameImages.LaunchWith(
                    "private static Tavro.Core.IPendingOperation OpenLaunchScene() => Tavro.Core.Engine.Current.Scenes.LoadSceneAsync(\"none\")!;"))), Array.Empty<string>());
            case "inherited opener":
                // The opener sits only on the base class, and is protected so that the derived
                // Launch can still reach it. This shows that a method Launch merely inherits is
                // not accepted.
                return (WithMainSource(store, demo, GameImages.MainSource(launch:
                    "public class LaunchBase : Tavro.Core.Component { " + GameImages.Opener.Replace("private static", "protected static", StringComparison.Ordinal) + " }\n"
                    + GameImages.LaunchHead.Replace("Tavro.Core.Component", "LaunchBase", StringComparison.Ordinal) + "}")), Array.Empty<string>());
            case "metadata image refused (3)":
                // From here on the release itself is sound, and the failure is brought about by a
                // host action run between preparation and load.
                return (store.Install(demo), new[] { "aot-result:3" });
            case "assembly already loaded":
                // A different assembly with the same simple name is loaded first, so the name
                // alone is enough for the refusal.
                string other = store.Image("Trevan.Cards.dll", GameImages.Compile("public static class Other { }", "Trevan.Cards"));
                return (store.Install(demo), new[] { "preload:" + other });
            case "object of another size":
                return (store.Install(demo), new[] { "damage:" + Main + ":grow" });
            case "object with other bytes":
                return (store.Install(demo), new[] { "damage:" + Main + ":flip" });
            case "missing object":
                return (store.Install(demo), new[] { "damage:" + Main + ":delete" });
            default:
                // A misspelt row fails here and cannot pass for a case of its own.
                throw new ArgumentException("unknown case " + name, nameof(name));
        }
    }

    private static PackedRelease WithMainSource(LoaderStore store, ReleaseFile[] demo, string source)
    {
        // The deck rules stay the demo game's; the main assembly is the case's own.
        return WithMain(store, demo, GameImages.Compile(source));
    }

    private static PackedRelease WithMain(LoaderStore store, ReleaseFile[] demo, byte[] image)
    {
        // Files are passed by position, and only the main assembly is exchanged; the packer
        // computes the release from the new bytes, so size and digest agree with the broken image.
        return store.Install(demo[0], demo[1], ReleaseFile.HotUpdate(store.Image(Main, image), Main));
    }

    private static PackedRelease WithCards(LoaderStore store, ReleaseFile[] demo, byte[] image)
    {
        const string cards = "Trevan.Cards.dll.bytes";
        return store.Install(demo[0], ReleaseFile.HotUpdate(store.Image(cards, image), cards), demo[2]);
    }

    /// <summary>The image with its metadata root signature ("BSJB") destroyed: still a PE file, no readable metadata.</summary>
    private static byte[] WithoutMetadataSignature(byte[] image)
    {
        byte[] copy = (byte[])image.Clone();
        // Takes the first match. IndexOf gives -1 when the signature is absent, which the next
        // check turns into a failed test, not an untouched image.
        int at = copy.AsSpan().IndexOf("BSJB"u8);
        Assert.True(at > 0);
        // Clearing two of the four bytes is enough to break the signature and leaves the length as
        // it was.
        copy[at] = 0;
        copy[at + 1] = 0;
        return copy;
    }
}

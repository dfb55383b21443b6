/*
 * Drives the loader through scripted launches and checks what it answers and what it leaves
 * behind. A test installs a release into its own LoaderStore, passes an ordered list of action
 * strings to one launch, and reads the records of that run by kind, such as load, confirm, state
 * or log. It then checks the store, where the receipt, current digest, open attempt, failure
 * record and quarantine text outlast the run. The order of the actions is the scenario, and a
 * repeated action gives several records of one kind, which All returns in order.
 */
using ReleasePacker;

namespace Kw5.HotUpdate.Tests.Shell;

/// <summary>
/// The loader over a process's life: repeated loads, a changed selection, confirmation and failures
/// in every order, metadata registration results and step reports. One launch of the host each.
/// </summary>
public sealed class LoaderBehaviourTests
{
    /// <summary>
    /// Compared whole, both as the error a load returns and, behind the "[HotUpdate] " prefix, as a
    /// log line, so a change of wording in the loader must be made here too.
    /// </summary>
    private const string ReleaseChanged = "HotUpdate release changed; full process restart required (Lua VM restart cannot upgrade DLLs)";
    private const string CannotConfirm = "Cannot confirm HotUpdate before module initialization";

    [Fact]
    public void Load_SecondLoadOfTheSameReleaseSucceedsWithoutTheLedger()
    {
        using var store = new LoaderStore();
        store.InstallDemoGame();

        LoaderRun run = store.Launch("load", "load", "state");

        Assert.Equal(new[] { "True", "<none>" }, run.All("load")[0]);
        Assert.Equal(new[] { "True", "<none>" }, run.All("load")[1]);
        Assert.Empty(run.Logs("Error"));
        // Nothing in this run confirms the start, so the attempt begun by the first load must
        // still be open after the second.
        Assert.True(store.AttemptOpen);
        Assert.Equal("Launch", run.Single("state")[2]);
    }

    [Fact]
    public void Load_AfterAnotherReleaseWasSelectedFailsAndKeepsTheLoadedOne()
    {
        using var store = new LoaderStore();
        PackedRelease release = store.InstallDemoGame();

        // The selection changes between the two loads, so the second one meets a different release
        // while the first is already in the process.
        LoaderRun run = store.Launch("load", "select-other", "load", "create", "state");

        Assert.Equal("True", run.All("load")[0][0]);
        Assert.Equal(new[] { "False", ReleaseChanged }, run.All("load")[1]);
        Assert.Equal(new[] { "[HotUpdate] " + ReleaseChanged }, run.Logs("Error"));
        // The refused load does not unload anything: create still builds the module of the first
        // release.
        Assert.Equal(new[] { "1.0.0", "HotUpdate.HotUpdateEntry", "Assembly-Trevan" }, run.Single("module"));
        Assert.Equal(release.Digest, run.Single("state")[1]);
        // The refusal does not count as a failed start of the loaded release, so its attempt stays
        // open and no failure is recorded.
        Assert.True(store.AttemptOpen);
        Assert.Null(store.FailureRecord);
    }

    [Fact]
    public void Load_AfterAFailedLoadEndsAtOnceWithTheSameError()
    {
        using var store = new LoaderStore();
        PackedRelease release = store.InstallDemoGame();

        LoaderRun run = store.Launch("aot-result:3", "load", "load");

        Assert.Equal("False", run.All("load")[1][0]);
        Assert.Equal(run.All("load")[0][1], run.All("load")[1][1]);
        // Two loads but one error line: the second returns the remembered error instead of trying
        // and logging again.
        Assert.Single(run.Logs("Error"));
        Assert.Contains(release.Digest, store.FailureRecord);
    }

    [Fact]
    public void Load_WithoutASelectedReleaseLeavesTheLedgerUntouched()
    {
        using var store = new LoaderStore();
        store.InstallDemoGame();

        LoaderRun run = store.LaunchUnprepared(Array.Empty<string>(), "load", "create");

        // Only the result is compared exactly; the error text is longer than the message, so the
        // next check looks for the message inside it.
        Assert.Equal(new[] { "False" }, run.Single("load").Take(1));
        Assert.Contains("System.InvalidOperationException: HotUpdate package has not been prepared", run.Single("load")[1]);
        Assert.Equal(new[] { "create", "System.InvalidOperationException", "Game assembly has not been loaded" }, run.Single("failure"));
        Assert.False(store.AttemptOpen);
        Assert.Null(store.FailureRecord);
    }

    [Fact]
    public void Load_MetadataImageRegisteredBeforeCountsAsSuccess()
    {
        using var store = new LoaderStore();
        ReleaseFile[] demo = LoaderStore.DemoFiles();

        // Two images of one assembly: the second registration answers "already registered" (5).
        store.Install(demo[0], ReleaseFile.Aot(demo[0].SourcePath, "Kw5.HotUpdate.Contracts.Again.dll.bytes"), demo[1], demo[2]);
        // The same source is installed under a second file name, so both entries are registered. A
        // loader that took the second answer for an error would report False here.
        LoaderRun run = store.Launch("load");

        Assert.Equal(new[] { "True", "<none>" }, run.Single("load"));
    }

    [Fact]
    public void ConfirmLuaStartup_TwiceConfirmsOnce()
    {
        using var store = new LoaderStore();
        PackedRelease release = store.InstallDemoGame();

        LoaderRun run = store.Launch("load", "confirm", "confirm");

        Assert.Equal(new[] { "True", "<none>" }, run.All("confirm")[0]);
        Assert.Equal(new[] { "True", "<none>" }, run.All("confirm")[1]);
        Assert.True(store.HasReceipt(release.Digest));
        Assert.Equal(release.Digest, store.CurrentDigest);
        Assert.False(store.AttemptOpen);
    }

    /// <summary>
    /// Both cases get the same refusal but leave different traces: before any load no attempt
    /// exists to fail, while after a load the reported failure closes the attempt and leaves a
    /// failure record.
    /// </summary>
    [Theory]
    [InlineData("before any load", new[] { "confirm" }, false)]
    [InlineData("after a failure", new[] { "load", "fail-text:the game gave up", "confirm" }, true)]
    public void ConfirmLuaStartup_WithoutALoadedReleaseRefuses(string when, string[] actions, bool attemptBegan)
    {
        using var store = new LoaderStore();
        PackedRelease release = store.InstallDemoGame();

        LoaderRun run = store.Launch(actions);

        Assert.Equal(new[] { "False", CannotConfirm }, run.Single("confirm"));
        Assert.False(store.HasReceipt(release.Digest));
        Assert.False(store.AttemptOpen);
        Assert.True(attemptBegan == (store.FailureRecord != null), when);
    }

    /// <summary>
    /// The kind of failure decides what is stored. Plain text or another exception writes a failure
    /// record and closes the attempt; an InvalidDllException quarantines the digest instead, writes
    /// no failure record and leaves the attempt open.
    /// </summary>
    [Theory]
    [InlineData("fail-text:the game gave up", "the game gave up", false)]
    [InlineData("fail-other:the module did not start", "System.InvalidOperationException: the module did not start", false)]
    [InlineData("fail-invalid:the game's types are unusable", "HotUpdateLoader+InvalidDllException: the game's types are unusable", true)]
    public void FailStartup_BeforeConfirmationEndsTheAttempt(string action, string message, bool quarantine)
    {
        using var store = new LoaderStore();
        PackedRelease release = store.InstallDemoGame();

        LoaderRun run = store.Launch("load", action, "state", "load", "create");

        Assert.StartsWith(message, run.Single("state")[0]);
        Assert.EndsWith("; full process restart required", run.Single("state")[0]);
        Assert.Equal("False", run.All("load")[1][0]);
        // After the failure, create is refused as if nothing had been loaded, although the first
        // load succeeded.
        Assert.Equal("Game assembly has not been loaded", run.Single("failure")[2]);
        Assert.Contains(run.Logs("Error"), l => l.StartsWith("[HotUpdate] load/start failed: " + message, StringComparison.Ordinal));
        Assert.Equal(quarantine, store.QuarantineText(release.Digest) != null);
        Assert.Equal(!quarantine, store.FailureRecord != null);
        Assert.Equal(quarantine, store.AttemptOpen);
    }

    /// <summary>
    /// Uses the failure that would quarantine a release during an open attempt, to show that
    /// without one it is only logged and kept in the loader's state.
    /// </summary>
    [Theory]
    [InlineData("after confirmation", new[] { "load", "confirm", "fail-invalid:late failure", "state" })]
    [InlineData("before any load", new[] { "fail-invalid:late failure", "state", "load" })]
    public void FailStartup_OutsideAnOpenAttemptLeavesTheLedgerAlone(string when, string[] actions)
    {
        using var store = new LoaderStore();
        PackedRelease release = store.InstallDemoGame();
        bool confirmed = actions.Contains("confirm");

        LoaderRun run = store.Launch(actions);

        Assert.Contains("late failure; full process restart required", run.Single("state")[0]);
        Assert.Contains(run.Logs("Error"), l => l.StartsWith("[HotUpdate] load/start failed: ", StringComparison.Ordinal));
        Assert.Null(store.QuarantineText(release.Digest));
        Assert.Null(store.FailureRecord);
        Assert.False(store.AttemptOpen);
        // A late failure does not withdraw the receipt that the confirmation wrote.
        Assert.True(confirmed == store.HasReceipt(release.Digest), when);
        // Only the unconfirmed case loads after the failure; in the other, the single load came
        // first and succeeded.
        if (!confirmed)
        {
            Assert.Equal("False", run.Single("load")[0]);
        }
    }

    /// <summary>
    /// With 0.1 s frames each frame outlasts 50 ms, so every report is followed by a yield: steps 0
    /// to 6 fall in frames 0 to 6 and done in frame 7. With 0.01 s frames only the first report
    /// yields; 10 ms later the limit is not reached, so steps 1 to 6 and done share frame 1.
    /// </summary>
    [Theory]
    [InlineData("0.1", new[] { 0, 1, 2, 3, 4, 5, 6 }, 7)]
    [InlineData("0.01", new[] { 0, 1, 1, 1, 1, 1, 1 }, 1)]
    public void LoadReporting_ReportsEveryStepAndYieldsAFrameAtMostEvery50Milliseconds(string frameSeconds, int[] frames, int doneFrame)
    {
        using var store = new LoaderStore();
        store.InstallDemoGame();

        LoaderRun run = store.LaunchWith(new[] { "--frame-seconds", frameSeconds }, "load-reporting");

        // Three entries, each read once and loaded once: six steps, reported 0 to 6.
        IReadOnlyList<string[]> steps = run.All("step");
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i.ToString()), steps.Select(s => s[0]));
        Assert.All(steps, s => Assert.Equal("6", s[1]));
        // A step record holds the step, the total and the frame in which it was reported.
        Assert.Equal(frames.Select(f => f.ToString()), steps.Select(s => s[2]));
        Assert.Equal(new[] { "True", doneFrame.ToString() }, run.Single("done"));
        Assert.Equal("True", run.Single("reporting")[0]);
    }

    [Fact]
    public void LoadReporting_AFailedLoadIsRecordedBeforeDone()
    {
        using var store = new LoaderStore();
        store.InstallDemoGame();

        LoaderRun run = store.LaunchWith(new[] { "--frame-seconds", "0.1" }, "aot-result:8", "load-reporting");

        Assert.Equal("False", run.Single("done")[0]);
        Assert.Contains("Cannot load AOT metadata Kw5.HotUpdate.Contracts.dll.bytes: UNKNOWN_IMAGE_FORMAT", run.Single("reporting")[1]);
        int failed = run.Records.ToList().FindIndex(r => r[0] == "log" && r[2].StartsWith("[HotUpdate] load/start failed: ", StringComparison.Ordinal));
        int done = run.Records.ToList().FindIndex(r => r[0] == "done");
        // FindIndex gives -1 for a missing record, so this range fails when either record is
        // absent as well as when the log line comes after done.
        Assert.InRange(failed, 0, done - 1);
    }

    [Fact]
    public void LoadReporting_AbandonedByItsDriverLeavesTheLoaderFailedWithoutAWord()
    {
        using var store = new LoaderStore();
        store.InstallDemoGame();

        // One report a frame: after four frames the files are read and the attempt has begun.
        LoaderRun run = store.LaunchWith(new[] { "--frame-seconds", "0.1" }, "load-abandoned:4", "load", "confirm", "state");

        Assert.Empty(run.All("done"));
        Assert.Equal(new[] { "none", "<none>" }, run.Single("reporting"));
        // The later load is refused without error text, because the abandoned one never reached a
        // result to remember.
        Assert.Equal(new[] { "False", "<none>" }, run.Single("load"));
        Assert.Equal("False", run.Single("confirm")[0]);
        Assert.Empty(run.Logs("Error"));
        // With no failure reported, nothing closes the attempt, and it stays open in the store
        // after the run.
        Assert.True(store.AttemptOpen);
        Assert.Null(store.FailureRecord);
    }
}

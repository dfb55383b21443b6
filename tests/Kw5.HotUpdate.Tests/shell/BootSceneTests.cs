/*
 * Runs the boot with batch mode off in the real boot scene, so that the loading screen, the
 * presentation and the failure view take part, while the release itself stays scripted. Each test
 * builds a BootHarness, scripts Release or RecordingLaunch, calls LoadBootScene and then steps
 * frames by hand. Scripts that the preparation reads must be set before LoadBootScene or before
 * the next step, because the first preparation starts one frame after the scene has loaded. The
 * boot and RecordingLaunch keep static state that the harness resets, hence the shared
 * process-state collection.
 */
using System.Collections;
using Tavro.Core;
using Tavro.UI;

namespace Kw5.HotUpdate.Tests.Shell;

/// <summary>The boot in the packaged boot scene with its real loading screen, splash and notice.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BootSceneTests
{
    private const string FailureTitle = "游戏未能启动";
    private const string NoticeHeader = "健康游戏忠告";

    /// <summary>
    /// LoadBootScene returns in the frame in which the load is done; the count must still be 0
    /// there and become 1 after one more step, so the screen is up before any preparation work
    /// starts.
    /// </summary>
    [Fact]
    public void BootScene_WaitsTheEndOfTheFrameAndOneMore_BeforePreparing()
    {
        using var h = new BootHarness(batch: false);

        HotUpdateBootstrap boot = LoadBootScene(h);

        Assert.Equal(0, h.Release.Preparations);
        Assert.True(Screen(h).IsPresenting);
        h.Engine.Step();
        Assert.Equal(1, h.Release.Preparations);
        Assert.True(EngineObject.IsAlive(boot));
    }

    /// <summary>
    /// The claim is made inside OnHotUpdatePrepared. The first call hands over the layer, the
    /// second gets null, and so does a call after the hand-over. The screen outlives the boot
    /// object because it was moved into the launch scene.
    /// </summary>
    [Fact]
    public void HandOver_LetsTheGameClaimTheLayerOnce_AndOnlyMovesTheScreen()
    {
        using var h = new BootHarness(batch: false);
        var claims = new List<string?>();
        RecordingLaunch.DuringPrepared = () =>
        {
            claims.Add(HotUpdateBootstrap.TakeStartupScreens()?.Name);
            claims.Add(HotUpdateBootstrap.TakeStartupScreens()?.Name);
        };
        HotUpdateBootstrap boot = LoadBootScene(h);
        HotUpdateLoading screen = Screen(h);

        h.RunToHandOver();
        h.Engine.Step(2);

        Assert.Equal(new string?[] { "StartupScreens", null }, claims);
        Assert.True(boot.IsDestroyed);
        Assert.True(EngineObject.IsAlive(screen));
        Assert.Equal(HotUpdateBootstrap.LaunchScene, screen.SceneObject.Scene!.Path);
        Assert.Null(HotUpdateBootstrap.TakeStartupScreens());
    }

    [Fact]
    public void GameThatDestroysTheClaimedLayer_ThenFails_SeesTheFailureViewWithoutTheHeldNotice()
    {
        using var h = new BootHarness(batch: false);
        bool noticeHeld = false;
        // At 0.1 s a frame the 4 s wait takes about 40 frames, within the 100 that RunToHandOver
        // allows.
        h.Release.Prepare = (_, onDone, _) => ReportAfter(4f, onDone);
        RecordingLaunch.DuringPrepared = () =>
        {
            // The presentation has ended with nothing to download: the notice is held over the screen.
            noticeHeld = ScreenRig.DrawnTexts(h.Engine).Contains(NoticeHeader);
            // The game destroys the layer that holds the screen and then leaves a loader error, so
            // the failure view has to appear although the claimed screen is gone.
            EngineObject.Destroy(HotUpdateBootstrap.TakeStartupScreens());
            h.Release.LastError = "Cannot confirm HotUpdate before module initialization";
        };
        LoadBootScene(h);
        h.Clock.SecondsPerFrame = 0.1f;

        h.RunToHandOver();
        h.Engine.Step();

        Assert.True(noticeHeld);
        // The exact list matters: a notice left over from the destroyed layer would show up as an
        // extra text.
        Assert.Equal(new[] { FailureTitle, "请重新打开游戏后再试。" }, ScreenRig.DrawnTexts(h.Engine));
        // Nothing of the notice is painted over the failure texts.
        Assert.Equal("请重新打开游戏后再试。", DrawList.Build(h.Engine).Items[^1].Text);
    }

    /// <summary>
    /// Nobody calls TakeStartupScreens here, so the boot keeps the screen alive in the launch scene
    /// and gives its canvas the lowest sorting order a short can hold, -32768.
    /// </summary>
    [Fact]
    public void HandOver_WithoutAClaim_PutsTheScreenBehindTheGame()
    {
        using var h = new BootHarness(batch: false);
        LoadBootScene(h);
        HotUpdateLoading screen = Screen(h);

        h.RunToHandOver();
        h.Engine.Step(2);

        // The test's launch scene draws nothing, so the screen stays behind it.
        Assert.True(EngineObject.IsAlive(screen));
        Assert.Equal(HotUpdateBootstrap.LaunchScene, screen.SceneObject.Scene!.Path);
        Assert.Equal(short.MinValue, screen.SceneObject.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void FailedPreparation_ShowsTheFailureView_AndKeepsObjectComponentAndScreen()
    {
        using var h = new BootHarness(batch: false, allowContinue: false);
        h.Release.Prepare = (_, onDone, _) => ScriptedRelease.Report(onDone, false, "no release");
        HotUpdateBootstrap boot = LoadBootScene(h);
        // This message arrives during the wait and would be replayed to the game after a
        // hand-over; as the start fails, it must never reach RecordingLaunch.
        h.Send("{\"class_name\":\"Pay\",\"func_name\":\"Done\"}");
        h.Send("{\"class_name\":\"Launch\",\"func_name\":\"ContinueGame\"}");

        h.Engine.Step(5);

        Assert.True(EngineObject.IsAlive(boot));
        HotUpdateLoading screen = Screen(h);
        Assert.Contains(FailureTitle, Texts(screen));
        Assert.False(HotUpdateBootstrap.IsPreparing);
        Assert.Contains("[HotUpdate] 启动阻断: no release", h.Log.Messages(LogLevel.Error));
        // A message sent straight to the surviving component after the failure is dropped as well.
        boot.JavaCallTrevanStaticMethod("{\"class_name\":\"Pay\",\"func_name\":\"Again\"}");
        Assert.Empty(RecordingLaunch.Received);
    }

    /// <summary>
    /// The launch component exists but does not register. By then the boot object has moved to the
    /// launch scene, so both it and the failure view are looked for there.
    /// </summary>
    [Fact]
    public void MissingLaunchInTheLaunchScene_ShowsTheFailureThere()
    {
        using var h = new BootHarness(batch: false);
        RecordingLaunch.Silent = true;
        HotUpdateBootstrap boot = LoadBootScene(h);

        h.Engine.Step(10);

        Assert.Equal(new[] { "Missing active Launch in " + HotUpdateBootstrap.LaunchScene }, h.Release.Failures);
        Assert.True(EngineObject.IsAlive(boot));
        Assert.Equal(HotUpdateBootstrap.LaunchScene, boot.SceneObject.Scene!.Path);
        HotUpdateLoading screen = Screen(h);
        Assert.Contains(FailureTitle, Texts(screen));
    }

    [Fact]
    public void EnterGameDirectly_SkipsThePresentation()
    {
        using var h = new BootHarness(batch: false, launchParam: "{\"startMode\":\"enterGameDirectly\"}");

        LoadBootScene(h);

        Assert.False(Screen(h).IsPresenting);
    }

    /// <summary>
    /// Preparations is raised before the Prepare script runs, so the value 1 marks the first pass.
    /// Changing the parameter only then gives exactly one repeat; changing it on each pass to a new
    /// value would keep the boot preparing.
    /// </summary>
    [Fact]
    public void LaunchParamChangedWhilePreparing_RefreshesThePresentationForTheNewOne()
    {
        using var h = new BootHarness(batch: false);
        var presenting = new List<bool>();
        h.Release.Prepare = (_, onDone, _) =>
        {
            presenting.Add(Screen(h).IsPresenting);
            if (h.Release.Preparations == 1) HotUpdateBootstrap.LaunchParam = "{\"startMode\":\"enterGameDirectly\"}";
            return ScriptedRelease.Report(onDone, true, null);
        };
        LoadBootScene(h);

        h.RunToHandOver();

        // The second pass runs for the new parameter, which asks for no presentation.
        Assert.Equal(new[] { true, false }, presenting);
    }

    /// <summary>
    /// Adds the packaged content, loads the boot scene within 10 frames and returns its component.
    /// Call it before Screen, which fails while no loading screen exists.
    /// </summary>
    private static HotUpdateBootstrap LoadBootScene(BootHarness h)
    {
        h.Engine.Content.AddFolder(Path.Combine(AppContext.BaseDirectory, "Content"));
        SceneLoadOperation load = h.Engine.Scenes.LoadSceneAsync(HotUpdateBootstrap.BootScene)!;
        Assert.True(h.Engine.StepUntil(() => load.IsDone, 10));
        return load.Scene!.GetRootObjects().Single(o => o.Name == "HotUpdateBootstrap").GetComponent<HotUpdateBootstrap>()!;
    }

    /// <summary>
    /// Fails on two screens as well as on none, so each use also checks that the boot did not open
    /// a second one.
    /// </summary>
    private static HotUpdateLoading Screen(BootHarness h) => Assert.Single(BootSequenceTests.AllLoadingScreens(h.Engine));

    private static IEnumerator ReportAfter(float seconds, Action<bool, string?> onDone)
    {
        yield return new WaitForRealtime(seconds);
        onDone(true, null);
    }

    private static string[] Texts(HotUpdateLoading screen) =>
        screen.SceneObject.GetComponentsInChildren<TextLabel>().Select(l => l.Text).ToArray();
}

/*
 * Runs the boot with preparations scripted to report chosen progress values, and reads what the
 * player would see from the percent and tip labels. The boots start in batch mode and outside the
 * boot scene, so the only loading screen is the one that a reported 0 opens. Harness registers the
 * screen's template first, Hanging or Reporting plays the values during the creation call, and
 * View reads the labels back. The cases follow one scale: preparation up to 90, assembly steps
 * from 91 to 96, then the launch scene's load from 97.
 */
using System.Collections;
using Tavro.Core;
using Tavro.UI;

namespace Kw5.HotUpdate.Tests.Shell;

/// <summary>The boot's progress sink on a real loading screen: values, tips, and the shared scale's stages.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BootProgressTests
{
    /// <summary>
    /// These literals are compared with the text on the screen, so a changed tip has to change here
    /// too. The ranges are 0 to 79 install, 80 to 90 verify, 91 to 96 load and 97 to 100 enter.
    /// </summary>
    private const string InstallTip = "正在安装游戏更新，请稍候…";
    private const string VerifyTip = "正在校验游戏资源，请稍候…";
    private const string LoadTip = "正在加载游戏，请稍候…";
    private const string EnterTip = "正在进入游戏，请稍候…";

    // The controls the screen needs and nothing else; its look is the boot scene's business.
    internal const string LoadingTemplate =
        "{\"name\":\"HotUpdateLoading\",\"rect\":{},\"components\":[{\"type\":\"Tavro.UI.Canvas\"},"
        + "{\"type\":\"HotUpdateLoading\",\"fields\":{\"titleLabel\":{\"$ref\":\"title\"},\"tipLabel\":{\"$ref\":\"tip\"},"
        + "\"progressBar\":{\"$ref\":\"bar\"},\"percentLabel\":{\"$ref\":\"percent\"},\"transition\":{\"$ref\":\"fade\"}}}],"
        + "\"children\":["
        + "{\"name\":\"Title\",\"rect\":{},\"components\":[{\"type\":\"Tavro.UI.TextLabel\",\"id\":\"title\"}]},"
        + "{\"name\":\"Tip\",\"rect\":{},\"components\":[{\"type\":\"Tavro.UI.TextLabel\",\"id\":\"tip\"}]},"
        + "{\"name\":\"Bar\",\"rect\":{},\"components\":[{\"type\":\"Tavro.UI.Slider\",\"id\":\"bar\"}]},"
        + "{\"name\":\"Percent\",\"rect\":{},\"components\":[{\"type\":\"Tavro.UI.TextLabel\",\"id\":\"percent\"}]},"
        + "{\"name\":\"Fade\",\"rect\":{},\"components\":[{\"type\":\"Tavro.UI.Image\",\"id\":\"fade\"}]}]}";

    [Fact]
    public void FirstDownload_OpensAScreenOutsideTheBootScene_AndTheBarNeverGoesBack()
    {
        using var h = Harness(batch: true);
        // The dip from 60 to 50 sits in the middle of the sequence, and the last value leaves the
        // bar at 79.
        h.Release.Prepare = (_, _, onProgress) => Hanging(onProgress, 0, 60, 50, 60, 79);
        HotUpdateBootstrap boot = h.StartIn("Assets/Other.tavro");

        HotUpdateLoading screen = Assert.Single(BootSequenceTests.AllLoadingScreens(h.Engine));
        Assert.Equal(("79%", InstallTip), View(screen));

        // The highest value outlives the screen's own reset: reporting 50 afterwards brings the
        // bar back at 79, not at 50.
        screen.ResetProgress();
        boot.Progress(50);
        Assert.Equal(("79%", InstallTip), View(screen));
        Assert.True(screen.IsTransferring);
    }

    /// <summary>
    /// A value alone does not open a screen. The 5 arrives without a 0 before it, so the boot runs
    /// on with nothing to draw on.
    /// </summary>
    [Fact]
    public void ProgressBeforeTheFirstDownload_OpensNoScreen()
    {
        using var h = Harness(batch: true);
        h.Release.Prepare = (_, onDone, onProgress) => Reporting(onDone, onProgress, 5);

        h.StartIn("Assets/Other.tavro");

        Assert.Empty(BootSequenceTests.AllLoadingScreens(h.Engine));
    }

    /// <summary>
    /// Each range is tested at both of its ends, so a limit that moves by one breaks a case.
    /// </summary>
    [Theory]
    [InlineData(0, "0%", InstallTip)]
    [InlineData(79, "79%", InstallTip)]
    [InlineData(80, "80%", VerifyTip)]
    [InlineData(90, "90%", VerifyTip)]
    [InlineData(91, "91%", LoadTip)]
    [InlineData(96, "96%", LoadTip)]
    [InlineData(97, "97%", EnterTip)]
    [InlineData(100, "100%", EnterTip)]
    public void Value_ShowsTheTipOfItsRange(int value, string percent, string tip)
    {
        using var h = Harness(batch: true);
        // The leading 0 is what opens the screen; without it the value under test would have no
        // label to appear on.
        h.Release.Prepare = (_, _, onProgress) => Hanging(onProgress, 0, value);

        h.StartIn("Assets/Other.tavro");

        Assert.Equal((percent, tip), View(Assert.Single(BootSequenceTests.AllLoadingScreens(h.Engine))));
    }

    /// <summary>
    /// The expected values agree with 91 + 5 * completed / total, rounded down: 1 of 10 gives 91.5
    /// and shows 91, 2 of 10 gives 92, 10 of 10 gives 96. A total of 0 reports nothing, so the
    /// opening 0% stays. With int.MaxValue, a product computed in 32 bits would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0%")]
    [InlineData(3, 3, "96%")]
    [InlineData(1, 10, "91%")]
    [InlineData(2, 10, "92%")]
    [InlineData(10, 10, "96%")]
    [InlineData(int.MaxValue, int.MaxValue, "96%")]
    public void AssemblySteps_MapOnto91To96(int completed, int total, string percent)
    {
        using var h = Harness(batch: true);
        h.Release.Prepare = (_, _, onProgress) => Hanging(onProgress, 0);
        HotUpdateBootstrap boot = h.StartIn("Assets/Other.tavro");
        HotUpdateLoading screen = Assert.Single(BootSequenceTests.AllLoadingScreens(h.Engine));

        boot.ReportAssembly(completed, total);

        Assert.Equal(percent, View(screen).Percent);
    }

    /// <summary>
    /// Unlike Progress, which brings a reset bar back, an assembly step leaves a hidden bar hidden.
    /// </summary>
    [Fact]
    public void AssemblySteps_WithTheBarHidden_ReportNothing()
    {
        using var h = Harness(batch: true);
        h.Release.Prepare = (_, _, onProgress) => Hanging(onProgress, 0);
        HotUpdateBootstrap boot = h.StartIn("Assets/Other.tavro");
        HotUpdateLoading screen = Assert.Single(BootSequenceTests.AllLoadingScreens(h.Engine));
        screen.ResetProgress();

        boot.ReportAssembly(3, 3);

        Assert.False(screen.IsTransferring);
    }

    [Fact]
    public void DownloadingBoot_RunsTheWholeScale_ThroughLoadSceneAndTheLastFrame()
    {
        using var h = Harness(batch: true);
        // The preparation reports and finishes without yielding, so StartIn returns with the load
        // already begun and 91% is the first value the test can see.
        h.Release.Prepare = (_, onDone, onProgress) => Reporting(onDone, onProgress, 0, 40, 85, 90);
        h.Release.LoadSteps = 5;
        var seen = new List<string>();
        HotUpdateLoading? screen = null;
        // The hand-over goes into the same list as the percentages, which makes its place in the
        // order part of the comparison.
        RecordingLaunch.DuringPrepared = () => seen.Add("prepared");

        h.StartIn("Assets/Other.tavro");
        screen = Assert.Single(BootSequenceTests.AllLoadingScreens(h.Engine));
        seen.Add(View(screen).Percent);
        // The frame limit turns a boot that stalls into a failed comparison instead of an endless
        // loop.
        for (int frame = 0; frame < 30 && !RecordingLaunch.Prepared; frame++)
        {
            h.Engine.Step();
            // Only changes are recorded, so a value that stays for several frames counts once. The
            // screen dies with its scene during the run, hence the check before its labels are
            // read.
            if (EngineObject.IsAlive(screen) && (seen.Count == 0 || seen[^1] != View(screen).Percent)) seen.Add(View(screen).Percent);
        }

        // The reporting load: 91 at its first report, then one frame per step; the launch scene's
        // load: 97 when it starts, 98 at half way, 99 once built. A screen that the boot does not own
        // stays in its scene, so the launch scene's load ends it before the last frame's 100.
        Assert.Equal(new[] { "91%", "92%", "93%", "94%", "95%", "96%", "97%", "98%", "99%", "prepared" }, seen);
        // With a screen open the boot takes the load that reports its steps, not the single call.
        Assert.Equal(new[] { "reporting" }, h.Release.Loads);
    }

    [Fact]
    public void SceneLoadAlreadyDone_WhenTrackingStarts_ReportsNothing()
    {
        using var h = Harness(batch: true);
        h.Release.Prepare = (_, onDone, onProgress) => Reporting(onDone, onProgress, 0, 96);
        // Zero steps make the load report 0 of 0 once, which maps to no value, so the 96 from the
        // preparation stays on the label.
        h.Release.LoadSteps = 0;
        h.Engine.Content.AddScene("Assets/Early.tavro", "{\"objects\":[]}");
        // The scene is loaded to its end before the boot starts, so the operation is finished when
        // the opener returns it.
        SceneLoadOperation early = h.Engine.Scenes.LoadSceneAsync("Assets/Early.tavro", LoadSceneMode.Additive)!;
        h.Engine.StepUntil(() => early.IsDone, 10);

        // The game's opener may hand back an operation that has finished already.
        h.Release.Opener = () => early;
        h.StartIn("Assets/Other.tavro");
        HotUpdateLoading screen = Assert.Single(BootSequenceTests.AllLoadingScreens(h.Engine));
        h.Engine.Step(3);

        Assert.Equal("96%", View(screen).Percent);
        // The start still fails, because no launch component registered from the launch scene.
        Assert.Equal(new[] { "Missing active Launch in " + HotUpdateBootstrap.LaunchScene }, h.Release.Failures);
    }

    /// <summary>
    /// The template has to be in the content before StartIn, since the first report can open the
    /// screen inside the creation call.
    /// </summary>
    private static BootHarness Harness(bool batch)
    {
        var h = new BootHarness(batch: batch);
        h.Engine.Content.AddTemplate("HotUpdateLoading", LoadingTemplate);
        return h;
    }

    /// <summary>
    /// Single makes a missing or doubled label fail the test. The names are those of the objects in
    /// LoadingTemplate, and hidden labels are searched as well.
    /// </summary>
    private static (string Percent, string Tip) View(HotUpdateLoading screen)
    {
        TextLabel[] labels = screen.SceneObject.GetComponentsInChildren<TextLabel>(includeInactive: true);
        return (labels.Single(l => l.Name == "Percent").Text, labels.Single(l => l.Name == "Tip").Text);
    }

    /// <summary>
    /// Reports every value on its first advance and then yields forever without calling onDone, so
    /// the boot stays in its preparation and the screen can be examined.
    /// </summary>
    private static IEnumerator Hanging(Action<int> onProgress, params int[] values)
    {
        foreach (int value in values)
        {
            onProgress(value);
        }

        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Reports every value and then success in one advance, so the boot moves on to the load
    /// without waiting a frame.
    /// </summary>
    private static IEnumerator Reporting(Action<bool, string?> onDone, Action<int> onProgress, params int[] values)
    {
        foreach (int value in values)
        {
            onProgress(value);
        }

        onDone(true, null);
        yield break;
    }
}

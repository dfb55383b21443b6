/*
 * Drives HotUpdateLoading on a hand-moved clock: opening hidden, splash and notice, progress bar,
 * failure text, and the hand-over to the game's launch scene. Tests open the screen, call its
 * methods, advance time with the rig's Frame or RunUntil, then check object state and what was
 * painted. The picture is read in two ways: DrawnTexts builds a draw list from the scene graph as
 * it stands now, while Renderer.Last is the last stepped frame and needs at least one frame to
 * exist. RunUntil takes absolute clock times, so a presentation begun at 0 changes screens at 1.5
 * and ends at 3.5.
 */
using System.Text.Json.Nodes;
using Tavro.Core;
using Tavro.UI;

namespace Kw5.HotUpdate.Tests.Shell;

/// <summary>
/// The loading screen frame by frame on a manual clock, built from the packaged template and the
/// packaged splash and notice templates.
/// </summary>
public sealed class LoadingScreenTests : IDisposable
{
    private const string InstallTip = "正在安装游戏更新，请稍候…";
    private const string NoticeHeader = "健康游戏忠告";
    private const string SplashName = "特雷文纸牌";

    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so every case starts with its
    /// own engine, device profile and clock at zero, and Dispose ends them.
    /// </summary>
    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private Canvas CanvasOf(HotUpdateLoading screen) => screen.SceneObject.GetComponent<Canvas>()!;

    private static SceneObject Layer(HotUpdateLoading screen) => ScreenRig.Child(screen.SceneObject, "StartupScreens");

    private static Image Transition(HotUpdateLoading screen) => ScreenRig.Field<Image>(screen, "transition");

    /// <summary>
    /// Walks up the parents from t itself, so an object counts as under itself; running past the
    /// root gives false.
    /// </summary>
    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (Transform? p = t; p != null; p = p.Parent)
        {
            if (p == ancestor) return true;
        }

        return false;
    }

    /// <summary>
    /// Open answers null when the screen cannot be built. Throwing here stops a test at the cause
    /// instead of at a later null access.
    /// </summary>
    private HotUpdateLoading OpenScreen() => HotUpdateLoading.Open() ?? throw new InvalidOperationException("The packaged screen did not open.");

    [Fact]
    public void Open_DrawsNothingUntilPresentationOrProgress()
    {
        using LogCapture log = Log.Capture();

        HotUpdateLoading screen = OpenScreen();
        // Renderer.Last indexes the end of the frame list, so one frame must run before it can be
        // read, even to show that nothing was drawn.
        _rig.Frame();

        Assert.Empty(_rig.Renderer.Last.Items);
        Assert.False(CanvasOf(screen).Enabled);
        Assert.False(screen.IsTransferring);
        Assert.False(screen.IsPresenting);
        Assert.Equal(_rig.Engine.Scenes.ActiveScene, screen.SceneObject.Scene);
        Assert.Null(screen.SceneObject.Transform.Parent);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Open_GivesNoneWithoutTemplate()
    {
        // This engine gets no content folder, unlike the rig's, so Open finds no template in it.
        // Open takes no engine argument and works on the current one.
        using var bare = Engine.ForTest(new ManualClock());
        using LogCapture log = Log.Capture();

        Assert.Null(HotUpdateLoading.Open());
        Assert.Equal(new[] { "[HotUpdate] 启动界面或控件缺失，继续启动" }, log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The first five names are keys in the loading component's "fields" object; "component" and
    /// "canvas" stand for removing a whole component from the template.
    /// </summary>
    public static TheoryData<string> MissingControls => new() { "titleLabel", "tipLabel", "progressBar", "percentLabel", "transition", "component", "canvas" };

    [Theory]
    [MemberData(nameof(MissingControls))]
    public void Open_GivesNoneForTemplateWithoutControl(string missing)
    {
        // Registered under the packaged name, so that Open loads the changed copy without being
        // told of another template.
        _rig.AddChangedTemplate("HotUpdateLoading", "HotUpdateLoading", root =>
        {
            JsonArray components = root["components"]!.AsArray();
            JsonNode loading = components.First(c => (string?)c!["type"] == "HotUpdateLoading")!;
            switch (missing)
            {
                case "component":
                    components.Remove(loading);
                    break;
                case "canvas":
                    components.Remove(components.First(c => (string?)c!["type"] == "Tavro.UI.Canvas"));
                    break;
                default:
                    loading["fields"]!.AsObject().Remove(missing);
                    break;
            }
        });
        using LogCapture log = Log.Capture();

        Assert.Null(HotUpdateLoading.Open());
        Assert.Equal(new[] { "[HotUpdate] 启动界面或控件缺失，继续启动" }, log.Messages(LogLevel.Warning));
        // Giving up must also clean up: no half-built root object may stay behind in the active
        // scene.
        Assert.Empty(_rig.Engine.Scenes.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Presentation_ShowsSplashForOneAndAHalfSecondsThenNoticeForTwo()
    {
        HotUpdateLoading screen = OpenScreen();
        // Begun at clock 0 with no launch parameter, so the times below are also the
        // presentation's own times.
        screen.BeginPresentation(_rig.Settings(), null);
        SceneObject layer = Layer(screen);
        // The layer holds the splash as child 0 and the notice as child 1.
        SceneObject brand = layer.Transform.GetChild(0).SceneObject;
        SceneObject notice = layer.Transform.GetChild(1).SceneObject;

        _rig.Frame();
        Assert.True(screen.IsPresenting);
        Assert.True(CanvasOf(screen).Enabled);
        Assert.Contains(SplashName, _rig.DrawnTexts());
        Assert.DoesNotContain(NoticeHeader, _rig.DrawnTexts());

        // One step before the change: the splash is still on at 1.49, and the next frame of 0.01
        // lands on 1.5, where the notice takes over.
        _rig.RunUntil(1.49f);
        Assert.True(brand.ActiveSelf);
        Assert.False(notice.ActiveSelf);

        _rig.Frame(0.01f);
        Assert.False(brand.ActiveSelf);
        Assert.True(notice.ActiveSelf);
        Assert.Contains(NoticeHeader, _rig.DrawnTexts());
        Assert.DoesNotContain(SplashName, _rig.DrawnTexts());

        // The notice runs from 1.5 to 3.5, so 3.49 is still inside the presentation and one more
        // 0.01 ends it.
        _rig.RunUntil(3.49f);
        Assert.True(screen.IsPresenting);

        _rig.Frame(0.01f);
        Assert.False(screen.IsPresenting);
        Assert.False(layer.ActiveSelf);
    }

    [Fact]
    public void Presentation_WithoutSplashShowsNoticeAtOnceForTwoSeconds()
    {
        _rig.Device.ChannelName = "nosplash";
        HotUpdateStartupScreens settings = _rig.Settings();
        // The splash is skipped because the device's channel name is in this list.
        settings.skipSplash.Add("nosplash");
        HotUpdateLoading screen = OpenScreen();

        screen.BeginPresentation(settings, null);
        _rig.Frame();

        // A skipped splash is not built at all, which leaves the notice as the layer's only child
        // and starts its two seconds at 0 instead of 1.5.
        Assert.Single(Layer(screen).Transform.Children);
        Assert.Contains(NoticeHeader, _rig.DrawnTexts());
        _rig.RunUntil(1.99f);
        Assert.True(screen.IsPresenting);
        _rig.Frame(0.01f);
        Assert.False(screen.IsPresenting);
    }

    [Fact]
    public void Presentation_EndingWithoutTransferHoldsNoticeUntilFirstProgress()
    {
        HotUpdateLoading screen = OpenScreen();
        screen.BeginPresentation(_rig.Settings(), null);
        // Fetched while it is still child 1 of the layer, because the end of the presentation
        // moves it to another parent.
        SceneObject notice = Layer(screen).Transform.GetChild(1).SceneObject;

        _rig.RunUntil(3.5f);

        Assert.False(screen.IsPresenting);
        // The layer is switched off when the presentation ends, so the notice is moved directly
        // under the screen to stay visible while there is no progress to show.
        Assert.Equal(screen.Transform, notice.Transform.Parent);
        Assert.True(CanvasOf(screen).Enabled);
        Assert.Contains(NoticeHeader, _rig.DrawnTexts());
        Assert.False(Transition(screen).SceneObject.ActiveSelf);

        // A reset keeps the canvas on for the notice.
        screen.ResetProgress();
        // The held notice has no time limit: at 10 it is still drawn, 6.5 seconds after the
        // presentation ended.
        _rig.RunUntil(10f);
        Assert.True(CanvasOf(screen).Enabled);
        Assert.Contains(NoticeHeader, _rig.DrawnTexts());

        // The first progress releases the notice: it goes back into the inactive layer, which
        // hides it, and the transition image starts at full alpha in the same call, before any
        // frame has run.
        screen.SetProgress(37);
        Assert.Equal(Layer(screen).Transform, notice.Transform.Parent);
        Assert.True(Transition(screen).SceneObject.ActiveSelf);
        Assert.Equal(1f, Transition(screen).Color.A);

        // The fade is linear over 0.24 seconds, so 0.12 leaves an alpha of 0.5. Three decimals
        // allow for float rounding of the clock.
        _rig.Frame(0.12f);
        Assert.DoesNotContain(NoticeHeader, _rig.DrawnTexts());
        Assert.Equal(new[] { "游戏更新", InstallTip, "37%" }, _rig.DrawnTexts());
        Assert.Equal(0.5f, TransitionAlpha(screen), 3);

        _rig.Frame(0.12f);
        Assert.Equal(0f, TransitionAlpha(screen), 3);
        // One frame past the end settles the alpha at exactly 0. The transition object then stays
        // active and only its fading stops.
        _rig.Frame(0.01f);
        Assert.Equal(0f, TransitionAlpha(screen));
        Assert.True(Transition(screen).SceneObject.ActiveSelf);
        Assert.False(Transition(screen).IsFading);
    }

    [Theory]
    // Below 100 the progress is revealed as the presentation ends; a full bar holds the notice.
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void Presentation_EndingDuringTransferRevealsProgressUnlessBarIsFull(int percent, bool held)
    {
        HotUpdateLoading screen = OpenScreen();
        screen.BeginPresentation(_rig.Settings(), null);
        SceneObject notice = Layer(screen).Transform.GetChild(1).SceneObject;
        // Progress that arrives during the presentation marks the screen as transferring but does
        // not interrupt the splash.
        screen.SetDetail("tip", percent);
        Assert.True(screen.IsTransferring);
        // The presentation is drawn over the bar while it runs.
        _rig.Frame();
        List<string> drawn = _rig.DrawnTexts();
        // DrawnTexts is in painting order, so a lower index means drawn earlier and therefore
        // underneath.
        Assert.True(drawn.IndexOf("tip") < drawn.IndexOf(SplashName));

        _rig.RunUntil(3.5f);

        // At 99 the notice stays in the switched-off layer and the transition uncovers the bar; at
        // 100 the notice moves under the screen and the transition stays inactive.
        Assert.Equal(held, notice.Transform.Parent == screen.Transform);
        Assert.Equal(!held, Transition(screen).SceneObject.ActiveSelf);
        Assert.Equal(held, _rig.DrawnTexts().Contains(NoticeHeader));
        if (held)
        {
            // 100 again does not release it; a lower value would.
            screen.SetDetail("tip", 100);
            Assert.Equal(screen.Transform, notice.Transform.Parent);
        }
        else
        {
            // The last step of RunUntil was rendered at exactly 3.5, the moment the fade starts,
            // so the recorded alpha is still 1. The 0.25 seconds that follow outlast the 0.24
            // second fade.
            Assert.Equal(1f, TransitionAlpha(screen));
            _rig.Frame(0.25f);
            Assert.Equal(0f, TransitionAlpha(screen));
        }
    }

    [Fact]
    public void SetDetail_ShowsValuePercentAndTip()
    {
        HotUpdateLoading screen = OpenScreen();

        screen.SetDetail("正在校验游戏资源，请稍候…", 37);
        _rig.Frame();

        Slider bar = ScreenRig.Field<Slider>(screen, "progressBar");
        // The percentage is divided by 100 for the bar, 37 giving 0.37, while the label shows the
        // whole number with a percent sign.
        Assert.Equal(0.37f, bar.Value);
        Assert.True(CanvasOf(screen).Enabled);
        Assert.Equal(new[] { "游戏更新", "正在校验游戏资源，请稍候…", "37%" }, _rig.DrawnTexts());
        DrawItem drawn = _rig.Renderer.Last.Items.Single(i => i.Kind == DrawKind.Bar);
        Assert.Equal(0.37f, drawn.Value);
        // No transition without a presentation before.
        Assert.False(Transition(screen).SceneObject.ActiveSelf);

        // With no notice being held, a reset ends the transfer and also switches the canvas off,
        // so the next frame is empty.
        screen.ResetProgress();
        _rig.Frame();
        Assert.False(screen.IsTransferring);
        Assert.False(CanvasOf(screen).Enabled);
        Assert.Empty(_rig.Renderer.Last.Items);
    }

    /// <summary>
    /// Moves the bar through SetProgress to two different values, either of which would raise the
    /// count if the bar were set with notification.
    /// </summary>
    [Fact]
    public void SetDetail_DoesNotNotifyBarListeners()
    {
        HotUpdateLoading screen = OpenScreen();
        int notified = 0;
        ScreenRig.Field<Slider>(screen, "progressBar").ValueChanged += _ => notified++;

        screen.SetProgress(10);
        screen.SetProgress(90);

        Assert.Equal(0, notified);
    }

    /// <summary>
    /// Stopping the presentation must leave a running transfer on view, so the canvas stays on only
    /// in the transferring case.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnterGameDirectly_StopsRunningPresentation(bool transferring)
    {
        HotUpdateLoading screen = OpenScreen();
        screen.BeginPresentation(_rig.Settings(), null);
        SceneObject layer = Layer(screen);
        if (transferring) screen.SetProgress(5);
        // One second in, the splash is still showing, so the next call has a live presentation to
        // stop.
        _rig.Frame(1f);

        // The same method that starts a presentation also stops one: this launch parameter
        // destroys the layer at once, without playing the transition.
        screen.BeginPresentation(_rig.Settings(), "{\"startMode\":\"enterGameDirectly\"}");

        Assert.True(layer.IsDestroyed);
        Assert.False(screen.IsPresenting);
        Assert.Equal(transferring, CanvasOf(screen).Enabled);
        Assert.False(Transition(screen).SceneObject.ActiveSelf);
        // The stopped task never comes back to hold a notice or reveal anything.
        _rig.RunUntil(6f);
        // By 6 the presentation would long have ended at 3.5, so a task that had survived the stop
        // would have shown itself by now.
        Assert.False(Transition(screen).SceneObject.ActiveSelf);
        Assert.Equal(transferring, CanvasOf(screen).Enabled);
        // The three texts of a transfer are title, tip and percentage; without a transfer the
        // canvas is off and none is drawn.
        Assert.Equal(transferring ? 3 : 0, _rig.DrawnTexts().Count);

        // Never started again for that launch parameter.
        screen.BeginPresentation(_rig.Settings(), "{\"startMode\":\"enterGameDirectly\"}");
        Assert.Null(screen.SceneObject.Transform.Find("StartupScreens"));
    }

    /// <summary>
    /// Only an object whose startMode is exactly enterGameDirectly suppresses the presentation.
    /// Other letter case, another key, an array or text that is not JSON lets it start instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("{\"startMode\":\"EnterGameDirectly\"}")]
    [InlineData("{\"startMode\":\"normal\"}")]
    [InlineData("{\"mode\":\"enterGameDirectly\"}")]
    [InlineData("[\"enterGameDirectly\"]")]
    [InlineData("not json")]
    [InlineData("")]
    public void Presentation_StartsForOtherLaunchParameters(string launchParam)
    {
        HotUpdateLoading screen = OpenScreen();

        screen.BeginPresentation(_rig.Settings(), launchParam);

        Assert.True(screen.IsPresenting);
    }

    /// <summary>
    /// "running" keeps the layer active, "ended" leaves it inactive with the notice moved out, and
    /// "claimed" means TakeScreens has already handed it to a caller.
    /// </summary>
    public static TheoryData<string> LayerStates => new() { "running", "ended", "claimed" };

    [Theory]
    [MemberData(nameof(LayerStates))]
    public void Presentation_NeverReplacesExistingLayer(string state)
    {
        HotUpdateLoading screen = OpenScreen();
        screen.BeginPresentation(_rig.Settings(), null);
        SceneObject layer = Layer(screen);
        if (state == "ended") _rig.RunUntil(3.5f);
        if (state == "claimed") Assert.Same(layer, screen.TakeScreens());
        // Counted after the state is set up, because in the "ended" state the held notice is a
        // further child of the screen.
        int children = screen.Transform.ChildCount;
        bool active = layer.ActiveSelf;

        screen.BeginPresentation(_rig.Settings(), "{\"startMode\":\"other\"}");

        Assert.Same(layer, Layer(screen));
        Assert.Equal(children, screen.Transform.ChildCount);
        // Splash and notice make two. After the end only the splash is left in the layer, so 1 + 1
        // accounts for the notice held by the screen.
        Assert.Equal(2, layer.Transform.ChildCount + (state == "ended" ? 1 : 0));
        Assert.Equal(active, layer.ActiveSelf);
    }

    /// <summary>
    /// Without settings or either template the call does nothing: no layer is created and the
    /// canvas stays off.
    /// </summary>
    [Theory]
    [InlineData("settings")]
    [InlineData("splash")]
    [InlineData("publication")]
    public void Presentation_NeedsSettingsWithBothTemplates(string missing)
    {
        HotUpdateLoading screen = OpenScreen();
        HotUpdateStartupScreens? settings = _rig.Settings();
        if (missing == "settings") settings = null;
        if (missing == "splash") settings!.splash = null;
        if (missing == "publication") settings!.publication = null;

        screen.BeginPresentation(settings, null);

        Assert.False(screen.IsPresenting);
        Assert.False(CanvasOf(screen).Enabled);
        Assert.Equal(0, screen.Transform.Find("StartupScreens") == null ? 0 : 1);
    }

    [Fact]
    public void Presentation_FailingToBuildIsGivenUpWithWarning()
    {
        _rig.Device.ChannelName = "Zdtest";
        // Saved under a new name, so the packaged notice stays intact and only the settings below
        // point at the broken copy.
        _rig.AddChangedTemplate("HotUpdatePublication", "Broken", root => StartupScreensTests.RemovePath(root, "area_info/lab_word_02"));
        HotUpdateStartupScreens settings = _rig.Settings();
        settings.publication = _rig.Engine.Content.LoadTemplate("Broken");
        HotUpdateLoading screen = OpenScreen();
        using LogCapture log = Log.Capture();

        screen.BeginPresentation(settings, null);

        // A failing build is caught inside BeginPresentation: the caller sees no exception, one
        // warning carries the cause, and the partly built layer is gone.
        string warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Equal("[HotUpdate] 启动画面交由大厅展示：'area_info' has no child 'lab_word_02'.", warning);
        Assert.Null(screen.Transform.Find("StartupScreens"));
        Assert.False(screen.IsPresenting);
        Assert.False(CanvasOf(screen).Enabled);

        // The screen itself still works.
        screen.SetProgress(3);
        // No frame is needed here, since DrawnTexts builds its list from the current scene graph.
        Assert.Contains(InstallTip, _rig.DrawnTexts());
    }

    [Fact]
    public void ShowFailure_CancelsPresentationAndHidesBar()
    {
        HotUpdateLoading screen = OpenScreen();
        screen.BeginPresentation(_rig.Settings(), null);
        SceneObject layer = Layer(screen);
        // Progress is running as well, so the failure has to clear both the layer and the bar.
        screen.SetProgress(40);

        screen.ShowFailure();
        _rig.Frame();

        Assert.True(layer.IsDestroyed);
        Assert.False(screen.IsTransferring);
        Assert.True(CanvasOf(screen).Enabled);
        Assert.Equal(new[] { "游戏未能启动", "请重新打开游戏后再试。" }, _rig.DrawnTexts());
        Assert.DoesNotContain(_rig.Renderer.Last.Items, i => i.Kind == DrawKind.Bar);
        // Runs past 3.5, when the cancelled presentation would have ended, to show that it does
        // not alter the failure text.
        _rig.RunUntil(5f);
        Assert.Equal(new[] { "游戏未能启动", "请重新打开游戏后再试。" }, _rig.DrawnTexts());
    }

    /// <summary>
    /// A held notice sits under the screen and not in the layer, so destroying the layer alone
    /// would leave it on top of the failure text.
    /// </summary>
    [Fact]
    public void ShowFailure_TakesHeldNoticeAway()
    {
        HotUpdateLoading screen = OpenScreen();
        screen.BeginPresentation(_rig.Settings(), null);
        SceneObject notice = Layer(screen).Transform.GetChild(1).SceneObject;
        _rig.RunUntil(3.5f);
        Assert.Equal(screen.Transform, notice.Transform.Parent);

        screen.ShowFailure();
        _rig.Frame();

        Assert.True(notice.IsDestroyed);
        Assert.Equal(new[] { "游戏未能启动", "请重新打开游戏后再试。" }, _rig.DrawnTexts());
    }

    /// <summary>
    /// Each view that would release the held notice, with the texts it should leave. Entering the
    /// game directly leaves none, so there the canvas must go off too.
    /// </summary>
    public static TheoryData<string, string[]> ViewsAfterTheGameDestroyedTheLayer => new()
    {
        { "failure", new[] { "游戏未能启动", "请重新打开游戏后再试。" } },
        { "progress", new[] { "游戏更新", InstallTip, "40%" } },
        { "enter game directly", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(ViewsAfterTheGameDestroyedTheLayer))]
    public void HeldNotice_WhoseLayerTheGameDestroyed_GoesWhenItWouldBeReleased(string view, string[] texts)
    {
        HotUpdateLoading screen = OpenScreen();
        screen.BeginPresentation(_rig.Settings(), null);
        SceneObject notice = Layer(screen).Transform.GetChild(1).SceneObject;
        _rig.RunUntil(3.5f);
        Assert.Equal(screen.Transform, notice.Transform.Parent);
        // The test acts as the game here: it claims the layer and destroys it. The notice survives
        // because it hangs under the screen by then, but it has no layer left to return to.
        EngineObject.Destroy(screen.TakeScreens());
        _rig.Frame();
        Assert.Contains(NoticeHeader, _rig.DrawnTexts());

        switch (view)
        {
            case "failure":
                screen.ShowFailure();
                break;
            case "progress":
                screen.SetProgress(40);
                break;
            default:
                screen.BeginPresentation(_rig.Settings(), "{\"startMode\":\"enterGameDirectly\"}");
                break;
        }

        // Longer than the 0.24 second fade, so a transition started by progress is over before the
        // picture is checked.
        _rig.Frame(0.25f);

        Assert.Equal(texts, _rig.DrawnTexts());
        // Checks by ancestry as well as by text, so that an image belonging to the notice would
        // also be caught.
        Assert.DoesNotContain(_rig.Renderer.Last.Items, i => IsUnder(i.Source!.Transform, notice.Transform));
        Assert.True(notice.IsDestroyed);
        Assert.Equal(texts.Length > 0, CanvasOf(screen).Enabled);
    }

    /// <summary>
    /// Handing out the layer gives it to the caller only once: null before a presentation exists,
    /// the layer on the first call, null afterwards.
    /// </summary>
    [Fact]
    public void TakeScreens_GivesLayerOnceAndFailureStillRemovesIt()
    {
        HotUpdateLoading screen = OpenScreen();
        Assert.Null(screen.TakeScreens());
        screen.BeginPresentation(_rig.Settings(), null);
        SceneObject layer = Layer(screen);

        Assert.Same(layer, screen.TakeScreens());
        Assert.Null(screen.TakeScreens());

        // The screen keeps following the layer it gave away.
        layer.SetActive(false);
        // IsPresenting follows the layer's active state even after the claim, so whoever holds the
        // layer can end or resume the presentation by switching it.
        Assert.False(screen.IsPresenting);
        layer.SetActive(true);
        Assert.True(screen.IsPresenting);

        screen.ShowFailure();
        Assert.True(layer.IsDestroyed);
        Assert.Null(screen.TakeScreens());
    }

    [Fact]
    public void MoveBehindGame_PutsScreenIntoSceneBelowGameCanvases()
    {
        HotUpdateLoading screen = OpenScreen();
        // Gives the screen something to draw, so that the comparison of painting order has items
        // from both sides.
        screen.ShowFailure();
        Scene launch = _rig.Engine.Scenes.CreateScene("Assets/launch.tavro");
        // One above short.MinValue (-32768), so the screen is behind this canvas only if it takes
        // the very lowest order.
        SceneObject game = GameCanvas(launch, sortingOrder: -32767);

        screen.MoveBehindGame(launch);
        _rig.Frame();

        Assert.Equal(launch, screen.SceneObject.Scene);
        Assert.Equal(short.MinValue, CanvasOf(screen).SortingOrder);
        List<DrawItem> items = _rig.Renderer.Last.Items.ToList();
        // The last item of the screen must come before the first of the game, so the two are not
        // interleaved.
        Assert.True(items.FindLastIndex(i => i.Source!.Transform.Root == screen.Transform)
            < items.FindIndex(i => i.Source!.Transform.Root == game.Transform));
    }

    [Fact]
    public void ReleaseToLaunch_DestroysScreenAfterGamesFirstDrawnFrame()
    {
        HotUpdateLoading screen = OpenScreen();
        screen.SetProgress(100);
        // The screen may have been kept across scene loads before the release; it must still end
        // up in the launch scene.
        screen.SceneObject.KeepAcrossLoads();
        Scene launch = _rig.Engine.Scenes.CreateScene("Assets/launch.tavro");
        SceneObject game = GameCanvas(launch);

        screen.ReleaseToLaunch(launch);

        Assert.Equal(launch, screen.SceneObject.Scene);
        Assert.Equal(short.MinValue, CanvasOf(screen).SortingOrder);
        // The release itself destroys nothing. The screen has to cover the view until the game has
        // drawn, so it goes only after the next frame.
        Assert.False(screen.IsDestroyed);
        _rig.Frame();
        Assert.True(screen.SceneObject.IsDestroyed);
        // That frame was drawn with both: the screen behind the game's table.
        DrawList frame = _rig.Renderer.Last;
        Assert.Contains(frame.Items, i => i.Text == "100%");
        // The last item in the list is painted on top, and it belongs to the game.
        Assert.Equal(game, frame.Items[^1].Source!.Transform.Root.SceneObject);
        _rig.Frame();
        Assert.DoesNotContain(_rig.Renderer.Last.Items, i => i.Text == "100%");
    }

    /// <summary>
    /// All cases but the last start from a working game canvas and break one link that drawing
    /// needs; "only the screen" has no game canvas, so the screen's own items must not count as the
    /// game's.
    /// </summary>
    public static TheoryData<string> GamesThatDrawNothing => new()
    {
        "no canvas", "canvas disabled", "canvas object inactive", "graphic disabled", "graphic under inactive child", "only the screen",
    };

    [Theory]
    [MemberData(nameof(GamesThatDrawNothing))]
    public void ReleaseToLaunch_KeepsScreenWhenGameDrawsNothingAndNeverTestsAgain(string game)
    {
        HotUpdateLoading screen = OpenScreen();
        screen.SetProgress(100);
        Scene launch = _rig.Engine.Scenes.CreateScene("Assets/launch.tavro");
        SceneObject? root = game == "only the screen" ? null : GameCanvas(launch);
        switch (game)
        {
            case "no canvas":
                EngineObject.Destroy(root!.GetComponent<Canvas>());
                break;
            case "canvas disabled":
                root!.GetComponent<Canvas>()!.Enabled = false;
                break;
            case "canvas object inactive":
                root!.SetActive(false);
                break;
            case "graphic disabled":
                root!.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.Enabled = false;
                break;
            case "graphic under inactive child":
                root!.Transform.GetChild(0).SceneObject.SetActive(false);
                break;
        }

        screen.ReleaseToLaunch(launch);
        _rig.Frame();
        Assert.False(screen.SceneObject.IsDestroyed);

        // A canvas the game draws later does not bring the test back.
        GameCanvas(launch);
        // The test for a drawing game is made once, on the first frame after the release. That
        // frame found nothing, so the screen stays although a working canvas now exists.
        _rig.Frame();
        _rig.Frame();
        Assert.False(screen.SceneObject.IsDestroyed);
        Assert.Equal(launch, screen.SceneObject.Scene);
    }

    [Fact]
    public void ReleaseToLaunch_AfterClaimOnlyMovesScreen()
    {
        HotUpdateLoading screen = OpenScreen();
        screen.BeginPresentation(_rig.Settings(), null);
        // Read before the release, to show that a claimed screen keeps its sorting order instead
        // of being sent to the back.
        short order = CanvasOf(screen).SortingOrder;
        Assert.NotNull(screen.TakeScreens());
        Scene launch = _rig.Engine.Scenes.CreateScene("Assets/launch.tavro");
        // A game canvas that draws would normally get the screen destroyed after one frame; the
        // earlier claim prevents that.
        GameCanvas(launch);

        screen.ReleaseToLaunch(launch);
        _rig.Frame();
        _rig.Frame();

        Assert.False(screen.SceneObject.IsDestroyed);
        Assert.Equal(launch, screen.SceneObject.Scene);
        Assert.Equal(order, CanvasOf(screen).SortingOrder);
        // Still the splash: the game holds the layer and lets the presentation run.
        Assert.True(screen.IsPresenting);
    }

    /// <summary>
    /// Reads the alpha as painted in the last rendered frame, not from the component, so a frame
    /// must run after a change. Single throws if the transition was not drawn exactly once.
    /// </summary>
    private float TransitionAlpha(HotUpdateLoading screen) =>
        _rig.Renderer.Last.Items.Single(i => i.Source == Transition(screen).SceneObject).Color.A;

    /// <summary>A root canvas in <paramref name="scene"/> with one image child, like the game's table.</summary>
    private static SceneObject GameCanvas(Scene scene, short sortingOrder = 0)
    {
        // The image is attached before the move, so the whole tree changes scene together. Tests
        // reach the image as child 0 of the root.
        SceneObject root = SceneObject.CreateUI("GameCanvas");
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        SceneObject table = SceneObject.CreateUI("Table");
        table.Transform.SetParent(root.Transform);
        table.RectTransform!.Fill();
        table.AddComponent<Image>().Color = new Color(0f, 0.4f, 0.2f);
        root.Engine.Scenes.MoveToScene(root, scene);
        return root;
    }
}

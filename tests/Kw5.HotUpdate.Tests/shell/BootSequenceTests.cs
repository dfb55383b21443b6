/*
 * Drives the boot one frame at a time, mostly in batch mode and outside the boot scene, so that no
 * loading screen gets in the way. A test scripts ScriptedRelease, starts the boot with StartIn or
 * through RecordingLaunch, steps the engine, and reads the static state of HotUpdateBootstrap and
 * what RecordingLaunch received. With continuing allowed, the preparation begins inside StartIn,
 * so scripts have to be in place before that call; with allowContinue false the boot waits, which
 * leaves room to send messages first. The enumerator helpers at the end play preparations that
 * finish, wait or raise.
 */
using System.Collections;
using Tavro.Core;
using Tavro.UI;

namespace Kw5.HotUpdate.Tests.Shell;

/// <summary>The boot task frame by frame against a scripted release store and loader.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BootSequenceTests
{
    /// <summary>
    /// Ends the wait for permission to continue. The boot consumes it, so it does not appear among
    /// the messages replayed to the game.
    /// </summary>
    private const string Continue = "{\"class_name\":\"Launch\",\"func_name\":\"RunGame\"}";

    /// <summary>
    /// No frame is stepped: the frame count of 0 next to one preparation shows that the work
    /// started within AddComponent. The splash keeps its alpha of 0.5, since it is made opaque only
    /// when the boot has to wait.
    /// </summary>
    [Fact]
    public void ContinueAllowedAtCreation_PreparesInTheCreationCall_AndLeavesTheSplashAlone()
    {
        using var h = new BootHarness();
        Image splash = new SceneObject("img_splash").AddComponent<Image>();
        splash.Color = new Color(0.2f, 0.3f, 0.4f, 0.5f);

        h.StartIn("Assets/Other.tavro");

        Assert.Equal(1, h.Release.Preparations);
        Assert.Equal(0, h.Engine.FrameCount);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.5f), splash.Color);
        Assert.DoesNotContain(HotUpdateBootstrap.ContinueWaitNote, h.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void ContinueHeldBack_WaitsWithoutLimit_UntilTheContinueMessage_WhichIsNotRecorded()
    {
        using var h = new BootHarness(allowContinue: false);
        Image splash = new SceneObject("img_splash").AddComponent<Image>();
        splash.Color = new Color(0.2f, 0.3f, 0.4f, 0.5f);

        h.StartIn("Assets/Other.tavro");
        // Waiting changes alpha alone, from 0.5 to 1; the colour channels stay as they were.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), splash.Color);
        h.Engine.Step(500);
        Assert.Equal(0, h.Release.Preparations);
        Assert.True(HotUpdateBootstrap.IsPreparing);
        // Said once as the wait begins, not once a frame.
        Assert.Single(h.Log.Messages(LogLevel.Info), HotUpdateBootstrap.ContinueWaitNote);

        h.Send(Continue);
        // The message only lifts the hold. The waiting boot task notices it when it next runs, so
        // the preparation starts in the following frame and not inside Send.
        Assert.Equal(0, h.Release.Preparations);
        h.Engine.Step();
        Assert.Equal(1, h.Release.Preparations);

        h.RunToHandOver();
        Assert.Equal(new[] { "prepared" }, RecordingLaunch.Received);
    }

    /// <summary>
    /// The return value tells whether there was a boot to release: false before StartIn, true
    /// during the wait. As with the message, the preparation follows one frame later.
    /// </summary>
    [Fact]
    public void RequestContinue_ReleasesTheWait_AndIsRefusedWithoutABoot()
    {
        using var h = new BootHarness(allowContinue: false);
        Assert.False(HotUpdateBootstrap.RequestContinue());

        h.StartIn("Assets/Other.tavro");
        h.Engine.Step(3);
        Assert.True(HotUpdateBootstrap.RequestContinue());
        h.Engine.Step();
        Assert.Equal(1, h.Release.Preparations);
    }

    /// <summary>
    /// The device profile would answer no, but the Java call itself fails. The boot takes a failed
    /// question as permission, so a broken Java side cannot hold the game back for good.
    /// </summary>
    [Fact]
    public void JavaFailureOfTheContinueQuestion_LetsTheLaunchGoOn()
    {
        using var h = new BootHarness(allowContinue: false);
        h.Device.Failures.Add(new Tavro.Android.JavaFailure { ClassName = "com.murke.GameActivity", Member = "isAllowContinueLaunch" });

        h.StartIn("Assets/Other.tavro");

        Assert.Equal(1, h.Release.Preparations);
    }

    /// <summary>
    /// One boot owns the process-wide slot at a time. The second component neither reads the
    /// device's new parameter nor takes over when the first is destroyed; a component created after
    /// that starts a fresh boot.
    /// </summary>
    [Fact]
    public void SecondComponent_StaysInert_UntilTheFirstBootsSlotIsFree()
    {
        using var h = new BootHarness(allowContinue: false, launchParam: "{\"a\":1}");
        HotUpdateBootstrap first = h.StartIn("Assets/Other.tavro");
        h.Device.LaunchParam = "{\"b\":2}";

        h.StartIn("Assets/Other.tavro", "Second");
        Assert.Equal("{\"a\":1}", HotUpdateBootstrap.LaunchParam);

        EngineObject.Destroy(first.SceneObject);
        // The slot is free as soon as Destroy returns, without a frame in between, and the inert
        // second component has not claimed it.
        Assert.False(HotUpdateBootstrap.IsPreparing);
        h.StartIn("Assets/Other.tavro", "Third");
        Assert.True(HotUpdateBootstrap.IsPreparing);
        Assert.Equal("{\"b\":2}", HotUpdateBootstrap.LaunchParam);
    }

    /// <summary>
    /// A parameter set before a boot wins over the device's own, but for one boot: the first sees
    /// game, and the next reads native from the device again.
    /// </summary>
    [Fact]
    public void LaunchParamSetByTheGame_IsKeptForTheNextBootOnly()
    {
        using var h = new BootHarness(launchParam: "{\"native\":1}");
        HotUpdateBootstrap.LaunchParam = "{\"game\":1}";

        HotUpdateBootstrap first = h.StartIn("Assets/Other.tavro");
        Assert.Equal("{\"game\":1}", HotUpdateBootstrap.LaunchParam);

        EngineObject.Destroy(first.SceneObject);
        h.StartIn("Assets/Other.tavro", "Again");
        Assert.Equal("{\"native\":1}", HotUpdateBootstrap.LaunchParam);
    }

    /// <summary>
    /// Either condition alone is enough to go without a screen: batch mode even in the boot scene,
    /// or another scene even outside batch mode. The third path ends in boot.tavro and still does
    /// not count as the boot scene. With no screen to feed, the boot calls LoadAssemblies, recorded
    /// as whole, instead of the load that reports steps.
    /// </summary>
    [Theory]
    [InlineData(true, HotUpdateBootstrap.BootScene)]
    [InlineData(false, "Assets/Other.tavro")]
    [InlineData(false, "assets/other/boot.tavro")]
    public void BatchModeOrForeignScene_OpensNoScreen_AndLoadsInOneCall(bool batch, string scene)
    {
        using var h = new BootHarness(batch: batch);

        h.StartIn(scene);
        h.RunToHandOver();

        Assert.Empty(AllLoadingScreens(h.Engine));
        Assert.Equal(new[] { "whole" }, h.Release.Loads);
    }

    /// <summary>
    /// The first pass changes the parameter just before it asks the resolver, so it gets a null
    /// root, and its successful report is dropped. The second pass runs with a stable parameter and
    /// gets a root, which gives the list null, root.
    /// </summary>
    [Fact]
    public void LaunchParamChangedWhilePreparing_DropsTheRootAndTheAnswer_AndPreparesAgain()
    {
        using var h = new BootHarness(launchParam: AppInfo(1));
        var roots = new List<string?>();
        h.Release.Prepare = (resolver, onDone, _) => PrepareThroughResolver(resolver, onDone, roots, () =>
        {
            // Limited to the first pass, so that the second one finds nothing changed and the boot
            // can go on.
            if (h.Release.Preparations == 1) HotUpdateBootstrap.LaunchParam = AppInfo(2);
        });

        h.StartIn("Assets/Other.tavro");
        h.RunToHandOver();

        Assert.Equal(2, h.Release.Preparations);
        Assert.Equal(new string?[] { null, "root" }, roots);
    }

    /// <summary>
    /// Uses BootPass directly, without a running boot. An answer is handed out once, is withheld
    /// when the parameter has changed since it was stored, and is not stored at all when the pass
    /// was made for an older parameter.
    /// </summary>
    [Fact]
    public void ResolvedAnswer_IsKeptOnlyForTheParameterItWasMadeFor()
    {
        using var h = new BootHarness();
        HotUpdateBootstrap.LaunchParam = "{\"p\":1}";
        // A value that is neither a root nor null, so that the checks below prove the callback
        // ran.
        string? handedBack = "unset";

        var pass = new HotUpdateBootstrap.BootPass { Selected = "{\"p\":1}" };
        pass.Resolved("https://root.example/", "{\"answer\":1}", r => handedBack = r);
        Assert.Equal("https://root.example/", handedBack);
        Assert.Equal("{\"answer\":1}", HotUpdateBootstrap.TakeStartupAppInfo());
        Assert.Null(HotUpdateBootstrap.TakeStartupAppInfo());

        pass.Resolved("https://root.example/", "{\"answer\":2}", r => handedBack = r);
        HotUpdateBootstrap.LaunchParam = "{\"p\":2}";
        Assert.Null(HotUpdateBootstrap.TakeStartupAppInfo());

        // Selected still holds p 1 while the current parameter is p 2, so the callback gets null
        // in place of the root and the answer is discarded.
        var stale = new HotUpdateBootstrap.BootPass { Selected = "{\"p\":1}" };
        stale.Resolved("https://root.example/", "{\"answer\":3}", r => handedBack = r);
        Assert.Null(handedBack);
        Assert.Null(HotUpdateBootstrap.TakeStartupAppInfo());
    }

    /// <summary>
    /// Without a parameter, a null Selected counts as a match for the null LaunchParam, so a stored
    /// answer is still given; with nothing stored the result is null.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "{\"answer\":1}")]
    public void TakeStartupAppInfo_WithoutALaunchParam_GivesTheAnswerIfAny(bool answered, string? expected)
    {
        using var h = new BootHarness();
        var pass = new HotUpdateBootstrap.BootPass { Selected = null };
        if (answered) pass.Resolved(null, "{\"answer\":1}", _ => { });

        Assert.Equal(expected, HotUpdateBootstrap.TakeStartupAppInfo());
    }

    /// <summary>
    /// A successful preparation may still carry a note, which is logged with the [HotUpdate]
    /// prefix. Null and empty notes must leave the warning list empty, not add a line with a bare
    /// prefix.
    /// </summary>
    [Theory]
    [InlineData(true, null, null)]
    [InlineData(true, "", null)]
    [InlineData(true, "note", "[HotUpdate] note")]
    public void SuccessfulPreparation_LogsItsNoteAsAWarning(bool ok, string? note, string? warning)
    {
        using var h = new BootHarness();
        h.Release.Prepare = (_, onDone, _) => ScriptedRelease.Report(onDone, ok, note);

        h.StartIn("Assets/Other.tavro");
        h.RunToHandOver();

        Assert.Equal(warning == null ? Array.Empty<string>() : new[] { warning }, h.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// A null note still logs the block, with nothing after the colon. The boot ends there: nothing
    /// is loaded and the slot is free, but the object and component stay.
    /// </summary>
    [Theory]
    [InlineData(null, "[HotUpdate] 启动阻断: ")]
    [InlineData("no release", "[HotUpdate] 启动阻断: no release")]
    public void FailedPreparation_LogsTheBlock_AndLoadsNothing(string? note, string error)
    {
        using var h = new BootHarness();
        h.Release.Prepare = (_, onDone, _) => ScriptedRelease.Report(onDone, false, note);

        HotUpdateBootstrap boot = h.StartIn("Assets/Other.tavro");
        h.Engine.Step(5);

        Assert.Contains(error, h.Log.Messages(LogLevel.Error));
        Assert.Empty(h.Release.Loads);
        Assert.False(HotUpdateBootstrap.IsPreparing);
        Assert.True(EngineObject.IsAlive(boot), "a boot without hand-over leaves its object and component");
        Assert.True(HotUpdateBootstrap.StartFailed);
    }

    /// <summary>
    /// The preparation succeeds and the load reports false. The boot must stop before the opener,
    /// so the launch scene is never created and the game hears nothing.
    /// </summary>
    [Fact]
    public void FailedLoad_EndsWithoutOpeningTheLaunchScene()
    {
        using var h = new BootHarness();
        h.Release.LoadResult = false;

        h.StartIn("Assets/Other.tavro");
        h.Engine.Step(5);

        Assert.Null(h.Engine.Scenes.GetSceneByPath(HotUpdateBootstrap.LaunchScene));
        Assert.False(RecordingLaunch.Prepared);
        Assert.True(HotUpdateBootstrap.StartFailed);
    }

    /// <summary>
    /// The opener exists but returns null, which differs from a failed load, where OpenLaunchScene
    /// itself is null. The boot turns it into an exception, as the type name in the recorded
    /// failure shows.
    /// </summary>
    [Fact]
    public void OpenerThatGivesNothing_FailsTheStartWithCannotOpen()
    {
        using var h = new BootHarness();
        h.Release.Opener = () => null!;

        h.StartIn("Assets/Other.tavro");
        h.Engine.Step(3);

        Assert.Equal(new[] { "InvalidOperationException: Cannot open " + HotUpdateBootstrap.LaunchScene }, h.Release.Failures);
        Assert.True(HotUpdateBootstrap.StartFailed);
    }

    /// <summary>
    /// The scene opens but its component does not call Begin. This failure is reported as a plain
    /// message, without an exception type in front.
    /// </summary>
    [Fact]
    public void LaunchSceneWithoutARegisteredLaunch_FailsTheStart()
    {
        using var h = new BootHarness();
        RecordingLaunch.Silent = true;

        h.StartIn("Assets/Other.tavro");
        h.Engine.Step(10);

        Assert.Equal(new[] { "Missing active Launch in " + HotUpdateBootstrap.LaunchScene }, h.Release.Failures);
        Assert.False(RecordingLaunch.Prepared);
        Assert.True(HotUpdateBootstrap.StartFailed);
    }

    /// <summary>
    /// The boot created by StartIn owns its object, so the whole object goes at the hand-over, and
    /// RequestContinue finds no boot afterwards.
    /// </summary>
    [Fact]
    public void HandOverAfterOpeningTheLaunchScene_DestroysTheBootsObject_AndFreesTheSlot()
    {
        using var h = new BootHarness();

        HotUpdateBootstrap boot = h.StartIn("Assets/Other.tavro");
        SceneObject node = boot.SceneObject;
        h.RunToHandOver();

        Assert.True(node.IsDestroyed);
        Assert.False(HotUpdateBootstrap.IsPreparing);
        Assert.False(HotUpdateBootstrap.RequestContinue());
        // StartIn named the object HotUpdateBootstrap, so the boot has renamed it; the name can
        // still be read after the destruction.
        Assert.Equal("HotUpdateBoot", node.Name);
        Assert.False(HotUpdateBootstrap.StartFailed);
    }

    /// <summary>
    /// RecordingLaunch calls Begin from its creation callback. With no boot running, Begin adds the
    /// boot component to the game's own object, which must therefore survive the hand-over. The
    /// game is already in its scene, so the launch scene is not opened.
    /// </summary>
    [Fact]
    public void Begin_WithoutABoot_RunsTheBootOnTheLaunchObject_AndDestroysOnlyTheComponent()
    {
        using var h = new BootHarness();
        Scene scene = h.Engine.Scenes.CreateScene("Assets/Game.tavro");
        h.Engine.Scenes.SetActiveScene(scene);

        var node = new SceneObject("Launch");
        node.AddComponent<RecordingLaunch>();
        h.RunToHandOver();

        Assert.False(node.IsDestroyed);
        Assert.Null(node.GetComponent<HotUpdateBootstrap>());
        Assert.Null(h.Engine.Scenes.GetSceneByPath(HotUpdateBootstrap.LaunchScene));
    }

    /// <summary>
    /// Begin must reuse a live boot component instead of adding a second one. The object first held
    /// a component that was destroyed, so the check also covers telling the live one from the dead
    /// one.
    /// </summary>
    [Fact]
    public void Begin_WithoutABoot_OnAnObjectThatHasOne_AddsNothing()
    {
        using var h = new BootHarness(allowContinue: false);
        var node = new SceneObject("Node");
        node.AddComponent<HotUpdateBootstrap>();
        EngineObject.Destroy(node.GetComponent<HotUpdateBootstrap>());
        HotUpdateBootstrap kept = node.AddComponent<HotUpdateBootstrap>();
        // Forgets the running boot but leaves its component on the object, which is the state that
        // Begin has to cope with here.
        HotUpdateBootstrap.ResetStateForTests();

        HotUpdateBootstrap.Begin(node);

        Assert.Single(node.GetComponents<HotUpdateBootstrap>());
        Assert.Same(kept, node.GetComponent<HotUpdateBootstrap>());
        Assert.Throws<ArgumentNullException>(() => HotUpdateBootstrap.Begin(null!));
    }

    /// <summary>
    /// A destroyed object counts as missing just like null. Both are refused in the two states in
    /// which Begin would use the node: with no boot running, and while the boot is opening the
    /// launch scene.
    /// </summary>
    [Theory]
    [InlineData("no boot", false)]
    [InlineData("no boot", true)]
    [InlineData("launch scene opening", false)]
    [InlineData("launch scene opening", true)]
    public void Begin_WithAMissingNode_IsTheNullArgumentFailure(string when, bool destroyed)
    {
        using var h = new BootHarness(allowContinue: false);
        SceneObject? missing = null;
        if (destroyed)
        {
            missing = new SceneObject("Gone");
            EngineObject.Destroy(missing);
        }

        if (when == "no boot")
        {
            HotUpdateBootstrap.ResetStateForTests();
            Assert.Equal("node", Assert.Throws<ArgumentNullException>(() => HotUpdateBootstrap.Begin(missing!)).ParamName);
            return;
        }

        h.StartIn("Assets/Other.tavro");
        System.Exception? failure = null;
        h.Release.Opener = () =>
        {
            SceneLoadOperation load = h.Engine.Scenes.LoadSceneAsync(HotUpdateBootstrap.LaunchScene)!;
            // The exception is caught here so that the opener can still return its load; the
            // hand-over that follows shows that the refused call did not harm the boot.
            failure = Record.Exception(() => HotUpdateBootstrap.Begin(missing!));
            return load;
        };
        HotUpdateBootstrap.RequestContinue();
        h.RunToHandOver();

        Assert.Equal("node", Assert.IsType<ArgumentNullException>(failure).ParamName);
    }

    /// <summary>
    /// Registration counts only while the launch scene is opening and only from an object in that
    /// scene. Early calls Begin during the wait, Stranger calls it at the right time from the wrong
    /// scene, and both calls are ignored without an exception.
    /// </summary>
    [Fact]
    public void Begin_BeforeTheBootOpensTheLaunchScene_OrFromAnotherScene_DoesNothing()
    {
        using var h = new BootHarness(allowContinue: false);
        h.StartIn("Assets/Other.tavro");
        var early = new SceneObject("Early");
        early.AddComponent<RecordingLaunch>();
        var stranger = new SceneObject("Stranger");
        // Keeps the object alive through the load of the launch scene, so that it could wrongly be
        // taken for the launch object.
        stranger.KeepAcrossLoads();
        // Suppresses the call to Begin on creation, so that the opener below makes the stranger's
        // only attempt.
        RecordingLaunch.Silent = true;
        stranger.AddComponent<RecordingLaunch>();
        RecordingLaunch.Silent = false;
        h.Release.Opener = () =>
        {
            SceneLoadOperation load = h.Engine.Scenes.LoadSceneAsync(HotUpdateBootstrap.LaunchScene)!;
            HotUpdateBootstrap.Begin(stranger);
            return load;
        };

        // During the wait even null is ignored, while the same call with no boot or with the
        // launch scene opening raises.
        HotUpdateBootstrap.Begin(null!);
        HotUpdateBootstrap.RequestContinue();
        h.RunToHandOver();

        // Only the launch scene's own component got the hand-over: it is the one the scene made.
        Assert.Single(RecordingLaunch.Received, r => r == "prepared");
        Assert.Equal("Launch", RecordingLaunch.PreparedObject);
        Assert.DoesNotContain(h.Log.Entries, e => e.Exception != null);
        Assert.Equal("Stranger", stranger.Name);
    }

    /// <summary>
    /// Both components call Begin as the scene creates them. The second call raises inside its
    /// creation callback, which the engine logs, and the boot carries on with the first, so one
    /// prepared is received and not two.
    /// </summary>
    [Fact]
    public void SecondLaunchInTheLaunchScene_IsRefused_AndTheFirstRegistrationStays()
    {
        using var h = new BootHarness();
        // Takes the place of the single-object launch scene that the harness registered under the
        // same path.
        h.Engine.Content.AddScene(HotUpdateBootstrap.LaunchScene,
            "{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"Kw5.HotUpdate.Tests.Shell.RecordingLaunch\"}]}," +
            "{\"name\":\"B\",\"components\":[{\"type\":\"Kw5.HotUpdate.Tests.Shell.RecordingLaunch\"}]}]}");

        h.StartIn("Assets/Other.tavro");
        h.RunToHandOver();

        Assert.Contains(h.Log.Entries, e => e.Exception is InvalidOperationException { Message: "Multiple Launch components in " + HotUpdateBootstrap.LaunchScene });
        Assert.Equal(new[] { "prepared" }, RecordingLaunch.Received);
    }

    /// <summary>
    /// The flag says whether the message counts as a startup preference. That takes an exact shape:
    /// SetStringExt with the key account or application_install_tag and a string value, or
    /// SetIntExt with game_agree_state and the integer 0 or 1. Another class, a key in different
    /// case, an extra argument even if null, or a value such as 2, -1, 1.0 or a quoted 1 makes it
    /// an ordinary message.
    /// </summary>
    public static IEnumerable<object[]> MessageCases() => new[]
    {
        new object[] { "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetStringExt\",\"arg0\":\"account\",\"arg1\":\"u1\"}", true },
        new object[] { "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetStringExt\",\"arg0\":\"application_install_tag\",\"arg1\":\"t\"}", true },
        new object[] { "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetStringExt\",\"arg0\":\"account\",\"arg1\":\"u1\",\"arg2\":null}", false },
        new object[] { "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetStringExt\",\"arg0\":\"account\",\"arg1\":5}", false },
        new object[] { "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetStringExt\",\"arg0\":\"Account\",\"arg1\":\"u1\"}", false },
        new object[] { "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetIntExt\",\"arg0\":\"game_agree_state\",\"arg1\":1}", true },
        new object[] { "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetIntExt\",\"arg0\":\"game_agree_state\",\"arg1\":0}", true },
        new object[] { "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetIntExt\",\"arg0\":\"game_agree_state\",\"arg1\":2}", false },
        new object[] { "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetIntExt\",\"arg0\":\"game_agree_state\",\"arg1\":-1}", false },
        new object[] { "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetIntExt\",\"arg0\":\"game_agree_state\",\"arg1\":1.0}", false },
        new object[] { "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetIntExt\",\"arg0\":\"game_agree_state\",\"arg1\":\"1\"}", false },
        new object[] { "{\"class_name\":\"Other\",\"func_name\":\"SetStringExt\",\"arg0\":\"account\",\"arg1\":\"u1\"}", false },
    };

    /// <summary>
    /// Startup preferences reach the game before it is told that the release is ready, the others
    /// after. The message is sent during the wait, so it has to be queued first; the exact list
    /// shows that it is delivered once and not lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(MessageCases))]
    public void PlatformMessage_IsReplayedBeforeOrAfterPrepared_ByItsClass(string message, bool startupPreference)
    {
        using var h = new BootHarness(allowContinue: false);
        h.StartIn("Assets/Other.tavro");

        h.Send(message);
        h.Send(Continue);
        h.RunToHandOver();

        Assert.Equal(startupPreference ? new[] { message, "prepared" } : new[] { "prepared", message }, RecordingLaunch.Received);
    }

    /// <summary>
    /// Two lists are kept, so the arrival order other1, pref1, other2, pref2 becomes pref1, pref2,
    /// prepared, other1, other2.
    /// </summary>
    [Fact]
    public void Messages_AreReplayedInArrivalOrderWithinEachList_AndIgnoredAfterTheHandOver()
    {
        const string pref1 = "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetStringExt\",\"arg0\":\"account\",\"arg1\":\"a\"}";
        const string pref2 = "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetIntExt\",\"arg0\":\"game_agree_state\",\"arg1\":1}";
        const string other1 = "{\"class_name\":\"Pay\",\"func_name\":\"Done\"}";
        const string other2 = "{\"func_name\":\"X\"}";
        using var h = new BootHarness(allowContinue: false);
        HotUpdateBootstrap boot = h.StartIn("Assets/Other.tavro");

        h.Send(other1);
        h.Send(pref1);
        // Valid JSON, but not an object: it raises at once and leaves no trace in the queue.
        Assert.Throws<FormatException>(() => boot.JavaCallTrevanStaticMethod("[1]"));
        // A message addressed to another scene object is queued too, and it needs no class_name to
        // count as an ordinary one.
        Assert.True(HotUpdateBootstrap.QueueSceneMessage(new SceneObject("GameObject"), other2));
        // True here does not mean queued: for the boot's own object the call accepts the message
        // but adds nothing, as the list below shows.
        Assert.True(HotUpdateBootstrap.QueueSceneMessage(boot.SceneObject, "{\"ignored\":true}"));
        h.Send(pref2);
        h.Send(Continue);
        h.RunToHandOver();

        Assert.Equal(new[] { pref1, pref2, "prepared", other1, other2 }, RecordingLaunch.Received);
        boot.JavaCallTrevanStaticMethod(other1);
        // After the hand-over the boot no longer takes messages, and false tells the caller so;
        // the count stays at 5.
        Assert.False(HotUpdateBootstrap.QueueSceneMessage(new SceneObject("Late"), other1));
        Assert.Equal(5, RecordingLaunch.Received.Count);
    }

    /// <summary>
    /// The loader can fail without raising, by leaving LastError set during OnHotUpdatePrepared.
    /// The boot checks it before the second list, so the Pay message is not delivered to a game
    /// that has failed to start.
    /// </summary>
    [Fact]
    public void LoaderErrorAfterPrepared_KeepsTheOtherMessagesBack()
    {
        using var h = new BootHarness(allowContinue: false);
        RecordingLaunch.DuringPrepared = () => h.Release.LastError = "Cannot confirm HotUpdate before module initialization";
        h.StartIn("Assets/Other.tavro");

        h.Send("{\"class_name\":\"Pay\",\"func_name\":\"Done\"}");
        h.Send(Continue);
        h.RunToHandOver();

        Assert.Equal(new[] { "prepared" }, RecordingLaunch.Received);
        Assert.True(HotUpdateBootstrap.StartFailed);
    }

    /// <summary>
    /// RecordingLaunch sets Prepared before it runs DuringPrepared, so RunToHandOver still succeeds
    /// although the callback raises. The exception ends up in FailStartup and does not escape from
    /// the engine step.
    /// </summary>
    [Fact]
    public void FailureInPrepared_FailsTheStartWithIt()
    {
        using var h = new BootHarness();
        RecordingLaunch.DuringPrepared = () => throw new InvalidDataException("table broke");

        h.StartIn("Assets/Other.tavro");
        h.RunToHandOver();

        Assert.Equal(new[] { "InvalidDataException: table broke" }, h.Release.Failures);
        Assert.True(HotUpdateBootstrap.StartFailed);
    }

    [Fact]
    public void TakeStartupScreens_OutsideTheHandOver_OrWithoutAnOwnScreen_IsNone()
    {
        using var h = new BootHarness();
        // Starts as a real object, so that a null afterwards proves the call was made during the
        // hand-over and returned nothing.
        SceneObject? during = new SceneObject("marker");
        RecordingLaunch.DuringPrepared = () => during = HotUpdateBootstrap.TakeStartupScreens();

        Assert.Null(HotUpdateBootstrap.TakeStartupScreens());
        h.StartIn("Assets/Other.tavro");
        h.RunToHandOver();

        Assert.Null(during);
        Assert.Null(HotUpdateBootstrap.TakeStartupScreens());
    }

    /// <summary>
    /// The note is logged without the [HotUpdate] prefix that a boot adds. The callback looks for
    /// the host object while it runs, so the recorded pair false, false means that the preparation
    /// failed and that the host was already gone when the result was reported.
    /// </summary>
    [Fact]
    public void HostedPreparation_LogsItsNoteBare_AndDestroysItsHostBeforeReporting()
    {
        using var h = new BootHarness();
        string? seenRoot = null;
        h.Release.Hosted = (root, onDone) =>
        {
            seenRoot = root;
            return Delayed(onDone, false, "Missing or invalid server res_where");
        };
        var reports = new List<(bool Ok, bool HostAlive)>();

        HotUpdateBootstrap.PrepareHostedHotUpdate("https://hosted.example/", ok =>
            reports.Add((ok, h.Engine.Scenes.FindActive("HostedHotUpdateCheck") != null)));
        // The scripted preparation waits one frame before it reports, which leaves the host
        // visible here.
        Assert.NotNull(h.Engine.Scenes.FindActive("HostedHotUpdateCheck"));
        h.Engine.Step(3);

        Assert.Equal("https://hosted.example/", seenRoot);
        Assert.Equal(new[] { (false, false) }, reports);
        Assert.Equal(new[] { "Missing or invalid server res_where" }, h.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The missing callback is refused before the host object is made, so the failed call leaves
    /// nothing behind in the scene.
    /// </summary>
    [Fact]
    public void HostedPreparation_WithoutCallback_CreatesNothing()
    {
        using var h = new BootHarness();

        Assert.Throws<ArgumentNullException>(() => HotUpdateBootstrap.PrepareHostedHotUpdate("https://hosted.example/", null!));
        Assert.Null(h.Engine.Scenes.FindActive("HostedHotUpdateCheck"));
    }

    /// <summary>
    /// The script raises in a later frame, when the host already exists. The clean-up must run all
    /// the same, but the callback stays silent, so a caller cannot count on being called back.
    /// </summary>
    [Fact]
    public void HostedPreparation_ThatRaises_StillDestroysItsHost_AndDoesNotReport()
    {
        using var h = new BootHarness();
        h.Release.Hosted = (_, _) => Throwing();
        int reports = 0;

        HotUpdateBootstrap.PrepareHostedHotUpdate("https://hosted.example/", _ => reports++);
        h.Engine.Step(2);

        Assert.Equal(0, reports);
        Assert.Null(h.Engine.Scenes.FindActive("HostedHotUpdateCheck"));
    }

    /// <summary>
    /// An unprepared release gives false without a load being tried; a prepared one is loaded in
    /// one call and its result is returned.
    /// </summary>
    [Theory]
    [InlineData(false, false, new string[0])]
    [InlineData(true, true, new[] { "whole" })]
    public void LoadPreparedForHostedScene_LoadsOnlyAPreparedRelease(bool prepared, bool expected, string[] loads)
    {
        using var h = new BootHarness();
        h.Release.IsPrepared = prepared;

        Assert.Equal(expected, HotUpdateBootstrap.LoadPreparedForHostedScene());
        Assert.Equal(loads, h.Release.Loads);
    }

    /// <summary>
    /// The preparation ends by raising in a later frame rather than by being stopped. The exception
    /// is logged and the slot is freed, while the component stays alive on its object.
    /// </summary>
    [Fact]
    public void DisposedWhileWaiting_RunsTheCleanUp_AndFreesTheSlot()
    {
        using var h = new BootHarness();
        h.Release.Prepare = (_, _, _) => Throwing();

        HotUpdateBootstrap boot = h.StartIn("Assets/Other.tavro");
        h.Engine.Step(2);

        Assert.False(HotUpdateBootstrap.IsPreparing);
        Assert.True(EngineObject.IsAlive(boot));
        Assert.Contains(h.Log.Entries, e => e.Exception is InvalidOperationException { Message: "scripted failure" });
    }

    /// <summary>
    /// Stopping a boot has to dispose its nested enumerators, the inner one first. If they were
    /// merely dropped, their finally blocks would not run, busy would stay true, and the next boot
    /// would spin in OneAtATime until RunToHandOver gave up after 100 frames.
    /// </summary>
    [Theory]
    [InlineData("object destroyed")]
    [InlineData("component disabled")]
    [InlineData("object destroyed by the preparation")]
    public void StoppedWhilePreparing_DisposesThePreparation_SoTheNextBootIsNotKeptWaiting(string how)
    {
        using var h = new BootHarness();
        var cleanUp = new List<string>();
        bool busy = false;
        int reports = 0;
        // Declared ahead of the scripts because EndlessTransfer captures it; it gets its value
        // when StartIn returns.
        HotUpdateBootstrap? boot = null;

        // Like the release store: one preparation at a time, its slot freed by its own clean-up.
        IEnumerator OneAtATime(Action<bool, string?> onDone, IEnumerator work)
        {
            while (busy) yield return null;
            busy = true;
            try
            {
                yield return work;
            }
            finally
            {
                busy = false;
                cleanUp.Add("preparation");
            }

            // Stands after the finally block, so it is reached when the work ends normally but not
            // when the enumerator is disposed.
            reports++;
            onDone(true, null);
        }

        IEnumerator EndlessTransfer()
        {
            try
            {
                for (int frame = 0; ; frame++)
                {
                    // Here the boot's object is destroyed from within the preparation's own
                    // running step. Frame 2 comes after two yields, by which time StartIn has
                    // returned and boot is set.
                    if (frame == 2 && how == "object destroyed by the preparation") EngineObject.Destroy(boot!.SceneObject);
                    yield return null;
                }
            }
            finally
            {
                cleanUp.Add("transfer");
            }
        }

        // The first boot gets the transfer that never ends, the next one work that is over at
        // once.
        h.Release.Prepare = (_, onDone, _) => OneAtATime(onDone, h.Release.Preparations == 1 ? EndlessTransfer() : Empty());
        boot = h.StartIn("Assets/Other.tavro");
        h.Engine.Step(3);
        if (how == "object destroyed") EngineObject.Destroy(boot.SceneObject);
        if (how == "component disabled") boot.Enabled = false;
        h.Engine.Step();

        Assert.Equal(new[] { "transfer", "preparation" }, cleanUp);
        // Neither a report nor a load may follow: a stopped preparation must not be mistaken for a
        // finished one.
        Assert.Equal(0, reports);
        Assert.False(HotUpdateBootstrap.IsPreparing);
        Assert.Empty(h.Release.Loads);
        if (how == "component disabled") Assert.True(EngineObject.IsAlive(boot), "disabling is not the end of the boot");

        h.StartIn("Assets/Other.tavro", "Next");
        h.RunToHandOver();
        // The single report comes from the second boot, so the slot inside the scripted store was
        // free again.
        Assert.Equal(1, reports);
    }

    /// <summary>
    /// The preparation reports progress and the loading template is available, and the boot then
    /// takes the reporting load although this is batch mode outside the boot scene. Its 1000 steps,
    /// one a frame, make sure that it is still running when the object is destroyed.
    /// </summary>
    [Fact]
    public void StoppedWhileLoading_DisposesTheLoad()
    {
        using var h = new BootHarness();
        h.Engine.Content.AddTemplate("HotUpdateLoading", BootProgressTests.LoadingTemplate);
        var cleanUp = new List<string>();
        h.Release.Prepare = (_, onDone, onProgress) =>
        {
            onProgress(0);
            return ScriptedRelease.Report(onDone, true, null);
        };
        h.Release.LoadSteps = 1000;

        HotUpdateBootstrap boot = h.StartIn("Assets/Other.tavro");
        h.Engine.Step(3);
        Assert.Equal(new[] { "reporting" }, h.Release.Loads);
        // Set only once the load is known to be running, so the entry can come from nothing but
        // its finally block. No frame is stepped after Destroy, which means the load is disposed
        // within that call.
        h.Release.LoadCleanUp = () => cleanUp.Add("load");
        EngineObject.Destroy(boot.SceneObject);

        Assert.Equal(new[] { "load" }, cleanUp);
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>
    /// The pass number serves only to make two parameters differ as text; the res_where address is
    /// the same in both, so a repeated preparation is due to the changed parameter and not to a new
    /// root.
    /// </summary>
    private static string AppInfo(int pass) =>
        "{\"pass\":" + pass + ",\"app_info\":{\"package\":{\"version\":{\"res_where\":\"https://formal.example/r/\"}}}}";

    /// <summary>
    /// Includes inactive children in every loaded scene, so an empty result means that no screen
    /// was created, not just that it is hidden.
    /// </summary>
    internal static HotUpdateLoading[] AllLoadingScreens(Engine engine) =>
        engine.Scenes.AllLoaded().SelectMany(s => s.GetRootObjects()).SelectMany(o => o.GetComponentsInChildren<HotUpdateLoading>(true)).ToArray();

    /// <summary>
    /// Plays a store that asks the boot for its root. The action runs before the resolver is
    /// called, so a parameter changed there is already in force when the resolver does its work.
    /// The resolver may return null when there is nothing to wait for. Success is reported even
    /// with a null root, which leaves it to the boot to drop an outdated pass.
    /// </summary>
    private static IEnumerator PrepareThroughResolver(
        HotUpdateRootResolver resolver, Action<bool, string?> onDone, List<string?> roots, Action whileResolving)
    {
        var config = new HotUpdateStartupConfig();
        config.Load();
        string? root = "unset";
        whileResolving();
        IEnumerator? task = resolver(config, r => root = r);
        if (task != null) yield return task;
        roots.Add(root == null ? null : "root");
        onDone(true, null);
    }

    /// <summary>
    /// Waits one frame before it reports, so a test can look at the state while the work is still
    /// pending.
    /// </summary>
    private static IEnumerator Delayed(Action<bool, string?> onDone, bool ok, string? note)
    {
        yield return null;
        onDone(ok, note);
    }

    /// <summary>
    /// Yields once before it raises, so the failure comes out of a later engine step and not out of
    /// the call that started the work.
    /// </summary>
    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("scripted failure");
    }
}

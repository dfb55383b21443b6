using System.Collections;
using System.Globalization;
using Tavro.Content;
using Tavro.Core;
using Tavro.UI;

/// <summary>
/// The start-up's loading screen, the root component of the packaged template "HotUpdateLoading":
/// the brand splash and publication notice, the progress view while releases install or load, and
/// the failure view. It only shows; the boot decides. After the hand-over it sits behind the game in
/// the launch scene and removes itself once the game draws a canvas of its own.
/// </summary>
public sealed class HotUpdateLoading : Component
{
    private const string TemplateName = "HotUpdateLoading";
    private const string InstallTip = "正在安装游戏更新，请稍候…";
    private const string TransferTitle = "游戏更新";
    private const string FailureTitle = "游戏未能启动";
    private const string FailureTip = "请重新打开游戏后再试。";
    private const float SplashSeconds = 1.5f;
    private const float NoticeSeconds = 2f;
    private const float FadeSeconds = 0.24f;

    // The lowest 16-bit order: every canvas the game makes is drawn above the screen.
    private const short BehindGameOrder = short.MinValue;

    // Set in the template, never written at run time.
    private TextLabel titleLabel = null!;
    private TextLabel tipLabel = null!;
    private Slider progressBar = null!;
    private TextLabel percentLabel = null!;
    private Image transition = null!;

    [NonSerialized]
    private SceneObject? screens;

    [NonSerialized]
    private SceneObject? heldNotice;

    [NonSerialized]
    private bool claimed;

    /// <summary>The bar is showing: the progress bar's own object is active.</summary>
    internal bool IsTransferring => progressBar.SceneObject.ActiveSelf;

    /// <summary>The splash and notice layer exists and is active.</summary>
    internal bool IsPresenting => EngineObject.IsAlive(screens) && screens.ActiveSelf;

    private Canvas Canvas => SceneObject.GetComponent<Canvas>()!;

    /// <summary>
    /// A new, hidden screen copied from the packaged template into the active scene; none (with a
    /// warning) when the template or one of its controls is missing, and the start goes on without it.
    /// </summary>
    internal static HotUpdateLoading? Open()
    {
        HotUpdateLoading? original = Resources.LoadTemplate(TemplateName)?.GetComponent<HotUpdateLoading>();
        if (original == null || !original.HasControls())
        {
            Log.Warning("[HotUpdate] 启动界面或控件缺失，继续启动");
            return null;
        }

        HotUpdateLoading screen = EngineObject.Instantiate(original);
        screen.ResetProgress();
        return screen;
    }

    /// <summary>Hides the bar and the percent text; the canvas stays on only for a presentation or a held notice.</summary>
    internal void ResetProgress()
    {
        progressBar.SceneObject.SetActive(false);
        percentLabel.SceneObject.SetActive(false);
        Canvas.Enabled = IsPresenting || EngineObject.IsAlive(heldNotice);
    }

    /// <summary>Shows <paramref name="percent"/> with the install tip.</summary>
    internal void SetProgress(int percent) => SetDetail(InstallTip, percent);

    /// <summary>Shows the bar at <paramref name="percent"/> with <paramref name="tip"/>; the boot keeps the values in order.</summary>
    internal void SetDetail(string tip, int percent)
    {
        if (!IsTransferring)
        {
            Canvas.Enabled = true;
            titleLabel.Text = TransferTitle;
            progressBar.SceneObject.SetActive(true);
            percentLabel.SceneObject.SetActive(true);
        }

        tipLabel.Text = tip;
        progressBar.SetValueWithoutNotify(percent / 100f);
        percentLabel.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";

        // A notice held over a finished or absent transfer gives way once real work is under way.
        if (EngineObject.IsAlive(heldNotice) && percent <= 99) RevealProgress();
    }

    /// <summary>
    /// Starts the splash and notice for <paramref name="settings"/>; keeps a presentation that exists
    /// (a new one never replaces it); cancels it when the launch parameter asks to enter the game directly.
    /// A failure while it is built gives the presentation up with a warning; the screen itself goes on.
    /// </summary>
    internal void BeginPresentation(HotUpdateStartupScreens? settings, string? launchParam)
    {
        Dictionary<string, object>? parameter = HotUpdateConfigWire.ParseObject(launchParam);
        string? startMode = parameter == null ? null : HotUpdateJson.AsString(HotUpdateJson.Get(parameter, "startMode"));
        if (string.Equals(startMode, "enterGameDirectly", StringComparison.Ordinal))
        {
            CancelPresentation();
            return;
        }

        if (EngineObject.IsAlive(screens) || settings == null
            || !EngineObject.IsAlive(settings.splash) || !EngineObject.IsAlive(settings.publication))
        {
            return;
        }

        try
        {
            screens = CreateFullscreenLayer("StartupScreens");
            settings.Create(screens, out SceneObject? brand, out SceneObject notice);
            Canvas.Enabled = true;
            StartTask(Present(brand, notice));
        }
        catch (Exception ex)
        {
            CancelPresentation();
            Log.Warning("[HotUpdate] 启动画面交由大厅展示：" + ex.Message);
        }
    }

    /// <summary>Hands the presentation layer to the caller, once; none when there is none or it was taken.</summary>
    internal SceneObject? TakeScreens()
    {
        if (!EngineObject.IsAlive(screens) || claimed) return null;
        claimed = true;

        // The field keeps the layer: the screen still reports it and a failure view still removes it.
        return screens;
    }

    /// <summary>The failure view: no presentation, no bar, a request to open the game again.</summary>
    internal void ShowFailure()
    {
        CancelPresentation();
        titleLabel.Text = FailureTitle;
        tipLabel.Text = FailureTip;
        progressBar.SceneObject.SetActive(false);
        percentLabel.SceneObject.SetActive(false);
        Canvas.Enabled = true;
    }

    /// <summary>Puts the screen into <paramref name="scene"/> with the lowest sorting order, behind every canvas of the game.</summary>
    internal void MoveBehindGame(Scene scene)
    {
        if (scene == null) throw new ArgumentNullException(nameof(scene));
        if (SceneObject.Scene != scene) SceneObject.Engine.Scenes.MoveToScene(SceneObject, scene);
        Canvas.SortingOrder = BehindGameOrder;
    }

    /// <summary>
    /// Gives the screen to the game's launch scene. Unclaimed, it goes behind the game and removes
    /// itself after the game's first frame if the game draws; claimed, it is only moved, and the game
    /// that holds the presentation decides what happens to it.
    /// </summary>
    internal void ReleaseToLaunch(Scene scene)
    {
        if (scene == null) throw new ArgumentNullException(nameof(scene));
        if (claimed)
        {
            if (SceneObject.Scene != scene) SceneObject.Engine.Scenes.MoveToScene(SceneObject, scene);
            return;
        }

        MoveBehindGame(scene);
        StartTask(ReleaseAfterFirstGameFrame(scene));
    }

    private bool HasControls() =>
        EngineObject.IsAlive(titleLabel) && EngineObject.IsAlive(tipLabel) && EngineObject.IsAlive(progressBar)
        && EngineObject.IsAlive(percentLabel) && EngineObject.IsAlive(transition)
        // Every view switches the canvas; without one no view could show.
        && EngineObject.IsAlive(SceneObject.GetComponent<Canvas>());

    /// <summary>An empty child covering the whole screen, drawn above the progress view as the last child.</summary>
    private SceneObject CreateFullscreenLayer(string name)
    {
        SceneObject layer = SceneObject.CreateUI(name);
        layer.Transform.SetParent(Transform);
        layer.RectTransform!.Fill();
        return layer;
    }

    private IEnumerator Present(SceneObject? brand, SceneObject notice)
    {
        if (EngineObject.IsAlive(brand))
        {
            yield return new WaitForRealtime(SplashSeconds);
            if (EngineObject.IsAlive(brand)) brand.SetActive(false);
            if (EngineObject.IsAlive(notice)) notice.SetActive(true);
        }

        yield return new WaitForRealtime(NoticeSeconds);

        // Nothing to watch yet, or a transfer already complete: the notice stays up over the screen
        // (out of the layer, which goes now) until real progress arrives.
        if (EngineObject.IsAlive(notice) && (!IsTransferring || progressBar.Value >= 1f))
        {
            heldNotice = notice;
            notice.Transform.SetParent(Transform);
        }

        if (EngineObject.IsAlive(screens)) screens.SetActive(false);
        if (heldNotice == null) RevealProgress();
    }

    /// <summary>
    /// Puts a held notice back into the inactive layer, where it disappears with it; when the game
    /// destroyed the layer it took, destroys the notice instead, which would otherwise cover every later view.
    /// </summary>
    private void ReleaseNotice()
    {
        if (EngineObject.IsAlive(heldNotice))
        {
            if (EngineObject.IsAlive(screens)) heldNotice.Transform.SetParent(screens.Transform);
            else EngineObject.Destroy(heldNotice);
        }

        heldNotice = null;
    }

    /// <summary>Fades the transition image out over the progress view; it stays active and transparent.</summary>
    private void RevealProgress()
    {
        ReleaseNotice();
        transition.SceneObject.SetActive(true);
        transition.Color = transition.Color.WithAlpha(1f);
        transition.CrossFadeAlpha(0f, FadeSeconds);
    }

    private void CancelPresentation()
    {
        if (!EngineObject.IsAlive(screens))
        {
            // A layer the game took and destroyed leaves at most the notice held over the screen.
            if (!EngineObject.IsAlive(heldNotice)) return;
            ReleaseNotice();
            Canvas.Enabled = IsTransferring;
            return;
        }

        // Also stops a pending release after the game's first frame.
        StopAllTasks();
        ReleaseNotice();
        screens.SetActive(false);
        EngineObject.Destroy(screens);
        screens = null;
        transition.SceneObject.SetActive(false);
        Canvas.Enabled = IsTransferring;
    }

    private IEnumerator ReleaseAfterFirstGameFrame(Scene scene)
    {
        // Only once the hand-over frame has been drawn does the launch scene show what the game made.
        yield return WaitForEndOfFrame.Instance;
        foreach (SceneObject root in scene.GetRootObjects())
        {
            if (root == SceneObject) continue;
            Canvas? canvas = root.GetComponent<Canvas>();
            if (canvas == null || !canvas.IsActiveAndEnabled || !HasGraphic(root.Transform)) continue;

            EngineObject.Destroy(SceneObject);
            yield break;
        }

        // Tested once: a game that draws later keeps the screen behind it until its scene goes.
    }

    /// <summary>An enabled graphic on this object or an active descendant.</summary>
    private static bool HasGraphic(Transform t)
    {
        if (t.SceneObject.GetComponents<Graphic>().Any(g => g.Enabled)) return true;
        return t.Children.Any(child => child.SceneObject.ActiveSelf && HasGraphic(child));
    }
}

using System.Collections;
using System.Globalization;
using Kw5.HotUpdate.Contracts;
using Tavro.Core;
using Trevan;

/// <summary>
/// The game's launch component, named by the launch scene. The start-up layer opens that scene only
/// through <see cref="OpenLaunchScene"/> and then tells the component that the release is ready;
/// from there the game runs its module and confirms that it started.
/// </summary>
public sealed class Launch : Component, IHotUpdateLaunch
{
    public const string ScenePath = "Assets/dev/platform/hall/res/scenes/launch.tavro";

    /// <summary>
    /// Stored preference: seconds to hold back the start-up confirmation after the module came up.
    /// A debugging aid of the demo game: crash tests use it to stop a launch between the start of its
    /// attempt and its confirmation. Absent or not a positive number: confirm at once.
    /// </summary>
    public const string ConfirmDelayKey = "trevan_confirm_delay";

    [NonSerialized]
    private IHotUpdateModule? _module;

    /// <summary>The module this launch created; none before <see cref="OnHotUpdatePrepared"/>.</summary>
    public IHotUpdateModule? Module => _module;

    private void OnCreate()
    {
        // The boot that opened this scene waits for its launch component to register; a scene
        // opened while no boot runs (a test host) is left alone rather than starting a boot here.
        if (HotUpdateBootstrap.IsPreparing) HotUpdateBootstrap.Begin(SceneObject);
    }

    public void OnHotUpdatePrepared()
    {
        // The splash and notice play over the table until their time is up.
        SceneObject? presentation = HotUpdateBootstrap.TakeStartupScreens();
        if (presentation != null) StartupCurtain.Hold(SceneObject, presentation);

        _module = HotUpdateLoader.CreateModule(out string version);
        _module.Initialize(new TableHost());
        CardTable.Open(SceneObject, version);

        if (float.TryParse(Preferences.GetString(ConfirmDelayKey), NumberStyles.Float, CultureInfo.InvariantCulture, out float delay) && delay > 0)
        {
            StartTask(ConfirmLater(delay));
            return;
        }

        Confirm();
    }

    // Only a module that came up counts as a healthy start of this release.
    private static void Confirm()
    {
        if (!HotUpdateLoader.ConfirmLuaStartup())
        {
            Log.Error("[Trevan] start-up was not confirmed: " + HotUpdateLoader.LastError);
        }
    }

    private static IEnumerator ConfirmLater(float seconds)
    {
        yield return new WaitForRealtime(seconds);
        Confirm();
    }

    public void JavaCallTrevanStaticMethod(string json)
    {
        Log.Info("[Trevan] platform message: " + json);
    }

    private static SceneLoadOperation OpenLaunchScene()
    {
        return Engine.Current.Scenes.LoadSceneAsync(ScenePath)
            ?? throw new InvalidOperationException("The launch scene is not packaged: " + ScenePath);
    }
}

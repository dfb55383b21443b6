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

        // Only a module that came up counts as a healthy start of this release.
        if (!HotUpdateLoader.ConfirmLuaStartup())
        {
            Log.Error("[Trevan] start-up was not confirmed: " + HotUpdateLoader.LastError);
        }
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

/*
 * Checks the boot scene's data without running the boot. LoadBootScene reads the scene file, swaps
 * the boot component's type for StartupScreensHolder, loads the result into the rig's engine and
 * returns the settings the holder received. The tests then check those settings, the notice drawn
 * from them and the splash image.
 */
using Tavro.Core;
using Tavro.UI;

namespace Kw5.HotUpdate.Tests.Shell;

/// <summary>Stands in for the start-up component, so the boot scene's data can be read without starting a boot.</summary>
public sealed class StartupScreensHolder : Component
{
    /// <summary>
    /// Only the type name is swapped in the scene data, so this field has to keep the name the data
    /// uses for the boot component.
    /// </summary>
    public HotUpdateStartupScreens? startupScreens = null;
}

/// <summary>The packaged boot scene as data: its boot object's startup-screen settings and "img_splash".</summary>
public sealed class BootSceneDataTests : IDisposable
{
    private const string BootScene = "Assets/HotUpdateBootstrap/Boot.tavro";

    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void BootScene_CarriesStartupScreensForTheBootComponent()
    {
        HotUpdateStartupScreens settings = LoadBootScene();

        // Same, not Equal: the scene's reference must resolve to the very template object that the
        // content returns by name.
        Assert.Same(_rig.Engine.Content.LoadTemplate("HotUpdateSplash"), settings.splash);
        Assert.Same(_rig.Engine.Content.LoadTemplate("HotUpdatePublication"), settings.publication);
        Assert.All(settings.skipSplash.Concat(settings.hideCopyright), channel => Assert.False(string.IsNullOrEmpty(channel)));
        Assert.Contains(settings.editions, e => e.appName == settings.defaultAppName);

        // The edition of the application's name fills the notice.
        HotUpdateLoading screen = HotUpdateLoading.Open()!;
        screen.BeginPresentation(settings, null);
        _rig.RunUntil(1.5f);
        // First throws when no edition carries the device's application name, so a missing edition
        // fails here.
        HotUpdateStartupScreens.Publication edition = settings.editions.First(e => e.appName == _rig.Device.AppName);
        List<string> drawn = _rig.DrawnTexts();
        Assert.Contains(edition.firstLine, drawn);
        Assert.Contains(edition.secondLine, drawn);
    }

    [Fact]
    public void BootScene_HasTransparentSplashImageOnCanvas()
    {
        LoadBootScene();

        SceneObject splash = SceneObject.Find("img_splash")!;
        Image image = splash.GetComponent<Image>()!;
        // The image starts invisible. A boot that is held back raises the alpha to 1, so an opaque
        // image here would show the splash on launches that do not wait.
        Assert.Equal(0f, image.Color.A);
        Assert.NotNull(image.Sprite);
        Assert.NotNull(_rig.Engine.Content.FindFile(image.Sprite!));
        Assert.NotNull(splash.Transform.Root.SceneObject.GetComponent<Canvas>());
    }

    private HotUpdateStartupScreens LoadBootScene()
    {
        string json = File.ReadAllText(Path.Combine(ScreenRig.ContentFolder, BootScene));
        const string bootType = "\"type\": \"HotUpdateBootstrap\"";
        // Replace does nothing when the text is not found, and a real boot would then start. This
        // check fails first, for instance if the file's spacing after the colon changes.
        Assert.Contains(bootType, json);
        _rig.Engine.Content.AddScene(BootScene, json.Replace(bootType, $"\"type\": \"{typeof(StartupScreensHolder).FullName}\""));
        SceneLoadOperation load = _rig.Engine.Scenes.LoadSceneAsync(BootScene)!;
        Assert.True(_rig.Engine.StepUntil(() => load.IsDone, 10));

        // The boot object must be a root of the scene, and the only one of that name.
        SceneObject boot = Assert.Single(load.Scene!.GetRootObjects(), o => o.Name == "HotUpdateBootstrap");
        return boot.GetComponent<StartupScreensHolder>()!.startupScreens!;
    }
}

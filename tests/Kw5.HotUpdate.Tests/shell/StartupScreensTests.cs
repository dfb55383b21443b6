/*
 * Checks which splash and notice objects HotUpdateStartupScreens.Create puts under a parent, and
 * what they show, for a given channel, application name, stored preference and template shape. A
 * test first sets the device values, preferences or failures on the rig, then takes fresh settings
 * from it, adjusts their lists or templates, and only then calls Create and looks at the resulting
 * scene objects. The rig and the parent are shared through fields, but xUnit builds a new instance
 * of the class for each case, so nothing carries over between rows. The broken-template cases edit
 * the template JSON through RemovePath before it is registered.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tavro.Android;
using Tavro.Core;
using Tavro.UI;

namespace Kw5.HotUpdate.Tests.Shell;

public sealed class StartupScreensTests : IDisposable
{
    /// <summary>
    /// Java class name given to InjectFailure together with a method name; the tests that use it
    /// depend on Create reaching that same class and method.
    /// </summary>
    private const string AppUtil = "com.murke.base.util.AppUtil";

    /// <summary>
    /// Field initialisers run before the constructor body, so the rig's engine and Java VM scope
    /// exist by the time the parent object is created.
    /// </summary>
    private readonly ScreenRig _rig = new();
    private readonly SceneObject _parent;

    public StartupScreensTests()
    {
        _parent = SceneObject.CreateUI("Parent");
        _parent.RectTransform!.Fill();
    }

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("official", true, true, 0f)]
    [InlineData("skip", false, false, 0f)]
    [InlineData("hide", true, false, -40f)]
    // Skipping wins: without a splash there is nothing to hide.
    [InlineData("both", false, false, 0f)]
    // Channels compare exactly.
    [InlineData("Skip", true, true, 0f)]
    [InlineData(null, true, true, 0f)]
    public void Create_ChoosesSplashByChannel(string? channel, bool splash, bool wordShown, float backgroundY)
    {
        _rig.Device.ChannelName = channel;
        HotUpdateStartupScreens settings = _rig.Settings();
        // The channel "both" stands in the two lists at once, which is how its row tests
        // precedence: no splash is expected, so the hide rule has nothing to act on.
        settings.skipSplash.AddRange(new[] { "skip", "both" });
        settings.hideCopyright.AddRange(new[] { "hide", "both" });

        settings.Create(_parent, out SceneObject? brand, out SceneObject notice);

        Assert.Equal(splash, brand != null);
        // The notice is created in every row, but starts active only when there is no splash; with
        // a splash it is present and inactive.
        Assert.Equal(!splash, notice.ActiveSelf);
        Assert.Equal(_parent.Transform, notice.Transform.Parent);
        if (brand != null)
        {
            Assert.Equal(_parent.Transform, brand.Transform.Parent);
            Assert.Equal(wordShown, ScreenRig.Child(brand, "img_word").ActiveSelf);
            // For "hide" the word image is inactive and the background sits at y = -40; the other
            // rows that have a splash expect the word shown and the background at 0.
            Assert.Equal(new Vector3(0f, backgroundY, 0f), ScreenRig.Child(brand, "img_bg").Transform.LocalPosition);
        }

        // Counting the children catches a splash that was created and left under the parent
        // although the out value is null.
        Assert.Equal(splash ? 2 : 1, _parent.Transform.ChildCount);
    }

    [Theory]
    // A stored override wins over the Android channel, an empty stored text included.
    [InlineData("skip", "official", true)]
    [InlineData("skip", "", true)]
    [InlineData("official", "skip", false)]
    public void Create_StoredDebugChannelOverridesAndroid(string androidChannel, string stored, bool expectSplash)
    {
        _rig.Device.ChannelName = androidChannel;
        // The first row would lose its splash by the Android channel "skip" but keeps it through
        // the stored "official"; the last row swaps the two values and loses it.
        _rig.Engine.Preferences.Set("debug_channel", stored);
        HotUpdateStartupScreens settings = _rig.Settings();
        settings.skipSplash.Add("skip");

        settings.Create(_parent, out SceneObject? brand, out _);

        Assert.Equal(expectSplash, brand != null);
    }

    /// <summary>
    /// No edition is called "unknown", so those rows expect the general notice lines, while "A" and
    /// "B" expect the lines of the edition with that name.
    /// </summary>
    public static TheoryData<string?, bool, string?, string, string, bool> NoticeCases => new()
    {
        // app name from Java, Java fails, channel, first line, second line, second line shown
        { "A", false, "official", "A1", "A2", true },
        { "B", false, "official", "B1", "B2", true },
        { "unknown", false, "official", "本游戏适合12岁以上的玩家", "本游戏仅供演示，不含任何付费内容", true },
        { "unknown", false, "Zdtest", "测试版本，仅供内部测试使用", "本游戏仅供演示，不含任何付费内容", false },
        // The test channel's notice wins over a matching edition; the hidden line keeps its text.
        { "A", false, "Zdtest", "测试版本，仅供内部测试使用", "本游戏仅供演示，不含任何付费内容", false },
        // The Java side fails: the default application name ("B") picks the edition.
        { "A", true, "official", "B1", "B2", true },
    };

    [Theory]
    [MemberData(nameof(NoticeCases))]
    public void Create_FillsNoticeForEdition(string? appName, bool javaFails, string? channel, string first, string second, bool secondShown)
    {
        _rig.Device.AppName = appName;
        _rig.Device.ChannelName = channel;
        // With the failure injected, the "A" set on the device cannot be read, so the last row can
        // reach "B1" and "B2" only through defaultAppName.
        if (javaFails) _rig.Vm.InjectFailure(AppUtil, "getAppName");
        HotUpdateStartupScreens settings = _rig.Settings();
        // Replaces the rig's default name, which matches no edition here, so that the fallback
        // gives a result different from both "A" and the general notice.
        settings.defaultAppName = "B";
        settings.editions.Add(new HotUpdateStartupScreens.Publication { appName = "A", firstLine = "A1", secondLine = "A2" });
        settings.editions.Add(new HotUpdateStartupScreens.Publication { appName = "B", firstLine = "B1", secondLine = "B2" });
        // A later edition with the same name never wins.
        settings.editions.Add(new HotUpdateStartupScreens.Publication { appName = "A", firstLine = "X1", secondLine = "X2" });

        settings.Create(_parent, out _, out SceneObject notice);

        SceneObject area = ScreenRig.Child(notice, "area_info");
        Assert.Equal(first, ScreenRig.Child(area, "lab_word_01").GetComponent<TextLabel>()!.Text);
        Assert.Equal(second, ScreenRig.Child(area, "lab_word_02").GetComponent<TextLabel>()!.Text);
        Assert.True(ScreenRig.Child(area, "lab_word_01").ActiveSelf);
        Assert.Equal(secondShown, ScreenRig.Child(area, "lab_word_02").ActiveSelf);
    }

    [Fact]
    public void Create_ChannelFailureCountsAsNoChannel()
    {
        _rig.Vm.InjectFailure(AppUtil, "getChannelName");
        HotUpdateStartupScreens settings = _rig.Settings();
        // "official" is the channel the rig's device starts with. Had it been read, the splash
        // would be skipped, so a splash that is present shows the failed call matched no list
        // entry.
        settings.skipSplash.Add("official");

        settings.Create(_parent, out SceneObject? brand, out _);

        Assert.NotNull(brand);
    }

    public static TheoryData<string, string, string> BrokenTemplates => new()
    {
        // packaged template, the child path to take away, the channel that needs it
        { "HotUpdateSplash", "img_word", "hide" },
        { "HotUpdateSplash", "img_bg", "hide" },
        { "HotUpdatePublication", "area_info", "official" },
        { "HotUpdatePublication", "area_info/lab_word_02", "Zdtest" },
        { "HotUpdatePublication", "area_info/lab_word_01/TextLabel", "Zdtest" },
        { "HotUpdatePublication", "area_info/rect", "official" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void Create_RaisesForTemplateWithoutNeededChild(string packaged, string path, string channel)
    {
        _rig.Device.ChannelName = channel;
        // The changed copy gets its own name, and only the setting for that template is pointed at
        // it; the other template stays as packaged, so the removed part is the only difference.
        _rig.AddChangedTemplate(packaged, "Broken", root => RemovePath(root, path));
        HotUpdateStartupScreens settings = _rig.Settings();
        settings.hideCopyright.Add("hide");
        if (packaged == "HotUpdateSplash") settings.splash = _rig.Engine.Content.LoadTemplate("Broken");
        else settings.publication = _rig.Engine.Content.LoadTemplate("Broken");

        Assert.Throws<InvalidOperationException>(() => settings.Create(_parent, out _, out _));
    }

    /// <summary>Removes a child ("a/b"), a child's UI rectangle (".../rect") or its text label (".../TextLabel").</summary>
    internal static void RemovePath(JsonObject root, string path)
    {
        // Walks down one level per path part. For "area_info/lab_word_01/TextLabel" it enters
        // area_info, then lab_word_01, and the last part empties that node's components.
        JsonObject node = root;
        string[] parts = path.Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i];
            if (part == "rect")
            {
                // Acts on the node reached so far, so "area_info/rect" takes the rectangle from
                // area_info and leaves its children in place.
                node.Remove("rect");
                return;
            }

            if (part == "TextLabel")
            {
                // Drops the node's whole component list, not just the label.
                node["components"] = new JsonArray();
                return;
            }

            JsonArray children = node["children"]!.AsArray();
            // First raises when no child has this name, so a mistyped path fails the test during
            // set-up, outside the Assert.Throws call.
            JsonNode child = children.First(c => (string?)c!["name"] == part)!;
            if (i == parts.Length - 1)
            {
                children.Remove(child);
                return;
            }

            node = child.AsObject();
        }
    }
}

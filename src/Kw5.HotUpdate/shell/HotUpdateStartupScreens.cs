using System.Numerics;
using Tavro.Core;
using Tavro.UI;

/// <summary>
/// Settings of the presentation that opens the start: the brand splash and the publication notice,
/// chosen and adjusted for the running distribution channel. The boot scene holds one; the loading
/// screen decides when what <see cref="Create"/> placed is shown.
/// </summary>
[Serializable]
public sealed class HotUpdateStartupScreens
{
    // A stored channel override lets testers see another channel's screens on any build.
    private const string ChannelPreference = "debug_channel";
    private const string AppUtil = "com.murke.base.util.AppUtil";
    private const string TestChannel = "Zdtest";
    private const string TestChannelNotice = "测试版本，仅供内部测试使用";
    private const float BackgroundDrop = 40f;

    /// <summary>The brand splash template.</summary>
    public SceneObject? splash;

    /// <summary>The publication notice template.</summary>
    public SceneObject? publication;

    /// <summary>Channels that start without the splash.</summary>
    public List<string> skipSplash = new();

    /// <summary>Channels whose splash hides "img_word" and lowers "img_bg".</summary>
    public List<string> hideCopyright = new();

    /// <summary>The application name used when the Android side cannot be asked.</summary>
    public string defaultAppName = string.Empty;

    /// <summary>Notice texts per application name; the first match wins.</summary>
    public List<Publication> editions = new();

    /// <summary>The notice lines of one edition of the application.</summary>
    [Serializable]
    public sealed class Publication
    {
        public string appName = string.Empty;

        public string firstLine = string.Empty;

        public string secondLine = string.Empty;
    }

    /// <summary>
    /// Places a copy of the splash (none when the channel skips it) and a copy of the notice under
    /// <paramref name="parent"/>; the notice is active only when there is no splash, since otherwise it
    /// follows the splash. Raises an invalid-operation failure when a template lacks a child it needs.
    /// </summary>
    internal void Create(SceneObject parent, out SceneObject? brand, out SceneObject notice)
    {
        if (parent == null) throw new ArgumentNullException(nameof(parent));
        if (!EngineObject.IsAlive(splash) || !EngineObject.IsAlive(publication))
        {
            throw new InvalidOperationException("The startup screens need both a splash and a publication template.");
        }

        // The Java side is asked on every call, even when a stored override wins.
        string? channel = HotUpdatePlayerPrefs.GetString(ChannelPreference, HotUpdatePlatform.Channel());

        brand = null;
        if (!Lists(skipSplash, channel))
        {
            brand = EngineObject.Instantiate(splash, parent.Transform);
            if (Lists(hideCopyright, channel))
            {
                Child(brand, "img_word").SetActive(false);
                Transform background = Child(brand, "img_bg").Transform;
                background.LocalPosition -= new Vector3(0f, BackgroundDrop, 0f);
            }
        }

        notice = EngineObject.Instantiate(publication, parent.Transform);
        notice.SetActive(brand == null);
        RectTransform area = Child(notice, "area_info").RectTransform
            ?? throw new InvalidOperationException($"'area_info' of '{notice.Name}' is not a UI rectangle.");
        SetPublication(area, channel);
    }

    /// <summary>Fills the notice lines for the application's edition; without one they keep the template's texts.</summary>
    private void SetPublication(RectTransform area, string? channel)
    {
        string? appName = HotUpdatePlatform.AndroidCall<string?>(AppUtil, "getAppName", defaultAppName);
        Publication? edition = editions?.FirstOrDefault(e => e != null && string.Equals(e.appName, appName, StringComparison.Ordinal));
        bool testChannel = string.Equals(channel, TestChannel, StringComparison.Ordinal);
        if (edition == null && !testChannel) return;

        TextLabel first = Label(area.SceneObject, "lab_word_01");
        TextLabel second = Label(area.SceneObject, "lab_word_02");
        if (testChannel)
        {
            first.Text = TestChannelNotice;
            second.SceneObject.SetActive(false);
            return;
        }

        first.Text = edition!.firstLine;
        second.Text = edition.secondLine;
    }

    private static bool Lists(List<string>? channels, string? channel) =>
        channel != null && channels != null && channels.Contains(channel, StringComparer.Ordinal);

    private static SceneObject Child(SceneObject owner, string name) =>
        owner.Transform.Find(name)?.SceneObject
        ?? throw new InvalidOperationException($"'{owner.Name}' has no child '{name}'.");

    private static TextLabel Label(SceneObject owner, string name)
    {
        SceneObject child = Child(owner, name);
        return child.GetComponent<TextLabel>()
            ?? throw new InvalidOperationException($"'{name}' of '{owner.Name}' has no text label.");
    }
}

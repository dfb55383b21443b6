/*
 * Writes small JSON profiles into a temporary folder and checks what DeviceProfile.Load makes of
 * them. The tests cover a full profile, the defaults for an empty one, a packaged folder given as
 * a URL, and input that must be refused. Two rules run through them: relative paths count from the
 * profile's own folder, and a faulty profile is refused with an InvalidDataException that names
 * the file.
 */
using Tavro.Android;

namespace Tavro.Desktop.Tests;

public sealed class DeviceProfileTests
{
    [Fact]
    public void Load_ReadsAnswersAndResolvesFoldersAgainstTheProfile()
    {
        using var temp = new TempFolder();
        // The profile lies one folder down so that the base of relative paths shows: "../data"
        // must become data in the temporary folder, and "dev/Content" must become
        // devices/dev/Content. Resolving against the working directory would give neither.
        string path = temp.File("devices/phone.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The // line inside the JSON is part of the test: the loader has to accept comments.
        File.WriteAllText(path, """
            {
              // a developer's test device
              "android": {
                "launchParam": "{\"startMode\":1}",
                "allowContinueLaunch": false,
                "channelName": "Zdtest",
                "appName": "卡牌",
                "versionName": "2.4.0",
                "storedValues": { "last_login_account": "" },
                "applicationPackage": "game.apk",
                "failures": [ { "className": "com.murke.base.util.AppUtil", "member": "getBinVersion" } ]
              },
              "preferences": { "debug_channel": "huawei", "select_test_formal": "test" },
              "platformMessages": [
                { "frame": 90, "message": "{\"class_name\":\"Launch\",\"func_name\":\"ContinueGame\"}" },
                { "frame": 2, "object": "Launch", "method": "OnPay", "message": "paid" }
              ],
              "persistentDataFolder": "../data",
              "packagedFilesFolder": "/opt/game/files",
              "trustedRootCertificate": "dev-root.pem",
              "contentFolder": "dev/Content"
            }
            """);

        DeviceProfile profile = DeviceProfile.Load(path);

        AndroidDeviceProfile android = profile.Android;
        // The value is JSON inside a string and must arrive as plain text, with only the outer
        // escapes removed.
        Assert.Equal("{\"startMode\":1}", android.LaunchParam);
        // The default is true, so false can only come from the file.
        Assert.False(android.AllowContinueLaunch);
        Assert.Equal("Zdtest", android.ChannelName);
        Assert.Equal("卡牌", android.AppName);
        Assert.Equal("2.4.0", android.VersionName);
        // An empty string is a valid stored value and is kept; null in its place is refused by the
        // invalid cases below.
        Assert.Equal("", android.StoredValues["last_login_account"]);
        Assert.Equal(temp.File("devices/game.apk"), android.ApplicationPackage);
        Assert.Equal("getBinVersion", Assert.Single(android.Failures).Member);
        Assert.Equal("huawei", profile.Preferences["debug_channel"]);
        // The messages stay in file order, frame 90 before frame 2, and are not sorted by frame.
        // The first gives no object or method, so it must equal a ScheduledMessage with those left
        // at their defaults.
        Assert.Equal(
            new[]
            {
                new ScheduledMessage { Frame = 90, Message = "{\"class_name\":\"Launch\",\"func_name\":\"ContinueGame\"}" },
                new ScheduledMessage { Frame = 2, Object = "Launch", Method = "OnPay", Message = "paid" },
            },
            profile.PlatformMessages);
        Assert.Equal(temp.File("data"), profile.PersistentDataFolder);
        // An absolute path is taken as it is, without the profile's folder in front.
        Assert.Equal("/opt/game/files", profile.PackagedFilesFolder);
        Assert.Equal(temp.File("devices/dev-root.pem"), profile.TrustedRootCertificate);
        Assert.Equal(temp.File("devices/dev/Content"), profile.ContentFolder);
    }

    [Fact]
    public void Load_EmptyObject_GivesDefaults()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("p.json"), "{}");

        DeviceProfile profile = DeviceProfile.Load(temp.File("p.json"));

        // Launching goes on unless a profile says otherwise.
        Assert.True(profile.Android.AllowContinueLaunch);
        Assert.Null(profile.Android.ChannelName);
        Assert.Equal("1.0.0", profile.Android.VersionName);
        Assert.Empty(profile.Preferences);
        // Folders and files left out stay null and do not turn into the profile's own folder.
        Assert.Null(profile.PersistentDataFolder);
        Assert.Null(profile.PackagedFilesFolder);
        Assert.Null(profile.TrustedRootCertificate);
    }

    [Fact]
    public void Load_PackagedFolderUrl_IsKeptAsWritten()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("p.json"), """{ "packagedFilesFolder": "jar:file:///data/app/base.apk!/assets" }""");

        // A jar URL does not start with '/', so treating it as a relative path would put the
        // profile's folder in front and spoil it.
        Assert.Equal("jar:file:///data/app/base.apk!/assets", DeviceProfile.Load(temp.File("p.json")).PackagedFilesFolder);
    }

    /// <summary>
    /// The cases are unknown names at the top and one level down, values of the wrong type, null
    /// where a value is needed, a frame that is 0 or missing, a document that is not an object, and
    /// JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "chanel": "x" }""")]
    [InlineData("""{ "android": { "channel": "x" } }""")]
    [InlineData("""{ "android": { "allowContinueLaunch": "yes" } }""")]
    [InlineData("""{ "android": { "storedValues": { "last_login_account": null } } }""")]
    [InlineData("""{ "android": { "failures": [ null ] } }""")]
    [InlineData("""{ "preferences": { "debug_channel": null } }""")]
    [InlineData("""{ "preferences": { "debug_channel": 1 } }""")]
    [InlineData("""{ "android": null }""")]
    [InlineData("""{ "platformMessages": [ { "frame": 0, "message": "{}" } ] }""")]
    [InlineData("""{ "platformMessages": [ { "message": "{}" } ] }""")]
    [InlineData("""{ "platformMessages": [ null ] }""")]
    [InlineData("""{ "platformMessages": [ { "frame": 3, "message": null } ] }""")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{ ")]
    public void Load_InvalidProfile_NamesTheFile(string json)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("p.json"), json);

        // Assert.Throws accepts only this exact type, so a JsonException that came through
        // unwrapped would fail the test.
        var ex = Assert.Throws<InvalidDataException>(() => DeviceProfile.Load(temp.File("p.json")));

        // The player prints this message after "Tavro.Desktop: ", and the misspelt key case in
        // BatchModeTests expects the same words, so a change here has to be made there too.
        Assert.StartsWith($"device profile {temp.File("p.json")} is not valid: ", ex.Message);
    }
}

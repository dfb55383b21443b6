namespace Tavro.Desktop.Tests;

public sealed class DeviceProfileTests
{
    [Fact]
    public void Load_ReadsAnswersAndResolvesFoldersAgainstTheProfile()
    {
        using var temp = new TempFolder();
        string path = temp.File("devices/phone.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, """
            {
              // a developer's test device
              "launchParam": "{\"startMode\":1}",
              "allowContinueLaunch": false,
              "channel": "Zdtest",
              "appName": "卡牌",
              "versionName": "2.4.0",
              "storedValues": { "last_login_account": "" },
              "preferences": { "debug_channel": "huawei", "select_test_formal": "test" },
              "persistentDataFolder": "../data",
              "packagedFilesFolder": "/opt/game/files",
              "trustedRootCertificate": "dev-root.pem"
            }
            """);

        DeviceProfile profile = DeviceProfile.Load(path);

        Assert.Equal("{\"startMode\":1}", profile.LaunchParam);
        Assert.False(profile.AllowContinueLaunch);
        Assert.Equal("Zdtest", profile.Channel);
        Assert.Equal("卡牌", profile.AppName);
        Assert.Equal("2.4.0", profile.VersionName);
        Assert.Equal("", profile.StoredValues["last_login_account"]);
        Assert.Equal("huawei", profile.Preferences["debug_channel"]);
        Assert.Equal(temp.File("data"), profile.PersistentDataFolder);
        Assert.Equal("/opt/game/files", profile.PackagedFilesFolder);
        Assert.Equal(temp.File("devices/dev-root.pem"), profile.TrustedRootCertificate);
    }

    [Fact]
    public void Load_EmptyObject_GivesDefaults()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("p.json"), "{}");

        DeviceProfile profile = DeviceProfile.Load(temp.File("p.json"));

        Assert.True(profile.AllowContinueLaunch);
        Assert.Null(profile.Channel);
        Assert.Empty(profile.Preferences);
        Assert.Equal("1.0.0", profile.VersionName);
        Assert.Null(profile.PersistentDataFolder);
    }

    [Fact]
    public void Load_PackagedFolderUrl_IsKeptAsWritten()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("p.json"), """{ "packagedFilesFolder": "jar:file:///data/app/base.apk!/assets" }""");

        Assert.Equal("jar:file:///data/app/base.apk!/assets", DeviceProfile.Load(temp.File("p.json")).PackagedFilesFolder);
    }

    [Theory]
    [InlineData("""{ "chanel": "x" }""")]
    [InlineData("""{ "allowContinueLaunch": "yes" }""")]
    [InlineData("""{ "preferences": { "debug_channel": null } }""")]
    [InlineData("""{ "storedValues": { "last_login_account": 1 } }""")]
    [InlineData("""{ "versionName": null }""")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{ ")]
    public void Load_InvalidProfile_NamesTheFile(string json)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("p.json"), json);

        var ex = Assert.Throws<InvalidDataException>(() => DeviceProfile.Load(temp.File("p.json")));

        Assert.StartsWith($"device profile {temp.File("p.json")} is not valid: ", ex.Message);
    }
}

/*
 * Checks the values that tell one release folder from another: the platform name, the application
 * version asked from Android through Java, and the local paths built from both. The platform tests
 * set the platform on a test engine and read the name back. The version tests use a simulated
 * device whose answers can be changed or made to fail, because the version is remembered after the
 * first non-empty answer. That memory has to be gone when a version test begins, so each one works
 * on its own device and disposes it.
 */
using Tavro.Android;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.Config;

public sealed class HotUpdateConfigPlatformTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios")]
    [InlineData(RuntimePlatform.WindowsPlayer, "windows")]
    [InlineData(RuntimePlatform.WindowsEditor, "windows")]
    [InlineData(RuntimePlatform.OSXPlayer, "mac")]
    [InlineData(RuntimePlatform.OSXEditor, "mac")]
    public void PlatformName_NamesTheRunningPlatform(RuntimePlatform platform, string expected)
    {
        using Engine engine = Engine.ForTest();
        engine.Facts.Platform = platform;

        Assert.Equal(expected, HotUpdateConfig.PlatformName);
    }

    [Fact]
    public void PlatformName_FailsOnOtherPlatformsEveryTime()
    {
        using Engine engine = Engine.ForTest();
        engine.Facts.Platform = RuntimePlatform.LinuxPlayer;

        // Asks twice, so that a failed lookup can neither leave a remembered name behind nor
        // change the error the next caller sees.
        for (int i = 0; i < 2; i++)
        {
            var error = Assert.Throws<PlatformNotSupportedException>(() => HotUpdateConfig.PlatformName);
            Assert.Equal("Unsupported HotUpdate platform: LinuxPlayer", error.Message);
        }
    }
}

/// <summary>The application version is kept process-wide, so these tests run alone.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HotUpdateConfigAppVersionTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees a version name or failure
    /// set up by another.
    /// </summary>
    private readonly AndroidDevice _device = new();

    public void Dispose() => _device.Dispose();

    [Fact]
    public void AppVersion_AsksTheAndroidSideOnceAndReleasesEveryJavaObject()
    {
        int before = _device.Vm.LiveReferences;

        Assert.Equal("1.2.3", HotUpdateConfig.AppVersion);
        // The device changes its answer after the first read; still getting 1.2.3 shows that the
        // second read came from memory.
        _device.Vm.Device.VersionName = "9.9.9";
        Assert.Equal("1.2.3", HotUpdateConfig.AppVersion);
        Assert.Equal(before, _device.Vm.LiveReferences);
    }

    /// <summary>
    /// An empty or null version name is reported as an empty string but not remembered, so a later
    /// real answer still gets through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AppVersion_AsksAgainWhileTheAnswerIsEmpty(string? empty)
    {
        _device.Vm.Device.VersionName = empty;

        Assert.Equal("", HotUpdateConfig.AppVersion);
        _device.Vm.Device.VersionName = "2.0.1";
        Assert.Equal("2.0.1", HotUpdateConfig.AppVersion);
    }

    /// <summary>
    /// Pairs of Java class and member that a version lookup goes through, so that a failure can be
    /// placed at each of them in turn.
    /// </summary>
    public static TheoryData<string, string> JavaSteps() => new()
    {
        { AndroidApp.PlayerActivityClass, AndroidApp.CurrentActivityField },
        { "android.app.Activity", "getPackageManager" },
        { "android.app.Activity", "getPackageName" },
        { "android.content.pm.PackageManager", "getPackageInfo" },
        { "android.content.pm.PackageInfo", "versionName" },
    };

    [Theory]
    [MemberData(nameof(JavaSteps))]
    public void AppVersion_PassesJavaFailuresOnAndAsksAgainNextTime(string className, string member)
    {
        int before = _device.Vm.LiveReferences;
        // Fails one access only, so the read after the exception finds a working device and has to
        // ask it again.
        _device.Vm.InjectFailure(className, member, times: 1);

        Assert.Throws<JavaException>(() => HotUpdateConfig.AppVersion);
        Assert.Equal(before, _device.Vm.LiveReferences);
        Assert.Equal("1.2.3", HotUpdateConfig.AppVersion);
    }

    [Fact]
    public void AppVersion_FailsWithoutACurrentActivity()
    {
        _device.Vm.Device.HasCurrentActivity = false;

        // ThrowsAny also accepts derived types, so the test fixes that the read fails but not with
        // which exception.
        Assert.ThrowsAny<Exception>(() => HotUpdateConfig.AppVersion);
        _device.Vm.Device.HasCurrentActivity = true;
        Assert.Equal("1.2.3", HotUpdateConfig.AppVersion);
    }

    [Fact]
    public void Root_IsTheVersionFolderUnderThePlatformRoot()
    {
        string persistent = _device.Engine.Facts.PersistentDataPath;

        Assert.Equal(Path.Combine(persistent, "HotUpdate", "android"), HotUpdatePaths.PlatformRoot);
        Assert.Equal(Path.Combine(persistent, "HotUpdate", "android", "1.2.3"), HotUpdatePaths.Root);
        Assert.Equal(Path.Combine(persistent, "HotUpdate", "android", "1.2.3", "current.json"), HotUpdatePaths.CurrentManifest);
        Assert.Equal(Path.Combine(persistent, "HotUpdate", "android", "1.2.3", "candidate.json"), HotUpdatePaths.CandidateManifest);
    }

    [Theory]
    [InlineData("1.2.")]
    [InlineData("1/2")]
    [InlineData("CON")]
    [InlineData("")]
    [InlineData("1.2 beta")]
    [InlineData("129 letters")]
    public void Root_RefusesAnApplicationVersionThatIsNotASafeSegment(string version)
    {
        // The row "129 letters" is a marker swapped for that many letters a; the other rows are
        // used as written.
        _device.Vm.Device.VersionName = version == "129 letters" ? new string('a', 129) : version;

        var error = Assert.Throws<InvalidOperationException>(() => HotUpdatePaths.Root);
        Assert.Equal("Unsafe APK appVersion", error.Message);
    }
}

/*
 * Checks that HotUpdatePlatform returns what Java answers, and that a failure on the Java side
 * becomes the caller's fallback or null. The constructor builds an engine and a simulated VM
 * around one device profile, which a test may still change before it calls the platform; injected
 * failures go to the VM. Many tests end by checking LiveReferences, so a call has to release its
 * proxies on the failing path too. The second class removes the process-wide default VM to show
 * that a missing bridge throws instead of giving a fallback.
 */
using Tavro.Android;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.Config;

/// <summary>Each test runs on its own engine and its own simulated Java VM (both scoped to the test's call context).</summary>
public sealed class HotUpdatePlatformTests : IDisposable
{
    /// <summary>
    /// The VM is built on this same object, and tests change its fields after the constructor has
    /// run, so the changed values must still reach the answers. AllowContinueLaunch is false on
    /// purpose: calls pass true as fallback, so the result tells a Java answer from a fallback.
    /// </summary>
    private readonly AndroidDeviceProfile _device = new()
    {
        LaunchParam = "{\"startMode\":\"enterGameDirectly\"}",
        AllowContinueLaunch = false,
        ChannelName = "official",
        BinVersion = "77",
        AppName = "卡牌",
        StoredValues = { ["last_login_account"] = "c3RvcmVk" },
    };

    private readonly Engine _engine;
    private readonly JavaVM _vm;
    private readonly IDisposable _vmScope;

    public HotUpdatePlatformTests()
    {
        _engine = Engine.ForTest();
        _vm = new JavaVM(_device);
        _vmScope = JavaVM.Enter(_vm);
    }

    /// <summary>
    /// Undoes the constructor in reverse: the VM scope is left before the engine it was entered on
    /// top of goes away.
    /// </summary>
    public void Dispose()
    {
        _vmScope.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Calls_AnswerFromTheJavaSide_AndReleaseTheirProxies()
    {
        Assert.Equal("{\"startMode\":\"enterGameDirectly\"}", HotUpdatePlatform.NativeLaunchParam());
        Assert.Equal("official", HotUpdatePlatform.Channel());
        Assert.Equal("77", HotUpdatePlatform.BinVersion());
        // The fallback is true, so false can only have come from the device profile.
        Assert.False(HotUpdatePlatform.AndroidCall("com.murke.GameActivity", "isAllowContinueLaunch", true));
        Assert.Equal("卡牌", HotUpdatePlatform.AndroidCall("com.murke.base.util.AppUtil", "getAppName", "default"));
        // The first empty text is the fallback; the account name and the last empty text are
        // arguments for the Java method. The stored value comes back as it was stored, still in
        // base64 form.
        Assert.Equal("c3RvcmVk", HotUpdatePlatform.AndroidCall("com.murke.base.util.Cocos2dxHelper", "getStringForKey", "", "last_login_account", ""));

        Assert.Equal(0, _vm.LiveReferences);
    }

    [Fact]
    public void AbsentAnswers_AreNone()
    {
        _device.LaunchParam = null;
        _device.ChannelName = null;
        _device.BinVersion = null;

        // Here Java answers null and nothing fails, yet the caller sees the same null as after a
        // failure.
        Assert.Null(HotUpdatePlatform.NativeLaunchParam());
        Assert.Null(HotUpdatePlatform.Channel());
        Assert.Null(HotUpdatePlatform.BinVersion());
    }

    [Theory]
    [InlineData("getLaunchParam")]
    [InlineData("isAllowContinueLaunch")]
    [InlineData(JavaFailure.ClassLookup)]
    public void JavaFailure_GivesTheFallback(string failingMember)
    {
        _vm.InjectFailure("com.murke.GameActivity", failingMember, "java.lang.IllegalStateException", "not ready");

        // Each call is checked just in the cases whose failure reaches it: a failing
        // getLaunchParam leaves isAllowContinueLaunch answering false, so the check for true is
        // skipped then. A failed class lookup hits both calls.
        if (failingMember != "isAllowContinueLaunch") Assert.Null(HotUpdatePlatform.NativeLaunchParam());
        if (failingMember != "getLaunchParam") Assert.True(HotUpdatePlatform.AndroidCall("com.murke.GameActivity", "isAllowContinueLaunch", true));
        Assert.Equal(0, _vm.LiveReferences);
        // The throwable has to be cleared along with returning the fallback, because a pending one
        // makes the next proxy call refuse.
        Assert.False(_vm.HasPendingException);
    }

    [Fact]
    public void JavaFailure_ForEveryFact_GivesItsFallback()
    {
        // One failed class lookup covers Channel, BinVersion and getAppName together, although the
        // profile holds a value for each of them.
        _vm.InjectFailure("com.murke.base.util.AppUtil", JavaFailure.ClassLookup);
        _vm.InjectFailure("com.murke.base.util.Cocos2dxHelper", "getStringForKey");

        Assert.Null(HotUpdatePlatform.Channel());
        Assert.Null(HotUpdatePlatform.BinVersion());
        Assert.Equal("default", HotUpdatePlatform.AndroidCall("com.murke.base.util.AppUtil", "getAppName", "default"));
        Assert.Equal("", HotUpdatePlatform.AndroidCall("com.murke.base.util.Cocos2dxHelper", "getStringForKey", "", "last_login_account", ""));
        Assert.Equal(0, _vm.LiveReferences);
    }

    [Theory]
    [InlineData("com.murke.Missing", "anything")]
    [InlineData("com.murke.GameActivity", "noSuchMethod")]
    public void MissingClassOrMethod_IsAJavaFailure_GivesTheFallback(string type, string method)
    {
        Assert.Equal("fallback", HotUpdatePlatform.AndroidCall(type, method, "fallback"));
        Assert.Equal(0, _vm.LiveReferences);
    }

    [Fact]
    public void OtherFailureOfTheCall_PassesThrough_AndTheProxyIsReleased()
    {
        // The method body throws a .NET exception, not a Java throwable, so the call must not turn
        // it into the fallback.
        _vm.DefineClass("com.murke.Broken")
            .StaticMethod("answer", "()Ljava/lang/String;", _ => throw new InvalidOperationException("bridge fault"));

        var failure = Assert.Throws<InvalidOperationException>(() => HotUpdatePlatform.AndroidCall<string?>("com.murke.Broken", "answer", "fallback"));

        Assert.Equal("bridge fault", failure.Message);
        Assert.Equal(0, _vm.LiveReferences);
    }

    [Fact]
    public void PendingJavaException_IsABridgeMisuse_NotAJavaFailure()
    {
        // A raw call that fails leaves its throwable pending; the next proxy call refuses with an
        // invalid-operation failure, which must not be mistaken for the Java side's answer.
        Assert.Equal(IntPtr.Zero, Jni.FindClass("com/murke/Missing"));
        Assert.True(_vm.HasPendingException);

        // Channel could have answered null as it does after a Java failure; throwing keeps the
        // misuse visible. Once the exception is cleared, the same call works again.
        Assert.Throws<InvalidOperationException>(() => HotUpdatePlatform.Channel());
        Jni.ExceptionClear();
        Assert.Equal("official", HotUpdatePlatform.Channel());
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("xtrue", true)]
    [InlineData("True", false)]
    [InlineData("false", false)]
    [InlineData("true ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void PlayerPaths_UsesSubFolderOnlyWhenTheFieldEndsWithTrue(string? field, bool subFolder)
    {
        // The comparison is case-sensitive and trims nothing: "xtrue" selects the sub folder,
        // while "True" and "true " with its trailing space do not. A null field counts as not set.
        _device.BuildConfigFields["PelmarkTvqo"] = field;

        HotUpdatePlatform.PlayerPaths(out string external, out string packaged);

        string expected = subFolder ? Path.Combine(Application.PersistentDataPath, "tvqo2") : Application.PersistentDataPath;
        Assert.Equal(expected, external);
        Assert.Equal(Application.PackagedFilesPath, packaged);
    }

    [Fact]
    public void PlayerPaths_JavaFailure_GivesPersistentFolder()
    {
        // The field asks for the sub folder, so getting the plain persistent folder proves that
        // the failed read decided the result.
        _device.BuildConfigFields["PelmarkTvqo"] = "true";
        _vm.InjectFailure("com.murke.base.util.AppUtil", "getBuildConfigFieldStringValue");

        HotUpdatePlatform.PlayerPaths(out string external, out _);

        Assert.Equal(Application.PersistentDataPath, external);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, true)]
    public void HasNetwork_UnlessNotReachable(NetworkReachability reachability, bool expected)
    {
        _engine.Facts.NetworkReachability = reachability;

        Assert.Equal(expected, HotUpdatePlatform.HasNetwork());
    }

    [Fact]
    public void AppleAndEmbedded_AreAbsentInThisBuild()
    {
        Assert.Null(HotUpdatePlatform.AppleValue("any", "thing"));
        Assert.False(HotUpdatePlatform.IsEmbedded);
        Assert.Equal("test2", HotUpdatePlatform.BuiltInChannel);
    }

    [Fact]
    public void PlayerPrefs_StoredValueWins_StoredEmptyTextIncluded()
    {
        // Whether the key exists decides, not whether its text is empty: the stored empty text
        // beats "official", and a missing key gives the default, even a null one.
        _engine.Preferences.Set("debug_channel", "");
        _engine.Preferences.Set("select_test_formal", "test");

        Assert.Equal("", HotUpdatePlayerPrefs.GetString("debug_channel", "official"));
        Assert.Equal("test", HotUpdatePlayerPrefs.GetString("select_test_formal", ""));
        Assert.Equal("official", HotUpdatePlayerPrefs.GetString("missing", "official"));
        Assert.Null(HotUpdatePlayerPrefs.GetString("missing", null));
    }
}

/// <summary>Without any Java VM the bridge is unavailable, which is not a Java failure.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HotUpdatePlatformWithoutBridgeTests
{
    [Fact]
    public void NoJavaVm_FailureReachesTheCaller()
    {
        // The default VM is shared by the whole process, so the class sits in the collection for
        // process-wide state, and the old value is put back in the finally block even when an
        // assertion throws.
        JavaVM? saved = JavaVM.Default;
        JavaVM.Default = null;
        try
        {
            Assert.Throws<PlatformNotSupportedException>(() => HotUpdatePlatform.NativeLaunchParam());
            // The fallback true is not returned here: fallbacks answer for a failing Java side,
            // not for a bridge that is absent.
            Assert.Throws<PlatformNotSupportedException>(() => HotUpdatePlatform.AndroidCall("com.murke.GameActivity", "isAllowContinueLaunch", true));
        }
        finally
        {
            JavaVM.Default = saved;
        }
    }
}

/*
 * Exercises the Java bridge at two levels: the JavaClass and JavaObject proxies, which turn Java
 * failures into JavaException, and the raw Jni functions, which leave them pending for the caller.
 * Tests build a JavaVM, in most cases from Profile(), make it current with JavaVM.Enter, and make
 * their calls inside that scope. Many then check LiveReferences, so proxies and local references
 * have to be released before the count is read. Failures are provoked by wrong names or
 * signatures, or injected into the VM.
 */
using Tavro.Android;

namespace Tavro.Tests.Android;

public class JavaBridgeTests
{
    /// <summary>
    /// The expected texts repeat what Profile() sets, so the two must change together. An unknown
    /// build field gives null, while a missing stored key gives the fallback passed in, here
    /// "dflt".
    /// </summary>
    public static TheoryData<string, string, object?[], string?> StaticAnswers => new()
    {
        { AndroidApp.GameActivityClass, "getLaunchParam", Array.Empty<object?>(), "{\"startMode\":1}" },
        { AndroidApp.AppUtilClass, "getChannelName", Array.Empty<object?>(), "official" },
        { AndroidApp.AppUtilClass, "getBinVersion", Array.Empty<object?>(), "77" },
        { AndroidApp.AppUtilClass, "getAppName", Array.Empty<object?>(), "卡牌" },
        { AndroidApp.AppUtilClass, "getBuildConfigFieldStringValue", new object?[] { "PelmarkTvqo" }, "xtrue" },
        { AndroidApp.AppUtilClass, "getBuildConfigFieldStringValue", new object?[] { "Unknown" }, null },
        { AndroidApp.StoredValuesClass, "getStringForKey", new object?[] { "last_login_account", "" }, "player-1" },
        { AndroidApp.StoredValuesClass, "getStringForKey", new object?[] { "missing", "dflt" }, "dflt" },
    };

    [Theory]
    [MemberData(nameof(StaticAnswers))]
    public void StaticCalls_AnswerFromTheDeviceProfile(string className, string method, object?[] args, string? expected)
    {
        var vm = new JavaVM(Profile());
        using (JavaVM.Enter(vm))
        {
            using var cls = new JavaClass(className);
            // The return type is asked for as string throughout, so a null answer must come
            // through as null and not as an exception.
            Assert.Equal(expected, cls.CallStatic<string>(method, args));
        }

        Assert.Equal(0, vm.LiveReferences);
    }

    [Fact]
    public void ContinueQuestion_FollowsProfileChangesAtOnce()
    {
        var device = Profile();
        using var scope = JavaVM.Enter(new JavaVM(device));
        using var cls = new JavaClass(AndroidApp.GameActivityClass);
        Assert.True(cls.CallStatic<bool>("isAllowContinueLaunch"));
        // The profile is changed after the VM was built and the class opened, so the answer must
        // be read from it at call time and not cached.
        device.AllowContinueLaunch = false;
        Assert.False(cls.CallStatic<bool>("isAllowContinueLaunch"));
    }

    [Fact]
    public void VersionNameChain_ReleasesEveryReference()
    {
        var vm = new JavaVM(Profile());
        using (JavaVM.Enter(vm))
        {
            using var player = new JavaClass(AndroidApp.PlayerActivityClass);
            using JavaObject activity = player.GetStatic<JavaObject>(AndroidApp.CurrentActivityField);
            using JavaObject manager = activity.Call<JavaObject>("getPackageManager");
            // The name arrives as a managed string and leaves nothing to dispose, unlike the
            // objects around it.
            string name = activity.Call<string>("getPackageName");
            using JavaObject info = manager.Call<JavaObject>("getPackageInfo", name, 0);
            Assert.Equal("com.murke.game", name);
            Assert.Equal("2.3.4", info.Get<string>("versionName"));
            Assert.Equal(17, info.Get<int>("versionCode"));
            // The four are player, activity, manager and info. They are disposed at the end of the
            // block, before the VM scope ends.
            Assert.Equal(4, vm.LiveGlobalReferences);
        }

        Assert.Equal(0, vm.LiveReferences);
    }

    [Fact]
    public void VersionNameChain_UnknownPackageAndMissingActivity()
    {
        var device = Profile();
        using var scope = JavaVM.Enter(new JavaVM(device));
        using var player = new JavaClass(AndroidApp.PlayerActivityClass);
        using (JavaObject activity = player.GetStatic<JavaObject>(AndroidApp.CurrentActivityField))
        using (JavaObject manager = activity.Call<JavaObject>("getPackageManager"))
        {
            // Only the application's own package is known. The Java message carries the name that
            // was asked for.
            var ex = Assert.Throws<JavaException>(() => manager.Call<JavaObject>("getPackageInfo", "com.other", 0));
            Assert.Equal("android.content.pm.PackageManager$NameNotFoundException", ex.JavaClassName);
            Assert.Equal("com.other", ex.JavaMessage);
        }

        // The open class sees the change as well: with no current activity the field reads as null
        // and raises nothing.
        device.HasCurrentActivity = false;
        Assert.Null(player.GetStatic<JavaObject>(AndroidApp.CurrentActivityField));
    }

    /// <summary>
    /// The first four rows fail on lookup: a missing class, then a return type, an argument and a
    /// field type that do not match the declared signature. The last two fail only because the test
    /// using them injects those failures.
    /// </summary>
    public static TheoryData<Action, string> JavaFailures => new()
    {
        { () => new JavaClass("com.murke.Missing").Dispose(), "java.lang.NoClassDefFoundError" },
        { () => Static(AndroidApp.AppUtilClass, c => c.CallStatic<int>("getChannelName")), "java.lang.NoSuchMethodError" },
        { () => Static(AndroidApp.AppUtilClass, c => c.CallStatic<string>("getChannelName", 5)), "java.lang.NoSuchMethodError" },
        { () => Static(AndroidApp.PlayerActivityClass, c => c.GetStatic<string>(AndroidApp.CurrentActivityField)), "java.lang.NoSuchFieldError" },
        { () => Static(AndroidApp.GameActivityClass, c => c.CallStatic<bool>("isAllowContinueLaunch")), "java.lang.SecurityException" },
        { () => new JavaClass(AndroidApp.StoredValuesClass).Dispose(), "java.lang.ClassNotFoundException" },
    };

    [Theory]
    [MemberData(nameof(JavaFailures))]
    public void JavaFailures_AreTheirOwnType(Action call, string javaClass)
    {
        var vm = new JavaVM(Profile());
        // With a method name the failure hits that call; with JavaFailure.ClassLookup it hits the
        // opening of the class itself.
        vm.InjectFailure(AndroidApp.GameActivityClass, "isAllowContinueLaunch", "java.lang.SecurityException", "denied");
        vm.InjectFailure(AndroidApp.StoredValuesClass, JavaFailure.ClassLookup, "java.lang.ClassNotFoundException");
        using (JavaVM.Enter(vm))
        {
            var ex = Assert.Throws<JavaException>(call);
            Assert.Equal(javaClass, ex.JavaClassName);
            // The proxy has to clear the pending exception when it turns it into a JavaException,
            // or it would disturb later calls.
            Assert.False(vm.HasPendingException);
        }

        Assert.Equal(0, vm.LiveReferences);
    }

    [Fact]
    public async Task OtherFailures_StayDistinctFromJavaFailures()
    {
        var vm = new JavaVM(Profile());
        // The body throws a .NET exception, standing for a fault in the simulation. It must reach
        // the caller as it is, not wrapped as a JavaException.
        vm.DefineClass("com.murke.Broken").StaticMethod("boom", "()V", _ => throw new InvalidOperationException("simulated fault"));
        using (JavaVM.Enter(vm))
        {
            using var broken = new JavaClass("com.murke.Broken");
            Assert.IsType<InvalidOperationException>(Record.Exception(() => broken.CallStatic("boom")));
            // DateTime has no Java counterpart here, so the call is refused for its type. Had the
            // body run, its own InvalidOperationException would be expected.
            Assert.IsType<NotSupportedException>(Record.Exception(() => broken.CallStatic<DateTime>("boom")));

            // The raw lookup reports failure as a zero handle and leaves its exception pending. It
            // is cleared before the block ends and broken is disposed.
            IntPtr missing = Jni.FindClass("com/murke/Missing");
            Assert.Equal(IntPtr.Zero, missing);
            Assert.IsType<InvalidOperationException>(Record.Exception(() => broken.CallStatic("boom")));
            Jni.ExceptionClear();
        }

        // Without any VM the bridge is not available: that is not a Java failure either.
        Assert.IsType<PlatformNotSupportedException>(await Task.Run(() => Record.Exception(() => new JavaClass(AndroidApp.AppUtilClass))));
    }

    [Fact]
    public void InjectedReleaseFailure_RaisesAfterReleasing()
    {
        var vm = new JavaVM(Profile());
        // The failure is used up by the first Dispose. That call throws, yet it has already
        // released the reference and marked the proxy disposed, so the second Dispose is quiet and
        // the count ends at zero.
        vm.InjectFailure(AndroidApp.AppUtilClass, JavaFailure.Release, "java.lang.IllegalStateException", times: 1);
        using (JavaVM.Enter(vm))
        {
            var cls = new JavaClass(AndroidApp.AppUtilClass);
            Assert.Equal("official", cls.CallStatic<string>("getChannelName"));
            Assert.Equal("java.lang.IllegalStateException", Assert.Throws<JavaException>(cls.Dispose).JavaClassName);
            Assert.True(cls.IsDisposed);
            cls.Dispose();
        }

        Assert.Equal(0, vm.LiveReferences);
    }

    [Fact]
    public void RedefinedMethod_ReplacesTheApplicationsOne()
    {
        var vm = new JavaVM(Profile());
        // The definition replaces the existing one because name and signature are the same; the
        // signature stands for no arguments and a String result.
        vm.FindClassDefinition(AndroidApp.AppUtilClass)!.StaticMethod("getChannelName", "()Ljava/lang/String;", _ => "other");
        using var scope = JavaVM.Enter(vm);
        using var cls = new JavaClass(AndroidApp.AppUtilClass);
        Assert.Equal("other", cls.CallStatic<string>("getChannelName"));
    }

    [Fact]
    public void InjectedFailures_CanSkipAndStop()
    {
        var vm = new JavaVM(Profile());
        JavaFailure failure = vm.InjectFailure(AndroidApp.AppUtilClass, "getChannelName", times: 1);
        // Skip lets one matching call pass before the failure starts, and times: 1 ends it after
        // one hit, so the three calls succeed, fail and succeed.
        failure.Skip = 1;
        using var scope = JavaVM.Enter(vm);
        using var cls = new JavaClass(AndroidApp.AppUtilClass);
        Assert.Equal("official", cls.CallStatic<string>("getChannelName"));
        Assert.Throws<JavaException>(() => cls.CallStatic<string>("getChannelName"));
        Assert.Equal("official", cls.CallStatic<string>("getChannelName"));
    }

    [Fact]
    public void RawCalls_LeaveTheExceptionPendingAndCountLocalReferences()
    {
        var vm = new JavaVM(Profile());
        // Lets the first read through and fails the second, once; the third works again.
        vm.InjectFailure("java.io.InputStream", "read", "java.io.IOException", "disk gone", times: 1).Skip = 1;
        using (JavaVM.Enter(vm))
        {
            using var player = new JavaClass(AndroidApp.PlayerActivityClass);
            using JavaObject activity = player.GetStatic<JavaObject>(AndroidApp.CurrentActivityField);
            using JavaObject assets = activity.Call<JavaObject>("getAssets");
            using JavaObject stream = assets.Call<JavaObject>("open", "data/ten.bin");

            IntPtr read = Jni.GetMethodID(stream.GetRawClass(), "read", "([BII)I");
            Assert.NotEqual(IntPtr.Zero, read);
            IntPtr array = Jni.NewByteArray(4);
            // Only the new array counts as a local reference; looking up the method and the raw
            // class adds none.
            Assert.Equal(1, vm.LiveLocalReferences);

            Assert.Equal(4, Jni.CallIntMethod(stream.RawObject, read, JValue.Of(array), JValue.Of(0), JValue.Of(4)));
            Assert.Equal(new byte[] { 0, 1, 2, 3 }, Jni.FromByteArray(array));
            Assert.False(Jni.ExceptionCheck());

            // The 0 is just what a failed call returns, not a count of bytes. ExceptionCheck is
            // what tells the two apart.
            Assert.Equal(0, Jni.CallIntMethod(stream.RawObject, read, JValue.Of(array), JValue.Of(0), JValue.Of(4)));
            Assert.True(Jni.ExceptionCheck());
            IntPtr throwable = Jni.ExceptionOccurred();
            // The description is made while the throwable's reference is still held; clearing the
            // pending state does not release that reference.
            Assert.Equal("java.io.IOException: disk gone", Jni.DescribeThrowable(throwable).Message);
            Jni.ExceptionClear();
            Jni.DeleteLocalRef(throwable);
            Assert.False(Jni.ExceptionCheck());

            // One int is missing from the signature, so the lookup returns zero and leaves
            // NoSuchMethodError pending.
            Assert.Equal(IntPtr.Zero, Jni.GetMethodID(stream.GetRawClass(), "read", "([BI)I"));
            Assert.Equal("java.lang.NoSuchMethodError", TakePendingClass());

            // Bytes 4 and 5 come next, which shows that the injected failure consumed nothing.
            // They land at offset 1, so the 0 and 3 from the first read stay around them.
            Assert.Equal(2, Jni.CallIntMethod(stream.RawObject, read, JValue.Of(array), JValue.Of(1), JValue.Of(2)));
            Assert.Equal(new byte[] { 0, 4, 5, 3 }, Jni.FromByteArray(array));
            // Offset 3 plus count 2 is 5, past the array's 4 bytes.
            Assert.Equal(0, Jni.CallIntMethod(stream.RawObject, read, JValue.Of(array), JValue.Of(3), JValue.Of(2)));
            Assert.Equal("java.lang.IndexOutOfBoundsException", TakePendingClass());

            Jni.DeleteLocalRef(array);
            // Misused handles raise a .NET ArgumentException at once rather than a pending Java
            // exception, so nothing needs clearing here.
            Assert.Throws<ArgumentException>(() => Jni.DeleteLocalRef(array));
            Assert.Throws<ArgumentException>(() => Jni.CallIntMethod(stream.RawObject, IntPtr.Zero));
            Assert.Equal(0, vm.LiveLocalReferences);
        }

        Assert.Equal(0, vm.LiveReferences);
    }

    [Fact]
    public void RawCalls_StaticMethodsFieldsAndArrayAllocationFailure()
    {
        var vm = new JavaVM(Profile());
        using (JavaVM.Enter(vm))
        {
            // Raw lookups take class names with slashes. The dotted form, which JavaClass accepts,
            // is refused further down.
            IntPtr cls = Jni.FindClass("com/murke/GameActivity");
            IntPtr launch = Jni.GetStaticMethodID(cls, "getLaunchParam", "()Ljava/lang/String;");
            IntPtr text = Jni.CallStaticObjectMethod(cls, launch);
            Assert.Equal("{\"startMode\":1}", Jni.GetStringUTFChars(text));
            Jni.DeleteLocalRef(text);

            IntPtr player = Jni.FindClass("com/tavro/player/TavroPlayerActivity");
            IntPtr field = Jni.GetStaticFieldID(player, AndroidApp.CurrentActivityField, "Landroid/app/Activity;");
            IntPtr activity = Jni.GetStaticObjectField(player, field);
            // The wrapper holds a reference of its own: it is disposed here, and the local
            // reference still has to be deleted on the next line.
            Assert.Equal(AndroidApp.GameActivityClass, new JavaObject(activity).ClassNameAndDispose());
            Jni.DeleteLocalRef(activity);
            Jni.DeleteLocalRef(player);
            Jni.DeleteLocalRef(cls);

            Assert.Equal(IntPtr.Zero, Jni.FindClass("com.murke.GameActivity"));
            Jni.ExceptionClear();

            // Strikes one allocation only. The first NewByteArray returns zero with the error
            // pending, and the second succeeds and is released straight away.
            vm.InjectFailure("byte[]", JavaFailure.ArrayAllocation, "java.lang.OutOfMemoryError", times: 1);
            Assert.Equal(IntPtr.Zero, Jni.NewByteArray(65536));
            Assert.True(Jni.ExceptionCheck());
            Jni.ExceptionClear();
            Jni.DeleteLocalRef(Jni.NewByteArray(65536));

            IntPtr array = Jni.NewByteArray(4);
            // Copies 2 bytes, starting at index 1 of the source, to index 1 of the array: 8 and 7
            // arrive, giving 0, 8, 7, 0.
            Jni.SetByteArrayRegion(array, 1, 2, new byte[] { 9, 8, 7 }, 1);
            var back = new byte[4];
            Jni.GetByteArrayRegion(array, 0, 4, back);
            Assert.Equal(new byte[] { 0, 8, 7, 0 }, back);
            // Start 3 plus length 2 is 5, past the 4 elements, so the exception is left pending;
            // the array stays usable afterwards.
            Jni.GetByteArrayRegion(array, 3, 2, back);
            Assert.Equal("java.lang.ArrayIndexOutOfBoundsException", TakePendingClass());
            Assert.Equal(4, Jni.GetArrayLength(array));
            Jni.DeleteLocalRef(array);
        }

        Assert.Equal(0, vm.LiveReferences);
    }

    [Fact]
    public async Task Enter_IsScopedToTheCallContext()
    {
        var outer = new JavaVM();
        var inner = new JavaVM();
        using (JavaVM.Enter(outer))
        {
            using (JavaVM.Enter(inner))
            {
                // Leaving the inner scope must bring back the outer VM rather than leave none.
                Assert.Same(inner, JavaVM.Current);
            }

            Assert.Same(outer, JavaVM.Current);
            // The current VM follows the asynchronous flow, so work started inside the scope sees
            // it on another thread too.
            Assert.Same(outer, await Task.Run(() => JavaVM.Current));
        }
    }

    [Fact]
    public void Proxies_AfterDispose_RaiseDisposedObject()
    {
        var vm = new JavaVM(Profile());
        using var scope = JavaVM.Enter(vm);
        var cls = new JavaClass(AndroidApp.AppUtilClass);
        cls.Dispose();
        // A second Dispose must not release the reference again.
        cls.Dispose();
        // Use after disposal is a .NET error, not a Java one, and leaves no reference although the
        // scope is still open.
        Assert.Throws<ObjectDisposedException>(() => cls.CallStatic<string>("getChannelName"));
        Assert.Equal(0, vm.LiveReferences);
    }

    /// <summary>
    /// Returns a new profile on each call, so a test may change its own without touching the
    /// others.
    /// </summary>
    internal static AndroidDeviceProfile Profile() => new()
    {
        LaunchParam = "{\"startMode\":1}",
        ChannelName = "official",
        BinVersion = "77",
        AppName = "卡牌",
        VersionName = "2.3.4",
        VersionCode = 17,
        BuildConfigFields = { ["PelmarkTvqo"] = "xtrue" },
        StoredValues = { ["last_login_account"] = "player-1" },
        PackagedFolder = AssetFixture.Folder,
    };

    /// <summary>
    /// Call only while an exception is pending. It is cleared before it is described, and its local
    /// reference is deleted, so later calls and reference counts start clean.
    /// </summary>
    private static string TakePendingClass()
    {
        IntPtr throwable = Jni.ExceptionOccurred();
        Jni.ExceptionClear();
        string name = Jni.DescribeThrowable(throwable).JavaClassName;
        Jni.DeleteLocalRef(throwable);
        return name;
    }

    /// <summary>
    /// Disposes the class even when the call throws, which the failure rows rely on for the final
    /// count of zero.
    /// </summary>
    private static void Static(string className, Action<JavaClass> call)
    {
        using var cls = new JavaClass(className);
        call(cls);
    }
}

internal static class JavaObjectTestExtensions
{
    public static string ClassNameAndDispose(this JavaObject o)
    {
        // The name is read before the using block disposes the object.
        using (o)
        {
            return o.ClassName;
        }
    }
}

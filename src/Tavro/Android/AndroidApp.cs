/*
 * Registers a set of Android and application classes in a JavaVM and answers their calls from the
 * device profile. Install defines the classes, creates the shared activity, package manager and
 * asset manager, and then attaches the members as delegates. The asset manager's open passes a
 * name to ReadAsset, which returns the whole content or raises a Java exception. The bytes go into
 * an AssetStream, kept as the payload of the Java stream object, where the methods attached by
 * AssetStream.Define find their state.
 */
using System.IO.Compression;

namespace Tavro.Android;

/// <summary>
/// The application's Java classes as the simulated VM knows them: the game activity, the app's
/// utility and stored-value helpers, the engine's player activity with the current activity, and
/// the Android package manager and asset manager beneath it. Every answer is read from the VM's
/// <see cref="AndroidDeviceProfile"/> at call time.
/// </summary>
public static class AndroidApp
{
    /// <summary>The engine's player activity class; its static field <see cref="CurrentActivityField"/> holds the running activity.</summary>
    public const string PlayerActivityClass = "com.tavro.player.TavroPlayerActivity";

    /// <summary>Static field of <see cref="PlayerActivityClass"/> with the current activity (type android.app.Activity).</summary>
    public const string CurrentActivityField = "currentActivity";

    public const string GameActivityClass = "com.murke.GameActivity";
    public const string AppUtilClass = "com.murke.base.util.AppUtil";
    public const string StoredValuesClass = "com.murke.base.util.Cocos2dxHelper";
    public const string AssetInputStreamClass = "android.content.res.AssetManager$AssetInputStream";

    /// <summary>
    /// Signatures spell a class with a leading L, slashes and a closing semicolon, while
    /// DefineClass takes the dotted name; renaming a class means changing both spellings.
    /// </summary>
    private const string ActivityType = "Landroid/app/Activity;";
    private const string PackageManagerType = "Landroid/content/pm/PackageManager;";
    private const string PackageInfoType = "Landroid/content/pm/PackageInfo;";
    private const string AssetManagerType = "Landroid/content/res/AssetManager;";
    private const string InputStreamType = "Ljava/io/InputStream;";

    internal static void Install(JavaVM vm)
    {
        AndroidDeviceProfile device = vm.Device;
        JavaClassDefinition activity = vm.DefineClass("android.app.Activity");
        vm.DefineClass(PlayerActivityClass, "android.app.Activity");
        JavaClassDefinition game = vm.DefineClass(GameActivityClass, PlayerActivityClass);
        vm.DefineClass("android.content.pm.PackageManager");
        JavaClassDefinition packageInfo = vm.DefineClass("android.content.pm.PackageInfo");
        vm.DefineClass("android.content.res.AssetManager");
        vm.DefineClass("java.io.InputStream");
        vm.DefineClass(AssetInputStreamClass, "java.io.InputStream");

        // One activity, package manager and asset manager per VM, as on a device.
        JavaInstance currentActivity = vm.NewObject(GameActivityClass);
        JavaInstance packageManager = vm.NewObject("android.content.pm.PackageManager");
        JavaInstance assetManager = vm.NewObject("android.content.res.AssetManager");

        // The delegate hands out the one activity created above, or null while the profile says
        // none is current; the object itself exists either way.
        vm.FindClassDefinition(PlayerActivityClass)!
            .StaticField(CurrentActivityField, ActivityType, () => device.HasCurrentActivity ? currentActivity : null);
        activity
            .Method("getPackageManager", "()" + PackageManagerType, _ => packageManager)
            .Method("getPackageName", "()" + JavaSignature.String, _ => device.PackageName)
            .Method("getAssets", "()" + AssetManagerType, _ => assetManager);

        game
            .StaticMethod("getLaunchParam", "()" + JavaSignature.String, _ => device.LaunchParam)
            .StaticMethod("isAllowContinueLaunch", "()Z", _ => device.AllowContinueLaunch);
        vm.DefineClass(AppUtilClass)
            .StaticMethod("getChannelName", "()" + JavaSignature.String, _ => device.ChannelName)
            .StaticMethod("getBinVersion", "()" + JavaSignature.String, _ => device.BinVersion)
            .StaticMethod("getAppName", "()" + JavaSignature.String, _ => device.AppName)
            .StaticMethod("getBuildConfigFieldStringValue", "(Ljava/lang/String;)Ljava/lang/String;",
                c => c.String(0) is string name ? device.BuildConfigFields.GetValueOrDefault(name) : null);
        // The second argument is the caller's default: it comes back, even if null, when the key
        // is null or not stored.
        vm.DefineClass(StoredValuesClass)
            .StaticMethod("getStringForKey", "(Ljava/lang/String;Ljava/lang/String;)Ljava/lang/String;",
                c => c.String(0) is string key && device.StoredValues.TryGetValue(key, out string? value) ? value : c.String(1));

        // Knows a single package, the profile's own; a null name and any other name raise
        // different Java exceptions. The int argument, the flags in Android's API, is not read.
        vm.FindClassDefinition("android.content.pm.PackageManager")!
            .Method("getPackageInfo", "(Ljava/lang/String;I)" + PackageInfoType, c =>
            {
                string? name = c.String(0);
                if (name == null) throw new JavaException("java.lang.NullPointerException", null);
                if (name != device.PackageName) throw new JavaException("android.content.pm.PackageManager$NameNotFoundException", name);
                JavaInstance info = c.Vm.NewObject("android.content.pm.PackageInfo");
                info.Fields["packageName"] = c.Vm.NewString(name);
                info.Fields["versionName"] = device.VersionName == null ? null : c.Vm.NewString(device.VersionName);
                info.Fields["versionCode"] = device.VersionCode;
                return info;
            });
        // These getters read the entries getPackageInfo wrote, so the keys must match on both
        // sides.
        packageInfo
            .Field("packageName", JavaSignature.String, self => self.Fields["packageName"])
            .Field("versionName", JavaSignature.String, self => self.Fields["versionName"])
            .Field("versionCode", "I", self => self.Fields["versionCode"]);

        vm.FindClassDefinition("android.content.res.AssetManager")!
            .Method("open", "(Ljava/lang/String;)" + InputStreamType, c =>
            {
                string name = c.String(0) ?? throw new JavaException("java.lang.NullPointerException", "fileName");
                // The asset is read completely here, so a missing or unreadable one fails in open
                // and not in a later read. Each open gets its own AssetStream and so its own
                // position.
                return c.Vm.NewObject(AssetInputStreamClass, new AssetStream(ReadAsset(device, name)));
            });
        AssetStream.Define(vm.FindClassDefinition(AssetInputStreamClass)!);
    }

    /// <summary>
    /// Reads an asset from the packaged folder or the application package. Names are package paths
    /// ("a/b.txt"); a name that could leave the asset tree (rooted, backslashes, "." or ".." parts)
    /// is simply not an asset, as on a device, where assets live only inside the package.
    /// </summary>
    private static byte[] ReadAsset(AndroidDeviceProfile device, string name)
    {
        // Splitting leaves an empty part for a leading, doubled or trailing slash, so "/a", "a//b"
        // and "a/" are refused by the same test as "a/../b".
        string[] parts = name.Split('/');
        if (name.Length == 0 || name.Contains('\\') || name.Contains('\0') || parts.Any(p => p.Length == 0 || p == "." || p == ".."))
        {
            throw new JavaException("java.io.FileNotFoundException", name);
        }

        try
        {
            // A configured package wins: a name it lacks is reported missing without a look in
            // PackagedFolder.
            if (device.ApplicationPackage != null)
            {
                using ZipArchive zip = ZipFile.OpenRead(device.ApplicationPackage);
                ZipArchiveEntry? entry = zip.GetEntry("assets/" + name);
                if (entry == null || entry.FullName.EndsWith('/')) throw new JavaException("java.io.FileNotFoundException", name);
                using Stream s = entry.Open();
                // The archive closes when this block returns, so the content is copied into an
                // array that outlives it.
                using var copy = new MemoryStream();
                s.CopyTo(copy);
                return copy.ToArray();
            }

            if (device.PackagedFolder != null)
            {
                string path = Path.Combine(device.PackagedFolder, Path.Combine(parts));
                // File.Exists is false for a directory, so a folder's name ends in the
                // FileNotFoundException below, as does a valid name when neither source is set.
                if (File.Exists(path)) return File.ReadAllBytes(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A package that is itself missing or damaged ends here too, as a Java IOException;
            // FileNotFoundException is kept for names that are no asset.
            throw new JavaException("java.io.IOException", name + ": " + ex.Message);
        }

        throw new JavaException("java.io.FileNotFoundException", name);
    }

    /// <summary>An open asset's state, with the behaviour of Android's asset input stream.</summary>
    private sealed class AssetStream
    {
        private readonly byte[] _data;
        private int _position;
        /// <summary>
        /// Starts at 0, so reset without an earlier mark returns to the beginning.
        /// </summary>
        private int _mark;
        private bool _closed;

        public AssetStream(byte[] data) => _data = data;

        public static void Define(JavaClassDefinition c)
        {
            c.Method("available", "()I", call => Of(call).Remaining)
                .Method("markSupported", "()Z", _ => true)
                .Method("mark", "(I)V", call =>
                {
                    // The read limit passed to mark is not used: all data is in memory, so the
                    // mark stays valid however far reading goes.
                    AssetStream s = Of(call);
                    s._mark = s._position;
                    return null;
                })
                .Method("reset", "()V", call =>
                {
                    AssetStream s = Of(call);
                    s._position = s._mark;
                    return null;
                })
                .Method("skip", "(J)J", call =>
                {
                    // Like Android: the count is cut to what remains, and a negative count is answered unchanged without moving.
                    AssetStream s = Of(call);
                    long n = Math.Min(call.Long(0), s.Remaining);
                    // n is at most Remaining, an int, so the cast loses nothing. With 10 bytes and
                    // position 8, a skip of 5 moves to 10 and answers 2.
                    if (n > 0) s._position += (int)n;
                    return n;
                })
                .Method("read", "()I", call =>
                {
                    AssetStream s = Of(call);
                    // Bytes come back as 0 to 255, so a stored 0xFF gives 255 and cannot be
                    // mistaken for the -1 that marks the end.
                    return s.Remaining == 0 ? -1 : s._data[s._position++];
                })
                .Method("read", "([B)I", call =>
                {
                    byte[] b = call.Bytes(0) ?? throw new JavaException("java.lang.NullPointerException", null);
                    return Of(call).Read(b, 0, b.Length);
                })
                .Method("read", "([BII)I", call =>
                {
                    byte[] b = call.Bytes(0) ?? throw new JavaException("java.lang.NullPointerException", null);
                    int off = call.Int(1);
                    int len = call.Int(2);
                    AssetStream s = Of(call);
                    // Subtracting avoids the overflow that off + len could have: for length 10,
                    // off 5 and len 2147483647 the right side is -2147483637, so the range is
                    // refused. len is known to be non-negative by then.
                    if (off < 0 || len < 0 || off > b.Length - len)
                    {
                        throw new JavaException("java.lang.IndexOutOfBoundsException", "Range [" + off + ", " + off + " + " + len + ") out of bounds for length " + b.Length);
                    }

                    return s.Read(b, off, len);
                })
                .Method("close", "()V", call =>
                {
                    ((AssetStream)call.This!.Payload!)._closed = true;
                    return null;
                });
        }

        private int Remaining => _data.Length - _position;

        /// <summary>
        /// Fetches the state behind a Java stream and refuses a closed one. The close method reads
        /// the payload directly instead, so closing twice raises nothing.
        /// </summary>
        private static AssetStream Of(JavaCall call)
        {
            var s = (AssetStream)call.This!.Payload!;
            if (s._closed) throw new JavaException("java.lang.IllegalStateException", "AssetInputStream is closed");
            return s;
        }

        private int Read(byte[] b, int off, int len)
        {
            // A zero length answers 0 even at the end of the data, so this test must come before
            // the one for -1.
            if (len == 0) return 0;
            if (Remaining == 0) return -1;
            // With 5 bytes, position 3 and len 4, n is 2 and the position becomes 5; the next
            // non-empty read answers -1.
            int n = Math.Min(len, Remaining);
            Buffer.BlockCopy(_data, _position, b, off, n);
            _position += n;
            return n;
        }
    }
}

/*
 * Checks that an asset stream opened through the Java bridge answers like Android's own, whether
 * the assets come from a folder or from a package zip. The tests enter a JavaVM, fetch the asset
 * manager through the current activity and open streams from it by name. Reads that need the bytes
 * go through RawRead and the raw Jni functions, because a proxy call hands over only a copy of a
 * byte array.
 */
using Tavro.Android;

namespace Tavro.Tests.Android;

public class AssetStreamTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stream_BehavesLikeAndroidsAssetInputStream(bool fromPackage)
    {
        var vm = new JavaVM(Device(fromPackage));
        // The stream is disposed first, then the asset manager, then the scope, so the count after
        // the block shows only references that leaked.
        using (JavaVM.Enter(vm))
        using (JavaObject assets = AssetManager())
        {
            using JavaObject s = assets.Call<JavaObject>("open", "data/ten.bin");
            Assert.Equal(10, s.Call<int>("available"));
            Assert.True(s.Call<bool>("markSupported"));
            // Marks position 0, which the first reset below returns to even after the stream has
            // reached its end.
            s.Call("mark", 10);

            var buffer = new byte[6];
            Assert.Equal(6, RawRead(s, buffer, 0, 6));
            Assert.Equal(4, s.Call<int>("available"));
            // A count of zero gives 0 here and also at the end of the stream, where a larger count
            // gives -1.
            Assert.Equal(0, RawRead(s, buffer, 0, 0));

            // Skips are cut to what remains; a negative count is answered unchanged and does not move.
            Assert.Equal(-3L, s.Call<long>("skip", -3L));
            // Six of ten bytes are read, so a skip of 100 moves 4.
            Assert.Equal(4L, s.Call<long>("skip", 100L));
            Assert.Equal(-1, RawRead(s, buffer, 0, 6));
            Assert.Equal(-1, s.Call<int>("read"));
            Assert.Equal(0, RawRead(s, buffer, 0, 0));

            s.Call("reset");
            Assert.Equal(3L, s.Call<long>("skip", 3L));
            Assert.Equal(3, s.Call<int>("read"));
            // The position is 4 after skipping 3 bytes and reading one. The limit of 0 does not
            // void the mark: two more bytes are read, and reset still returns to 4, leaving 10 - 4
            // = 6.
            s.Call("mark", 0);
            Assert.Equal(2, RawRead(s, buffer, 4, 2));
            Assert.Equal(new byte[] { 4, 5 }, buffer[4..]);
            s.Call("reset");
            Assert.Equal(6, s.Call<int>("available"));

            // Offset 5 plus count 2 is 7, past the buffer's 6 bytes.
            var ex = Assert.Throws<JavaException>(() => RawRead(s, buffer, 5, 2));
            Assert.Equal("java.lang.IndexOutOfBoundsException", ex.JavaClassName);

            s.Call("close");
            // A second close must do nothing; the calls below must then fail as a closed stream,
            // not as an end of data.
            s.Call("close");
            foreach (Action use in new Action[] { () => s.Call<int>("available"), () => RawRead(s, buffer, 0, 1), () => s.Call("reset"), () => s.Call<long>("skip", 1L) })
            {
                Assert.Equal("java.lang.IllegalStateException", Assert.Throws<JavaException>(use).JavaClassName);
            }
        }

        Assert.Equal(0, vm.LiveReferences);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stream_ReadsLargeAssetsWhole(bool fromPackage)
    {
        using var scope = JavaVM.Enter(new JavaVM(Device(fromPackage)));
        using JavaObject assets = AssetManager();
        using JavaObject s = assets.Call<JavaObject>("open", "big.bin");
        Assert.Equal(150000, s.Call<int>("available"));
        var all = new List<byte>();
        var chunk = new byte[65536];
        int n;
        // 150000 bytes need at least three reads of up to 65536. Only the first n bytes of the
        // chunk are new, the rest being left from the read before.
        while ((n = RawRead(s, chunk, 0, chunk.Length)) > 0)
        {
            all.AddRange(chunk.Take(n));
        }

        // The loop would also stop on 0, so this makes sure it ended on the end-of-stream answer.
        Assert.Equal(-1, n);
        Assert.Equal(AssetFixture.Big, all.ToArray());
    }

    [Theory]
    [InlineData(false, "missing.bin")]
    [InlineData(true, "missing.bin")]
    [InlineData(false, "data")]
    [InlineData(true, "data")]
    [InlineData(false, "../outside.txt")]
    [InlineData(true, "../outside.txt")]
    [InlineData(false, "/data/ten.bin")]
    [InlineData(false, "data//ten.bin")]
    [InlineData(false, "data\\ten.bin")]
    [InlineData(false, "")]
    public void Open_OfWhatIsNoAsset_IsFileNotFound(bool fromPackage, string name)
    {
        var vm = new JavaVM(Device(fromPackage));
        using (JavaVM.Enter(vm))
        using (JavaObject assets = AssetManager())
        {
            // "data" is a folder, and names such as "../outside.txt" or "data//ten.bin" could
            // reach a real file if merely joined to the folder path, so the name itself has to be
            // judged.
            var ex = Assert.Throws<JavaException>(() => assets.Call<JavaObject>("open", name));
            Assert.Equal("java.io.FileNotFoundException", ex.JavaClassName);
        }

        Assert.Equal(0, vm.LiveReferences);
    }

    [Fact]
    public void ProxyCalls_PassArraysAsCopies()
    {
        using var scope = JavaVM.Enter(new JavaVM(Device(false)));
        using JavaObject assets = AssetManager();
        using JavaObject s = assets.Call<JavaObject>("open", "data/ten.bin");
        var buffer = new byte[4];
        // The stream moves on by 4 bytes, but they land in the Java copy, so the caller's buffer
        // stays zero.
        Assert.Equal(4, s.Call<int>("read", buffer, 0, 4));
        Assert.Equal(new byte[4], buffer);
        Assert.Equal(6, s.Call<int>("available"));
    }

    /// <summary>Reads into <paramref name="buffer"/> through a Java array, as callers of the raw functions do.</summary>
    private static int RawRead(JavaObject stream, byte[] buffer, int offset, int count)
    {
        // The signature stands for (byte[], int, int) returning int and must match exactly for the
        // lookup to succeed.
        IntPtr read = Jni.GetMethodID(stream.GetRawClass(), "read", "([BII)I");
        IntPtr array = Jni.ToByteArray(buffer);
        try
        {
            int n = Jni.CallIntMethod(stream.RawObject, read, JValue.Of(array), JValue.Of(offset), JValue.Of(count));
            // Raw calls do not throw; they leave the Java exception pending. It is taken and
            // cleared here, and described before its local reference is deleted.
            if (Jni.ExceptionCheck())
            {
                IntPtr throwable = Jni.ExceptionOccurred();
                Jni.ExceptionClear();
                JavaException failure = Jni.DescribeThrowable(throwable);
                Jni.DeleteLocalRef(throwable);
                throw failure;
            }

            // Copies the whole array back. It began as a copy of buffer, so bytes the read did not
            // touch keep their values.
            Jni.GetByteArrayRegion(array, 0, buffer.Length, buffer);
            return n;
        }
        finally
        {
            // Runs on failure too, so a throwing read leaves no local reference behind.
            Jni.DeleteLocalRef(array);
        }
    }

    private static AndroidDeviceProfile Device(bool fromPackage)
        => fromPackage ? new AndroidDeviceProfile { ApplicationPackage = AssetFixture.Package } : new AndroidDeviceProfile { PackagedFolder = AssetFixture.Folder };

    /// <summary>
    /// Needs an entered VM. The class and the activity are released on return; the caller owns the
    /// returned object and must dispose it.
    /// </summary>
    private static JavaObject AssetManager()
    {
        using var player = new JavaClass(AndroidApp.PlayerActivityClass);
        using JavaObject activity = player.GetStatic<JavaObject>(AndroidApp.CurrentActivityField);
        return activity.Call<JavaObject>("getAssets");
    }
}

/*
 * Exercises PackageInputStream, a read-only stream over an Android asset, against a simulated Java
 * VM whose packaged files live in a temporary folder. The constructor enters the shared VM, clears
 * injected failures and forces static initialisation before it counts live Java references. The
 * tests then open assets, some of them with a Java failure planted through Fail. Dispose compares
 * the reference count with that baseline, so a stream that leaks a Java reference fails its test
 * even when the test's own checks pass.
 */
using System.Reflection;
using System.Runtime.Loader;
using Tavro.Android;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.crypto;

/// <summary>
/// The stream keeps the asset manager in a static, bound to the VM that was current when the class was
/// first used; every test therefore enters the one VM of this class and changes its profile.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PackageInputStreamTests : IDisposable
{
    /// <summary>
    /// Values follow from the index (0 gives 7, 1 gives 38, 9 gives 286 - 256 = 30), so data
    /// shifted by a few bytes does not compare equal.
    /// </summary>
    private static readonly byte[] s_big = Enumerable.Range(0, 150000).Select(i => (byte)(i * 31 + 7)).ToArray();
    private static readonly Lazy<JavaVM> s_vm = new(CreateVm);

    private readonly IDisposable _scope;
    private readonly int _baseline;

    public PackageInputStreamTests()
    {
        _scope = JavaVM.Enter(s_vm.Value);
        s_vm.Value.Device.Failures.Clear();
        // The first use runs the static initialisation, which keeps the asset manager for the process.
        using (new PackageInputStream(null!))
        {
        }

        // Taken only after the first use, or the reference kept by the static would look like a
        // leak in the test that ran first.
        _baseline = s_vm.Value.LiveReferences;
    }

    public void Dispose()
    {
        s_vm.Value.Device.Failures.Clear();
        Assert.Equal(_baseline, s_vm.Value.LiveReferences);
        _scope.Dispose();
    }

    /// <summary>
    /// The folder gives the tests three kinds of name: a file in the root, a file in a subfolder,
    /// and data itself, which is a folder and does not open as an asset.
    /// </summary>
    private static JavaVM CreateVm()
    {
        string folder = Directory.CreateTempSubdirectory("package-stream").FullName;
        File.WriteAllBytes(Path.Combine(folder, "big.bin"), s_big);
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllBytes(Path.Combine(folder, "data", "ten.bin"), Enumerable.Range(0, 10).Select(i => (byte)i).ToArray());
        return new JavaVM(new AndroidDeviceProfile { PackagedFolder = folder });
    }

    /// <summary>
    /// Calls that pass before the failure are counted by skip, so 1 hits the second call; times
    /// limits how often it strikes.
    /// </summary>
    private static void Fail(string member, int skip = 0, int? times = null) =>
        s_vm.Value.Device.Failures.Add(new JavaFailure
        {
            ClassName = AndroidApp.AssetInputStreamClass,
            Member = member,
            ExceptionClass = "java.io.IOException",
            Message = "injected " + member,
            Skip = skip,
            Times = times,
        });

    [Theory]
    [InlineData(null)]
    [InlineData("missing.bin")]
    [InlineData("data")]
    public void MissingAsset_GivesAClosedStream(string? name)
    {
        using var stream = new PackageInputStream(name!);

        Assert.False(stream.CanRead);
        Assert.False(stream.CanSeek);
        Assert.False(stream.CanWrite);
        Assert.Equal(-1, stream.Length);
        Assert.Equal(-1, stream.Position);
        // Seeking a closed stream answers -1 like Length and Position, while reading it throws.
        Assert.Equal(-1, stream.Seek(5, SeekOrigin.Begin));
        Assert.Equal("PackageInputStream", Assert.Throws<ObjectDisposedException>(() => stream.Read(new byte[1], 0, 1)).ObjectName);
        Assert.False(stream ? true : false);
        Assert.True(!stream);
        Assert.Throws<NotSupportedException>(() => stream.Write(new byte[1], 0, 1));
        Assert.Throws<NotSupportedException>(() => stream.SetLength(1));
    }

    [Fact]
    public void Read_DeliversTheWholeAssetAcrossChunks()
    {
        using var stream = new PackageInputStream("big.bin");
        Assert.True(stream ? true : false);
        Assert.False(!stream);
        Assert.Equal(150000, stream.Length);

        // The count is larger than the asset and the offset is not zero, so one call must gather
        // several chunks (65536 + 65536 + 18928 = 150000) and stop short.
        var buffer = new byte[200010];
        Assert.Equal(150000, stream.Read(buffer, 10, 200000));
        Assert.Equal(s_big, buffer.AsSpan(10, 150000).ToArray());
        Assert.Equal(150000, stream.Position);
        Assert.Equal(0, stream.Read(buffer, 0, 100));

        // A read of nothing makes no Java call, so not even a failing "read" is reached.
        Fail("read");
        Assert.Equal(0, stream.Read(buffer, 0, 0));
    }

    /// <summary>
    /// Every row starts at position 4, so Current with 2 gives 6, and Current with -9 gives -5,
    /// which is held at 0. End with -3 gives 7, End with 10 is held at 10, and the undefined origin
    /// 7 ends at 0.
    /// </summary>
    [Theory]
    [InlineData(-10, SeekOrigin.Begin, 0)]
    [InlineData(0, SeekOrigin.Begin, 0)]
    [InlineData(7, SeekOrigin.Begin, 7)]
    [InlineData(10, SeekOrigin.Begin, 10)]
    [InlineData(11, SeekOrigin.Begin, 10)]
    [InlineData(10, SeekOrigin.End, 10)]
    [InlineData(-3, SeekOrigin.End, 7)]
    [InlineData(2, SeekOrigin.Current, 6)]
    [InlineData(-9, SeekOrigin.Current, 0)]
    [InlineData(3, (SeekOrigin)7, 0)]
    public void Seek_ClampsToTheAsset(long offset, SeekOrigin origin, long expected)
    {
        using var stream = new PackageInputStream("data/ten.bin");
        var buffer = new byte[4];
        Assert.Equal(4, stream.Read(buffer, 0, 4));

        Assert.Equal(expected, stream.Seek(offset, origin));
        Assert.Equal(expected, stream.Position);
        int read = stream.Read(buffer, 0, 4);
        // From position 7 only 3 bytes remain, and from 10 none.
        Assert.Equal(Math.Min(4, 10 - (int)expected), read);
        if (read > 0)
        {
            // Each byte of ten.bin equals its index, so the value read proves the real position
            // and not only the reported one.
            Assert.Equal((byte)expected, buffer[0]);
        }
    }

    [Fact]
    public void Position_SetterSeeksFromTheStart()
    {
        using var stream = new PackageInputStream("data/ten.bin");
        for (int n = 0; n <= 10; n++)
        {
            stream.Position = n;
            Assert.Equal(n, stream.Position);
        }
    }

    [Fact]
    public void Close_IsHarmlessTwiceAndKeepsTheLength()
    {
        var stream = new PackageInputStream("data/ten.bin");
        stream.close();
        stream.close();
        stream.Dispose();

        // The length is remembered after closing, but the position is not.
        Assert.Equal(10, stream.Length);
        Assert.Equal(-1, stream.Position);
        Assert.False(stream.CanRead);
        Assert.Throws<NotSupportedException>(() => stream.Write(new byte[1], 0, 1));
    }

    [Fact]
    public void Read_ChecksItsArgumentsInOrder()
    {
        using var stream = new PackageInputStream("data/ten.bin");
        // Several arguments are wrong at once, so the name reported shows what is checked first:
        // buffer, then offset, then count. The range comes last, where 2 + 3 exceeds 4.
        Assert.Equal("buffer", Assert.Throws<ArgumentNullException>(() => stream.Read(null!, -1, -1)).ParamName);
        Assert.Equal("offset", Assert.Throws<ArgumentOutOfRangeException>(() => stream.Read(new byte[4], -1, -1)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => stream.Read(new byte[4], 0, -1)).ParamName);
        Assert.Equal("Invalid buffer range", Assert.Throws<ArgumentException>(() => stream.Read(new byte[4], 2, 3)).Message);
    }

    [Fact]
    public void JavaFailures_BecomeIoFailuresAndLeaveNothingPending()
    {
        using var stream = new PackageInputStream("big.bin");
        var buffer = new byte[150000];

        // The second raw read of a call fails: the first chunk's bytes stay in the buffer.
        Fail("read", skip: 1, times: 1);
        Assert.Equal("Android asset read failed", Assert.Throws<IOException>(() => stream.Read(buffer, 0, 150000)).Message);
        Assert.False(Jni.ExceptionCheck());
        Assert.Equal(s_big.AsSpan(0, 65536).ToArray(), buffer.AsSpan(0, 65536).ToArray());

        // Failing to allocate the Java byte array must look the same to the caller as a failing
        // read.
        s_vm.Value.Device.Failures.Add(new JavaFailure { ClassName = "byte[]", Member = JavaFailure.ArrayAllocation, Times = 1 });
        Assert.Equal("Android asset read failed", Assert.Throws<IOException>(() => stream.Read(buffer, 0, 10)).Message);
        Assert.False(Jni.ExceptionCheck());

        // Seeking passes Java failures on unchanged.
        Fail("skip", times: 1);
        Assert.Throws<JavaException>(() => stream.Seek(1, SeekOrigin.Begin));
    }

    /// <summary>
    /// A failing mark does not make the constructor throw: the stream comes out closed, with its
    /// length already known. The reference check in Dispose then shows that no Java reference was
    /// left behind.
    /// </summary>
    [Fact]
    public void Construction_ClosesTheJavaStreamWhenMarkingFails()
    {
        Fail("mark");
        using var stream = new PackageInputStream("data/ten.bin");
        Assert.False(stream.CanRead);
        Assert.Equal(10, stream.Length);
        Assert.Equal(-1, stream.Position);
    }

    [Fact]
    public void Close_LogsAJavaFailureAsAWarning()
    {
        var stream = new PackageInputStream("data/ten.bin");
        // Planted after opening, so that it strikes the close made by Dispose below.
        Fail("close");
        using LogCapture log = Log.Capture();

        stream.Dispose();

        Assert.Equal(new[] { "Android asset close failed: java.io.IOException: injected close" }, log.Messages(LogLevel.Warning));
        Assert.False(stream.CanRead);
    }

    [Fact]
    public void StaticInitialisationFailure_MakesEveryUseFail()
    {
        // A fresh copy of the assembly in its own load context has its own, not yet initialised, statics.
        var context = new AssemblyLoadContext("package-stream-init", isCollectible: true);
        try
        {
            // Dependencies still load from the default context, so the VM entered below and
            // JavaException are shared with the copy.
            Assembly copy = context.LoadFromAssemblyPath(typeof(PackageInputStream).Assembly.Location);
            Type type = copy.GetType("PackageInputStream", throwOnError: true)!;
            var vm = new JavaVM(new AndroidDeviceProfile { HasCurrentActivity = true });
            vm.Device.Failures.Add(new JavaFailure { ClassName = AndroidApp.PlayerActivityClass, Member = AndroidApp.CurrentActivityField });
            using (JavaVM.Enter(vm))
            {
                // A static initialiser runs once and its failure is kept, so the second attempt
                // must fail in the same way.
                for (int i = 0; i < 2; i++)
                {
                    var failure = Assert.Throws<TargetInvocationException>(() => Activator.CreateInstance(type, "data/ten.bin"));
                    var init = Assert.IsType<TypeInitializationException>(failure.InnerException);
                    Assert.IsType<JavaException>(init.InnerException);
                }
            }
        }
        finally
        {
            context.Unload();
        }
    }
}

/*
 * Checks where downloaded objects are stored and that cached files are verified in that place.
 * HotUpdatePaths is not handed a data folder or platform; it takes them from the running engine,
 * so each test instance creates a test engine first and steers the paths through its Facts.
 */
using System.Text;
using Kw5.HotUpdate;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.Store;

public sealed class HotUpdatePathsTests : IDisposable
{
    private readonly Engine _engine = Engine.ForTest();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Spelled out by hand so that the expectation does not depend on HotUpdatePaths. It holds only
    /// while the test engine keeps its initial android platform.
    /// </summary>
    private string Objects => Path.Combine(_engine.Facts.PersistentDataPath, "HotUpdate", "android", ".objects", "8.6.1");

    /// <summary>
    /// The file name plays no part in the path. Lowering the digest makes both spellings of one
    /// digest lead to the same file.
    /// </summary>
    [Fact]
    public void ObjectPath_IsTheLowerCaseDigestInTheSharedObjectStore()
    {
        var file = new HotUpdateFileInfo { name = "ignored", sha256 = "ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789" };

        Assert.Equal(Objects, HotUpdatePaths.ObjectDirectory);
        Assert.Equal(Path.Combine(Objects, "abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789.dll.bytes"), HotUpdatePaths.ObjectPath(file));
    }

    /// <summary>
    /// The digest becomes part of a path, so it is checked first: 63 digits, a non-hex "g", a path
    /// with parent steps and null are refused with the same message.
    /// </summary>
    [Theory]
    [InlineData("abcdef0123456789abcdef0123456789abcdef0123456789abcdef012345678")]
    [InlineData("abcdef0123456789abcdef0123456789abcdef0123456789abcdef012345678g")]
    [InlineData("../../../../../../../../../../../../../../../../../../etc/passwd.x")]
    [InlineData(null)]
    public void ObjectPath_RefusesAnythingButADigest(string? sha256)
    {
        var error = Assert.Throws<InvalidDataException>(() => HotUpdatePaths.ObjectPath(new HotUpdateFileInfo { sha256 = sha256 }));
        Assert.Equal("Invalid HotUpdate object digest", error.Message);
        Assert.Throws<ArgumentNullException>("file", () => HotUpdatePaths.ObjectPath(null!));
    }

    /// <summary>
    /// The platform is read on each access, not remembered, so changing it in the middle of the
    /// test takes effect at once.
    /// </summary>
    [Fact]
    public void ObjectPath_FollowsThePlatform()
    {
        _engine.Facts.Platform = RuntimePlatform.IPhonePlayer;

        Assert.Equal(Path.Combine(_engine.Facts.PersistentDataPath, "HotUpdate", "ios", ".objects", "8.6.1"), HotUpdatePaths.ObjectDirectory);
        _engine.Facts.Platform = RuntimePlatform.LinuxPlayer;
        Assert.Throws<PlatformNotSupportedException>(() => HotUpdatePaths.PlatformRoot);
    }

    [Fact]
    public void VerifyCachedFiles_LooksInTheObjectStore()
    {
        HotUpdateFileInfo entry = ReleaseRecords.File("a.dll.bytes", "hotupdate", "content");
        var manifest = new HotUpdateManifest { files = new() { entry } };

        Assert.False(HotUpdateValidation.VerifyCachedFiles(manifest, out string error));
        Assert.Equal("Assembly verification failed: a.dll.bytes", error);

        Directory.CreateDirectory(Objects);
        // Written without a byte order mark, since three extra bytes would alter both the size and
        // the digest.
        File.WriteAllText(HotUpdatePaths.ObjectPath(entry), "content", new UTF8Encoding(false));
        Assert.True(HotUpdateValidation.VerifyCachedFiles(manifest, out error));
        Assert.Equal("", error);
    }
}

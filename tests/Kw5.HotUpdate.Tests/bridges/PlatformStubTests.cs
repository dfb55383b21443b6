using System.Reflection;
using Harmony;

namespace Kw5.HotUpdate.Tests.Bridges;

public sealed class PlatformStubTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("rawfile/config.json")]
    [InlineData("../../etc/passwd")]
    [InlineData("资源/不存在.bin")]
    public void ResManager_ReportsNothingAvailableForAnyPath(string? path)
    {
        ResManagerProbe.Init();

        Assert.False(ResManager.isRawFileExist(path));
        Assert.Null(ResManager.getRawFileContentSync(path));
        Assert.Equal(-1L, ResManager.getRawFileLengthSync(path));
        Assert.Null(ResManager.getRawFileListSync(path));
    }

    [Fact]
    public void AppleNative_HasNoMembers()
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;

        Assert.Empty(typeof(Kw5AppleNative).GetMembers(all));
    }

    // init() is for the platform's subclasses only.
    private sealed class ResManagerProbe : ResManager
    {
        public static void Init() => init();
    }
}

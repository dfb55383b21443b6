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

    // The game's code names the placeholder on every platform, by its plain name in the start-up
    // assembly; it must find it there and find nothing to call that another build would lack.
    [Fact]
    public void AppleNative_IsFoundByItsNameWithNothingToCall()
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;

        Type? placeholder = typeof(HotUpdateManager).Assembly.GetType("Kw5AppleNative", throwOnError: false);

        Assert.NotNull(placeholder);
        Assert.True(placeholder.IsPublic && placeholder.IsAbstract && placeholder.IsSealed);
        Assert.Empty(placeholder.GetMembers(all));
    }

    // init() is for the platform's subclasses only.
    private sealed class ResManagerProbe : ResManager
    {
        public static void Init() => init();
    }
}

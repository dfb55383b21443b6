/*
 * Pins down how a configured download root is checked and how the address of a release file is
 * built from it. The first tests cover the normalizer, which either hands back a trimmed HTTPS
 * root or refuses with null. The later ones cover the builder, which raises an error for a root of
 * the kind the normalizer refuses, adjusts its last folder where needed, then appends the version
 * folder and the relative path.
 */
namespace Kw5.HotUpdate.Tests.Config;

public sealed class HotUpdateConfigUrlTests
{
    [Theory]
    [InlineData("https://cdn.example.com/res", "https://cdn.example.com/res")]
    [InlineData("  https://cdn.example.com/res///  ", "https://cdn.example.com/res")]
    [InlineData("\thttps://cdn.example.com\n", "https://cdn.example.com")]
    [InlineData("HTTPS://Cdn.Example.com/Res", "HTTPS://Cdn.Example.com/Res")]
    [InlineData("https://cdn.example.com:8443/a/b", "https://cdn.example.com:8443/a/b")]
    [InlineData("https://127.0.0.1/a.b/c-d_e", "https://127.0.0.1/a.b/c-d_e")]
    [InlineData("https://cdn.example.com/a@b/c", "https://cdn.example.com/a@b/c")]
    public void TryNormalizeResWhere_AcceptsHttpsRoots(string value, string expected)
    {
        Assert.True(HotUpdateConfig.TryNormalizeResWhere(value, out string? root));
        Assert.Equal(expected, root);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("http://cdn.example.com/res")]
    [InlineData("ftp://cdn.example.com/res")]
    [InlineData("/res/android")]
    [InlineData("cdn.example.com/res")]
    [InlineData("https://cdn.example.com/res?x=1")]
    [InlineData("https://cdn.example.com/res#top")]
    [InlineData("https://cdn.example.com/r%20s")]
    [InlineData("https://cdn.example.com/r\\s")]
    [InlineData("https://user:pw@cdn.example.com/res")]
    [InlineData("https://user@cdn.example.com/res")]
    [InlineData("https://@cdn.example.com/res")]
    [InlineData("https://:@cdn.example.com/res")]
    [InlineData("https://cdn.example.com/\u00E9")]
    [InlineData("https://cdn.example.com/a\u200Bb")]
    [InlineData("https://b\u00FCcher.example/res")]
    [InlineData("https://cdn.example.com//res")]
    [InlineData("https://cdn.example.com/./res")]
    [InlineData("https://cdn.example.com/../res")]
    [InlineData("https://cdn.example.com/res/..")]
    [InlineData("https://cdn.example.com/r s")]
    [InlineData("https:///res")]
    [InlineData("https://")]
    public void TryNormalizeResWhere_RejectsOtherRoots(string? value)
    {
        Assert.False(HotUpdateConfig.TryNormalizeResWhere(value, out string? root));
        // A refusal has to clear the out value, so a caller cannot pick up a half-normalized root.
        Assert.Null(root);
    }

    /// <summary>
    /// When the last path segment is a lower-case platform name, the folder Corvalend is put before
    /// it unless it already stands there: /res/android becomes /res/Corvalend/android. The
    /// comparison is case-sensitive, so /res/Android stays as it is and /corvalend/ios still gains
    /// the folder. A host called android is not a path segment and changes nothing.
    /// </summary>
    [Theory]
    [InlineData("https://h.example/res/android", "https://h.example/res/Corvalend/android/8.6.1/1.0.7/Assembly-Trevan.dll.bytes")]
    [InlineData("https://h.example/res/Corvalend/android", "https://h.example/res/Corvalend/android/8.6.1/1.0.7/Assembly-Trevan.dll.bytes")]
    [InlineData("https://h.example/res", "https://h.example/res/8.6.1/1.0.7/Assembly-Trevan.dll.bytes")]
    [InlineData("https://h.example/res/harmony", "https://h.example/res/Corvalend/harmony/8.6.1/1.0.7/Assembly-Trevan.dll.bytes")]
    [InlineData("https://h.example/res/Android", "https://h.example/res/Android/8.6.1/1.0.7/Assembly-Trevan.dll.bytes")]
    [InlineData("https://h.example/mac/", "https://h.example/Corvalend/mac/8.6.1/1.0.7/Assembly-Trevan.dll.bytes")]
    [InlineData("https://h.example/corvalend/ios", "https://h.example/corvalend/Corvalend/ios/8.6.1/1.0.7/Assembly-Trevan.dll.bytes")]
    [InlineData("https://android", "https://android/8.6.1/1.0.7/Assembly-Trevan.dll.bytes")]
    [InlineData("https://windows:443", "https://windows:443/8.6.1/1.0.7/Assembly-Trevan.dll.bytes")]
    [InlineData("  https://h.example/res/windows//  ", "https://h.example/res/Corvalend/windows/8.6.1/1.0.7/Assembly-Trevan.dll.bytes")]
    public void BuildRemoteFileUrl_PutsTheAotFolderAfterTheRoot(string root, string expected)
    {
        Assert.Equal(expected, HotUpdateConfig.BuildRemoteFileUrl(root, "1.0.7/Assembly-Trevan.dll.bytes"));
    }

    /// <summary>
    /// Without a platform segment at the end, only the version folder comes between root and file
    /// name.
    /// </summary>
    [Fact]
    public void BuildRemoteFileUrl_TakesASingleFileName()
    {
        Assert.Equal("https://h.example/res/8.6.1/latest.json", HotUpdateConfig.BuildRemoteFileUrl("https://h.example/res", "latest.json"));
    }

    [Theory]
    [InlineData("http://h.example/res")]
    [InlineData(null)]
    [InlineData("https://h.example/res?x")]
    public void BuildRemoteFileUrl_RejectsInvalidRoots(string? root)
    {
        // Throws demands exactly ArgumentException with this parameter name, so a null root must
        // not surface as ArgumentNullException.
        ArgumentException error = Assert.Throws<ArgumentException>("resWhere", () => HotUpdateConfig.BuildRemoteFileUrl(root, "latest.json"));
        // Only the start is compared because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("Invalid HTTPS res_where", error.Message);
    }

    /// <summary>
    /// The path must consist of acceptable segments joined by single forward slashes. Empty
    /// segments at the start, middle or end fail, as do "..", spaces, backslashes and the Windows
    /// device name con, here in lower case.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1.0.7/../latest.json")]
    [InlineData("1.0.7//a.dll.bytes")]
    [InlineData("1.0.7/")]
    [InlineData("/latest.json")]
    [InlineData("1.0.7/a b.dll.bytes")]
    [InlineData("1.0.7\\a.dll.bytes")]
    [InlineData("con/a.dll.bytes")]
    public void BuildRemoteFileUrl_RejectsUnsafePaths(string? path)
    {
        ArgumentException error = Assert.Throws<ArgumentException>("relativePath", () => HotUpdateConfig.BuildRemoteFileUrl("https://h.example/res", path));
        Assert.StartsWith("Invalid release file path", error.Message);
    }
}

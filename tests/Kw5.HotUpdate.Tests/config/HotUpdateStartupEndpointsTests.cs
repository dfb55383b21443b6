/*
 * Checks which configuration addresses HotUpdateStartupEndpoints.Resolve gives for a channel, and
 * in which order. The profile in the settings decides between the test prefix and the formal pair,
 * unless the select_test_formal preference holds a text. An engine must exist during each call,
 * because the preference is read from it.
 */
using Kw5.HotUpdate;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.config;

public sealed class HotUpdateStartupEndpointsTests
{
    private static HotUpdateBootstrapConfig Settings(string profile) => HotUpdateBootstrapConfig.Read(
        "{\"schema\":1,\"profile\":\"" + profile + "\",\"defaultDomain\":\"main\",\"domainRules\":[{\"match\":\"alpha\",\"domain\":\"d1\"}],"
        + "\"testPrefix\":\"https://test.example/cfg/\",\"formalPattern\":\"https://%s.example/cfg/\",\"formalFallbackPrefix\":\"https://fallback.example/cfg/\"}", false);

    /// <summary>
    /// "Store_Alpha" matches the rule "alpha" despite its capital and gives d1; "beta" matches none
    /// and gives main. An empty preference keeps the profile, while "abc" selects formal. The
    /// channel is appended unescaped.
    /// </summary>
    [Theory]
    [InlineData("test", null, "Store_Alpha", new[] { "https://test.example/cfg/Store_Alpha" })]
    [InlineData("formal", null, "Store_Alpha", new[] { "https://d1.example/cfg/Store_Alpha", "https://fallback.example/cfg/Store_Alpha" })]
    [InlineData("formal", "", "beta", new[] { "https://main.example/cfg/beta", "https://fallback.example/cfg/beta" })]
    [InlineData("formal", "test", "beta", new[] { "https://test.example/cfg/beta" })]
    [InlineData("test", "abc", "beta", new[] { "https://main.example/cfg/beta", "https://fallback.example/cfg/beta" })]
    [InlineData("test", "formal", "a b/c", new[] { "https://main.example/cfg/a b/c", "https://fallback.example/cfg/a b/c" })]
    public void Resolve_FollowsProfileAndItsPreferenceOverride(string profile, string? selected, string channel, string[] expected)
    {
        using Engine engine = Engine.ForTest();
        if (selected != null) engine.Preferences.Set("select_test_formal", selected);
        Assert.Equal(expected, HotUpdateStartupEndpoints.Resolve(channel, Settings(profile)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Resolve_WithoutChannel_Raises(string? channel)
    {
        using Engine engine = Engine.ForTest();
        // A missing channel raises instead of giving an empty list.
        Assert.Equal("缺少本次配置服渠道", Assert.Throws<InvalidDataException>(() => HotUpdateStartupEndpoints.Resolve(channel, Settings("test"))).Message);
    }
}

/*
 * Pins down which settings texts HotUpdateBootstrapConfig.Read accepts, what it returns for them
 * and which message it throws for the rest. Valid builds a complete text with optional members in
 * front, and With builds the same set with one member changed, so that a rejection can be traced
 * to that member. Passing false to Read selects the strict mode, which demands the domain and
 * address members; passing true lets either group be absent as a whole. DomainFor is tested on the
 * result, since it depends on the rule order that Read keeps.
 */
using System.Text;
using Kw5.HotUpdate;

namespace Kw5.HotUpdate.Tests.config;

public sealed class HotUpdateBootstrapConfigTests
{
    /// <summary>
    /// Expected when the text is null, empty or longer than 4096 UTF-8 bytes; Invalid is for texts
    /// that fit but have a wrong shape, schema or profile.
    /// </summary>
    private const string Missing = "缺失或无效的热更引导配置: HotUpdateBootstrapConfig.json";
    private const string Invalid = "无效的热更引导配置: HotUpdateBootstrapConfig.json";
    private const string PatternMessage = "正式配置服域名必须包含一个 %s 占位符";

    /// <summary>
    /// Both fragments lack outer braces so that Valid can join them with commas. The member list in
    /// With repeats the same values, so a change here belongs there too.
    /// </summary>
    private const string Rules = "\"defaultDomain\":\"main\",\"domainRules\":[{\"match\":\"alpha\",\"domain\":\"d1\"}]";
    private const string Addresses = "\"testPrefix\":\"https://test.example/cfg/\",\"formalPattern\":\"https://%s.example/cfg/\",\"formalFallbackPrefix\":\"https://fallback.example/cfg/\"";

    /// <summary>A valid strict settings text with <paramref name="extra"/> members in front.</summary>
    internal static string Valid(string extra = "") =>
        "{" + extra + (extra.Length > 0 ? "," : "") + "\"schema\":1,\"profile\":\"formal\"," + Rules + "," + Addresses + "}";

    /// <summary>A strict settings text with one member replaced (or removed when <paramref name="json"/> is null).</summary>
    private static string With(string key, string? json)
    {
        var members = new List<KeyValuePair<string, string>>
        {
            new("schema", "1"),
            new("profile", "\"formal\""),
            new("defaultDomain", "\"main\""),
            new("domainRules", "[{\"match\":\"alpha\",\"domain\":\"d1\"}]"),
            new("testPrefix", "\"https://test.example/cfg/\""),
            new("formalPattern", "\"https://%s.example/cfg/\""),
            new("formalFallbackPrefix", "\"https://fallback.example/cfg/\""),
        };
        // A key outside the list is appended, as the optional integers are; a listed one is
        // replaced in place or removed. Null works only for a listed key: for another it would
        // leave a name without a value, which is not JSON.
        int index = members.FindIndex(m => m.Key == key);
        if (index < 0) members.Add(new(key, json!));
        else if (json == null) members.RemoveAt(index);
        else members[index] = new(key, json);
        return "{" + string.Join(",", members.Select(m => "\"" + m.Key + "\":" + m.Value)) + "}";
    }

    [Fact]
    public void Read_WithoutIntegerKeys_GivesDefaultNumbersAndAllTexts()
    {
        HotUpdateBootstrapConfig config = HotUpdateBootstrapConfig.Read(Valid(), false);

        Assert.Equal("formal", config.Profile);
        Assert.Equal(new[] { 2, 4, 2, 60, 2 }, new[]
        {
            config.ConfigRequestTimeoutSeconds, config.ConfigTotalTimeoutSeconds, config.ManifestTimeoutSeconds,
            config.DownloadTimeoutSeconds, config.DownloadRetryCount,
        });
        Assert.Equal("https://test.example/cfg/", config.TestPrefix);
        Assert.Equal("https://%s.example/cfg/", config.FormalPattern);
        Assert.Equal("https://fallback.example/cfg/", config.FormalFallbackPrefix);
        Assert.Equal("main", config.DefaultDomain);
        Assert.Equal(new[] { new KeyValuePair<string, string>("alpha", "d1") }, config.DomainRules);
        // Read must return an object of its own; if it filled in the shared Defaults, the texts of
        // one read would show up there.
        Assert.NotSame(HotUpdateBootstrapConfig.Defaults, config);
    }

    [Fact]
    public void Defaults_HaveNumbersButNoTexts()
    {
        HotUpdateBootstrapConfig d = HotUpdateBootstrapConfig.Defaults;
        Assert.Equal((2, 4, 2, 60, 2), (d.ConfigRequestTimeoutSeconds, d.ConfigTotalTimeoutSeconds, d.ManifestTimeoutSeconds, d.DownloadTimeoutSeconds, d.DownloadRetryCount));
        Assert.Null(d.Profile);
        Assert.Null(d.TestPrefix);
        Assert.Null(d.DomainRules);
    }

    /// <summary>
    /// Four values sit on a limit: 30 and 300 are the highest allowed, 1 and 0 the lowest. The
    /// request timeout of 30 exceeds the total of 1, so the two are not checked against each other.
    /// </summary>
    [Fact]
    public void Read_TakesIntegersInRange()
    {
        HotUpdateBootstrapConfig config = HotUpdateBootstrapConfig.Read(
            Valid("\"configRequestTimeoutSeconds\":30,\"configTotalTimeoutSeconds\":1,\"manifestTimeoutSeconds\":7,\"downloadTimeoutSeconds\":300,\"downloadRetryCount\":0"), false);
        Assert.Equal((30, 1, 7, 300, 0), (config.ConfigRequestTimeoutSeconds, config.ConfigTotalTimeoutSeconds, config.ManifestTimeoutSeconds, config.DownloadTimeoutSeconds, config.DownloadRetryCount));
    }

    /// <summary>
    /// Each row pairs a broken text with the message of the first rule it fails. The size limit is
    /// tried from both sides: 4095 spaces in braces make 4097 bytes and give Missing, while 4094
    /// make exactly 4096 and get as far as Invalid. 4294967297 is 2 to the 32nd plus 1, so a reader
    /// that cut it to 32 bits would see 1 and accept it. With both domain members gone,
    /// defaultDomain is the one reported.
    /// </summary>
    public static TheoryData<string, string> Rejected => new()
    {
        // Size and shape.
        { "", Missing },
        { "{" + new string(' ', 4095) + "}", Missing },
        { "{" + new string(' ', 4094) + "}", Invalid },
        { Valid().Replace("{", "\uFEFF{", StringComparison.Ordinal), Invalid },
        { "[1]", Invalid },
        { Valid()[..^1] + ",}", Invalid },
        { Valid("\"schema\":1"), Invalid },
        { With("domainRules", "[{\"match\":\"a\",\"match\":\"b\",\"domain\":\"d\"}]"), Invalid },
        { With("schema", "1.0"), Invalid },
        { With("schema", "\"1\""), Invalid },
        { With("schema", "true"), Invalid },
        { With("schema", "2"), Invalid },
        { With("schema", null), Invalid },
        { With("profile", "\"Formal\""), Invalid },
        { With("profile", "null"), Invalid },
        // Integers.
        { With("configRequestTimeoutSeconds", "0"), "热更引导配置 configRequestTimeoutSeconds 必须是 1 至 30 的整数" },
        { With("configRequestTimeoutSeconds", "31"), "热更引导配置 configRequestTimeoutSeconds 必须是 1 至 30 的整数" },
        { With("configRequestTimeoutSeconds", "2.5"), "热更引导配置 configRequestTimeoutSeconds 必须是 1 至 30 的整数" },
        { With("configRequestTimeoutSeconds", "\"2\""), "热更引导配置 configRequestTimeoutSeconds 必须是 1 至 30 的整数" },
        { With("configRequestTimeoutSeconds", "null"), "热更引导配置 configRequestTimeoutSeconds 必须是 1 至 30 的整数" },
        { With("configTotalTimeoutSeconds", "4294967297"), "热更引导配置 configTotalTimeoutSeconds 必须是 1 至 60 的整数" },
        { With("downloadTimeoutSeconds", "301"), "热更引导配置 downloadTimeoutSeconds 必须是 1 至 300 的整数" },
        { With("downloadRetryCount", "-1"), "热更引导配置 downloadRetryCount 必须是 0 至 5 的整数" },
        // Domains: the default domain is reported first.
        { With("defaultDomain", null).Replace(",\"domainRules\":[{\"match\":\"alpha\",\"domain\":\"d1\"}]", "", StringComparison.Ordinal), "无效的渠道映射: defaultDomain" },
        { With("defaultDomain", "\"-main\""), "无效的渠道映射: defaultDomain" },
        { With("domainRules", null), "热更引导配置缺少 domainRules" },
        { With("domainRules", "[]"), "热更引导配置缺少 domainRules" },
        { With("domainRules", "{}"), "热更引导配置缺少 domainRules" },
        { With("domainRules", "[{\"match\":\"ab\",\"domain\":\"d1\"},{\"match\":\"ab\",\"domain\":\"d2\"}]"), "渠道关键词为空、大写或重复: ab" },
        { With("domainRules", "[{\"match\":\"Ab\",\"domain\":\"d1\"}]"), "渠道关键词为空、大写或重复: Ab" },
        { With("domainRules", "[{\"match\":\"ÄB\",\"domain\":\"d1\"}]"), "渠道关键词为空、大写或重复: ÄB" },
        { With("domainRules", "[{\"domain\":\"d1\"}]"), "渠道关键词为空、大写或重复: " },
        { With("domainRules", "[{\"match\":\"\",\"domain\":\"d1\"}]"), "渠道关键词为空、大写或重复: " },
        { With("domainRules", "[\"alpha\"]"), "渠道关键词为空、大写或重复: " },
        { With("domainRules", "[{\"match\":\"a\",\"domain\":\"" + new string('d', 64) + "\"}]"), "无效的渠道映射: domain" },
        { With("domainRules", "[{\"match\":\"a\",\"domain\":\"Dd\"}]"), "无效的渠道映射: domain" },
        { With("domainRules", "[{\"match\":\"a\",\"domain\":\"d_d\"}]"), "无效的渠道映射: domain" },
        { With("domainRules", "[{\"match\":\"a\",\"domain\":\"-d\"}]"), "无效的渠道映射: domain" },
        { With("domainRules", "[{\"match\":\"a\",\"domain\":\"d-\"}]"), "无效的渠道映射: domain" },
        { With("domainRules", "[{\"match\":\"a\"}]"), "无效的渠道映射: domain" },
        // Plain prefixes.
        { With("testPrefix", null), "无效的配置服地址: testPrefix" },
        { With("testPrefix", "\"\""), "无效的配置服地址: testPrefix" },
        { With("testPrefix", "\"https://test.example/cfg\""), "无效的配置服地址: testPrefix" },
        { With("testPrefix", "\"https://test.example/c g/\""), "无效的配置服地址: testPrefix" },
        { With("testPrefix", "\"https://test.example/c?g/\""), "无效的配置服地址: testPrefix" },
        { With("testPrefix", "\"https://test.example/c#g/\""), "无效的配置服地址: testPrefix" },
        { With("testPrefix", "\"https://test.example/c\\\\g/\""), "无效的配置服地址: testPrefix" },
        { With("testPrefix", "\"https://test.example/c\\tg/\""), "无效的配置服地址: testPrefix" },
        { With("testPrefix", "\"https://%s.example/\""), "配置服前缀不能包含 %s: testPrefix" },
        { With("testPrefix", "\"https://user@test.example/\""), "无效的配置服地址: testPrefix" },
        { With("testPrefix", "\"https://@test.example/\""), "无效的配置服地址: testPrefix" },
        { With("testPrefix", "\"ftp://test.example/\""), "无效的配置服地址: testPrefix" },
        { With("testPrefix", "\"cfg/test/\""), "无效的配置服地址: testPrefix" },
        { With("testPrefix", "\"/cfg/test/\""), "无效的配置服地址: testPrefix" },
        { With("formalFallbackPrefix", "\"http:///\""), "无效的配置服地址: formalFallbackPrefix" },
        // Only https config servers: their answer decides where the game's code is downloaded from.
        { With("formalFallbackPrefix", "\"http://cfg.example/\""), "无效的配置服地址: formalFallbackPrefix" },
        { With("formalPattern", "\"http://%s.example/\""), "无效的配置服地址: formalPattern" },
        { With("formalFallbackPrefix", "3"), "无效的配置服地址: formalFallbackPrefix" },
        // The pattern.
        { With("formalPattern", "\"https://cfg.example/%s/\""), PatternMessage },
        { With("formalPattern", "\"https://%s.%s.example/\""), PatternMessage },
        { With("formalPattern", "\"https://cfg.example/\""), PatternMessage },
        { With("formalPattern", "\"https://%s.ex%41mple/\""), PatternMessage },
        { With("formalPattern", "\"https://%%s.example/\""), PatternMessage },
        { With("formalPattern", "\"%s://cfg.example/\""), PatternMessage },
        { With("formalPattern", "\"ftp://%s.example/\""), "无效的配置服地址: formalPattern" },
        { With("formalPattern", "\"https://u@%s.example/\""), "无效的配置服地址: formalPattern" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Read_RejectsWithTheFirstFailingRule(string json, string message)
    {
        // The exception type is the same for all rows, so only the message shows that the intended
        // rule did the rejecting.
        var failure = Assert.Throws<InvalidDataException>(() => HotUpdateBootstrapConfig.Read(json, false));
        Assert.Equal(message, failure.Message);
    }

    [Fact]
    public void Read_CountsUtf8BytesWithUnpairedSurrogatesAsThree()
    {
        // A lone surrogate is encoded as the three-byte replacement character, so bytes and chars
        // differ. The frame is 40 bytes, which leaves 4056, or 1352 fillers and no spaces: 4096
        // bytes but only 1392 chars. A limit that counted chars would let the longer text below
        // through.
        string Padded(int units, string filler) => "{\"schema\":1,\"profile\":\"formal\",\"pad\":\"" + string.Concat(Enumerable.Repeat(filler, units)) + "\"}";
        int frame = Encoding.UTF8.GetByteCount(Padded(0, ""));

        // 4096 bytes exactly passes the size rule (and fails only later, on the missing domains).
        string atLimit = Padded((4096 - frame) / 3, "\uD800") + new string(' ', (4096 - frame) % 3);
        Assert.Equal(4096, Encoding.UTF8.GetByteCount(atLimit));
        Assert.NotEqual(Missing, Assert.Throws<InvalidDataException>(() => HotUpdateBootstrapConfig.Read(atLimit, false)).Message);

        // One more space is harmless as JSON but makes 4097 bytes. Null gets the same message
        // instead of a NullReferenceException.
        Assert.Equal(Missing, Assert.Throws<InvalidDataException>(() => HotUpdateBootstrapConfig.Read(atLimit + " ", false)).Message);
        Assert.Equal(Missing, Assert.Throws<InvalidDataException>(() => HotUpdateBootstrapConfig.Read(null!, false)).Message);
    }

    /// <summary>
    /// The placeholder may be the whole host, and an accepted text comes back as written, with its
    /// upper-case scheme and port. The last row breaks two rules, with an http scheme and a second
    /// percent sign in the path; its message shows that the pattern is checked before the scheme.
    /// </summary>
    [Theory]
    [InlineData("\"https://%s/\"", "https://%s/")]
    [InlineData("\"HTTPS://%s.example:8443/cfg/\"", "HTTPS://%s.example:8443/cfg/")]
    [InlineData("\"http://%s-cfg.example/a%b/\"", null)]
    public void Read_PatternPlaceholderInHost(string pattern, string? expected)
    {
        string json = With("formalPattern", pattern);
        if (expected == null)
        {
            Assert.Equal(PatternMessage, Assert.Throws<InvalidDataException>(() => HotUpdateBootstrapConfig.Read(json, false)).Message);
            return;
        }

        Assert.Equal(expected, HotUpdateBootstrapConfig.Read(json, false).FormalPattern);
    }

    /// <summary>
    /// A plain prefix may not contain %s, but an escape such as %20 passes. The pattern is
    /// stricter: there a%b in the path is enough for rejection.
    /// </summary>
    [Fact]
    public void Read_PrefixMayHoldPercentNotFollowedByS()
    {
        Assert.Equal("https://test.example/a%20b/", HotUpdateBootstrapConfig.Read(With("testPrefix", "\"https://test.example/a%20b/\""), false).TestPrefix);
    }

    /// <summary>
    /// Marks the edges of what passes: a domain may be all digits, hold two hyphens in a row
    /// inside, and be 63 characters long, one less than the rejected 64. Keywords are freer and may
    /// contain spaces, hyphens and Chinese characters. The order must be kept too, because
    /// DomainFor goes by it.
    /// </summary>
    [Fact]
    public void Read_DomainLabelsAndKeywordsThatPass()
    {
        HotUpdateBootstrapConfig config = HotUpdateBootstrapConfig.Read(
            With("domainRules", "[{\"match\":\"渠道 1-a\",\"domain\":\"123\"},{\"match\":\"b\",\"domain\":\"a--b\"},{\"match\":\"c\",\"domain\":\"" + new string('c', 63) + "\"}]"), false);
        Assert.Equal(new[] { "渠道 1-a", "b", "c" }, config.DomainRules!.Select(r => r.Key));
        Assert.Equal(new[] { "123", "a--b", new string('c', 63) }, config.DomainRules!.Select(r => r.Value));
    }

    /// <summary>
    /// The properties of an absent group stay null, so code that reads in this mode must be ready
    /// for that. An optional integer is still taken, here 5, the highest retry count allowed.
    /// </summary>
    [Fact]
    public void Read_Lenient_AllowsNoDomainsAndNoAddresses()
    {
        HotUpdateBootstrapConfig config = HotUpdateBootstrapConfig.Read("{\"schema\":1,\"profile\":\"test\",\"downloadRetryCount\":5}", true);
        Assert.Equal("test", config.Profile);
        Assert.Equal(5, config.DownloadRetryCount);
        Assert.Null(config.DefaultDomain);
        Assert.Null(config.DomainRules);
        Assert.Null(config.TestPrefix);
        Assert.Null(config.FormalPattern);
    }

    /// <summary>
    /// The presence of a key counts, not its value: a null defaultDomain or an empty domainRules
    /// list still makes the domain group required. The group's usual order of checks then applies,
    /// so the empty list is reported as a bad defaultDomain, and a lone formalPattern as a bad
    /// testPrefix.
    /// </summary>
    [Theory]
    [InlineData("\"formalPattern\":\"https://%s.example/\"", "无效的配置服地址: testPrefix")]
    [InlineData("\"defaultDomain\":null", "无效的渠道映射: defaultDomain")]
    [InlineData("\"domainRules\":[]", "无效的渠道映射: defaultDomain")]
    public void Read_Lenient_OneKeyMakesItsGroupRequired(string member, string message)
    {
        string json = "{\"schema\":1,\"profile\":\"test\"," + member + "}";
        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => HotUpdateBootstrapConfig.Read(json, true)).Message);
    }

    /// <summary>
    /// A keyword may match inside the channel, and list order decides, not length: store_alpha_01
    /// contains both al and alpha, and whichever rule comes first wins. STORE_ALPHA matches too, so
    /// the channel's case is ignored, which fits the rule that keywords hold no upper-case letters.
    /// beta matches nothing and gets main, the default domain set by With.
    /// </summary>
    [Theory]
    [InlineData("[{\"match\":\"alpha\",\"domain\":\"d1\"},{\"match\":\"al\",\"domain\":\"d2\"}]", "store_alpha_01", "d1")]
    [InlineData("[{\"match\":\"al\",\"domain\":\"d2\"},{\"match\":\"alpha\",\"domain\":\"d1\"}]", "store_alpha_01", "d2")]
    [InlineData("[{\"match\":\"alpha\",\"domain\":\"d1\"}]", "STORE_ALPHA", "d1")]
    [InlineData("[{\"match\":\"alpha\",\"domain\":\"d1\"}]", "beta", "main")]
    public void DomainFor_FirstMatchingKeywordElseDefault(string rules, string channel, string domain)
    {
        HotUpdateBootstrapConfig config = HotUpdateBootstrapConfig.Read(With("domainRules", rules), false);
        Assert.Equal(domain, config.DomainFor(channel));
    }
}

/*
 * Runs seeded random inputs through three readers: the bootstrap settings, the encoded config
 * answer and the route selection. Each test gives Fuzzer.Run a function that makes an input, one
 * that checks the outcome and one that describes the input. A check that throws fails the test
 * with the seed and index needed to replay it. Most inputs start from a well-formed JSON sample,
 * edited as a tree and sometimes as text. The settings and route tests also count accepted inputs
 * and assert on that count afterwards, because rejecting everything would otherwise pass.
 */
using System.Text;
using Kw5.HotUpdate;
using Tavro.Core;
using Xunit.Abstractions;

namespace Kw5.HotUpdate.Tests.Fuzz;

/// <summary>
/// The start-up's outside texts before any release is touched: the packaged bootstrap settings, the
/// config servers' answers and the route they name. Each ends in its own results or failure kinds.
/// </summary>
public sealed class ConfigFuzzTests
{
    /// <summary>
    /// Weighted towards characters that mean something to JSON, addresses or the %s placeholder,
    /// plus a NUL and a lone high surrogate.
    /// </summary>
    private const string TextAlphabet = "{}[]:,\"\\/ .-_%s0123456789abcdefhtps:\u0000\uD800é";

    /// <summary>
    /// Must itself parse, since MutatedText parses it for every call. At least one mutated text in
    /// six is this record unchanged (no tree edits in 1 of 4, no text edits in 2 of 3), which keeps
    /// accepted inputs coming.
    /// </summary>
    private static readonly string SettingsText =
        "{\"schema\":1,\"profile\":\"formal\",\"configRequestTimeoutSeconds\":3,\"configTotalTimeoutSeconds\":9,"
        + "\"manifestTimeoutSeconds\":4,\"downloadTimeoutSeconds\":90,\"downloadRetryCount\":1,"
        + "\"defaultDomain\":\"main\",\"domainRules\":[{\"match\":\"alpha\",\"domain\":\"d1\"},{\"match\":\"渠道-2\",\"domain\":\"d-2\"}],"
        + "\"testPrefix\":\"https://test.example/cfg/\",\"formalPattern\":\"https://%s.example/cfg/\",\"formalFallbackPrefix\":\"https://fallback.example/cfg/\"}";

    /// <summary>
    /// The top-level sections share their names with entries of Channels, and the linear suffixes
    /// 7_4_12 and 7_4 match the engine version set in the route test.
    /// </summary>
    private static readonly string AnswerText =
        "{\"code\":0,\"invalid\":false,\"store\":{\"override\":[\"cn\",\"preview\"]},\"cn\":{\"package\":{\"version\":{\"res_where\":\"https://cn.example/r/\"}}},"
        + "\"package\":{\"version\":{\"res_where_linear_7_4_12\":\"https://cdn.example/ios/7/\",\"res_where_linear_7_4\":\"https://cdn.example:8443/line/\",\"res_where\":\"HTTPS://cdn.example/any\"}},"
        + "\"preview\":{\"package\":{\"version\":[]}},\"1.0.2\":{\"package\":{\"version\":{}}}}";

    /// <summary>
    /// Compared whole, so rewording one of these in the reader fails the fuzz test until it is
    /// changed here too.
    /// </summary>
    private static readonly string[] SettingsMessages =
    {
        "缺失或无效的热更引导配置: HotUpdateBootstrapConfig.json",
        "无效的热更引导配置: HotUpdateBootstrapConfig.json",
        "热更引导配置缺少 domainRules",
        "正式配置服域名必须包含一个 %s 占位符",
    };

    /// <summary>
    /// These messages end in a varying part, so only their beginnings are compared.
    /// </summary>
    private static readonly string[] SettingsMessagePrefixes = { "无效的渠道映射: ", "渠道关键词为空、大写或重复: ", "无效的配置服地址: ", "配置服前缀不能包含 %s: " };

    /// <summary>
    /// Mostly top-level keys of AnswerText, with the empty name and a variant that differs only in
    /// case.
    /// </summary>
    private static readonly string[] Channels = { "store", "cn", "preview", "package", "invalid", "", "STORE", "1.0.2" };

    private readonly ITestOutputHelper _output;

    public ConfigFuzzTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void BootstrapSettings_GiveValidSettingsOrTheirOwnMessages()
    {
        int read = 0;
        // One input in twelve is the sample padded with 4096 spaces, which changes its size but
        // none of its values. One in four is read leniently.
        Fuzzer.Run(
            "bootstrap settings",
            _output,
            0x2102,
            random => (Text: random.Next(12) == 0 ? SettingsText + new string(' ', 4096) : MutatedText(random, SettingsText), Lenient: random.Next(4) == 0),
            input =>
            {
                HotUpdateBootstrapConfig settings;
                // Only InvalidDataException counts as a rejection; another exception type leaves
                // the check and is reported by Fuzzer.Run as unexpected.
                try
                {
                    settings = HotUpdateBootstrapConfig.Read(input.Text, input.Lenient);
                }
                catch (InvalidDataException failure)
                {
                    // && binds tighter than ||, so the last alternative needs both its beginning
                    // and its ending, with anything in between.
                    Assert.True(
                        SettingsMessages.Contains(failure.Message)
                            || SettingsMessagePrefixes.Any(p => failure.Message.StartsWith(p, StringComparison.Ordinal))
                            || failure.Message.StartsWith("热更引导配置 ", StringComparison.Ordinal) && failure.Message.EndsWith(" 的整数", StringComparison.Ordinal),
                        "not one of the settings' messages: " + failure.Message);
                    return;
                }

                read++;
                // The limit is in UTF-8 bytes, not characters: the two characters 渠道 count as six.
                Assert.True(Encoding.UTF8.GetByteCount(input.Text) <= HotUpdateBootstrapConfig.MaxBytes);
                Assert.Contains(settings.Profile, new[] { "test", "formal" });
                // The bounds are inclusive and hold for lenient reads too. JsonTrees.Value offers
                // 0, 30, 31, 300 and 301, so mutated members land on both sides of several limits.
                Assert.InRange(settings.ConfigRequestTimeoutSeconds, 1, 30);
                Assert.InRange(settings.ConfigTotalTimeoutSeconds, 1, 60);
                Assert.InRange(settings.ManifestTimeoutSeconds, 1, 30);
                Assert.InRange(settings.DownloadTimeoutSeconds, 1, 300);
                Assert.InRange(settings.DownloadRetryCount, 0, 5);
                // A lenient read is held only to the size, profile and number checks above; rules
                // and addresses are checked for strict reads alone.
                if (!input.Lenient)
                {
                    Assert.NotEmpty(settings.DomainRules!);
                    foreach (string? address in new[] { settings.TestPrefix, settings.FormalPattern, settings.FormalFallbackPrefix })
                    {
                        Assert.True(address != null && address.EndsWith('/') && address.IndexOfAny(new[] { '\\', ' ', '\r', '\n', '\t', '?', '#' }) < 0, "address " + address);
                    }

                    Assert.Equal(1, CountOf(settings.FormalPattern!, "%s"));
                    Assert.DoesNotContain("%s", settings.TestPrefix!);
                }
            },
            input => Fuzzer.Show(input.Text) + (input.Lenient ? " (lenient)" : ""));
        Assert.True(read > 0, "no mutated settings text was read");
    }

    [Fact]
    public void ConfigAnswers_DecodeToAnObjectOrNone()
    {
        // The same key encrypts the samples below, so intact ones can be decoded.
        string key = ConfigWireKeys.FromBuild().ConfigKey;
        using Engine engine = Engine.ForTest();
        Fuzzer.Run(
            "config answer decoding",
            _output,
            0x2104,
            random =>
            {
                string json = MutatedText(random, AnswerText);
                // Four equally likely forms: plain JSON, encrypted JSON with at most one edit to
                // its Base64, encrypted JSON or random bytes under the right or another key, and
                // Base64 of unencrypted bytes. In the second form the edit happens in only one
                // case of four, so most stay intact.
                return random.Next(4) switch
                {
                    0 => json + new string('\0', random.Next(0, 3)),
                    1 => Fuzzer.Mutate(random, XXTEA.EncryptToBase64String(json, key), "AZaz09+/= \n\0", random.Next(0, 2)) + new string('\0', random.Next(0, 3)),
                    2 => XXTEA.EncryptToBase64String(random.Next(2) == 0 ? Encoding.UTF8.GetBytes(json) : RandomBytes(random), random.Next(4) == 0 ? "other key" : key),
                    _ => Convert.ToBase64String(RandomBytes(random)),
                };
            },
            text =>
            {
                Dictionary<string, object>? answer = HotUpdateConfigWire.DecodeResponse(text, out string? raw);
                Assert.True((answer == null) == (raw == null), "raw is set exactly with a result");
                if (raw != null)
                {
                    // The raw text handed back must itself parse as an object again.
                    Assert.NotNull(HotUpdateConfigWire.ParseObject(raw));
                }
            },
            Fuzzer.Show);
    }

    [Fact]
    public void RouteSelection_AcceptsOrRejects_AndOnlyNamesNormalRoots()
    {
        using Engine engine = Engine.ForTest();
        engine.Facts.EngineVersion = "7.4.12b3";
        int rooted = 0;
        Fuzzer.Run(
            "route selection",
            _output,
            0x2105,
            random =>
            {
                // Parsed afresh for each input because Mutate edits in place; a shared tree would
                // carry edits over, and an index could no longer be replayed alone.
                object info = HotUpdateJson.ParseObject(AnswerText);
                JsonTrees.Mutate(random, info, random.Next(0, 6));
                var launch = new Dictionary<string, object>(StringComparer.Ordinal);
                // A quarter of the inputs have no channel at all; of the rest, a quarter get a
                // random value that may not even be a string.
                if (random.Next(4) > 0) launch["HalvorethChannel"] = random.Next(4) > 0 ? Fuzzer.Pick(random, Channels) : JsonTrees.Value(random, 1);
                return (Info: (Dictionary<string, object>)info, Launch: launch);
            },
            input =>
            {
                // Written out before and after the call to show that selection leaves the answer
                // unmodified.
                string before = JsonTrees.Write(input.Info);
                bool accepted = HotUpdateStartupRoute.TrySelect(input.Info, input.Launch, out string? root);
                Assert.Equal(before, JsonTrees.Write(input.Info));
                if (!accepted)
                {
                    Assert.Null(root);
                    return;
                }

                // Accepting without naming a root is a valid outcome, so it is neither checked
                // further nor counted.
                if (root == null)
                {
                    return;
                }

                rooted++;
                Assert.True(root.StartsWith("https://", StringComparison.Ordinal) || root.StartsWith("http://", StringComparison.Ordinal), root);
                string path = root.Substring(root.IndexOf('/', root.IndexOf("://", StringComparison.Ordinal) + 3));
                Assert.EndsWith("/", path);
                Assert.False(path.Contains("//") || path.Contains("/../") || path.Contains("/./"), "path " + path);
                Assert.False(root.Any(c => c <= ' ' || c == '\u007F' || c is '?' or '#' or '%' or '\\'), "root " + root);
            },
            input => JsonTrees.Write(input.Info) + " launch " + JsonTrees.Write(input.Launch));
        Assert.True(rooted > 0, "no input named a root");
    }

    // Mostly structural mutations (which reach the rules), sometimes textual ones (which reach the reader).
    private static string MutatedText(Random random, string original)
    {
        object tree = HotUpdateJson.ParseObject(original);
        JsonTrees.Mutate(random, tree, random.Next(0, 4));
        string text = JsonTrees.Write(tree);
        // One text in three gets up to three character edits on top of the tree edits.
        return random.Next(3) == 0 ? Fuzzer.Mutate(random, text, TextAlphabet, 3) : text;
    }

    private static byte[] RandomBytes(Random random)
    {
        // Lengths run from 0 to 47, so empty and unaligned inputs occur.
        var bytes = new byte[random.Next(0, 48)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static int CountOf(string text, string part)
    {
        int count = 0;
        // The search resumes one character after each match, so "%s%s" counts 2.
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal)) count++;
        return count;
    }
}

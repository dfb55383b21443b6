using System.Globalization;
using System.Text;

namespace Kw5.HotUpdate;

/// <summary>
/// The packaged bootstrap settings in validated, read-only form: the config-server profile, how the
/// config-server addresses of a channel are formed, and the time-outs and retry count of the
/// configuration step and of release downloads. Objects come only from <see cref="Read"/> (and the
/// built-in <see cref="Defaults"/>) and never change afterwards, so they can be shared freely.
/// </summary>
public sealed class HotUpdateBootstrapConfig
{
    public const string ResourceName = "HotUpdateBootstrapConfig";
    public const string FileName = "HotUpdateBootstrapConfig.json";
    public const int MaxBytes = 4096;

    private const string MissingMessage = "缺失或无效的热更引导配置: " + FileName;
    private const string InvalidMessage = "无效的热更引导配置: " + FileName;
    private const string IntegerMessage = "热更引导配置 {0} 必须是 {1} 至 {2} 的整数";
    private const string DomainLabelMessage = "无效的渠道映射: ";
    private const string MissingRulesMessage = "热更引导配置缺少 domainRules";
    private const string KeywordMessage = "渠道关键词为空、大写或重复: ";
    private const string EndpointMessage = "无效的配置服地址: ";
    private const string PatternMessage = "正式配置服域名必须包含一个 %s 占位符";
    private const string PrefixPlaceholderMessage = "配置服前缀不能包含 %s: ";

    private const string Placeholder = "%s";

    /// <summary>
    /// The numbers in force until a settings text has been read. Its identity matters: while the
    /// settings in force are this very object, the configuration client counts them as not read.
    /// </summary>
    internal static readonly HotUpdateBootstrapConfig Defaults = new();

    private HotUpdateBootstrapConfig()
    {
    }

    /// <summary>"test" or "formal"; null in <see cref="Defaults"/>.</summary>
    public string? Profile { get; private set; }

    /// <summary>Config-server address prefix of the test profile (ends with '/').</summary>
    public string? TestPrefix { get; private set; }

    /// <summary>Config-server address of the formal profile with one "%s" in its host for the domain label.</summary>
    public string? FormalPattern { get; private set; }

    /// <summary>Config-server address prefix tried after the formal pattern (ends with '/').</summary>
    public string? FormalFallbackPrefix { get; private set; }

    /// <summary>Domain label for channels that no rule matches.</summary>
    public string? DefaultDomain { get; private set; }

    /// <summary>Pairs (match keyword, domain label) in text order; the first keyword found in the channel wins.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? DomainRules { get; private set; }

    public int ConfigRequestTimeoutSeconds { get; private set; } = 2;

    /// <summary>Budget of the whole configuration step, counted from the client's load.</summary>
    public int ConfigTotalTimeoutSeconds { get; private set; } = 4;

    public int ManifestTimeoutSeconds { get; private set; } = 2;

    public int DownloadTimeoutSeconds { get; private set; } = 60;

    /// <summary>Further tries after a failed release-file download.</summary>
    public int DownloadRetryCount { get; private set; } = 2;

    /// <summary>
    /// Parses and validates a settings text. Returns a complete settings object or raises
    /// <see cref="InvalidDataException"/> whose message names the first rule that failed. With
    /// <paramref name="allowLegacy"/> the domains and the addresses may be left out (for the game's code).
    /// </summary>
    public static HotUpdateBootstrapConfig Read(string json, bool allowLegacy)
    {
        // Every UTF-16 unit encodes to at least one byte, so a longer text is too large without counting.
        // The count replaces an unpaired surrogate by U+FFFD, three bytes, as the resource would hold it.
        if (string.IsNullOrEmpty(json) || json.Length > MaxBytes || Encoding.UTF8.GetByteCount(json) > MaxBytes)
        {
            throw new InvalidDataException(MissingMessage);
        }

        Dictionary<string, object> data;
        try
        {
            data = HotUpdateJson.ParseObject(json, rejectDuplicates: true);
        }
        catch (FormatException)
        {
            throw new InvalidDataException(InvalidMessage);
        }

        if (HotUpdateJson.Get(data, "schema") is not long schema || schema != 1
            || HotUpdateJson.Get(data, "profile") is not string profile || (profile != "test" && profile != "formal"))
        {
            throw new InvalidDataException(InvalidMessage);
        }

        var config = new HotUpdateBootstrapConfig { Profile = profile };
        config.ConfigRequestTimeoutSeconds = ReadInt(data, "configRequestTimeoutSeconds", Defaults.ConfigRequestTimeoutSeconds, 1, 30);
        config.ConfigTotalTimeoutSeconds = ReadInt(data, "configTotalTimeoutSeconds", Defaults.ConfigTotalTimeoutSeconds, 1, 60);
        config.ManifestTimeoutSeconds = ReadInt(data, "manifestTimeoutSeconds", Defaults.ManifestTimeoutSeconds, 1, 30);
        config.DownloadTimeoutSeconds = ReadInt(data, "downloadTimeoutSeconds", Defaults.DownloadTimeoutSeconds, 1, 300);
        config.DownloadRetryCount = ReadInt(data, "downloadRetryCount", Defaults.DownloadRetryCount, 0, 5);

        if (!allowLegacy || data.ContainsKey("domainRules") || data.ContainsKey("defaultDomain"))
        {
            config.ReadDomains(data);
        }

        if (!allowLegacy || data.ContainsKey("testPrefix") || data.ContainsKey("formalPattern") || data.ContainsKey("formalFallbackPrefix"))
        {
            config.TestPrefix = ReadEndpoint(data, "testPrefix", template: false);
            config.FormalPattern = ReadEndpoint(data, "formalPattern", template: true);
            config.FormalFallbackPrefix = ReadEndpoint(data, "formalFallbackPrefix", template: false);
        }

        return config;
    }

    /// <summary>The domain label for a channel: the first rule whose keyword occurs in it, else the default.</summary>
    internal string DomainFor(string channel)
    {
        if (channel == null) throw new ArgumentNullException(nameof(channel));
        string lowered = channel.ToLowerInvariant();
        if (DomainRules != null)
        {
            foreach (KeyValuePair<string, string> rule in DomainRules)
            {
                if (lowered.Contains(rule.Key, StringComparison.Ordinal)) return rule.Value;
            }
        }

        return DefaultDomain ?? throw new InvalidOperationException("The settings have no domains.");
    }

    private static int ReadInt(Dictionary<string, object> data, string key, int fallback, int min, int max)
    {
        if (!data.TryGetValue(key, out object? value)) return fallback;

        // Compared as 64-bit values so that a huge number cannot wrap into the range.
        if (value is long number && number >= min && number <= max) return (int)number;

        throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, IntegerMessage, key, min, max));
    }

    private void ReadDomains(Dictionary<string, object> data)
    {
        // The default domain is checked first, so its fault is reported before anything about the rules.
        DefaultDomain = DomainLabel(HotUpdateJson.Get(data, "defaultDomain"), "defaultDomain");

        if (HotUpdateJson.Get(data, "domainRules") is not List<object> elements || elements.Count == 0)
        {
            throw new InvalidDataException(MissingRulesMessage);
        }

        var rules = new List<KeyValuePair<string, string>>(elements.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (object element in elements)
        {
            string? keyword = HotUpdateJson.Get(element, "match") as string;
            if (string.IsNullOrEmpty(keyword)
                || !string.Equals(keyword, keyword.ToLowerInvariant(), StringComparison.Ordinal)
                || !seen.Add(keyword))
            {
                throw new InvalidDataException(KeywordMessage + keyword);
            }

            string domain = DomainLabel(HotUpdateJson.Get(element, "domain"), "domain");
            rules.Add(new KeyValuePair<string, string>(keyword, domain));
        }

        DomainRules = rules.AsReadOnly();
    }

    private static string ReadEndpoint(Dictionary<string, object> data, string key, bool template)
    {
        if (HotUpdateJson.Get(data, key) is not string value
            || value.Length == 0
            || value[^1] != '/'
            || value.AsSpan().IndexOfAny("\\ \r\n\t?#") >= 0)
        {
            throw new InvalidDataException(EndpointMessage + key);
        }

        string probe;
        if (template)
        {
            if (!HasOnePlaceholderInHost(value)) throw new InvalidDataException(PatternMessage);
            probe = value.Replace(Placeholder, "default", StringComparison.Ordinal);
        }
        else
        {
            if (value.Contains(Placeholder, StringComparison.Ordinal)) throw new InvalidDataException(PrefixPlaceholderMessage + key);
            probe = value;
        }

        if (!IsConfigServerAddress(probe)) throw new InvalidDataException(EndpointMessage + key);
        return value;
    }

    private static bool HasOnePlaceholderInHost(string value)
    {
        int first = value.IndexOf(Placeholder, StringComparison.Ordinal);
        if (first < 0 || first != value.LastIndexOf(Placeholder, StringComparison.Ordinal)) return false;

        int separator = value.IndexOf("://", StringComparison.Ordinal);
        if (separator < 0) return false;
        int hostStart = separator + 3;
        int pathStart = hostStart < value.Length ? value.IndexOf('/', hostStart) : -1;
        if (first < hostStart || pathStart < 0 || first >= pathStart) return false;

        return value.Remove(first, Placeholder.Length).IndexOf('%') < 0;
    }

    /// <summary>
    /// An absolute https address with a host and no user information. Plain http is refused: the
    /// config answer names the release root, so whoever can rewrite it in transit chooses the code
    /// the game downloads and runs.
    /// </summary>
    internal static bool IsConfigServerAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host) || uri.UserInfo.Length != 0) return false;

        // The parser drops an empty user part ("https://@host/"), so look at the written authority too.
        int separator = address.IndexOf("://", StringComparison.Ordinal);
        int authorityEnd = address.IndexOf('/', separator + 3);
        string authority = authorityEnd < 0 ? address[(separator + 3)..] : address[(separator + 3)..authorityEnd];
        return authority.IndexOf('@') < 0;
    }

    private static string DomainLabel(object? value, string key)
    {
        if (value is string label && label.Length >= 1 && label.Length <= 63 && label[0] != '-' && label[^1] != '-')
        {
            bool valid = true;
            foreach (char c in label)
            {
                if (!((c >= 'a' && c <= 'z') || (c >= '0' && c <= '9') || c == '-'))
                {
                    valid = false;
                    break;
                }
            }

            if (valid) return label;
        }

        throw new InvalidDataException(DomainLabelMessage + key);
    }
}

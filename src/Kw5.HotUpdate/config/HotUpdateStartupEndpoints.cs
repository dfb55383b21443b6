using Kw5.HotUpdate;

/// <summary>Works out the config-server addresses of a channel, in the order to try them.</summary>
internal static class HotUpdateStartupEndpoints
{
    /// <summary>
    /// One test address, or the formal address followed by the formal fallback. The stored
    /// "select_test_formal" preference, when not empty, overrides the settings' profile. The channel is
    /// appended as it is. Raises <see cref="InvalidDataException"/> for a missing channel.
    /// </summary>
    internal static string[] Resolve(string? channel, HotUpdateBootstrapConfig config)
    {
        if (string.IsNullOrEmpty(channel)) throw new InvalidDataException("缺少本次配置服渠道");
        if (config == null) throw new ArgumentNullException(nameof(config));

        string profile = HotUpdatePlayerPrefs.GetString("select_test_formal", "") ?? "";
        if (profile.Length == 0) profile = config.Profile ?? "";

        if (profile == "test")
        {
            return new[] { config.TestPrefix + channel };
        }

        string pattern = config.FormalPattern ?? throw new InvalidOperationException("The settings have no formal pattern.");
        int placeholder = pattern.IndexOf("%s", StringComparison.Ordinal);
        string formal = pattern[..placeholder] + config.DomainFor(channel) + pattern[(placeholder + 2)..];
        return new[] { formal + channel, config.FormalFallbackPrefix + channel };
    }
}

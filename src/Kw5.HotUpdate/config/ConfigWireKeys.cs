using System.Reflection;

/// <summary>
/// The two XXTEA keys of the configuration step, supplied with the build as an embedded settings file
/// rather than written into the code: the key shared with the config servers (32 printable ASCII
/// characters) and the key under which the Android side stores the last login account (10 ASCII letters).
/// </summary>
internal sealed class ConfigWireKeys
{
    /// <summary>Name under which the build embeds the settings file (see the project file).</summary>
    public const string ResourceName = "Kw5.HotUpdate.ConfigWireKeys.json";

    private static ConfigWireKeys? s_fromBuild;

    private ConfigWireKeys(string configKey, string storedAccountKey)
    {
        ConfigKey = configKey;
        StoredAccountKey = storedAccountKey;
    }

    public string ConfigKey { get; }

    public string StoredAccountKey { get; }

    /// <summary>The keys embedded by the build; raises <see cref="InvalidDataException"/> when they are missing or malformed.</summary>
    public static ConfigWireKeys FromBuild()
    {
        ConfigWireKeys? keys = s_fromBuild;
        if (keys != null) return keys;

        using Stream? stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName);
        if (stream == null) throw new InvalidDataException("Config wire keys are missing: " + ResourceName);
        using var reader = new StreamReader(stream);
        keys = Parse(reader.ReadToEnd());
        s_fromBuild = keys;
        return keys;
    }

    /// <summary>Reads a keys text; raises <see cref="InvalidDataException"/> naming the first member that is wrong.</summary>
    public static ConfigWireKeys Parse(string json)
    {
        Dictionary<string, object> root;
        try
        {
            root = HotUpdateJson.ParseObject(json, rejectDuplicates: true);
        }
        catch (FormatException)
        {
            throw new InvalidDataException("Config wire keys are not a JSON object");
        }

        if (HotUpdateJson.Get(root, "configKey") is not string configKey || configKey.Length != 32 || !configKey.All(c => c >= 0x20 && c <= 0x7E))
        {
            throw new InvalidDataException("Config wire keys have no valid value for configKey");
        }

        if (HotUpdateJson.Get(root, "storedAccountKey") is not string accountKey || accountKey.Length != 10 || !accountKey.All(char.IsAsciiLetter))
        {
            throw new InvalidDataException("Config wire keys have no valid value for storedAccountKey");
        }

        return new ConfigWireKeys(configKey, accountKey);
    }
}

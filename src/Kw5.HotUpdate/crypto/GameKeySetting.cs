using System.Reflection;
using System.Text;

/// <summary>
/// The four built-in sign/key pairs, supplied with the build as an embedded settings file rather than written
/// into the code. Each of the eight values is stored as the Base64 text of its 8 ASCII characters.
/// </summary>
internal sealed class GameKeySetting
{
    /// <summary>Name under which the build embeds the settings file (see the project file).</summary>
    public const string ResourceName = "Kw5.HotUpdate.GameKeys.json";

    private static readonly string[] s_memberNames =
    {
        "xxteaSign1", "xxteaKey1", "xxteaSign2", "xxteaKey2",
        "xorSign1", "xorKey1", "xorSign2", "xorKey2",
    };

    private static GameKeySetting? s_fromBuild;

    private GameKeySetting(string[] values)
    {
        XXTEAPairs = new[] { (values[0], values[1]), (values[2], values[3]) };
        XorPairs = new[] { (values[4], values[5]), (values[6], values[7]) };
    }

    /// <summary>The two XXTEA pairs, in registration order.</summary>
    public IReadOnlyList<(string Sign, string Key)> XXTEAPairs { get; }

    /// <summary>The two XOR-cipher pairs, in registration order.</summary>
    public IReadOnlyList<(string Sign, string Key)> XorPairs { get; }

    /// <summary>The setting embedded by the build; raises <see cref="InvalidDataException"/> when it is missing or malformed.</summary>
    public static GameKeySetting FromBuild()
    {
        GameKeySetting? setting = s_fromBuild;
        if (setting != null) return setting;

        using Stream? stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName);
        if (stream == null) throw new InvalidDataException("Built-in sign/key setting is missing: " + ResourceName);
        using var reader = new StreamReader(stream);
        setting = Parse(reader.ReadToEnd());
        s_fromBuild = setting;
        return setting;
    }

    /// <summary>
    /// Reads a settings text: one JSON object holding the eight members, each the Base64 text (12 characters) of
    /// 8 ASCII characters. Raises <see cref="InvalidDataException"/> naming the first member that is wrong.
    /// </summary>
    public static GameKeySetting Parse(string json)
    {
        Dictionary<string, object> root;
        try
        {
            root = HotUpdateJson.ParseObject(json, rejectDuplicates: true);
        }
        catch (FormatException)
        {
            throw new InvalidDataException("Built-in sign/key setting is not a JSON object");
        }

        var values = new string[s_memberNames.Length];
        for (int i = 0; i < s_memberNames.Length; i++)
        {
            values[i] = Decode(HotUpdateJson.Get(root, s_memberNames[i]) as string)
                ?? throw new InvalidDataException("Built-in sign/key setting has no valid value for " + s_memberNames[i]);
        }
        return new GameKeySetting(values);
    }

    private static string? Decode(string? base64)
    {
        if (base64 == null || base64.Length != 12) return null;

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return null;
        }

        if (bytes.Length != 8) return null;
        foreach (byte b in bytes)
        {
            if (b > 0x7F) return null;
        }
        return Encoding.UTF8.GetString(bytes);
    }
}

using Tavro.Content;
using Tavro.Core;

/// <summary>
/// One release of hot-update assemblies. Fields are the JSON keys, in this order; the order and the
/// serialiser's pretty-printed form decide the release digest, so neither may change.
/// </summary>
public sealed class HotUpdateManifest
{
    public int schema;
    public int contractVersion;
    public int luaBridgeVersion;
    public bool development;
    public string? baseId;
    public string? aotVersion;
    public string? appVersion;
    public string? tavroVersion;
    public string? platform;
    public string? hotUpdateVersion;
    public string? aotHash;

    /// <summary>The release's files in load order; entries read from JSON may be absent.</summary>
    public List<HotUpdateFileInfo?>? files = new();

    /// <summary>Reads a manifest from JSON object text; none for an empty text or one that does not parse (logged).</summary>
    public static HotUpdateManifest? FromJson(string? json)
    {
        return RecordText.Read<HotUpdateManifest>(json, "[HotUpdate] 解析 manifest 失败: ");
    }

    /// <summary>Reads the manifest file at <paramref name="path"/>; none when it is missing (not logged) or unreadable (logged).</summary>
    public static HotUpdateManifest? TryLoad(string? path)
    {
        return TryLoad(path, followLinks: true);
    }

    /// <summary>
    /// <see cref="TryLoad(string?)"/> that reads only a regular file: a pipe, a device or (unless
    /// <paramref name="followLinks"/>) a link under the name is logged and gives none, as an
    /// unreadable file does, and never blocks.
    /// </summary>
    internal static HotUpdateManifest? TryLoad(string? path, bool followLinks)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        string json;
        try
        {
            json = Kw5.HotUpdate.HotUpdateDurableFiles.ReadAllText(path!, followLinks, RecordText.Utf8);
        }
        catch (Exception ex)
        {
            Log.Error("[HotUpdate] 读取 manifest 失败: " + path + " " + ex.Message);
            return null;
        }

        return FromJson(json);
    }

    /// <summary>The pretty-printed JSON text of this manifest: the text the release digest is taken from.</summary>
    public string ToJson()
    {
        return RecordSerializer.ToJson(this, prettyPrint: true);
    }

    /// <summary>The first entry named <paramref name="name"/> without regard to case, or none.</summary>
    public HotUpdateFileInfo? GetFile(string? name)
    {
        if (files == null)
        {
            return null;
        }

        foreach (HotUpdateFileInfo? file in files)
        {
            if (file != null && string.Equals(file.name, name, StringComparison.OrdinalIgnoreCase))
            {
                return file;
            }
        }

        return null;
    }
}

/// <summary>One file of a release. <c>size</c> is decimal text, not a JSON number.</summary>
public sealed class HotUpdateFileInfo
{
    public string? name;
    public string? kind;
    public string? size;
    public string? sha256;
}

/// <summary>
/// The build info of the installed application package ("CorvalendBuildinfo.json"): the identity every
/// manifest must agree with. Fields are the JSON keys, in this order.
/// </summary>
public sealed class CorvalendBuildinfo
{
    /// <summary>Carried in the file for the game's Lua side; nothing in the start-up reads it.</summary>
    public int luaWrapCallbackCapacity;
    public int schema;
    public int contractVersion;
    public int luaBridgeVersion;
    public bool development;
    public string? baseId;
    public string? aotVersion;
    public string? appVersion;
    public string? tavroVersion;
    public string? platform;
    public string? hotUpdateVersion;
    public string? aotHash;

    /// <summary>Reads build info from JSON object text; none for an empty text or one that does not parse (logged).</summary>
    public static CorvalendBuildinfo? FromJson(string? json)
    {
        return RecordText.Read<CorvalendBuildinfo>(json, "[HotUpdate] 解析 BuildInfo 失败: ");
    }

    /// <summary>The build info of a package that carries <paramref name="manifest"/> as its baseline: the manifest's identity and fingerprint.</summary>
    public static CorvalendBuildinfo Carrying(HotUpdateManifest manifest, int luaWrapCallbackCapacity)
    {
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));
        return new CorvalendBuildinfo
        {
            luaWrapCallbackCapacity = luaWrapCallbackCapacity,
            schema = manifest.schema,
            contractVersion = manifest.contractVersion,
            luaBridgeVersion = manifest.luaBridgeVersion,
            development = manifest.development,
            baseId = manifest.baseId,
            aotVersion = manifest.aotVersion,
            appVersion = manifest.appVersion,
            tavroVersion = manifest.tavroVersion,
            platform = manifest.platform,
            hotUpdateVersion = manifest.hotUpdateVersion,
            aotHash = manifest.aotHash,
        };
    }
}

/// <summary>The one way release records are read: never throws, logs what it could not read.</summary>
internal static class RecordText
{
    public static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static T? Read<T>(string? json, string errorPrefix)
        where T : class
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            return RecordSerializer.FromJson<T>(json);
        }
        catch (Exception ex)
        {
            Log.Error(errorPrefix + ex.Message);
            return null;
        }
    }
}

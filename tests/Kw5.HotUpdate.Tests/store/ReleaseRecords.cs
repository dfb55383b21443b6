/*
 * Builds matching build info and manifest records for hot-update tests from fixed identity values
 * and a small set of file entries. Each entry's size and hash are computed from short text
 * content, and the entries then feed the AOT hash in the build info. The manifest is derived from
 * that build info, so a test can start from an agreeing pair and alter one side.
 */
using System.Security.Cryptography;
using System.Text;
using Kw5.HotUpdate;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>Valid build info and manifests that agree with each other, built in one line.</summary>
internal static class ReleaseRecords
{
    public const string BaseId = "1111111111111111111111111111111111111111111111111111111111111111";
    public const string Platform = "android";
    public const string TavroVersion = "3.8.12t1";
    public const string AppVersion = "1.2.3";
    public const string HotUpdateVersion = "1.0.7";

    /// <summary>
    /// Hashes the UTF-8 bytes and returns 64 lowercase hex digits.
    /// </summary>
    public static string Sha(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public static HotUpdateFileInfo File(string name, string kind, string content)
    {
        // Size is the UTF-8 byte count written as a string, so it covers the same bytes as the
        // hash: "main" gives "4".
        return new HotUpdateFileInfo { name = name, kind = kind, size = Encoding.UTF8.GetByteCount(content).ToString(), sha256 = Sha(content) };
    }

    /// <summary>The main assembly, one more hot-update assembly and one metadata image.</summary>
    public static List<HotUpdateFileInfo?> Files() => new()
    {
        File("Assembly-Trevan.dll.bytes", "hotupdate", "main"),
        File("Cards.dll.bytes", "hotupdate", "cards"),
        File("mscorlib.dll.bytes", "aot", "corlib"),
    };

    /// <summary>
    /// Null entries are dropped before hashing, so a list containing them still yields build info;
    /// omitting the list uses the default files.
    /// </summary>
    public static CorvalendBuildinfo BuildInfo(IEnumerable<HotUpdateFileInfo?>? files = null) => new()
    {
        luaWrapCallbackCapacity = 256,
        schema = 1,
        contractVersion = 1,
        luaBridgeVersion = 1,
        development = false,
        baseId = BaseId,
        aotVersion = "8.6.1",
        appVersion = AppVersion,
        tavroVersion = TavroVersion,
        platform = Platform,
        hotUpdateVersion = HotUpdateVersion,
        aotHash = HotUpdateValidation.ComputeAotHash((files ?? Files()).Where(f => f != null)),
    };

    /// <summary>A manifest that agrees with <see cref="BuildInfo"/> in every field the two share.</summary>
    public static HotUpdateManifest Manifest(List<HotUpdateFileInfo?>? files = null)
    {
        // Settled before BuildInfo runs so that the hash and the manifest use one list. The
        // manifest keeps that same list, nulls included, so adding or replacing an entry later
        // leaves aotHash unchanged.
        files ??= Files();
        CorvalendBuildinfo info = BuildInfo(files);
        return new HotUpdateManifest
        {
            schema = info.schema,
            contractVersion = info.contractVersion,
            luaBridgeVersion = info.luaBridgeVersion,
            development = info.development,
            baseId = info.baseId,
            aotVersion = info.aotVersion,
            appVersion = info.appVersion,
            tavroVersion = info.tavroVersion,
            platform = info.platform,
            hotUpdateVersion = info.hotUpdateVersion,
            aotHash = info.aotHash,
            files = files,
        };
    }
}

using System.Text;
using Kw5.HotUpdate;

namespace LedgerCrashHost;

/// <summary>
/// A release store under one folder, for the ledger's tests and its crash-test host: a build info,
/// releases made from a version text alone (so that two processes make the same release and the same
/// digest), their objects and legacy release folders.
/// </summary>
public sealed class StoreFixture
{
    public const string AppVersion = "2.0.0";
    public const string TavroVersion = "2022.3.62f1";
    public const string BaseId = "b5e1d0c0a9f8e7d6c5b4a3928170f6e5d4c3b2a1908f7e6d5c4b3a2918070605";

    public StoreFixture(string platformRoot)
    {
        PlatformRoot = platformRoot;
        BuildInfo = new CorvalendBuildinfo
        {
            luaWrapCallbackCapacity = 64,
            schema = 1,
            contractVersion = 1,
            luaBridgeVersion = 1,
            development = false,
            baseId = BaseId,
            aotVersion = HotUpdateConfig.AotVersion,
            appVersion = AppVersion,
            tavroVersion = TavroVersion,
            platform = "android",
            hotUpdateVersion = "1.0.0",
            aotHash = HotUpdateValidation.ComputeAotHash(Array.Empty<HotUpdateFileInfo>()),
        };
    }

    public string PlatformRoot { get; }

    public CorvalendBuildinfo BuildInfo { get; }

    public string ObjectDirectory => Path.Combine(PlatformRoot, ".objects", HotUpdateConfig.AotVersion);

    /// <summary>The version root of an application version (the running one by default).</summary>
    public string Root(string appVersion = AppVersion) => Path.Combine(PlatformRoot, appVersion);

    internal HotUpdateStoreLayout Layout(string appVersion = AppVersion) => HotUpdateStoreLayout.Under(PlatformRoot, appVersion);

    internal HotUpdateStartupHealth Ledger(string appVersion = AppVersion, string? processId = null, TimeProvider? clock = null)
    {
        return new HotUpdateStartupHealth(Root(appVersion), BuildInfo, processId, Layout(appVersion), clock ?? TimeProvider.System);
    }

    /// <summary>The content of file <paramref name="index"/> of release <paramref name="version"/>.</summary>
    public static byte[] Content(string version, int index) => Encoding.UTF8.GetBytes("release " + version + " file " + index + " " + new string('x', 200 + index));

    /// <summary>A valid release of two hot-update assemblies; the same version text always gives the same release.</summary>
    public HotUpdateManifest Release(string version)
    {
        // Everything but the version and the files is the build info's, as a release must have it.
        CorvalendBuildinfo b = BuildInfo;
        var manifest = new HotUpdateManifest
        {
            schema = b.schema,
            contractVersion = b.contractVersion,
            luaBridgeVersion = b.luaBridgeVersion,
            development = b.development,
            baseId = b.baseId,
            aotVersion = b.aotVersion,
            appVersion = b.appVersion,
            tavroVersion = b.tavroVersion,
            platform = b.platform,
            hotUpdateVersion = version,
            aotHash = b.aotHash,
        };
        manifest.files!.Add(Entry("Assembly-Trevan.dll.bytes", Content(version, 0)));
        manifest.files.Add(Entry("Game.Cards.dll.bytes", Content(version, 1)));
        return manifest;
    }

    public static HotUpdateFileInfo Entry(string name, byte[] content)
    {
        return new HotUpdateFileInfo
        {
            name = name,
            kind = "hotupdate",
            size = content.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            sha256 = HotUpdateValidation.ComputeBytesHash(content),
        };
    }

    public string ObjectPath(HotUpdateFileInfo file) => Path.Combine(ObjectDirectory, file.sha256!.ToLowerInvariant() + ".dll.bytes");

    /// <summary>Writes the release's objects into the object store.</summary>
    public void PutObjects(HotUpdateManifest manifest)
    {
        Directory.CreateDirectory(ObjectDirectory);
        for (int i = 0; i < manifest.files!.Count; i++)
        {
            File.WriteAllBytes(ObjectPath(manifest.files[i]!), Content(manifest.hotUpdateVersion!, i));
        }
    }

    /// <summary>The packaged files folder beside the platform root's "HotUpdate" folder.</summary>
    public string PackagedFiles => Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(PlatformRoot))!, "packaged");

    /// <summary>Writes the release's files into the package, where a baseline install takes them from.</summary>
    public void PutPackage(HotUpdateManifest manifest)
    {
        string folder = Path.Combine(PackagedFiles, "HotUpdate");
        Directory.CreateDirectory(folder);
        for (int i = 0; i < manifest.files!.Count; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, manifest.files[i]!.name!), Content(manifest.hotUpdateVersion!, i));
        }
    }

    /// <summary>Writes the release's files into its legacy release folder under <paramref name="root"/>.</summary>
    public string PutLegacyFolder(string root, HotUpdateManifest manifest)
    {
        string folder = HotUpdatePaths.ReleaseDirectory(root, manifest);
        Directory.CreateDirectory(folder);
        for (int i = 0; i < manifest.files!.Count; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, manifest.files[i]!.name!), Content(manifest.hotUpdateVersion!, i));
        }

        return folder;
    }

    /// <summary>Makes the release healthy and current in <paramref name="root"/>, as an earlier process would have left it.</summary>
    public void PutHealthy(string root, HotUpdateManifest manifest, string pointer = "current.json")
    {
        Directory.CreateDirectory(Path.Combine(root, "health"));
        File.WriteAllText(Path.Combine(root, pointer), manifest.ToJson());
        string digest = HotUpdatePaths.ReleaseDigest(manifest);
        File.WriteAllText(HotUpdateStartupHealth.ReceiptPath(root, digest), "{\"digest\":\"" + digest + "\",\"attempt\":\"" + Guid.NewGuid().ToString("N") + "\"}");
    }
}

namespace Kw5.HotUpdate;

/// <summary>
/// Where the ledger and the object store find the platform root, the object store and the version
/// root of the running application version. The product uses <see cref="Engine"/>, which asks
/// <see cref="HotUpdatePaths"/> again at every call; tests and the crash-test host place the whole
/// store under a folder of their own, so that they need neither the engine's persistent data folder
/// nor the Java side's application version.
/// </summary>
internal class HotUpdateStoreLayout
{
    /// <summary>The store under the engine's persistent data folder.</summary>
    public static readonly HotUpdateStoreLayout Engine = new();

    private protected HotUpdateStoreLayout()
    {
    }

    public virtual string PlatformRoot => HotUpdatePaths.PlatformRoot;

    public virtual string ObjectDirectory => HotUpdatePaths.ObjectDirectory;

    public virtual string VersionRoot => HotUpdatePaths.Root;

    public virtual string ObjectPath(HotUpdateFileInfo file) => HotUpdatePaths.ObjectPath(file);

    /// <summary>
    /// A store whose platform root is <paramref name="platformRoot"/> and whose running application
    /// version is <paramref name="appVersion"/>, laid out as under the persistent data folder.
    /// </summary>
    public static HotUpdateStoreLayout Under(string platformRoot, string appVersion)
    {
        if (platformRoot == null) throw new ArgumentNullException(nameof(platformRoot));
        if (!HotUpdateValidation.IsSafeSegment(appVersion)) throw new InvalidOperationException("Unsafe APK appVersion");
        return new Fixed(platformRoot, appVersion);
    }

    private sealed class Fixed : HotUpdateStoreLayout
    {
        private readonly string _platformRoot;
        private readonly string _appVersion;

        public Fixed(string platformRoot, string appVersion)
        {
            _platformRoot = platformRoot;
            _appVersion = appVersion;
        }

        public override string PlatformRoot => _platformRoot;

        public override string ObjectDirectory => Path.Combine(_platformRoot, ".objects", HotUpdateConfig.AotVersion);

        public override string VersionRoot => Path.Combine(_platformRoot, _appVersion);

        public override string ObjectPath(HotUpdateFileInfo file)
        {
            if (file == null) throw new ArgumentNullException(nameof(file));
            if (!HotUpdateValidation.IsSha256(file.sha256)) throw new InvalidDataException("Invalid HotUpdate object digest");
            return Path.Combine(ObjectDirectory, file.sha256!.ToLowerInvariant() + ".dll.bytes");
        }
    }
}

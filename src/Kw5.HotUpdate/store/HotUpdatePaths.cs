using Kw5.HotUpdate;
using Tavro.Core;

/// <summary>
/// Where the release store lives on disk. Every path is computed again at each call, so a change of
/// the persistent data folder (tests, a second engine) is seen at once.
/// </summary>
public static class HotUpdatePaths
{
    private const string ObjectsFolder = ".objects";
    private const string ReleasesFolder = "releases";
    private const string ObjectSuffix = ".dll.bytes";
    private const string CandidateManifestFileName = "candidate.json";

    /// <summary>persistent data folder / "HotUpdate" / platform name.</summary>
    public static string PlatformRoot => Path.Combine(Application.PersistentDataPath, HotUpdateConfig.FolderName, HotUpdateConfig.PlatformName);

    /// <summary>The version root of the running application version: platform root / application version.</summary>
    /// <exception cref="InvalidOperationException">"Unsafe APK appVersion" when the version cannot be a folder name.</exception>
    public static string Root
    {
        get
        {
            string appVersion = HotUpdateConfig.AppVersion;
            if (!HotUpdateValidation.IsSafeSegment(appVersion))
            {
                throw new InvalidOperationException("Unsafe APK appVersion");
            }

            return Path.Combine(PlatformRoot, appVersion);
        }
    }

    /// <summary>The content-addressed object store shared by all application versions: platform root / ".objects" / "8.6.1".</summary>
    /// <remarks>".objects" starts with '.', which no safe segment may, so it never collides with a version root.</remarks>
    public static string ObjectDirectory => Path.Combine(PlatformRoot, ObjectsFolder, HotUpdateConfig.AotVersion);

    /// <summary>version root / "current.json".</summary>
    public static string CurrentManifest => Path.Combine(Root, HotUpdateConfig.CurrentManifestFileName);

    /// <summary>version root / "candidate.json".</summary>
    public static string CandidateManifest => Path.Combine(Root, CandidateManifestFileName);

    /// <summary>The object of a file entry: object store / lower-case SHA-256 + ".dll.bytes".</summary>
    /// <exception cref="ArgumentNullException">The entry is absent.</exception>
    /// <exception cref="InvalidDataException">"Invalid HotUpdate object digest" when the entry's SHA-256 is not 64 hexadecimal digits.</exception>
    public static string ObjectPath(HotUpdateFileInfo file)
    {
        if (file == null) throw new ArgumentNullException(nameof(file));
        if (!HotUpdateValidation.IsSha256(file.sha256))
        {
            throw new InvalidDataException("Invalid HotUpdate object digest");
        }

        return Path.Combine(ObjectDirectory, file.sha256!.ToLowerInvariant() + ObjectSuffix);
    }

    /// <summary>
    /// The name of a release: the lower-case SHA-256 of the manifest's pretty-printed JSON. Taken from the
    /// record, not from the text it was read from, so whatever reading dropped does not count.
    /// </summary>
    /// <exception cref="ArgumentNullException">The manifest is absent.</exception>
    public static string ReleaseDigest(HotUpdateManifest manifest)
    {
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));
        return HotUpdateValidation.ComputeTextHash(manifest.ToJson());
    }

    /// <summary>A legacy release folder: <paramref name="root"/> (as given) / "releases" / release digest.</summary>
    /// <exception cref="ArgumentNullException">The manifest is absent.</exception>
    public static string ReleaseDirectory(string root, HotUpdateManifest manifest)
    {
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));
        return Path.Combine(root, ReleasesFolder, ReleaseDigest(manifest));
    }
}

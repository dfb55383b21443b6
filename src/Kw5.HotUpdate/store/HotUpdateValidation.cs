using System.Text;
using Kw5.HotUpdate.Contracts;

namespace Kw5.HotUpdate;

/// <summary>
/// The rules nothing passes into the object store, the ledger or the loader without. Checks never
/// throw: they answer false with the message of the first rule that failed, in a fixed order.
/// </summary>
public static class HotUpdateValidation
{
    private const string FileSuffix = ".dll.bytes";
    private const string AotKind = "aot";
    private const string HotUpdateKind = "hotupdate";
    private const string MainAssemblyFile = HotUpdateProtocol.MainAssemblyName + FileSuffix;
    private const int MaxSegmentLength = 128;

    private static readonly string[] s_reservedDeviceNames = { "CON", "PRN", "AUX", "NUL" };

    /// <summary>True for exactly 64 hexadecimal digits of either case.</summary>
    public static bool IsSha256(string? value)
    {
        if (value == null || value.Length != 64)
        {
            return false;
        }

        foreach (char c in value)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// True when <paramref name="value"/> can be used as one file, folder or URL-path segment on every
    /// platform the release store runs on: ASCII letters, digits and "-._" (not first), no "..", no
    /// final '.', no reserved device name.
    /// </summary>
    public static bool IsSafeSegment(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > MaxSegmentLength)
        {
            return false;
        }

        if (value.Contains("..", StringComparison.Ordinal) || value.EndsWith(".", StringComparison.Ordinal))
        {
            return false;
        }

        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            bool punctuation = c == '-' || c == '.' || c == '_';
            if (!char.IsAsciiLetter(c) && !char.IsAsciiDigit(c) && !punctuation)
            {
                return false;
            }

            if (punctuation && i == 0)
            {
                return false;
            }
        }

        // Windows refuses these as file names whatever the extension, so no release may use them.
        int point = value.IndexOf('.');
        string stem = (point < 0 ? value : value.Substring(0, point)).ToUpperInvariant();
        if (Array.IndexOf(s_reservedDeviceNames, stem) >= 0)
        {
            return false;
        }

        bool numberedDevice = stem.Length == 4
            && (stem.StartsWith("COM", StringComparison.Ordinal) || stem.StartsWith("LPT", StringComparison.Ordinal))
            && stem[3] >= '1' && stem[3] <= '9';
        return !numberedDevice;
    }

    /// <summary>Checks build info against the running platform, engine version and AOT version.</summary>
    public static bool TryValidateBuildCompatibility(CorvalendBuildinfo? info, string? platform, string? tavroVersion, string? expectedAot, out string error)
    {
        error = BuildCompatibilityError(info, platform, tavroVersion, expectedAot) ?? "";
        return error.Length == 0;
    }

    /// <summary><see cref="TryValidateBuildCompatibility"/>, then the application version.</summary>
    public static bool TryValidateBuildInfoForAot(CorvalendBuildinfo? info, string? appVersion, string? platform, string? tavroVersion, string? expectedAot, out string error)
    {
        if (!TryValidateBuildCompatibility(info, platform, tavroVersion, expectedAot, out error))
        {
            return false;
        }

        if (!string.Equals(info!.appVersion, appVersion, StringComparison.Ordinal))
        {
            error = "Buildinfo APK appVersion mismatch";
            return false;
        }

        return true;
    }

    /// <summary><see cref="TryValidateBuildInfoForAot"/> with the AOT version "8.6.1".</summary>
    public static bool TryValidateBuildInfo(CorvalendBuildinfo? info, string? appVersion, string? platform, string? tavroVersion, out string error)
    {
        return TryValidateBuildInfoForAot(info, appVersion, platform, tavroVersion, HotUpdateConfig.AotVersion, out error);
    }

    /// <summary><see cref="TryValidateForAot"/> with the AOT version "8.6.1".</summary>
    public static bool TryValidate(HotUpdateManifest? manifest, CorvalendBuildinfo? buildInfo, out string error)
    {
        return TryValidateForAot(manifest, buildInfo, HotUpdateConfig.AotVersion, out error);
    }

    /// <summary>
    /// Checks the build info on its own (against its own platform and engine version), then the manifest
    /// against it, then every file entry in order, then the main assembly and the AOT fingerprint.
    /// </summary>
    public static bool TryValidateForAot(HotUpdateManifest? manifest, CorvalendBuildinfo? buildInfo, string? expectedAot, out string error)
    {
        error = BuildCompatibilityError(buildInfo, buildInfo?.platform, buildInfo?.tavroVersion, expectedAot)
            ?? ManifestError(manifest, buildInfo!)
            ?? "";
        return error.Length == 0;
    }

    /// <summary>
    /// Checks a file server's manifest as every player reads it, short of what only a device knows:
    /// at most the size a player downloads, text that parses as a manifest, and every rule of
    /// <see cref="TryValidate"/> against the build info of a package made for that very release (a
    /// device's own platform, application and engine versions are not compared). False with the reason otherwise.
    /// </summary>
    public static bool TryValidateServed(byte[] body, out string error)
    {
        if (body == null) throw new ArgumentNullException(nameof(body));
        if (body.Length > HotUpdateManager.MaxManifestBytes)
        {
            error = "larger than the " + HotUpdateManager.MaxManifestBytes + " bytes a player reads";
            return false;
        }

        HotUpdateManifest? manifest;
        try
        {
            manifest = body.Length == 0 ? null : Tavro.Content.RecordSerializer.FromJson<HotUpdateManifest>(Encoding.UTF8.GetString(body));
        }
        catch (Exception ex)
        {
            error = "does not parse as a manifest: " + ex.Message;
            return false;
        }

        if (manifest == null)
        {
            error = "Missing HotUpdate manifest";
            return false;
        }

        // The player's own protocol and AOT version, the release's own identity: the manifest's rules
        // then name what is wrong with the manifest, and the package's rules catch what they leave.
        CorvalendBuildinfo package = CorvalendBuildinfo.Carrying(manifest, 0);
        package.schema = HotUpdateProtocol.ManifestSchema;
        package.contractVersion = HotUpdateProtocol.Version;
        package.luaBridgeVersion = HotUpdateProtocol.LuaBridgeVersion;
        package.aotVersion = HotUpdateConfig.AotVersion;
        error = ManifestError(manifest, package)
            ?? BuildCompatibilityError(package, package.platform, package.tavroVersion, HotUpdateConfig.AotVersion)
            ?? "";
        return error.Length == 0;
    }

    /// <summary>
    /// The AOT fingerprint: SHA-256 of one line "name-without-.dll.bytes:sha256" per "aot" entry, sorted
    /// by name (ordinal, stable), joined with "\n".
    /// </summary>
    /// <exception cref="ArgumentNullException">The sequence or an entry in it is absent.</exception>
    /// <exception cref="ArgumentOutOfRangeException">An "aot" entry's name is shorter than ten characters.</exception>
    public static string ComputeAotHash(IEnumerable<HotUpdateFileInfo?> files)
    {
        if (files == null) throw new ArgumentNullException(nameof(files));

        var aot = new List<HotUpdateFileInfo>();
        foreach (HotUpdateFileInfo? file in files)
        {
            if (file == null) throw new ArgumentNullException(nameof(files));
            if (string.Equals(file.kind, AotKind, StringComparison.Ordinal))
            {
                aot.Add(file);
            }
        }

        // OrderBy is a stable sort, so entries of equal names keep their manifest order.
        IEnumerable<string> lines = aot
            .OrderBy(f => f.name, StringComparer.Ordinal)
            .Select(f => StripSuffix(f.name) + ":" + (f.sha256 ?? "").ToLowerInvariant());
        return ComputeTextHash(string.Join("\n", lines));
    }

    /// <summary>
    /// True when the file at <paramref name="path"/> has the entry's size and SHA-256. The size is
    /// compared first, so a file of the wrong length is never hashed; a failure to read counts as false.
    /// </summary>
    public static bool VerifyFile(string? path, HotUpdateFileInfo? info)
    {
        if (info == null || !IsSha256(info.sha256) || !TryParseSize(info.size, out long size))
        {
            return false;
        }

        try
        {
            var file = new FileInfo(path!);
            if (!file.Exists || file.Length != size)
            {
                return false;
            }

            // The hash reads the very file opened here (a regular one), so a pipe or a device put
            // under the name after the length test cannot block it.
            using FileStream opened = HotUpdateDurableFiles.OpenRegular(file.FullName, followLinks: true);
            if (opened.Length != size)
            {
                return false;
            }

            string actual = ToHex(HotUpdateSha256.HashFile(HotUpdateDurableFiles.PathOfOpenFile(opened, file.FullName)));
            return string.Equals(actual, info.sha256, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Verifies every entry at the path <paramref name="path"/> gives for it; the first that fails is named in <paramref name="error"/>.</summary>
    public static bool VerifyFiles(HotUpdateManifest? manifest, Func<HotUpdateFileInfo, string> path, out string error)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));

        error = "";
        if (manifest?.files == null)
        {
            error = "Missing file manifest";
            return false;
        }

        foreach (HotUpdateFileInfo? file in manifest.files)
        {
            // The path function only sees entries whose name and digest are usable in a path.
            if (file == null || !IsSafeSegment(file.name) || !IsSha256(file.sha256) || !VerifyFile(path(file), file))
            {
                error = "Assembly verification failed: " + (file == null ? "null" : file.name);
                return false;
            }
        }

        return true;
    }

    /// <summary><see cref="VerifyFiles(HotUpdateManifest, Func{HotUpdateFileInfo, string}, out string)"/> for files named as in the manifest inside <paramref name="directory"/>.</summary>
    public static bool VerifyFiles(HotUpdateManifest? manifest, string directory, out string error)
    {
        if (directory == null) throw new ArgumentNullException(nameof(directory));
        return VerifyFiles(manifest, file => Path.Combine(directory, file.name!), out error);
    }

    /// <summary>Verifies every entry against its object in the object store.</summary>
    public static bool VerifyCachedFiles(HotUpdateManifest? manifest, out string error)
    {
        return VerifyFiles(manifest, HotUpdatePaths.ObjectPath, out error);
    }

    /// <summary>The lower-case hexadecimal SHA-256 of a file's content.</summary>
    /// <exception cref="IOException">The file cannot be opened or read.</exception>
    public static string ComputeSha256(string path)
    {
        return ToHex(HotUpdateSha256.HashFile(path));
    }

    /// <summary>The lower-case hexadecimal SHA-256 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static string ComputeTextHash(string text)
    {
        if (text == null) throw new ArgumentNullException(nameof(text));
        return ComputeBytesHash(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The lower-case hexadecimal SHA-256 of <paramref name="bytes"/>.</summary>
    public static string ComputeBytesHash(byte[] bytes)
    {
        if (bytes == null) throw new ArgumentNullException(nameof(bytes));
        return ToHex(HotUpdateSha256.HashBytes(bytes));
    }

    /// <summary>Two lower-case hexadecimal digits per byte.</summary>
    public static string ToHex(byte[] bytes)
    {
        if (bytes == null) throw new ArgumentNullException(nameof(bytes));
        return Convert.ToHexStringLower(bytes);
    }

    private static string? BuildCompatibilityError(CorvalendBuildinfo? info, string? platform, string? tavroVersion, string? expectedAot)
    {
        if (info == null) return "Missing CorvalendBuildinfo.json";
        if (info.schema != HotUpdateProtocol.ManifestSchema) return "Unsupported buildinfo schema";
        if (info.contractVersion != HotUpdateProtocol.Version) return "Buildinfo contract version mismatch";
        if (info.luaBridgeVersion != HotUpdateProtocol.LuaBridgeVersion) return "Buildinfo Lua bridge version mismatch";
        if (!IsSafeSegment(info.aotVersion) || !Same(info.aotVersion, expectedAot)) return "Buildinfo AOT version mismatch";
        if (!IsSha256(info.baseId)) return "Invalid buildinfo baseId";
        if (!IsSafeSegment(info.appVersion) || !IsSafeSegment(info.platform) || !IsSafeSegment(info.hotUpdateVersion)) return "Unsafe buildinfo identity";
        if (string.IsNullOrEmpty(info.tavroVersion) || !IsSha256(info.aotHash)) return "Incomplete buildinfo fingerprint";
        if (!Same(info.platform, platform)) return "Buildinfo platform mismatch";
        if (!Same(info.tavroVersion, tavroVersion)) return "Buildinfo Tavro version mismatch";
        return null;
    }

    private static string? ManifestError(HotUpdateManifest? manifest, CorvalendBuildinfo buildInfo)
    {
        if (manifest == null) return "Missing HotUpdate manifest";
        if (manifest.schema != HotUpdateProtocol.ManifestSchema) return "Unsupported manifest schema";
        if (manifest.contractVersion != buildInfo.contractVersion) return "Manifest contract version mismatch";
        if (manifest.luaBridgeVersion != buildInfo.luaBridgeVersion) return "Manifest Lua bridge version mismatch";
        if (!IsSha256(manifest.baseId) || !SameIgnoringCase(manifest.baseId, buildInfo.baseId)) return "Manifest baseId mismatch";
        if (manifest.development != buildInfo.development) return "Manifest Development mode mismatch";
        if (!Same(manifest.aotVersion, buildInfo.aotVersion)) return "Manifest AOT version mismatch";
        if (!IsSafeSegment(manifest.appVersion)) return "Invalid manifest APK appVersion";
        if (!Same(manifest.platform, buildInfo.platform)) return "Manifest platform mismatch";
        if (!Same(manifest.tavroVersion, buildInfo.tavroVersion)) return "Manifest Tavro version mismatch";
        if (!IsSafeSegment(manifest.hotUpdateVersion)) return "Unsafe hotUpdateVersion";
        if (!IsSha256(manifest.aotHash) || !SameIgnoringCase(manifest.aotHash, buildInfo.aotHash)) return "Manifest AOT baseline mismatch";
        if (manifest.files == null || manifest.files.Count == 0) return "Empty manifest files";

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        bool mainAssembly = false;
        foreach (HotUpdateFileInfo? file in manifest.files)
        {
            string? entryError = FileEntryError(file, seen);
            if (entryError != null)
            {
                return entryError;
            }

            // Only the exact spelling is the main assembly; another case passes the entry rules but is not it.
            if (file!.kind == HotUpdateKind && file.name == MainAssemblyFile)
            {
                mainAssembly = true;
            }
        }

        if (!mainAssembly) return "Missing " + MainAssemblyFile;
        if (!SameIgnoringCase(ComputeAotHash(manifest.files), manifest.aotHash)) return "Manifest AOT file fingerprint mismatch";
        return null;
    }

    private static string? FileEntryError(HotUpdateFileInfo? file, HashSet<string> seen)
    {
        if (file == null || !IsSafeSegment(file.name) || !file.name!.EndsWith(FileSuffix, StringComparison.Ordinal)) return "Unsafe assembly file name";
        if (!seen.Add(file.name)) return "Duplicate assembly file: " + file.name;
        if (file.kind != AotKind && file.kind != HotUpdateKind) return "Unknown assembly kind: " + file.kind;
        if (!TryParseSize(file.size, out _)) return "Invalid assembly size: " + file.name;
        if (!IsSha256(file.sha256)) return "Invalid assembly SHA256: " + file.name;
        if (file.kind == AotKind && string.Equals(file.name, MainAssemblyFile, StringComparison.OrdinalIgnoreCase)) return "Main assembly cannot be AOT metadata";
        return null;
    }

    // Decimal digits '0'-'9' only: no sign, white space, separators or other scripts' digits.
    private static bool TryParseSize(string? text, out long size)
    {
        size = 0;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out size) && size > 0;
    }

    private static string StripSuffix(string? name)
    {
        if (name == null) throw new ArgumentNullException("files", "An AOT entry has no name");
        if (name.Length < FileSuffix.Length) throw new ArgumentOutOfRangeException("files", "An AOT file name must end in " + FileSuffix);
        return name.Substring(0, name.Length - FileSuffix.Length);
    }

    private static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    private static bool SameIgnoringCase(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}

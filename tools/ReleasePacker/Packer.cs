using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Kw5.HotUpdate;
using Kw5.HotUpdate.Contracts;
using Tavro.Content;
using Tavro.Core;
using Tavro.Interpreter;

namespace ReleasePacker;

/// <summary>One file of a release to pack: where its bytes are and what the loader does with it.</summary>
public sealed class ReleaseFile
{
    public const string HotUpdateKind = "hotupdate";
    public const string AotKind = "aot";

    public ReleaseFile(string sourcePath, string kind, string? name = null)
    {
        SourcePath = sourcePath ?? throw new ArgumentNullException(nameof(sourcePath));
        Kind = kind ?? throw new ArgumentNullException(nameof(kind));
        Name = name ?? DefaultName(sourcePath);
    }

    public string SourcePath { get; }

    /// <summary>"hotupdate" or "aot".</summary>
    public string Kind { get; }

    /// <summary>The file name in the release: the assembly's simple name followed by ".dll.bytes" unless given.</summary>
    public string Name { get; }

    // A file of a packed release (already "X.dll.bytes") keeps its name when it is packed again.
    private static string DefaultName(string sourcePath)
    {
        string file = Path.GetFileName(sourcePath);
        return file.EndsWith(".dll.bytes", StringComparison.Ordinal) ? file : Path.GetFileNameWithoutExtension(sourcePath) + ".dll.bytes";
    }

    public static ReleaseFile HotUpdate(string path, string? name = null) => new(path, HotUpdateKind, name);

    public static ReleaseFile Aot(string path, string? name = null) => new(path, AotKind, name);
}

/// <summary>The identity of a release and of the application package it is made for.</summary>
public sealed class ReleaseDraft
{
    /// <summary>The base identifier of the demo application package (any 64 hexadecimal digits serve).</summary>
    public const string DefaultBaseId = "6b776535a1f0c0de6b776535a1f0c0de6b776535a1f0c0de6b776535a1f0c0de";

    public string HotUpdateVersion { get; set; } = "1.0.0";

    public string AppVersion { get; set; } = "1.0.0";

    public string Platform { get; set; } = "android";

    public string TavroVersion { get; set; } = ApplicationFacts.DefaultEngineVersion;

    public string BaseId { get; set; } = DefaultBaseId;

    public bool Development { get; set; }

    public int LuaWrapCallbackCapacity { get; set; } = 256;

    /// <summary>The release's files in load order.</summary>
    public List<ReleaseFile> Files { get; set; } = new();
}

/// <summary>A packed release: its manifest, the build info of a package that carries it as baseline, and its files.</summary>
public sealed class PackedRelease
{
    internal PackedRelease(HotUpdateManifest manifest, CorvalendBuildinfo buildInfo, IReadOnlyList<ReleaseFile> files)
    {
        Manifest = manifest;
        BuildInfo = buildInfo;
        Files = files;
    }

    /// <summary>The manifest as packed. Tests may change it before writing, to make a broken release.</summary>
    public HotUpdateManifest Manifest { get; }

    public CorvalendBuildinfo BuildInfo { get; }

    public IReadOnlyList<ReleaseFile> Files { get; }

    /// <summary>The release digest of the manifest as it is now.</summary>
    public string Digest => HotUpdatePaths.ReleaseDigest(Manifest);

    /// <summary>
    /// Writes the packaged baseline layout into the package's files folder: "CorvalendBuildinfo.json",
    /// "HotUpdate/manifest.json" and "HotUpdate/" + each file name.
    /// </summary>
    public void WriteBaseline(string packagedFolder)
    {
        if (packagedFolder == null) throw new ArgumentNullException(nameof(packagedFolder));
        string releaseFolder = Path.Combine(packagedFolder, HotUpdateConfig.FolderName);
        Directory.CreateDirectory(releaseFolder);
        File.WriteAllText(Path.Combine(packagedFolder, HotUpdateConfig.BuildInfoFileName), RecordSerializer.ToJson(BuildInfo, prettyPrint: true), Packer.Utf8);
        File.WriteAllText(Path.Combine(releaseFolder, "manifest.json"), Manifest.ToJson(), Packer.Utf8);
        CopyFiles(releaseFolder);
    }

    /// <summary>
    /// Writes the file server's layout into the folder that the release root's "8.6.1" path names:
    /// "latest.json" and <c>hotUpdateVersion</c> + "/" + each file name.
    /// </summary>
    public void WriteServer(string serverFolder)
    {
        if (serverFolder == null) throw new ArgumentNullException(nameof(serverFolder));
        string releaseFolder = Path.Combine(serverFolder, Packer.RequireSafe(Manifest.hotUpdateVersion, "hotUpdateVersion"));
        Directory.CreateDirectory(releaseFolder);
        CopyFiles(releaseFolder);
        // The manifest goes last, so a server that is being filled never names files it lacks.
        File.WriteAllText(Path.Combine(serverFolder, HotUpdateConfig.ManifestFileName), Manifest.ToJson(), Packer.Utf8);
    }

    private void CopyFiles(string folder)
    {
        foreach (ReleaseFile file in Files)
        {
            File.Copy(file.SourcePath, Path.Combine(folder, Packer.RequireSafe(file.Name, "file name")), overwrite: true);
        }
    }
}

/// <summary>Makes releases of hot-update assemblies and metadata images.</summary>
public static class Packer
{
    internal static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Packs the files: sizes, SHA-256, the AOT fingerprint, the manifest and the build info. The result
    /// passes the store's own validation.
    /// </summary>
    /// <exception cref="ArgumentException">An unsafe or duplicate name, an unknown kind, a missing file, or a release the store would refuse.</exception>
    public static PackedRelease Pack(ReleaseDraft draft)
    {
        if (draft == null) throw new ArgumentNullException(nameof(draft));
        RequireSafe(draft.HotUpdateVersion, "hotUpdateVersion");
        RequireSafe(draft.AppVersion, "appVersion");
        RequireSafe(draft.Platform, "platform");

        var entries = new List<HotUpdateFileInfo?>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (ReleaseFile file in draft.Files)
        {
            RequireSafe(file.Name, "file name");
            if (!file.Name.EndsWith(".dll.bytes", StringComparison.Ordinal))
            {
                throw new ArgumentException("Release file name must end in \".dll.bytes\": " + file.Name);
            }

            if (!names.Add(file.Name))
            {
                throw new ArgumentException("Duplicate release file name: " + file.Name);
            }

            if (file.Kind != ReleaseFile.HotUpdateKind && file.Kind != ReleaseFile.AotKind)
            {
                throw new ArgumentException("Unknown release file kind: " + file.Kind);
            }

            if (!File.Exists(file.SourcePath))
            {
                throw new ArgumentException("Release file not found: " + file.SourcePath);
            }

            entries.Add(new HotUpdateFileInfo
            {
                name = file.Name,
                kind = file.Kind,
                size = new FileInfo(file.SourcePath).Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
                sha256 = HotUpdateValidation.ComputeSha256(file.SourcePath),
            });
        }

        string aotHash = HotUpdateValidation.ComputeAotHash(entries);
        var manifest = new HotUpdateManifest
        {
            schema = HotUpdateProtocol.ManifestSchema,
            contractVersion = HotUpdateProtocol.Version,
            luaBridgeVersion = HotUpdateProtocol.LuaBridgeVersion,
            development = draft.Development,
            baseId = draft.BaseId,
            aotVersion = HotUpdateConfig.AotVersion,
            appVersion = draft.AppVersion,
            tavroVersion = draft.TavroVersion,
            platform = draft.Platform,
            hotUpdateVersion = draft.HotUpdateVersion,
            aotHash = aotHash,
            files = entries,
        };
        CorvalendBuildinfo buildInfo = CorvalendBuildinfo.Carrying(manifest, draft.LuaWrapCallbackCapacity);

        if (!HotUpdateValidation.TryValidate(manifest, buildInfo, out string error))
        {
            throw new ArgumentException("The store would refuse this release: " + error);
        }

        return new PackedRelease(manifest, buildInfo, draft.Files.ToArray());
    }

    // The assemblies of the player that the packer's process does not carry; the command-line
    // tests hold this list to the player's own dependency file.
    private static readonly string[] s_playerOnlyAssemblies = { "Tavro.Desktop", "Raylib-cs" };

    /// <summary>
    /// Why the player's loader would refuse <paramref name="file"/>, or null when it takes it. Both
    /// kinds must be a PE image with CLI metadata of an assembly; a hot-update assembly's name must
    /// also be its release name without ".dll.bytes" (exact case) and no name of an assembly the
    /// player has. The rules are the interpreter's own, so a release that passes costs no device a
    /// failed start for its images.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string? LoaderRefusal(ReleaseFile file)
    {
        if (file == null) throw new ArgumentNullException(nameof(file));
        byte[] image = File.ReadAllBytes(file.SourcePath);
        LoadImageErrorCode code = ILInterpreter.ReadImageName(image, out string? name);
        if (code == LoadImageErrorCode.UNKNOWN_IMAGE_FORMAT) return "is a PE image without .NET metadata, not an assembly image";
        if (code != LoadImageErrorCode.OK) return "is not a .NET assembly image";
        if (file.Kind != ReleaseFile.HotUpdateKind) return null;

        // The runtime never loads one for execution; the build's "ref" folders hold them.
        if (IsReferenceAssembly(image)) return "is a reference assembly (made to compile against), which the runtime does not load";

        string expected = file.Name.EndsWith(".dll.bytes", StringComparison.Ordinal) ? file.Name[..^".dll.bytes".Length] : file.Name;
        if (!string.Equals(name, expected, StringComparison.Ordinal))
        {
            return $"is the assembly {name}, not {expected}: a hot-update assembly's name must be its file's name";
        }

        // The packer's own name is the one host assembly here that the player does not have; the
        // player's executable and window library are the ones it has and this process lacks.
        bool host = !string.Equals(name, typeof(Packer).Assembly.GetName().Name, StringComparison.OrdinalIgnoreCase) && ILInterpreter.IsHostAssembly(name!);
        if (host || s_playerOnlyAssemblies.Contains(name, StringComparer.OrdinalIgnoreCase))
        {
            return $"takes the name of the player's own assembly {name}";
        }

        return null;
    }

    /// <summary>The file of the main assembly, the one whose game types the loader binds.</summary>
    public const string MainFileName = HotUpdateProtocol.MainAssemblyName + ".dll.bytes";

    /// <summary>
    /// Why the player's loader would refuse the game types of the release's main assembly (the
    /// hot-update file named "Assembly-Trevan.dll.bytes", the one whose assembly the loader takes
    /// as the main one), or null when it takes them or the release has no such file (the store's
    /// validation names that). The loader's own rule decides, asked of the images' metadata: none of
    /// them is loaded. Each file must have passed <see cref="LoaderRefusal"/>.
    /// </summary>
    /// <exception cref="IOException">A file cannot be read.</exception>
    public static string? MainAssemblyRefusal(IReadOnlyList<ReleaseFile> files)
    {
        if (files == null) throw new ArgumentNullException(nameof(files));
        ReleaseFile[] hotUpdate = files.Where(f => f.Kind == ReleaseFile.HotUpdateKind).ToArray();
        if (!hotUpdate.Any(f => string.Equals(f.Name, MainFileName, StringComparison.Ordinal))) return null;
        try
        {
            using var release = new ReleaseTypes(hotUpdate.Select(f => File.ReadAllBytes(f.SourcePath)));
            return HotUpdateGameTypes.Refusal(name => release.FindType(HotUpdateProtocol.MainAssemblyName, name));
        }
        catch (BadImageFormatException)
        {
            // Tables that the image check passed but a signature in them does not decode: the loader
            // decides about such an image itself, and doubt never refuses a release.
            return null;
        }
    }

    /// <summary>True when the assembly carries System.Runtime.CompilerServices.ReferenceAssemblyAttribute; the image was read by the interpreter's rules before.</summary>
    private static bool IsReferenceAssembly(byte[] image)
    {
        using var pe = new PEReader(ImmutableArray.Create(image));
        MetadataReader metadata = pe.GetMetadataReader();
        foreach (CustomAttributeHandle handle in metadata.GetAssemblyDefinition().GetCustomAttributes())
        {
            EntityHandle constructor = metadata.GetCustomAttribute(handle).Constructor;
            EntityHandle type = constructor.Kind switch
            {
                HandleKind.MemberReference => metadata.GetMemberReference((MemberReferenceHandle)constructor).Parent,
                HandleKind.MethodDefinition => metadata.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType(),
                _ => default,
            };
            (StringHandle space, StringHandle typeName) = type.Kind switch
            {
                HandleKind.TypeReference => (metadata.GetTypeReference((TypeReferenceHandle)type).Namespace, metadata.GetTypeReference((TypeReferenceHandle)type).Name),
                HandleKind.TypeDefinition => (metadata.GetTypeDefinition((TypeDefinitionHandle)type).Namespace, metadata.GetTypeDefinition((TypeDefinitionHandle)type).Name),
                _ => (default, default),
            };
            if (!typeName.IsNil && metadata.StringComparer.Equals(typeName, "ReferenceAssemblyAttribute")
                && metadata.StringComparer.Equals(space, "System.Runtime.CompilerServices"))
            {
                return true;
            }
        }

        return false;
    }

    internal static string RequireSafe(string? value, string what)
    {
        if (!HotUpdateValidation.IsSafeSegment(value))
        {
            throw new ArgumentException("Unsafe " + what + ": \"" + value + "\" (letters, digits, '-', '.', '_' only; at most 128; no \"..\")");
        }

        return value!;
    }
}

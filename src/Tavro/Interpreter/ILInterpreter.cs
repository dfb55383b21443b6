using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using System.Security.Cryptography;

namespace Tavro.Interpreter;

/// <summary>
/// The IL interpreter of the player: it registers metadata images for ahead-of-time code and loads
/// hot-update assemblies from bytes. Loaded assemblies live in one load context for the rest of the
/// process (they are never unloaded); that context shares Tavro and every other host assembly (the
/// contracts included) with the host, so hot-update types implement the host's very interfaces, and
/// resolves references among the hot-update assemblies by simple name.
/// </summary>
public static class ILInterpreter
{
    /// <summary>The prefix of the interpreter's bad-image messages: "LoadImageErrorCode:" and the decimal code.</summary>
    public const string BadImageMessagePrefix = "LoadImageErrorCode:";

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, (Assembly Assembly, byte[] Digest)> s_loaded = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<Assembly> s_order = new();
    private static readonly HashSet<string> s_metadataImages = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lazy<AssemblyLoadContext> s_context = new(() => new InterpreterLoadContext());

    /// <summary>The load context that holds every hot-update assembly.</summary>
    public static AssemblyLoadContext LoadContext => s_context.Value;

    /// <summary>The hot-update assemblies loaded so far, in load order.</summary>
    public static IReadOnlyList<Assembly> HotUpdateAssemblies
    {
        get
        {
            lock (s_gate) return s_order.ToArray();
        }
    }

    /// <summary>Simple names of the assemblies whose metadata images were registered.</summary>
    public static IReadOnlyCollection<string> RegisteredMetadataImages
    {
        get
        {
            lock (s_gate) return s_metadataImages.ToArray();
        }
    }

    /// <summary>Every assembly loaded in the process (host and hot-update alike).</summary>
    public static Assembly[] GetLoadedAssemblies() => AppDomain.CurrentDomain.GetAssemblies();

    /// <summary>Simple names of every assembly loaded in the process.</summary>
    public static IReadOnlyList<string> LoadedAssemblyNames()
        => GetLoadedAssemblies().Select(a => a.GetName().Name).OfType<string>().ToArray();

    /// <summary>
    /// Registers the metadata image of an assembly compiled ahead of time, so that interpreted code
    /// can use its generic instantiations. Returns <see cref="LoadImageErrorCode.OK"/>, or
    /// <see cref="LoadImageErrorCode.HOMOLOGOUS_ASSEMBLY_HAS_LOADED"/> when an image of that name was
    /// registered before (both are success); any other code is a refusal. Never raises for bad bytes.
    /// The image is read in place, not copied: it must not change during the call.
    /// </summary>
    public static LoadImageErrorCode LoadMetadataForAotAssembly(byte[] image, MetadataImageMode mode)
    {
        if (mode != MetadataImageMode.Consistent && mode != MetadataImageMode.SuperSet) return LoadImageErrorCode.INVALID_HOMOLOGOUS_MODE;
        LoadImageErrorCode code = ReadImageName(image, out string? name);
        if (code != LoadImageErrorCode.OK) return code;
        lock (s_gate)
        {
            if (s_loaded.ContainsKey(name!)) return LoadImageErrorCode.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY;
            if (s_metadataImages.Contains(name!)) return LoadImageErrorCode.HOMOLOGOUS_ASSEMBLY_HAS_LOADED;

            // A consistent image supplements exactly one assembly of the player, which must be there.
            if (mode == MetadataImageMode.Consistent && !LoadedAssemblyNames().Contains(name!, StringComparer.OrdinalIgnoreCase))
            {
                return LoadImageErrorCode.AOT_ASSEMBLY_NOT_FIND;
            }

            s_metadataImages.Add(name!);
            return LoadImageErrorCode.OK;
        }
    }

    /// <summary>
    /// Loads a hot-update assembly from its image. Raises a bad-image failure with the message
    /// "LoadImageErrorCode:1" for bytes that are not a readable assembly image (its file name is the
    /// assembly's simple name when the metadata could be read, else none), and a file-load failure
    /// when an assembly of that simple name is already loaded in the process with other bytes;
    /// loading the very same image again gives the assembly already loaded. The image is read in
    /// place (the runtime keeps a copy of its own): it must not change during the call.
    /// </summary>
    public static Assembly LoadAssembly(byte[] image)
    {
        if (image == null) throw new ArgumentNullException(nameof(image));
        if (ReadImageName(image, out string? name) != LoadImageErrorCode.OK)
        {
            throw new BadImageFormatException(BadImageMessagePrefix + (int)LoadImageErrorCode.BAD_IMAGE);
        }

        byte[] digest = SHA256.HashData(image);
        lock (s_gate)
        {
            if (s_loaded.TryGetValue(name!, out var existing))
            {
                if (existing.Digest.AsSpan().SequenceEqual(digest)) return existing.Assembly;
                throw AlreadyLoaded(name!);
            }

            if (IsHostAssembly(name!)) throw AlreadyLoaded(name!);

            Assembly assembly;
            try
            {
                // A stream that exposes its array lets the load context hand the array itself to the
                // runtime, which keeps its own copy; a hidden one would be copied once more first.
                assembly = LoadContext.LoadFromStream(new MemoryStream(image, 0, image.Length, writable: false, publiclyVisible: true));
            }
            catch (BadImageFormatException ex)
            {
                throw new BadImageFormatException(BadImageMessagePrefix + (int)LoadImageErrorCode.BAD_IMAGE, name, ex);
            }

            s_loaded.Add(name!, (assembly, digest));
            s_order.Add(assembly);
            return assembly;
        }
    }

    /// <summary>
    /// The type of that full name (exact case, "Namespace.Outer+Nested") in the hot-update assemblies,
    /// searched in load order; none when no loaded hot-update assembly defines it.
    /// </summary>
    public static Type? FindType(string fullName)
    {
        if (fullName == null) throw new ArgumentNullException(nameof(fullName));
        foreach (Assembly assembly in HotUpdateAssemblies)
        {
            Type? type = assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
            if (type != null) return type;
        }

        return null;
    }

    internal static Assembly? FindLoaded(string simpleName)
    {
        lock (s_gate) return s_loaded.TryGetValue(simpleName, out var entry) ? entry.Assembly : null;
    }

    /// <summary>
    /// True when the host has (or can load) an assembly of that name, ignoring case: Tavro, the
    /// contracts, the start-up layer, the framework and whatever else the process was built with. A
    /// hot-update assembly of such a name would shadow the host's for every later hot-update
    /// assembly, so <see cref="LoadAssembly"/> refuses it. Assemblies loaded here are not the host's.
    /// </summary>
    public static bool IsHostAssembly(string name)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        bool loaded = GetLoadedAssemblies()
            .Where(a => AssemblyLoadContext.GetLoadContext(a) != LoadContext)
            .Any(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
        if (loaded) return true;
        try
        {
            ((InterpreterLoadContext)LoadContext).Host.LoadFromAssemblyName(new AssemblyName(name));
            return true;
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException)
        {
            return false;
        }
    }

    private static FileLoadException AlreadyLoaded(string name)
        => new("Assembly with the same name is already loaded: " + name, name);

    /// <summary>
    /// Reads an image as <see cref="LoadAssembly"/> and <see cref="LoadMetadataForAotAssembly"/> do:
    /// <see cref="LoadImageErrorCode.OK"/> with the assembly's simple name, or the code of the refusal
    /// (<see cref="LoadImageErrorCode.UNKNOWN_IMAGE_FORMAT"/> for a PE image without CLI metadata,
    /// <see cref="LoadImageErrorCode.BAD_IMAGE"/> for anything else that is no readable assembly). Never raises for bad bytes.
    /// </summary>
    public static LoadImageErrorCode ReadImageName(byte[]? image, out string? name)
    {
        name = null;
        if (image == null || image.Length < 64 || image[0] != (byte)'M' || image[1] != (byte)'Z') return LoadImageErrorCode.BAD_IMAGE;
        try
        {
            // The reader works on the caller's array itself: a copy would double an image's memory
            // while it is checked, and nothing writes to the array meanwhile.
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            if (!pe.HasMetadata) return LoadImageErrorCode.UNKNOWN_IMAGE_FORMAT;
            MetadataReader metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly) return LoadImageErrorCode.BAD_IMAGE;

            // Touch every type and method row once, so damaged tables show here and not at first use.
            foreach (TypeDefinitionHandle handle in metadata.TypeDefinitions)
            {
                TypeDefinition type = metadata.GetTypeDefinition(handle);
                _ = metadata.GetString(type.Name);
                _ = metadata.GetString(type.Namespace);
            }

            foreach (MethodDefinitionHandle handle in metadata.MethodDefinitions)
            {
                _ = metadata.GetString(metadata.GetMethodDefinition(handle).Name);
            }

            name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            return name.Length == 0 ? LoadImageErrorCode.BAD_IMAGE : LoadImageErrorCode.OK;
        }
        catch (BadImageFormatException)
        {
            return LoadImageErrorCode.BAD_IMAGE;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            return LoadImageErrorCode.BAD_IMAGE;
        }
    }

    /// <summary>
    /// The one context of hot-update assemblies. A reference to another hot-update assembly binds
    /// to the one loaded here (by simple name, whatever version it asks for); everything else is
    /// the host's, so Tavro and the contracts exist once in the process.
    /// </summary>
    private sealed class InterpreterLoadContext : AssemblyLoadContext
    {
        public InterpreterLoadContext()
            : base("interpreter", isCollectible: false)
        {
            Host = GetLoadContext(typeof(ILInterpreter).Assembly) ?? Default;
        }

        public AssemblyLoadContext Host { get; }

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (assemblyName.Name == null) return null;
            Assembly? hotUpdate = FindLoaded(assemblyName.Name);
            if (hotUpdate != null) return hotUpdate;
            if (Host == Default) return null;
            return Host.LoadFromAssemblyName(assemblyName);
        }
    }
}

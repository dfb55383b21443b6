using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace ReleasePacker;

/// <summary>
/// The types of a release's hot-update assemblies as their metadata describes them, without loading
/// any of them. A reference binds as the player's interpreter binds it: to a hot-update assembly of
/// the release by simple name (ignoring case), else to the player's own assembly of that name, which
/// this process has as well (Tavro, the contracts, the framework). Where a reference leads to an
/// assembly that neither has, the answers about it are unknown (null).
/// </summary>
internal sealed class ReleaseTypes : IDisposable
{
    private readonly List<PEReader> _images = new();
    private readonly Dictionary<string, MetadataReader> _assemblies = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Assembly?> _host = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Reads the images; each must be an assembly image the interpreter reads (checked before).</summary>
    public ReleaseTypes(IEnumerable<byte[]> hotUpdateImages)
    {
        if (hotUpdateImages == null) throw new ArgumentNullException(nameof(hotUpdateImages));
        foreach (byte[] image in hotUpdateImages)
        {
            // Read in place: the packer's own copies of the files, never changed while it reads them.
            var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            _images.Add(pe);
            MetadataReader metadata = pe.GetMetadataReader();
            _assemblies.TryAdd(metadata.GetString(metadata.GetAssemblyDefinition().Name), metadata);
        }
    }

    /// <summary>
    /// The top-level type of that full name (exact case) in the release's assembly of that simple name
    /// (exact case); null when there is no such assembly or it defines no such type. A type the
    /// assembly forwards elsewhere is one whose facts are unknown.
    /// </summary>
    public HotUpdateGameTypes.ITypeFacts? FindType(string assemblyName, string fullName)
    {
        MetadataReader? metadata = _images.Select(i => i.GetMetadataReader())
            .FirstOrDefault(m => m.StringComparer.Equals(m.GetAssemblyDefinition().Name, assemblyName));
        if (metadata == null) return null;
        Node node = Defined(metadata, fullName);
        if (node.Metadata != null) return new DefinedType(this, node);
        bool forwarded = metadata.ExportedTypes
            .Select(metadata.GetExportedType)
            .Any(t => FullName(metadata, t.Namespace, t.Name) == fullName);
        return forwarded ? UnknownType.Instance : null;
    }

    public void Dispose()
    {
        foreach (PEReader image in _images) image.Dispose();
    }

    private static string FullName(MetadataReader metadata, StringHandle space, StringHandle name)
    {
        string simple = metadata.GetString(name);
        return space.IsNil || metadata.GetString(space).Length == 0 ? simple : metadata.GetString(space) + "." + simple;
    }

    /// <summary>The top-level type of that full name defined in <paramref name="metadata"/>; unknown when there is none.</summary>
    private static Node Defined(MetadataReader metadata, string fullName)
    {
        foreach (TypeDefinitionHandle handle in metadata.TypeDefinitions)
        {
            TypeDefinition type = metadata.GetTypeDefinition(handle);
            if (!type.GetDeclaringType().IsNil) continue;
            if (FullName(metadata, type.Namespace, type.Name) == fullName) return new Node(metadata, handle, null);
        }

        return default;
    }

    /// <summary>The type a handle of <paramref name="metadata"/> names, as the interpreter would bind it.</summary>
    private Node Resolve(MetadataReader metadata, EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                return new Node(metadata, (TypeDefinitionHandle)handle, null);
            case HandleKind.TypeSpecification:
                // Only a generic instance can be a base type or an interface; its definition decides
                // what a non-generic type of the player it derives from or implements.
                BlobReader blob = metadata.GetBlobReader(metadata.GetTypeSpecification((TypeSpecificationHandle)handle).Signature);
                if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance) return default;
                blob.ReadCompressedInteger();
                return Resolve(metadata, blob.ReadTypeHandle());
            case HandleKind.TypeReference:
                return ResolveReference(metadata, metadata.GetTypeReference((TypeReferenceHandle)handle));
            default:
                return default;
        }
    }

    private Node ResolveReference(MetadataReader metadata, TypeReference reference)
    {
        string name = metadata.GetString(reference.Name);
        string fullName = FullName(metadata, reference.Namespace, reference.Name);
        EntityHandle scope = reference.ResolutionScope;
        switch (scope.Kind)
        {
            case HandleKind.ModuleDefinition:
                return Defined(metadata, fullName);
            case HandleKind.TypeReference:
                Node outer = ResolveReference(metadata, metadata.GetTypeReference((TypeReferenceHandle)scope));
                if (outer.Host != null)
                {
                    return new Node(null, default, outer.Host.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic));
                }

                if (outer.Metadata == null) return default;
                foreach (TypeDefinitionHandle nested in outer.Metadata.GetTypeDefinition(outer.Handle).GetNestedTypes())
                {
                    if (outer.Metadata.StringComparer.Equals(outer.Metadata.GetTypeDefinition(nested).Name, name)) return new Node(outer.Metadata, nested, null);
                }

                return default;
            case HandleKind.AssemblyReference:
                string assembly = metadata.GetString(metadata.GetAssemblyReference((AssemblyReferenceHandle)scope).Name);
                if (_assemblies.TryGetValue(assembly, out MetadataReader? release)) return Defined(release, fullName);
                return new Node(null, default, HostAssembly(assembly)?.GetType(fullName, throwOnError: false, ignoreCase: false));
            default:
                return default;
        }
    }

    private Assembly? HostAssembly(string name)
    {
        if (_host.TryGetValue(name, out Assembly? known)) return known;
        Assembly? assembly;
        try
        {
            assembly = Assembly.Load(new AssemblyName(name));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException)
        {
            assembly = null;
        }

        _host[name] = assembly;
        return assembly;
    }

    /// <summary>A resolved type: one defined in a release image, one of the player, or (neither) unknown.</summary>
    private readonly record struct Node(MetadataReader? Metadata, TypeDefinitionHandle Handle, Type? Host);

    /// <summary>A type whose answers cannot be told; the rule takes it.</summary>
    private sealed class UnknownType : HotUpdateGameTypes.ITypeFacts
    {
        public static readonly UnknownType Instance = new();

        public bool? IsClass => null;

        public bool IsAbstract => false;

        public bool HasPublicParameterlessConstructor => true;

        public bool? IsAssignableTo(Type hostType) => null;

        public bool? HasOpener(string name, Type returnType) => null;
    }

    /// <summary>A type defined in one of the release's images.</summary>
    private sealed class DefinedType : HotUpdateGameTypes.ITypeFacts
    {
        private readonly ReleaseTypes _release;
        private readonly MetadataReader _metadata;
        private readonly TypeDefinition _type;
        private readonly Node _node;

        public DefinedType(ReleaseTypes release, Node node)
        {
            _release = release;
            _node = node;
            _metadata = node.Metadata!;
            _type = _metadata.GetTypeDefinition(node.Handle);
        }

        public bool? IsClass
        {
            get
            {
                if ((_type.Attributes & TypeAttributes.Interface) != 0) return false;
                if (_type.BaseType.IsNil) return true;
                Node baseType = _release.Resolve(_metadata, _type.BaseType);
                if (baseType.Host != null) return baseType.Host != typeof(ValueType) && baseType.Host != typeof(Enum);
                return baseType.Metadata != null ? true : null;
            }
        }

        public bool IsAbstract => (_type.Attributes & TypeAttributes.Abstract) != 0;

        public bool HasPublicParameterlessConstructor => DeclaredMethods(".ctor", isStatic: false)
            .Any(m => (m.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public);

        public bool? IsAssignableTo(Type hostType)
        {
            if (hostType == null) throw new ArgumentNullException(nameof(hostType));
            return _release.IsAssignable(_node, hostType, new Dictionary<Node, bool?>());
        }

        public bool? HasOpener(string name, Type returnType)
        {
            if (returnType == null) throw new ArgumentNullException(nameof(returnType));
            MethodDefinition[] openers = DeclaredMethods(name, isStatic: true)
                .Where(m => (m.Attributes & MethodAttributes.MemberAccessMask) != MethodAttributes.Public)
                .ToArray();
            if (openers.Length == 0) return false;

            // Two of them only IL can declare; reflection's choice between them is no rule to copy.
            if (openers.Length > 1) return null;
            BlobReader signature = Signature(openers[0], out _);
            SignatureTypeCode code = signature.ReadSignatureTypeCode();
            while (code is SignatureTypeCode.RequiredModifier or SignatureTypeCode.OptionalModifier)
            {
                signature.ReadTypeHandle();
                code = signature.ReadSignatureTypeCode();
            }

            // Anything but a plain class or value type (void, a by-ref, an array, a generic
            // instance, a type parameter) is not the engine's type.
            if (code != SignatureTypeCode.TypeHandle) return false;
            Node returned = _release.Resolve(_metadata, signature.ReadTypeHandle());
            if (returned.Host != null) return returned.Host == returnType;
            return returned.Metadata != null ? false : null;
        }

        /// <summary>The type's own methods of that name without parameters, static or instance ones.</summary>
        private IEnumerable<MethodDefinition> DeclaredMethods(string name, bool isStatic)
        {
            foreach (MethodDefinitionHandle handle in _type.GetMethods())
            {
                MethodDefinition method = _metadata.GetMethodDefinition(handle);
                if (!_metadata.StringComparer.Equals(method.Name, name)) continue;
                if (((method.Attributes & MethodAttributes.Static) != 0) != isStatic) continue;
                Signature(method, out int parameters);
                if (parameters == 0) yield return method;
            }
        }

        /// <summary>The method's signature, positioned at its return type, and its parameter count.</summary>
        private BlobReader Signature(MethodDefinition method, out int parameters)
        {
            BlobReader signature = _metadata.GetBlobReader(method.Signature);
            SignatureHeader header = signature.ReadSignatureHeader();
            if (header.IsGeneric) signature.ReadCompressedInteger();
            parameters = signature.ReadCompressedInteger();
            return signature;
        }
    }

    /// <summary>
    /// Whether the type derives from or implements <paramref name="hostType"/>: true as soon as one
    /// path leads to it, null when a path leads to a type that cannot be told (or round in a circle).
    /// </summary>
    private bool? IsAssignable(Node node, Type hostType, Dictionary<Node, bool?> seen)
    {
        if (node.Host != null) return hostType.IsAssignableFrom(node.Host);
        if (node.Metadata == null) return null;
        if (seen.TryGetValue(node, out bool? known)) return known;

        // A type under way counts as unknown until it is decided: a circle is a broken image.
        seen[node] = null;
        TypeDefinition type = node.Metadata.GetTypeDefinition(node.Handle);
        IEnumerable<EntityHandle> parents = type.GetInterfaceImplementations()
            .Select(i => node.Metadata.GetInterfaceImplementation(i).Interface);
        if (!type.BaseType.IsNil) parents = parents.Prepend(type.BaseType);
        bool? result = false;
        foreach (EntityHandle parent in parents)
        {
            bool? answer = IsAssignable(Resolve(node.Metadata, parent), hostType, seen);
            if (answer == true)
            {
                result = true;
                break;
            }

            if (answer == null) result = null;
        }

        seen[node] = result;
        return result;
    }
}

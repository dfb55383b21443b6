using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tavro.Tests.Interpreter;

/// <summary>Compiles C# source into an assembly image in memory, against the host's own assemblies.</summary>
internal static class TestAssemblyCompiler
{
    private static readonly Lazy<MetadataReference[]> s_host = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToArray());

    /// <summary>A name no other test uses: loaded assemblies stay for the life of the process.</summary>
    public static string UniqueName(string stem) => stem + "_" + Guid.NewGuid().ToString("N");

    /// <summary>The image of <paramref name="source"/> built as assembly <paramref name="assemblyName"/>, referencing the given images too.</summary>
    public static byte[] Compile(string assemblyName, string source, params byte[][] references)
        => Emit(assemblyName, source, references, resources: null);

    /// <summary>The image of <paramref name="source"/> with <paramref name="resource"/> embedded as the public resource <paramref name="resourceName"/>.</summary>
    public static byte[] CompileWithResource(string assemblyName, string source, string resourceName, byte[] resource)
        => Emit(assemblyName, source, Array.Empty<byte[]>(), new[] { new ResourceDescription(resourceName, () => new MemoryStream(resource, writable: false), isPublic: true) });

    private static byte[] Emit(string assemblyName, string source, byte[][] references, ResourceDescription[]? resources)
    {
        CSharpCompilation compilation = CSharpCompilation.Create(
            assemblyName,
            new[] { CSharpSyntaxTree.ParseText(source) },
            s_host.Value.Concat(references.Select(r => MetadataReference.CreateFromImage(r))),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image, manifestResources: resources);
        if (!result.Success)
        {
            throw new InvalidOperationException("Test assembly did not compile: " + string.Join("; ", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }

        return image.ToArray();
    }
}

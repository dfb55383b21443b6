using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;
using Tavro.Tests.Interpreter;

namespace Kw5.HotUpdate.Tests.Shell;

/// <summary>Main assemblies of a game made by the tests: a sound one and every way its types can be unusable.</summary>
internal static class GameImages
{
    public const string Entry =
        "namespace HotUpdate { public sealed class HotUpdateEntry : Kw5.HotUpdate.Contracts.IHotUpdateModule {"
        + " public int ContractVersion => 1; public int LuaBridgeVersion => 1;"
        + " public void Initialize(Kw5.HotUpdate.Contracts.IHotUpdateHost host) {}"
        + " public string Invoke(string service, string payload) => payload; public void Shutdown() {} } }\n";

    public const string LaunchHead =
        "public class Launch : Tavro.Core.Component, Kw5.HotUpdate.Contracts.IHotUpdateLaunch {"
        + " public void OnHotUpdatePrepared() {} public void JavaCallTrevanStaticMethod(string json) {}\n";

    public const string Opener =
        "private static Tavro.Core.SceneLoadOperation OpenLaunchScene() => Tavro.Core.Engine.Current.Scenes.LoadSceneAsync(\"none\")!;";

    /// <summary>Source of a main assembly with the given entry and launch parts.</summary>
    public static string MainSource(string entry = Entry, string? launch = null) => entry + (launch ?? LaunchHead + Opener + "}");

    /// <summary>A launch type whose opener is <paramref name="opener"/>.</summary>
    public static string LaunchWith(string opener) => LaunchHead + opener + "}";

    public static byte[] Compile(string source, string assemblyName = "Assembly-Trevan") => TestAssemblyCompiler.Compile(assemblyName, source);

    /// <summary>
    /// A reference assembly (metadata only): its metadata reads, but the runtime refuses to load it
    /// for execution, so the interpreter rejects it as a bad image that carries its name.
    /// </summary>
    public static byte[] CompileReferenceOnly(string source, string assemblyName)
    {
        CSharpCompilation compilation = CSharpCompilation.Create(
            assemblyName,
            new[] { CSharpSyntaxTree.ParseText("[assembly: System.Runtime.CompilerServices.ReferenceAssembly]\n" + source) },
            new[] { MetadataReference.CreateFromFile(typeof(object).Assembly.Location) },
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var image = new MemoryStream();
        EmitResult result = compilation.Emit(image, options: new EmitOptions(metadataOnly: true));
        Assert.True(result.Success, string.Join("; ", result.Diagnostics));
        return image.ToArray();
    }
}

/*
 * Compiles small C# sources in memory, hands the images to ILInterpreter and checks what it loads,
 * finds or refuses. One group of tests covers loading: shared host types, references between
 * loaded assemblies, and repeated names. Another covers damaged images and the result codes of
 * metadata registration, and the last measures the memory both operations allocate. ILInterpreter
 * keeps its loaded and registered assemblies for the whole process, so the assertions look for a
 * test's own names and never count totals.
 */
using System.Reflection;
using Kw5.HotUpdate.Contracts;
using Tavro.Interpreter;

namespace Tavro.Tests.Interpreter;

// Loaded assemblies cannot be unloaded, so every test gives its assemblies (and their namespaces) names
// of its own; that keeps these tests independent of each other and of any other test loading assemblies.
public class ILInterpreterTests
{
    /// <summary>
    /// NS is replaced by the assembly's unique name before compiling. The replacement is plain text
    /// and case-sensitive, so any other "NS" added to this source would change too. The 40 added to
    /// the version gives a number that shows the module's own code ran, and Engine returns the
    /// assembly from which the module sees Tavro.Core.Log.
    /// </summary>
    private const string ModuleSource = """
        namespace NS
        {
            public sealed class Module : Kw5.HotUpdate.Contracts.IHotUpdateModule
            {
                public int ContractVersion => Kw5.HotUpdate.Contracts.HotUpdateProtocol.Version + 40;
                public int LuaBridgeVersion => 1;
                public void Initialize(Kw5.HotUpdate.Contracts.IHotUpdateHost host) { }
                public string Invoke(string service, string payload) => service + payload;
                public void Shutdown() { }
                public static System.Reflection.Assembly Engine => typeof(Tavro.Core.Log).Assembly;
            }
        }
        """;

    [Fact]
    public void LoadAssembly_TypesUseTheHostsContractsAndEngine()
    {
        string name = TestAssemblyCompiler.UniqueName("HotModule");
        byte[] image = TestAssemblyCompiler.Compile(name, ModuleSource.Replace("NS", name));

        Assembly assembly = ILInterpreter.LoadAssembly(image);

        Assert.Equal(name, assembly.GetName().Name);
        // Being in the interpreter's own load context, and in its list, is what makes the assembly
        // a hot-update one; the lookups below then need only a type's full name.
        Assert.Same(ILInterpreter.LoadContext, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(assembly));
        Assert.Contains(assembly, ILInterpreter.HotUpdateAssemblies);
        Assert.Contains(name, ILInterpreter.LoadedAssemblyNames());
        Type? type = ILInterpreter.FindType(name + ".Module");
        Assert.NotNull(type);
        // Holds only if the module's reference to the contracts was bound to the host's loaded
        // copy. A second copy would define a different IHotUpdateModule, and the cast below would
        // fail.
        Assert.True(typeof(IHotUpdateModule).IsAssignableFrom(type));
        var module = (IHotUpdateModule)Activator.CreateInstance(type!)!;
        Assert.Equal(HotUpdateProtocol.Version + 40, module.ContractVersion);
        Assert.Equal("ab", module.Invoke("a", "b"));
        // The same check for the engine: the module must see the very assembly the host runs, or
        // the two would have separate static state.
        Assert.Same(typeof(ILInterpreter).Assembly, type!.GetProperty("Engine")!.GetValue(null));
        // Lookup is case-sensitive, and an unknown name gives null rather than an exception.
        Assert.Null(ILInterpreter.FindType(name + ".module"));
        Assert.Null(ILInterpreter.FindType(name + ".Missing"));
    }

    [Fact]
    public void LoadAssembly_ResolvesReferencesAmongHotUpdateAssemblies()
    {
        string baseName = TestAssemblyCompiler.UniqueName("HotBase");
        string gameName = TestAssemblyCompiler.UniqueName("HotGame");
        // The base image is compiled first because the game source needs it as a reference, and it
        // is loaded first so that it is present when Dragon's base type is resolved.
        byte[] baseImage = TestAssemblyCompiler.Compile(baseName, "namespace " + baseName + " { public class Card { public virtual int Cost => 1; } }");
        byte[] gameImage = TestAssemblyCompiler.Compile(
            gameName, "namespace " + gameName + " { public sealed class Dragon : " + baseName + ".Card { public override int Cost => 7; } }", baseImage);

        Assembly baseAssembly = ILInterpreter.LoadAssembly(baseImage);
        Assembly game = ILInterpreter.LoadAssembly(gameImage);

        Type dragon = game.GetType(gameName + ".Dragon", throwOnError: true)!;
        Assert.Same(baseAssembly.GetType(baseName + ".Card"), dragon.BaseType);
        // The types exist only at run time, so Cost is called through dynamic. The result 7
        // instead of 1 shows that the override works across the two assemblies.
        Assert.Equal(7, ((dynamic)Activator.CreateInstance(dragon)!).Cost);
        Assert.Same(dragon, ILInterpreter.FindType(gameName + ".Dragon"));
    }

    [Fact]
    public void LoadAssembly_SameNameAgain()
    {
        string name = TestAssemblyCompiler.UniqueName("HotTwice");
        byte[] first = TestAssemblyCompiler.Compile(name, "public class A { }");
        byte[] other = TestAssemblyCompiler.Compile(name, "public class B { }");

        Assembly loaded = ILInterpreter.LoadAssembly(first);

        // The clone is a different array with equal bytes, so the repeat is recognised by content
        // and gives back the first assembly. Different bytes under the same name are refused.
        Assert.Same(loaded, ILInterpreter.LoadAssembly((byte[])first.Clone()));
        var ex = Assert.Throws<FileLoadException>(() => ILInterpreter.LoadAssembly(other));
        Assert.Equal(name, ex.FileName);
        Assert.Contains("already loaded", ex.Message);
        // Single fails on none and on more than one, so this also shows that neither repeated call
        // added an entry.
        Assert.Same(loaded, ILInterpreter.HotUpdateAssemblies.Single(a => a.GetName().Name == name));
    }

    [Fact]
    public void LoadAssembly_OfAHostAssemblysName_FailsAsAlreadyLoaded()
    {
        // The interpreter never loaded this name itself; the host did. The load must still fail,
        // or two assemblies would answer to the contracts' name.
        byte[] impostor = TestAssemblyCompiler.Compile("Kw5.HotUpdate.Contracts", "public class Fake { }");
        var ex = Assert.Throws<FileLoadException>(() => ILInterpreter.LoadAssembly(impostor));
        Assert.Equal("Kw5.HotUpdate.Contracts", ex.FileName);
    }

    /// <summary>
    /// Each damaged image starts from its own copy of one valid image, so it has a single defect.
    /// The short and random ones are built from nothing.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptImages()
    {
        byte[] valid = TestAssemblyCompiler.Compile(TestAssemblyCompiler.UniqueName("HotCorrupt"), "public class C { public void M() { } }");
        // A DOS header takes 64 bytes and ends with the four-byte offset of the PE header, so 63
        // bytes cut off that offset's last byte.
        byte[] shortMz = new byte[63];
        shortMz[0] = (byte)'M';
        shortMz[1] = (byte)'Z';
        byte[] noMz = (byte[])valid.Clone();
        noMz[0] = (byte)'X';
        byte[] garbage = new byte[4096];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        garbage[0] = (byte)'M';
        garbage[1] = (byte)'Z';
        byte[] badMetadata = (byte[])valid.Clone();
        int bsjb = IndexOf(badMetadata, "BSJB"u8.ToArray());
        // XOR with 0xFF flips every bit, so the byte is sure to change: 'S' goes from 0x53 to
        // 0xAC.
        badMetadata[bsjb + 1] ^= 0xFF;
        byte[] badTables = (byte[])valid.Clone();
        int tables = IndexOf(badTables, "#~"u8.ToArray());
        // The bytes from tables - 4 to tables - 1 hold the size, which becomes 0xFFFFFFFF.
        for (int i = 0; i < 4; i++)
        {
            // Stream header: offset and size precede the name; blow up the size of the tables stream.
            badTables[tables - 4 + i] = 0xFF;
        }

        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "63 bytes with MZ", shortMz },
            { "no MZ", noMz },
            { "random bytes after MZ", garbage },
            { "truncated to half", valid[..(valid.Length / 2)] },
            { "metadata signature damaged", badMetadata },
            { "tables stream beyond the image", badTables },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptImages))]
    public void CorruptImages_GiveTheBadImageFormAndCode(string caseName, byte[] image)
    {
        // Both entry points must refuse the same image, each in its own way: loading throws with
        // the numeric code in the message, while registration returns the code. Null differs as
        // well, giving ArgumentNullException from the first and BAD_IMAGE from the second.
        var ex = Assert.Throws<BadImageFormatException>(() => ILInterpreter.LoadAssembly(image));
        Assert.Equal("LoadImageErrorCode:1", ex.Message);
        Assert.True(string.IsNullOrEmpty(ex.FileName), caseName);
        Assert.Equal(LoadImageErrorCode.BAD_IMAGE, ILInterpreter.LoadMetadataForAotAssembly(image, MetadataImageMode.SuperSet));
        Assert.Throws<ArgumentNullException>(() => ILInterpreter.LoadAssembly(null!));
        Assert.Equal(LoadImageErrorCode.BAD_IMAGE, ILInterpreter.LoadMetadataForAotAssembly(null!, MetadataImageMode.SuperSet));
    }

    [Fact]
    public void MetadataRegistration_ResultCodes()
    {
        string name = TestAssemblyCompiler.UniqueName("AotMeta");
        byte[] image = TestAssemblyCompiler.Compile(name, "public class G<T> { }");
        byte[] otherBytes = TestAssemblyCompiler.Compile(name, "public class H<T> { }");
        string hotName = TestAssemblyCompiler.UniqueName("HotNotAot");
        byte[] hot = TestAssemblyCompiler.Compile(hotName, "public class K { }");
        ILInterpreter.LoadAssembly(hot);

        // The order of these calls matters. The first two fail and must leave nothing registered,
        // or the third could not return OK. After that the name is taken, so the same image and
        // one with other bytes get the same answer. The last image is refused because its assembly
        // was loaded as a hot-update one above.
        Assert.Equal(LoadImageErrorCode.INVALID_HOMOLOGOUS_MODE, ILInterpreter.LoadMetadataForAotAssembly(image, (MetadataImageMode)7));
        Assert.Equal(LoadImageErrorCode.AOT_ASSEMBLY_NOT_FIND, ILInterpreter.LoadMetadataForAotAssembly(image, MetadataImageMode.Consistent));
        Assert.Equal(LoadImageErrorCode.OK, ILInterpreter.LoadMetadataForAotAssembly(image, MetadataImageMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, ILInterpreter.LoadMetadataForAotAssembly(image, MetadataImageMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, ILInterpreter.LoadMetadataForAotAssembly(otherBytes, MetadataImageMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY, ILInterpreter.LoadMetadataForAotAssembly(hot, MetadataImageMode.SuperSet));
        Assert.Contains(name, ILInterpreter.RegisteredMetadataImages);

        // The test assembly itself is compiled into this process, so its image is a consistent one.
        byte[] own = File.ReadAllBytes(typeof(ILInterpreterTests).Assembly.Location);
        // Registration lasts for the process, so the second code is accepted too, in case this
        // assembly was registered earlier in the run.
        Assert.Contains(
            ILInterpreter.LoadMetadataForAotAssembly(own, MetadataImageMode.Consistent),
            new[] { LoadImageErrorCode.OK, LoadImageErrorCode.HOMOLOGOUS_ASSEMBLY_HAS_LOADED });
    }

    // A managed copy of an image (a reader over a copied array, a stream the load context must copy
    // out first) doubles the memory of every large assembly while it loads. The runtime's own copy is
    // native memory and not counted here; what the calls allocate besides is small.
    [Theory]
    [InlineData("load")]
    [InlineData("metadata")]
    public void LargeImage_IsCheckedAndTakenWithoutAManagedCopy(string operation)
    {
        // 16 << 20 is 16,777,216 bytes, enough to make one copy of the image stand out from the
        // other allocations.
        const int padding = 16 << 20;
        string name = TestAssemblyCompiler.UniqueName("HotLarge");
        byte[] image = TestAssemblyCompiler.CompileWithResource(name, "public class Large { }", "Padding", new byte[padding]);

        // Read after compiling, so only the call under test is measured. The counter only grows,
        // so a temporary copy is counted even if it has already been collected; work on other
        // threads is not.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assembly? assembly = null;
        if (operation == "load")
        {
            assembly = ILInterpreter.LoadAssembly(image);
        }
        else
        {
            Assert.Equal(LoadImageErrorCode.OK, ILInterpreter.LoadMetadataForAotAssembly(image, MetadataImageMode.SuperSet));
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit is a little over 2 MiB, while a full managed copy would be eight times that.
        Assert.True(allocated < image.Length / 8, $"{operation}: {allocated} bytes allocated for an image of {image.Length}");
        if (assembly != null)
        {
            using Stream resource = assembly.GetManifestResourceStream("Padding")!;
            // The full length shows that the large resource came through the load; the metadata
            // case has no assembly to ask.
            Assert.Equal(padding, resource.Length);
        }
    }

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        int at = haystack.AsSpan().IndexOf(needle);
        // Failing here keeps the damaged images honest: with -1, the signature case would alter
        // byte 0 and be rejected for its MZ mark instead.
        if (at < 0) throw new InvalidOperationException("marker not found");
        return at;
    }
}

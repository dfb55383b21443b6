using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using TestServers;

namespace Kw5.HotUpdate.Tests;

/// <summary>
/// The start-up layer is one assembly, so its folders can only be told apart by its sources: each
/// type belongs to the folder whose files declare it, and what each type uses is read from the
/// compiled layer (signatures and method bodies), so a use between folders that slips in shows.
/// The order is shell on store on config on crypto, with two narrow uses back: the config reader
/// takes the store's rule for safe names, and crypto reads its key file with the config reader.
/// </summary>
public sealed class StartupLayerFoldersTests
{
    private static readonly Dictionary<string, string> FolderOfType = ReadFolderOfEachType();

    [Theory]
    [InlineData("shell", "config store")]
    [InlineData("store", "config")]
    [InlineData("config", "crypto store")]
    [InlineData("crypto", "config")]
    [InlineData("bridges", "")]
    public void EachFolder_UsesOnlyTheFoldersTheOrderAllows(string folder, string used)
    {
        Dictionary<string, SortedSet<string>> uses = TypeUses.Read(typeof(HotUpdateManager).Assembly, FolderOf);

        Assert.Equal(used.Split(' ', StringSplitOptions.RemoveEmptyEntries), uses.GetValueOrDefault(folder, new SortedSet<string>()));
    }

    [Theory]
    [InlineData("config", "store", "HotUpdateValidation")]
    [InlineData("crypto", "config", "HotUpdateJson")]
    public void TheUsesAgainstTheOrder_StayWithTheirOneType(string folder, string above, string type)
    {
        Dictionary<string, SortedSet<string>> uses = TypeUses.Read(
            typeof(HotUpdateManager).Assembly,
            t => FolderOf(t) is string f && (f == folder || f == above) ? f + "/" + Outermost(t).Name : null);

        IEnumerable<string> upward = uses
            .Where(p => p.Key.StartsWith(folder + "/", StringComparison.Ordinal))
            .SelectMany(p => p.Value)
            .Where(u => u.StartsWith(above + "/", StringComparison.Ordinal))
            .Distinct();

        Assert.Equal(new[] { above + "/" + type }, upward);
    }

    private static string? FolderOf(Type type) => FolderOfType.GetValueOrDefault(Outermost(type).FullName ?? "");

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    // Full metadata name of every top-level type the layer's sources declare, with its folder; a type
    // declared in two folders (a partial class split across them) is refused.
    private static Dictionary<string, string> ReadFolderOfEachType()
    {
        DirectoryInfo? root = new(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "HotUpdate.slnx"))) root = root.Parent;
        string layer = Path.Combine(root?.FullName ?? throw new InvalidOperationException("cannot find the repository"), "src", "Kw5.HotUpdate");

        var folders = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string folder in new[] { "shell", "store", "config", "crypto", "bridges" })
        {
            foreach (string file in Directory.GetFiles(Path.Combine(layer, folder), "*.cs", SearchOption.AllDirectories))
            {
                SyntaxNode tree = CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetRoot();
                foreach (MemberDeclarationSyntax member in tree.DescendantNodes().OfType<MemberDeclarationSyntax>())
                {
                    if (member.Parent is TypeDeclarationSyntax || MetadataName(member) is not string name) continue;
                    string ns = string.Join(".", member.Ancestors().OfType<BaseNamespaceDeclarationSyntax>().Reverse().Select(n => n.Name.ToString()));
                    string full = ns.Length > 0 ? ns + "." + name : name;
                    if (folders.TryGetValue(full, out string? other) && other != folder)
                    {
                        throw new InvalidOperationException(full + " is declared in both " + other + "/ and " + folder + "/");
                    }

                    folders[full] = folder;
                }
            }
        }

        return folders;
    }

    private static string? MetadataName(MemberDeclarationSyntax member)
    {
        (string name, int arity) = member switch
        {
            TypeDeclarationSyntax t => (t.Identifier.Text, t.TypeParameterList?.Parameters.Count ?? 0),
            DelegateDeclarationSyntax d => (d.Identifier.Text, d.TypeParameterList?.Parameters.Count ?? 0),
            EnumDeclarationSyntax e => (e.Identifier.Text, 0),
            _ => (null!, 0),
        };
        if (name == null) return null;
        return arity > 0 ? name + "`" + arity : name;
    }
}

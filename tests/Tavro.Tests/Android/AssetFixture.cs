/*
 * Builds a temporary asset folder and a zip that holds the same two assets under "assets/", so
 * tests can put the same questions to either source. The first read of Folder or Package runs
 * Create; later reads reuse the stored paths.
 */
using System.IO.Compression;

namespace Tavro.Tests.Android;

/// <summary>Packaged assets for the Java bridge tests, as a folder and as an application-package zip.</summary>
internal static class AssetFixture
{
    /// <summary>
    /// Lazy lets one thread run Create while others wait, so test classes running in parallel share
    /// one tree.
    /// </summary>
    private static readonly Lazy<(string Folder, string Package)> s_paths = new(Create);

    public static string Folder => s_paths.Value.Folder;

    public static string Package => s_paths.Value.Package;

    /// <summary>"data/ten.bin" holds the bytes 0 to 9; "big.bin" 150000 bytes of a repeating pattern.</summary>
    public static byte[] Big { get; } = Enumerable.Range(0, 150000).Select(i => (byte)(i * 7)).ToArray();

    private static (string, string) Create()
    {
        string root = Path.Combine(Path.GetTempPath(), "tavro-assets-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(root, "assets");
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllBytes(Path.Combine(folder, "data", "ten.bin"), Enumerable.Range(0, 10).Select(i => (byte)i).ToArray());
        // Big is initialised after s_paths, yet is ready here because Create runs only when Value
        // is first read.
        File.WriteAllBytes(Path.Combine(folder, "big.bin"), Big);
        // Sits beside the assets folder, and in the zip outside "assets/", so the name
        // "../outside.txt" points at a file that exists.
        File.WriteAllText(Path.Combine(root, "outside.txt"), "not an asset");
        string package = Path.Combine(root, "app.apk");
        using (ZipArchive zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            zip.CreateEntryFromFile(Path.Combine(folder, "data", "ten.bin"), "assets/data/ten.bin");
            zip.CreateEntryFromFile(Path.Combine(folder, "big.bin"), "assets/big.bin");
            zip.CreateEntryFromFile(Path.Combine(root, "outside.txt"), "outside.txt");
        }

        return (folder, package);
    }
}

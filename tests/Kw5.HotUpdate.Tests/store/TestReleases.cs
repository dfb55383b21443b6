using ReleasePacker;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>Releases made by the packer from generated files, for tests that need real release files.</summary>
internal static class TestReleases
{
    /// <summary>
    /// Packs one hot-update file per size (the main assembly "Assembly-Trevan.dll.bytes" first, then
    /// "Part1.dll.bytes", "Part2.dll.bytes", ...) whose bytes
    /// depend on <paramref name="version"/>, so two versions share no object. Sources go under
    /// <paramref name="folder"/>.
    /// </summary>
    public static PackedRelease Make(string folder, string version, params int[] sizes)
    {
        string sources = Path.Combine(folder, "sources-" + version);
        Directory.CreateDirectory(sources);
        var draft = new ReleaseDraft { HotUpdateVersion = version };
        int seed = version.Aggregate(17, (h, c) => unchecked((h * 31) + c));
        for (int i = 0; i < sizes.Length; i++)
        {
            string path = Path.Combine(sources, (i == 0 ? "Assembly-Trevan" : "Part" + i) + ".dll");
            var bytes = new byte[sizes[i]];
            new Random(seed + i).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            draft.Files.Add(ReleaseFile.HotUpdate(path));
        }

        return Packer.Pack(draft);
    }
}

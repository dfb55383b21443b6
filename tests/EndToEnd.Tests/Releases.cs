using System.Buffers.Binary;
using System.Text.Json.Nodes;
using ReleasePacker;
using TestServers;

namespace EndToEnd.Tests;

/// <summary>
/// Releases made with the packer from the demo game's packaged baseline: the same images under a
/// newer version, with the main assembly changed so that it must be downloaded, or broken.
/// </summary>
internal static class Releases
{
    public const string MainFile = "Assembly-Trevan.dll.bytes";

    public const string DeckFile = "Trevan.Cards.dll.bytes";

    /// <summary>The release digest of the packaged baseline.</summary>
    public static string BaselineDigest =>
        HotUpdatePaths.ReleaseDigest(HotUpdateManifest.FromJson(File.ReadAllText(Path.Combine(Device.PackagedFiles, "HotUpdate", "manifest.json")))!);

    /// <summary>
    /// A newer release whose main assembly differs from the baseline's only in its PE time stamp
    /// (changed by <paramref name="stamp"/>, so releases made with other values need their own download).
    /// </summary>
    public static PackedRelease Newer(string version, string folder, uint stamp = 0x5A5A5A5A) => Pack(version, folder, image => StampedAgain(image, stamp));

    /// <summary>A newer release like <see cref="Newer"/> whose deck rules ("Trevan.Cards.dll.bytes", loaded before the main assembly) differ too.</summary>
    public static PackedRelease NewerDeckAndMain(string version, string folder) =>
        Pack(version, folder, image => StampedAgain(image, 0x5A5A5A5A), changeDeck: true);

    /// <summary>A newer release whose main assembly starts like a PE image but is none.</summary>
    public static PackedRelease BrokenMain(string version, string folder) =>
        Pack(version, folder, _ => new byte[] { (byte)'M', (byte)'Z' }.Concat(new byte[510]).ToArray());

    /// <summary>Writes <paramref name="release"/> below the file server so that root <c>server.Url("cdn")</c> names it.</summary>
    public static void Serve(this PackedRelease release, ReleaseFileServer server) => release.WriteServer(server.LocalPath("cdn/8.6.1"));

    private static PackedRelease Pack(string version, string folder, Func<byte[], byte[]> changeMain, bool changeDeck = false)
    {
        string baseline = Path.Combine(Device.PackagedFiles, "HotUpdate");
        JsonNode manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(baseline, "manifest.json")))!;
        var draft = new ReleaseDraft { HotUpdateVersion = version, AppVersion = Device.AppVersion };
        Directory.CreateDirectory(folder);
        foreach (JsonNode? entry in manifest["files"]!.AsArray())
        {
            string name = (string)entry!["name"]!;
            byte[] bytes = File.ReadAllBytes(Path.Combine(baseline, name));
            if (name == MainFile) bytes = changeMain(bytes);
            if (changeDeck && name == DeckFile) bytes = StampedAgain(bytes, 0x3C3C3C3C);
            string path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            draft.Files.Add(new ReleaseFile(path, (string)entry["kind"]!, name));
        }

        return Packer.Pack(draft);
    }

    // The COFF header's time stamp: any value loads the same, but the file's digest changes.
    private static byte[] StampedAgain(byte[] image, uint change)
    {
        byte[] copy = image.ToArray();
        int coff = BinaryPrimitives.ReadInt32LittleEndian(copy.AsSpan(0x3C)) + 4;
        uint stamp = BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(coff + 4));
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(coff + 4), stamp ^ change);
        return copy;
    }
}

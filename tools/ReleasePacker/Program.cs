/*
 * Turns a command line into a release draft, packs it and writes it to baseline and server
 * folders. Main parses the options, checks that the inputs can be read, swaps in restamped copies
 * if asked, and calls Packer.Pack. CheckTargets then tests the output folders against the packed
 * file names, and only after that do WriteBaseline and WriteServer copy the files. The packed
 * release holds paths rather than bytes, so the source files and the temporary restamped copies
 * must stay in place until the last copy is made.
 */
using System.Buffers.Binary;
using Kw5.HotUpdate;
using CommandLineInputs;

namespace ReleasePacker;

/// <summary>
/// Command line of the release packer (see <see cref="Usage"/>). Files keep the order given.
/// --baseline writes the packaged layout, --server the file server's. Every input and output is
/// checked before the first byte is written, so a wrong one leaves nothing behind.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: ReleasePacker --version V [--app-version A] [--platform P] [--tavro-version T] [--base-id H]\n" +
        "                     [--development] (--hotupdate FILE | --aot FILE)... [--baseline DIR]... [--server DIR]...\n" +
        "                     [--restamp] [--force]\n" +
        "  --version V         the release's hotUpdateVersion\n" +
        "  --hotupdate FILE    a hot-update assembly, loaded in the order given\n" +
        "  --aot FILE          a metadata image\n" +
        "  --baseline DIR      write the packaged layout (build info, HotUpdate/manifest.json and files)\n" +
        "  --server DIR        write the file server's layout (latest.json and V/ with the files)\n" +
        "  --restamp           give each hot-update assembly a new PE time stamp, so that a repack of\n" +
        "                      unchanged code differs from the packaged files and is downloaded\n" +
        "  --force             replace a version that a server folder already holds (a served release\n" +
        "                      is otherwise never changed: clients may be downloading it)\n" +
        "  --help              this text";

    private const string Name = "ReleasePacker";

    /// <summary>0 when the release was written, 1 when packing or writing failed, 2 for a wrong command line, input file or output folder.</summary>
    public static int Main(string[] args)
    {
        // Options that are not given keep the draft's defaults, such as platform "android". A
        // repeated single-value option keeps its last value, while files, baselines and servers
        // add up.
        var draft = new ReleaseDraft();
        var baselines = new List<string>();
        var servers = new List<string>();
        bool restamp = false;
        bool force = false;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            switch (option)
            {
                case "--help":
                case "-h":
                    Console.WriteLine(Usage);
                    return 0;
                // The flags use continue to skip the value handling below; the options that take a
                // value break out of this switch to reach it.
                case "--development": draft.Development = true; continue;
                case "--restamp": restamp = true; continue;
                case "--force": force = true; continue;
                case "--version":
                case "--app-version":
                case "--platform":
                case "--tavro-version":
                case "--base-id":
                case "--hotupdate":
                case "--aot":
                case "--baseline":
                case "--server":
                    break;
                default:
                    return Wrong($"unknown option '{option}' (--help lists the options)");
            }

            if (i + 1 >= args.Length || args[i + 1].Length == 0) return Wrong($"{option} needs a value");
            // Moves i onto the value, so the loop's own step lands on the next option: for
            // "--platform ios --force", i goes from 0 to 1 here and then to 2.
            string value = args[++i];
            switch (option)
            {
                case "--version": draft.HotUpdateVersion = value; break;
                case "--app-version": draft.AppVersion = value; break;
                case "--platform": draft.Platform = value; break;
                case "--tavro-version": draft.TavroVersion = value; break;
                case "--base-id": draft.BaseId = value; break;
                case "--hotupdate": draft.Files.Add(ReleaseFile.HotUpdate(value)); break;
                case "--aot": draft.Files.Add(ReleaseFile.Aot(value)); break;
                case "--baseline": baselines.Add(value); break;
                // Only --server can arrive here, since the first switch has turned away unknown
                // options. A new option with a value needs a case in both switches, or its value
                // would be taken as a server folder.
                default: servers.Add(value); break;
            }
        }

        if (baselines.Count == 0 && servers.Count == 0) return Wrong("nothing to write: give --baseline or --server");

        foreach (ReleaseFile file in draft.Files)
        {
            // The kind strings "hotupdate" and "aot" match the option names, so the message names
            // the option the user typed.
            string? problem = InputPaths.ReadableFile("--" + file.Kind, file.SourcePath);
            if (problem != null) return Wrong(problem);
        }

        // Declared outside the try so that the finally block can see it; it stays null unless a
        // temporary folder was made.
        string? stamped = null;
        try
        {
            PackedRelease release;
            try
            {
                if (restamp)
                {
                    stamped = Directory.CreateTempSubdirectory("restamp").FullName;
                    // Must come before Pack, which takes size and SHA-256 from SourcePath and so
                    // has to see the stamped bytes. Two inputs with the same name share one path
                    // here, but Pack then refuses the duplicate.
                    draft.Files = draft.Files.Select(f => Restamped(f, stamped)).ToList();
                }

                release = Packer.Pack(draft);
            }
            catch (ArgumentException ex)
            {
                // A release the store would refuse (or an image that cannot be restamped): packing failed.
                Console.Error.WriteLine($"{Name}: {ex.Message}");
                return 1;
            }

            // Needs the packed release: Pack has already required the version and file names to be
            // safe path segments, so they can be joined to the output folders.
            string? target = CheckTargets(release, baselines, servers, force);
            if (target != null) return Wrong(target);

            try
            {
                baselines.ForEach(release.WriteBaseline);
                servers.ForEach(release.WriteServer);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{Name}: writing the release failed: {ex.Message}");
                return 1;
            }

            Console.WriteLine($"release {draft.HotUpdateVersion}: {release.Files.Count} files, digest {release.Digest}");
            return 0;
        }
        finally
        {
            // Runs on each return above, including the failures, and only after the writers have
            // copied out of the folder.
            if (stamped != null) Directory.Delete(stamped, recursive: true);
        }
    }

    /// <summary>The line that says why an output cannot be written, or null when all of them can.</summary>
    private static string? CheckTargets(PackedRelease release, List<string> baselines, List<string> servers, bool force)
    {
        string version = release.Manifest.hotUpdateVersion!;
        string[] names = release.Files.Select(f => f.Name).ToArray();
        foreach (string baseline in baselines)
        {
            // These paths mirror what WriteBaseline creates; a change to that layout has to be
            // made here too, or a clash would surface only halfway through writing.
            string? problem = InputPaths.WritableFolder("--baseline", baseline,
                names.Select(n => Path.Combine(HotUpdateConfig.FolderName, n)).Append(HotUpdateConfig.BuildInfoFileName).Append(Path.Combine(HotUpdateConfig.FolderName, "manifest.json")),
                new[] { HotUpdateConfig.FolderName });
            if (problem != null) return problem;
        }

        foreach (string server in servers)
        {
            string? problem = InputPaths.WritableFolder("--server", server,
                names.Select(n => Path.Combine(version, n)).Append(HotUpdateConfig.ManifestFileName),
                new[] { version });
            if (problem != null) return problem;
            string existing = Path.Combine(server, version);
            // The folder's existence alone counts as a held release, even if it is empty.
            // Baselines have no such test and are overwritten without --force.
            if (!force && Directory.Exists(existing))
            {
                return $"--server {server}: release {version} already exists in {existing}; a served release is never changed (--force replaces it)";
            }
        }

        return null;
    }

    /// <summary>A copy of a hot-update assembly in <paramref name="folder"/> whose COFF time stamp is the packing time.</summary>
    private static ReleaseFile Restamped(ReleaseFile file, string folder)
    {
        // Metadata images pass through with their own source path and are not copied.
        if (file.Kind != ReleaseFile.HotUpdateKind) return file;
        byte[] image = File.ReadAllBytes(file.SourcePath);
        // The four bytes at 0x3C give the offset of the PE signature. A file too short to hold
        // them gets -1, which the range test below rejects.
        int coff = image.Length >= 0x40 ? BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(0x3C)) : -1;
        // The 12 bytes needed are the signature (4), machine (2), section count (2) and time stamp
        // (4). With coff = 0x80, the signature is at 0x80 and the stamp at 0x88 to 0x8B.
        if (image.Length < 2 || image[0] != 'M' || image[1] != 'Z' || coff < 0x40 || coff + 12 > image.Length
            || BinaryPrimitives.ReadUInt32LittleEndian(image.AsSpan(coff)) != 0x00004550)
        {
            throw new ArgumentException($"--restamp: {file.SourcePath} is not a PE image");
        }

        // The span is a view of the image array, so writing to it changes the bytes saved below;
        // the input file itself is left alone.
        Span<byte> stampBytes = image.AsSpan(coff + 8, 4);
        uint stamp = (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // A stamp equal to the current second would leave the file unchanged, so its lowest bit is
        // flipped: 1000 becomes 1001, and 1001 becomes 1000.
        if (stamp == BinaryPrimitives.ReadUInt32LittleEndian(stampBytes)) stamp ^= 1;
        BinaryPrimitives.WriteUInt32LittleEndian(stampBytes, stamp);
        string path = Path.Combine(folder, file.Name);
        File.WriteAllBytes(path, image);
        return new ReleaseFile(path, file.Kind, file.Name);
    }

    /// <summary>
    /// Returns the exit code, so that a caller can report the problem and leave Main in one
    /// statement.
    /// </summary>
    private static int Wrong(string problem)
    {
        Console.Error.WriteLine($"{Name}: {problem}");
        return 2;
    }
}

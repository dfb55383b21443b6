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
    /// <summary>The text of --help: every option, with its default where it has one.</summary>
    public static readonly string Usage = UsageText(new ReleaseDraft());

    private static string UsageText(ReleaseDraft defaults) =>
        "usage: ReleasePacker --version V (--hotupdate FILE | --aot FILE)... (--baseline DIR | --server DIR)...\n" +
        "                     [--app-version A] [--platform P] [--tavro-version T] [--base-id H]\n" +
        "                     [--development] [--restamp] [--force]\n" +
        "  --version V         the release's hotUpdateVersion (required; no default, since a release\n" +
        "                      that repeats the packaged baseline's version is never installed)\n" +
        "  --hotupdate FILE    a hot-update assembly, loaded in the order given; its assembly name must\n" +
        "                      be its file's name, and not that of an assembly of the player\n" +
        "  --aot FILE          a metadata image (an assembly image)\n" +
        "  --baseline DIR      write the packaged layout (build info, HotUpdate/manifest.json and files)\n" +
        "  --server DIR        write the file server's layout (latest.json and V/ with the files)\n" +
        $"  --app-version A     the application version the release is for (default {defaults.AppVersion})\n" +
        $"  --platform P        the platform the release is for (default {defaults.Platform})\n" +
        $"  --tavro-version T   the engine version the release is for (default {defaults.TavroVersion})\n" +
        "  --base-id H         the base identifier of the application package, 64 hexadecimal digits\n" +
        $"                      (default {defaults.BaseId})\n" +
        "  --development       a development release, for a development package (default: a release one)\n" +
        "  --restamp           give each hot-update assembly a new PE time stamp, so that a repack of\n" +
        "                      unchanged code differs from the packaged files and is downloaded (default: off)\n" +
        "  --force             replace a version that a server folder already holds (a served release\n" +
        "                      is otherwise never changed: clients may be downloading it; default: off)\n" +
        "  --help              this text\n" +
        "A value cannot begin with \"--\" (name such a file ./--NAME). Every input is checked before\n" +
        "anything is written. Exit codes: 0 the release was written; 2 a wrong command line, a missing\n" +
        "input, a file the player's loader would refuse (its image, or the game types of the main assembly\n" +
        "Assembly-Trevan) or an output folder that is unusable or cannot be written; 1 a release the\n" +
        "player's store would refuse (an unsafe version, platform or file name, a file name given twice,\n" +
        "no Assembly-Trevan.dll.bytes, a wrong base identifier) or a failure while packing or writing.\n" +
        "Each failure is one line, and 2 or a refused release leaves nothing written.";

    private const string Name = "ReleasePacker";

    /// <summary>0 when the release was written, 1 when the store would refuse it or writing failed, 2 for a wrong command line, input file or output folder.</summary>
    public static int Main(string[] args)
    {
        var draft = new ReleaseDraft();
        var baselines = new List<string>();
        var servers = new List<string>();
        bool restamp = false;
        bool force = false;
        bool versionGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            switch (option)
            {
                case "--help":
                case "-h":
                    Console.WriteLine(Usage);
                    return 0;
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

            // An option where the value should be means the value was left out; taking it as the
            // value would only move the complaint to the wrong word.
            if (i + 1 >= args.Length || args[i + 1].Length == 0 || InputPaths.IsOption(args[i + 1])) return Wrong($"{option} needs a value");
            string value = args[++i];
            switch (option)
            {
                case "--version":
                    draft.HotUpdateVersion = value;
                    versionGiven = true;
                    break;
                case "--app-version": draft.AppVersion = value; break;
                case "--platform": draft.Platform = value; break;
                case "--tavro-version": draft.TavroVersion = value; break;
                case "--base-id": draft.BaseId = value; break;
                case "--hotupdate": draft.Files.Add(ReleaseFile.HotUpdate(value)); break;
                case "--aot": draft.Files.Add(ReleaseFile.Aot(value)); break;
                case "--baseline": baselines.Add(value); break;
                default: servers.Add(value); break;
            }
        }

        if (!versionGiven) return Wrong("--version is required: give the release's hotUpdateVersion");
        if (baselines.Count == 0 && servers.Count == 0) return Wrong("nothing to write: give --baseline or --server");

        foreach (ReleaseFile file in draft.Files)
        {
            string? problem = InputPaths.ReadableFile("--" + file.Kind, file.SourcePath) ?? ImageProblem(file);
            if (problem != null) return Wrong(problem);
        }

        string? types = GameTypeProblem(draft.Files);
        if (types != null) return Wrong(types);

        string? stamped = null;
        try
        {
            PackedRelease release;
            try
            {
                if (restamp)
                {
                    stamped = Directory.CreateTempSubdirectory("restamp").FullName;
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
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The restamped copies could not be made, or a checked file went away meanwhile.
                Console.Error.WriteLine($"{Name}: packing failed: {ex.Message}");
                return 1;
            }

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
            if (stamped != null) Directory.Delete(stamped, recursive: true);
        }
    }

    /// <summary>The line that says why the player's loader would refuse a file, or null when it takes it.</summary>
    private static string? ImageProblem(ReleaseFile file)
    {
        try
        {
            string? refusal = Packer.LoaderRefusal(file);
            return refusal == null ? null : $"--{file.Kind} {file.SourcePath}: {refusal}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"--{file.Kind} {file.SourcePath}: cannot be read ({ex.Message})";
        }
    }

    /// <summary>The line that says why the player's loader would refuse the main assembly's game types, or null when it takes them.</summary>
    private static string? GameTypeProblem(IReadOnlyList<ReleaseFile> files)
    {
        ReleaseFile? main = files.FirstOrDefault(f => f.Kind == ReleaseFile.HotUpdateKind && f.Name == Packer.MainFileName);
        try
        {
            string? refusal = Packer.MainAssemblyRefusal(files);
            return refusal == null ? null : $"--hotupdate {main!.SourcePath}: the player's loader refuses this main assembly ({refusal})";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"--hotupdate {main!.SourcePath}: cannot be read ({ex.Message})";
        }
    }

    /// <summary>The line that says why an output cannot be written, or null when all of them can.</summary>
    private static string? CheckTargets(PackedRelease release, List<string> baselines, List<string> servers, bool force)
    {
        string version = release.Manifest.hotUpdateVersion!;
        string[] names = release.Files.Select(f => f.Name).ToArray();
        string[] baselineFiles = names.Select(n => Path.Combine(HotUpdateConfig.FolderName, n))
            .Append(HotUpdateConfig.BuildInfoFileName)
            .Append(Path.Combine(HotUpdateConfig.FolderName, "manifest.json"))
            .ToArray();
        foreach (string baseline in baselines)
        {
            string? problem = InputPaths.WritableFolder("--baseline", baseline, baselineFiles, new[] { HotUpdateConfig.FolderName })
                ?? InputPaths.WritableNow("--baseline", baseline, baselineFiles);
            if (problem != null) return problem;
        }

        foreach (string server in servers)
        {
            string[] files = names.Select(n => Path.Combine(version, n)).Append(HotUpdateConfig.ManifestFileName).ToArray();
            string? problem = InputPaths.WritableFolder("--server", server, files, new[] { version })
                ?? InputPaths.WritableNow("--server", server, files);
            if (problem != null) return problem;
            string existing = Path.Combine(server, version);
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

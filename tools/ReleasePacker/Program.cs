namespace ReleasePacker;

/// <summary>
/// Command line of the release packer:
///   ReleasePacker --version V [--app-version A] [--platform P] [--tavro-version T] [--base-id H]
///                 [--development] (--hotupdate FILE | --aot FILE)... [--baseline DIR] [--server DIR]
/// Files keep the order given. --baseline writes the packaged layout, --server the file server's.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var draft = new ReleaseDraft();
            var baselines = new List<string>();
            var servers = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                string option = args[i];
                if (option == "--development")
                {
                    draft.Development = true;
                    continue;
                }

                if (i + 1 >= args.Length)
                {
                    return Usage("missing value after " + option);
                }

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
                    case "--server": servers.Add(value); break;
                    default: return Usage("unknown option " + option);
                }
            }

            if (baselines.Count == 0 && servers.Count == 0)
            {
                return Usage("nothing to write: give --baseline or --server");
            }

            PackedRelease release = Packer.Pack(draft);
            baselines.ForEach(release.WriteBaseline);
            servers.ForEach(release.WriteServer);
            Console.WriteLine($"release {draft.HotUpdateVersion}: {release.Files.Count} files, digest {release.Digest}");
            return 0;
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("ReleasePacker: " + ex.Message);
            return 1;
        }
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("ReleasePacker: " + problem);
        Console.Error.WriteLine("usage: ReleasePacker --version V [--app-version A] [--platform P] [--tavro-version T] [--base-id H] [--development] (--hotupdate FILE | --aot FILE)... [--baseline DIR] [--server DIR]");
        return 2;
    }
}

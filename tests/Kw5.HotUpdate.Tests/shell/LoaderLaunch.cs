using System.Diagnostics;
using Kw5.HotUpdate.Tests.Store;
using ReleasePacker;

namespace Kw5.HotUpdate.Tests.Shell;

/// <summary>What one launch of the loader host printed: lines "kind|field|...".</summary>
internal sealed record LoaderRun(int ExitCode, IReadOnlyList<string[]> Records, string Error)
{
    /// <summary>The fields of every record of that kind, in order.</summary>
    public IReadOnlyList<string[]> All(string kind) => Records.Where(r => r[0] == kind).Select(r => r.Skip(1).ToArray()).ToList();

    /// <summary>The fields of the only record of that kind.</summary>
    public string[] Single(string kind)
    {
        IReadOnlyList<string[]> found = All(kind);
        Assert.True(found.Count == 1, $"expected one '{kind}' record:\n{this}");
        return found[0];
    }

    /// <summary>The texts of the log lines at that level.</summary>
    public IReadOnlyList<string> Logs(string level) => All("log").Where(f => f[0] == level).Select(f => string.Join("|", f.Skip(1))).ToList();

    public override string ToString() => "exit " + ExitCode + "\n" + string.Join("\n", Records.Select(r => string.Join("|", r))) + "\n" + Error;
}

/// <summary>
/// A device's store folder and its package for loader launches: releases are packed with the release
/// packer and written as the package's baseline; each launch is a new process of the loader host,
/// whose preparation installs and selects, and the ledger is read back from disk.
/// </summary>
internal sealed class LoaderStore : IDisposable
{
    public const string AppVersion = "1.0.0";

    private static readonly string HostAssembly = Path.Combine(AppContext.BaseDirectory, "LoaderHost.dll");

    private readonly TestServers.TempFolder _folder = new();

    public LoaderStore()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Packaged);
    }

    /// <summary>The demo game's packaged baseline as the build wrote it beside the tests.</summary>
    public static string DemoBaseline => Path.Combine(AppContext.BaseDirectory, "PackagedFiles", "HotUpdate");

    /// <summary>The demo game's content (its launch scene) as the build copied it beside the tests.</summary>
    public static string DemoContent => Path.Combine(AppContext.BaseDirectory, "Content");

    public string Data => Path.Combine(_folder.Path, "data");

    public string Packaged => Path.Combine(_folder.Path, "packaged");

    public string Root => Path.Combine(Data, "HotUpdate", "android", AppVersion);

    public string ManifestPath => Path.Combine(Packaged, "HotUpdate", "manifest.json");

    /// <summary>A file in this store's scratch space (for images the tests make).</summary>
    public string Scratch(string name)
    {
        string folder = Path.Combine(_folder.Path, "scratch", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    /// <summary>Writes <paramref name="bytes"/> as a file of that name and gives its path.</summary>
    public string Image(string fileName, byte[] bytes)
    {
        string path = Scratch(fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Packs the files and writes them as the package's baseline; the preparation of each launch installs them.</summary>
    public PackedRelease Install(params ReleaseFile[] files)
    {
        var draft = new ReleaseDraft { HotUpdateVersion = "1.0.0", AppVersion = AppVersion };
        draft.Files.AddRange(files);
        PackedRelease release = Packer.Pack(draft);
        release.WriteBaseline(Packaged);
        return release;
    }

    /// <summary>The demo game as the build packed it: its metadata image, the deck rules and the main assembly.</summary>
    public PackedRelease InstallDemoGame() => Install(DemoFiles());

    public static ReleaseFile[] DemoFiles() => new[]
    {
        ReleaseFile.Aot(Path.Combine(DemoBaseline, "Kw5.HotUpdate.Contracts.dll.bytes"), "Kw5.HotUpdate.Contracts.dll.bytes"),
        ReleaseFile.HotUpdate(Path.Combine(DemoBaseline, "Trevan.Cards.dll.bytes"), "Trevan.Cards.dll.bytes"),
        ReleaseFile.HotUpdate(Path.Combine(DemoBaseline, "Assembly-Trevan.dll.bytes"), "Assembly-Trevan.dll.bytes"),
    };

    /// <summary>One launch: the release store's preparation, then <paramref name="actions"/>.</summary>
    public LoaderRun Launch(params string[] actions) => LaunchWith(Array.Empty<string>(), actions);

    /// <summary>One launch with extra host options ("--frame-seconds", "0.1", ...).</summary>
    public LoaderRun LaunchWith(string[] options, params string[] actions) => LaunchUnprepared(options, actions.Prepend("prepare").ToArray());

    /// <summary>One launch that runs only <paramref name="actions"/>, without a preparation.</summary>
    public LoaderRun LaunchUnprepared(string[] options, params string[] actions)
    {
        var start = new ProcessStartInfo(CrashHost.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(HostAssembly);
        foreach (string arg in new[] { "--data", Data, "--packaged", Packaged, "--content", DemoContent, "--app-version", AppVersion })
        {
            start.ArgumentList.Add(arg);
        }

        foreach (string arg in options.Concat(actions))
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using Process process = Process.Start(start)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        var records = new List<string[]>();
        for (string? line = process.StandardOutput.ReadLine(); line != null; line = process.StandardOutput.ReadLine())
        {
            records.Add(line.Split('|'));
        }

        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("loader host did not end: " + string.Join(" ", actions));
        }

        var run = new LoaderRun(process.ExitCode, records, error.Result);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    // The ledger on disk.
    public string? QuarantineText(string digest)
    {
        string path = Path.Combine(Root, "quarantine", digest + ".txt");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public bool AttemptOpen => File.Exists(Path.Combine(Root, "startup-attempt.json"));

    public string? FailureRecord => File.Exists(Path.Combine(Root, "startup-failures.json")) ? File.ReadAllText(Path.Combine(Root, "startup-failures.json")) : null;

    public bool HasReceipt(string digest) => File.Exists(Path.Combine(Root, "health", digest + ".json"));

    public string? CurrentVersion => HotUpdateManifest.TryLoad(Path.Combine(Root, "current.json"))?.hotUpdateVersion;

    public string? CurrentDigest
    {
        get
        {
            HotUpdateManifest? current = HotUpdateManifest.TryLoad(Path.Combine(Root, "current.json"));
            return current == null ? null : HotUpdatePaths.ReleaseDigest(current);
        }
    }

    public void Dispose() => _folder.Dispose();
}

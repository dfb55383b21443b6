using System.Collections;
using System.Diagnostics;
using System.Text;
using ReleasePacker;
using Tavro.Android;
using Tavro.Content;
using Tavro.Core;
using TestServers;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>What one preparation reported.</summary>
internal sealed record Prepared(bool Ok, string? Note, IReadOnlyList<int> Progress);

/// <summary>
/// One device for release preparations: a headless engine with its own persistent and packaged
/// folders, the Java side answering application version <see cref="AppVersion"/>, and a release file
/// server on loopback HTTPS whose release root is <see cref="Root"/>. Releases are made by the packer.
/// The release manager's state is process-wide: the stage starts from a clean state and
/// <see cref="Restart"/> stands for the next process on the same device.
/// </summary>
internal sealed class PrepareStage : IDisposable
{
    public const string AppVersion = "1.0.0";
    public const string MainFile = "Assembly-Trevan.dll.bytes";
    public const string CardsFile = "Cards.dll.bytes";
    public const string CorlibFile = "mscorlib.dll.bytes";

    // A guard against a hung test only; nothing asserts on time.
    private static readonly TimeSpan s_giveUp = TimeSpan.FromSeconds(60);

    private readonly JavaVM _vm = new(new AndroidDeviceProfile { VersionName = AppVersion });
    private readonly IDisposable _vmScope;
    private readonly TempFolder _sources = new();
    private readonly string _cards;
    private readonly string _corlib;

    public PrepareStage()
    {
        Clock = new Tavro.Core.ManualClock(secondsPerFrame: 0.001f);
        Engine = Engine.ForTest(Clock);
        _vmScope = JavaVM.Enter(_vm);
        HotUpdateConfig.ResetAppVersionForTests();
        HotUpdateManager.ResetStateForTests();
        Logs = Log.Capture();
        _cards = Source("shared", CardsFile, Encoding.UTF8.GetBytes("cards " + new string('c', 3000)));
        _corlib = Source("shared", CorlibFile, Encoding.UTF8.GetBytes("corlib " + new string('m', 2000)));
        Server = ReleaseFileServer.StartAsync().GetAwaiter().GetResult();
    }

    public Engine Engine { get; }

    public Tavro.Core.ManualClock Clock { get; }

    public LogCapture Logs { get; }

    public ReleaseFileServer Server { get; }

    /// <summary>The release root of the file server: "https://127.0.0.1:port/cdn".</summary>
    public string Root => Server.Url("cdn");

    /// <summary>The URL path of a file of a remote release, as the file server sees it.</summary>
    public static string RemotePath(PackedRelease release, string file) => "cdn/8.6.1/" + release.Manifest.hotUpdateVersion + "/" + file;

    public const string LatestPath = "cdn/8.6.1/latest.json";

    /// <summary>
    /// A release of three files: the main assembly (its text <paramref name="main"/>, the version by
    /// default, <paramref name="mainBytes"/> long), a hot-update assembly of 3006 bytes and a metadata
    /// image of 2007 bytes that every release shares. The main assembly comes first unless
    /// <paramref name="mainLast"/>.
    /// </summary>
    public PackedRelease Release(string version, string? main = null, int mainBytes = 1000, bool mainLast = false)
    {
        string text = "main " + (main ?? version) + " ";
        byte[] content = Encoding.UTF8.GetBytes(text + new string('a', Math.Max(1, mainBytes - text.Length)));
        ReleaseFile mainFile = ReleaseFile.HotUpdate(Source(Guid.NewGuid().ToString("N"), MainFile, content), MainFile);
        var draft = new ReleaseDraft { HotUpdateVersion = version, AppVersion = AppVersion };
        if (!mainLast) draft.Files.Add(mainFile);
        draft.Files.Add(ReleaseFile.HotUpdate(_cards, CardsFile));
        draft.Files.Add(ReleaseFile.Aot(_corlib, CorlibFile));
        if (mainLast) draft.Files.Add(mainFile);
        return Packer.Pack(draft);
    }

    /// <summary>Puts <paramref name="release"/> into the package as its baseline.</summary>
    public PackedRelease Package(PackedRelease release)
    {
        release.WriteBaseline(Engine.Facts.PackagedFilesPath);
        return release;
    }

    /// <summary>Publishes <paramref name="release"/> on the file server.</summary>
    public PackedRelease Publish(PackedRelease release)
    {
        release.WriteServer(Server.LocalPath("cdn/8.6.1"));
        return release;
    }

    /// <summary>An earlier launch happened on this device: the platform folder exists.</summary>
    public void NotFirstLaunch()
    {
        Directory.CreateDirectory(HotUpdatePaths.PlatformRoot);
    }

    /// <summary>The next process on the same device: the release manager's state starts afresh.</summary>
    public void Restart()
    {
        HotUpdateManager.ResetStateForTests();
    }

    /// <summary>Writes the release's files into the object store, as an earlier install would have.</summary>
    public void PutObjects(PackedRelease release, int count = int.MaxValue)
    {
        Directory.CreateDirectory(HotUpdatePaths.ObjectDirectory);
        for (int i = 0; i < Math.Min(count, release.Files.Count); i++)
        {
            File.Copy(release.Files[i].SourcePath, HotUpdatePaths.ObjectPath(release.Manifest.files![i]!), overwrite: true);
        }
    }

    /// <summary>Makes the release healthy and current in the running version root, as a confirmed start leaves it.</summary>
    public void PutHealthy(PackedRelease release, string? root = null)
    {
        root ??= HotUpdatePaths.Root;
        PutObjects(release);
        Directory.CreateDirectory(Path.Combine(root, "health"));
        File.WriteAllText(Path.Combine(root, "current.json"), release.Manifest.ToJson());
        var receipt = new HotUpdateStartupHealth.Receipt { digest = release.Digest, attempt = Guid.NewGuid().ToString("N") };
        File.WriteAllText(HotUpdateStartupHealth.ReceiptPath(root, release.Digest), RecordSerializer.ToJson(receipt, prettyPrint: true));
    }

    /// <summary>The release failed to start twice in a row and cools down for the next minutes.</summary>
    public void PutCooling(PackedRelease release)
    {
        var failures = new HotUpdateStartupHealth.StartupFailures
        {
            digest = release.Digest,
            count = 2,
            attemptId = Guid.NewGuid().ToString("N"),
            cooldowns = new() { new HotUpdateStartupHealth.Cooldown { digest = release.Digest, retryAfterUtcTicks = DateTime.UtcNow.AddMinutes(10).Ticks } },
        };
        Directory.CreateDirectory(HotUpdatePaths.Root);
        File.WriteAllText(Path.Combine(HotUpdatePaths.Root, "startup-failures.json"), RecordSerializer.ToJson(failures, prettyPrint: false));
    }

    /// <summary>An attempt of another process that never ended: the next preparation is a recovery start.</summary>
    public void PutUnfinishedAttempt(PackedRelease release)
    {
        var attempt = new HotUpdateStartupHealth.Attempt
        {
            schema = HotUpdateStartupHealth.AttemptSchema,
            id = Guid.NewGuid().ToString("N"),
            process = Guid.NewGuid().ToString("N"),
            digest = release.Digest,
            manifest = release.Manifest,
        };
        Directory.CreateDirectory(HotUpdatePaths.Root);
        File.WriteAllText(Path.Combine(HotUpdatePaths.Root, "startup-attempt.json"), RecordSerializer.ToJson(attempt, prettyPrint: true));
    }

    public void PutQuarantined(PackedRelease release)
    {
        string path = HotUpdateStartupHealth.QuarantinePath(HotUpdatePaths.Root, release.Digest);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, HotUpdateStartupHealth.DllFailureHeader + "bad image");
    }

    /// <summary>A resolver that hands back <paramref name="root"/> at once and counts its calls.</summary>
    public HotUpdateRootResolver Resolver(string? root, Counter calls)
    {
        return (_, callback) =>
        {
            calls.Value++;
            callback(root);
            return null;
        };
    }

    /// <summary>Runs one preparation for <see cref="Root"/> through the frame loop until it reports.</summary>
    public Prepared Prepare(string? root = null, bool progress = true)
    {
        var calls = new Counter();
        return Prepare(Resolver(root ?? Root, calls), progress);
    }

    /// <summary>Runs one preparation with <paramref name="resolver"/> through the frame loop until it reports.</summary>
    public Prepared Prepare(HotUpdateRootResolver? resolver, bool progress = true)
    {
        var reports = new List<int>();
        Prepared? result = null;
        Start(HotUpdateManager.PrepareForStartup(resolver, (ok, note) => result = new Prepared(ok, note, reports), progress ? reports.Add : null));
        RunUntil(() => result != null);
        return result!;
    }

    /// <summary>Starts a task on a host component of the engine; its first step runs at once.</summary>
    public TaskHandle Start(IEnumerator task)
    {
        return new SceneObject("release host").AddComponent<HotUpdateManager>().StartTask(task);
    }

    /// <summary>Runs frames (letting real time pass for the loopback server) until <paramref name="condition"/> holds.</summary>
    public void RunUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > s_giveUp) throw new TimeoutException("The preparation did not report.");
            Engine.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Nothing is left outside the object store: no staging folder holds anything, no release file
    /// lies anywhere else below the platform root (legacy release folders aside), and every object is whole under its digest.
    /// </summary>
    public void AssertNoStrayFiles()
    {
        string staging = Path.Combine(HotUpdatePaths.Root, "staging");
        Assert.True(!Directory.Exists(staging) || Directory.GetFileSystemEntries(staging).Length == 0, "a staging folder was left behind");
        string objects = HotUpdatePaths.ObjectDirectory;
        foreach (string file in Directory.GetFiles(HotUpdatePaths.PlatformRoot, "*", SearchOption.AllDirectories))
        {
            if (Path.GetDirectoryName(file) == objects)
            {
                Assert.Equal(HotUpdateValidation.ComputeSha256(file) + ".dll.bytes", Path.GetFileName(file));
            }
            else if (!file.Contains(Path.DirectorySeparatorChar + "releases" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                // Legacy release folders are earlier versions' own and are only ever read.
                Assert.False(file.EndsWith(".dll.bytes", StringComparison.Ordinal) || file.EndsWith(".tmp", StringComparison.Ordinal), "stray file " + file);
            }
        }
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        HotUpdateManager.ResetStateForTests();
        HotUpdateConfig.ResetAppVersionForTests();
        Logs.Dispose();
        _vmScope.Dispose();
        Engine.Dispose();
        _sources.Dispose();
    }

    private string Source(string folder, string name, byte[] content)
    {
        string path = Path.Combine(_sources.Path, folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }
}

internal sealed class Counter
{
    public int Value;
}

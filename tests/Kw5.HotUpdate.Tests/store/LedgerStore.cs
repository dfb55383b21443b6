using LedgerCrashHost;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>A UTC clock that moves only when a test moves it.</summary>
internal sealed class ManualClock : TimeProvider
{
    public ManualClock(DateTime utcNow) => UtcNow = utcNow;

    public DateTime UtcNow { get; set; }

    public override DateTimeOffset GetUtcNow() => new(UtcNow, TimeSpan.Zero);
}

/// <summary>A release store in a temporary folder, with a ledger for the running application version.</summary>
internal sealed class LedgerStore : IDisposable
{
    private readonly TempFolder _folder = new();

    public LedgerStore()
    {
        Fixture = new StoreFixture(_folder.Combine("HotUpdate", "android"));
        Directory.CreateDirectory(Fixture.PlatformRoot);
    }

    public StoreFixture Fixture { get; }

    public ManualClock Clock { get; } = new(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc));

    public string PlatformRoot => Fixture.PlatformRoot;

    public string Root => Fixture.Root();

    public HotUpdateStoreLayout Layout => Fixture.Layout();

    /// <summary>A new ledger of the running version root, as a new process would make it (own process id unless given).</summary>
    public HotUpdateStartupHealth Ledger(string? processId = null) =>
        Fixture.Ledger(processId: processId ?? Guid.NewGuid().ToString("N"), clock: Clock);

    /// <summary>A ledger that has recovered, as the preparation leaves it.</summary>
    public HotUpdateStartupHealth Recovered(string? processId = null)
    {
        HotUpdateStartupHealth ledger = Ledger(processId);
        ledger.Recover();
        return ledger;
    }

    /// <summary>A release whose objects are in the store.</summary>
    public HotUpdateManifest Release(string version, bool objects = true)
    {
        HotUpdateManifest manifest = Fixture.Release(version);
        if (objects)
        {
            Fixture.PutObjects(manifest);
        }

        return manifest;
    }

    public static string Digest(HotUpdateManifest manifest) => HotUpdatePaths.ReleaseDigest(manifest);

    public string InRoot(params string[] parts) => Path.Combine([Root, .. parts]);

    public string? PointerVersion(string path) => HotUpdateManifest.TryLoad(path)?.hotUpdateVersion;

    public HotUpdateStartupHealth.StartupFailures? Failures() =>
        File.Exists(InRoot("startup-failures.json"))
            ? Tavro.Content.RecordSerializer.FromJson<HotUpdateStartupHealth.StartupFailures>(File.ReadAllText(InRoot("startup-failures.json")))
            : null;

    public void Dispose() => _folder.Dispose();
}

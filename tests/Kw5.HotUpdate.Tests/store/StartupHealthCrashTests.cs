using LedgerCrashHost;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>
/// Ends a real child process at every crash point of one start of the game (stage the candidate,
/// begin the attempt, confirm, end retryable, quarantine, recovery itself, legacy import), then lets
/// a new process start on the same folder and checks what the ledger promises: every record reads
/// back whole, no failure is counted twice, a receipt once written is never lost, and no partial
/// object ever sits in the store.
/// </summary>
public sealed class StartupHealthCrashTests
{
    private const string Release = "1.0.1";

    /// <summary>What the next start found, as printed by the host's "check" command.</summary>
    private sealed class Report
    {
        public Report(HostRun run)
        {
            Assert.True(run.ExitCode == HostRun.Done, run.ToString());
            foreach (string line in run.Answer)
            {
                string[] parts = line.Split('|', 2);
                if (parts[0] == "receipt" || parts[0] == "quarantine")
                {
                    (parts[0] == "receipt" ? Receipts : Quarantines).Add(parts[1]);
                }
                else
                {
                    Values[parts[0]] = parts[1];
                }
            }
        }

        public Dictionary<string, string> Values { get; } = new();

        public List<string> Receipts { get; } = new();

        public List<string> Quarantines { get; } = new();

        public string Current => Values["current"];

        public string Previous => Values["previous"];

        public string Candidate => Values["candidate"];

        public bool Recovery => Values["recovery"] == "True";

        public bool Attempt => Values["attempt"] == "True";

        public int Count => Values["failures"].Length == 0
            ? 0
            : Tavro.Content.RecordSerializer.FromJson<HotUpdateStartupHealth.StartupFailures>(Values["failures"]).count;

        public int Cooldowns => Values["failures"].Length == 0
            ? 0
            : Tavro.Content.RecordSerializer.FromJson<HotUpdateStartupHealth.StartupFailures>(Values["failures"]).cooldowns!.Count;
    }

    public static TheoryData<string> Scenarios => new()
    {
        "stage", "begin", "confirm", "confirm-after-failures", "fail", "fail-second", "quarantine", "recover", "recover-confirmed", "import", "install",
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Start_StoppedAtAnyStepLeavesALedgerTheNextStartCanTrust(string scenario)
    {
        // A first run learns the crash points of the scenario in the order they are reached.
        IReadOnlyList<string> points;
        using (var traceFolder = new TempFolder())
        {
            var store = new StoreFixture(traceFolder.Combine("HotUpdate", "android"));
            string[] args = Seed(scenario, store);
            HostRun full = CrashHost.Trace(args);
            Assert.True(full.ExitCode == HostRun.Done, full.ToString());
            points = full.Points;
        }

        Assert.NotEmpty(points);
        CrashHost.ForEachCrashPoint(points.Count, i =>
        {
            using var folder = new TempFolder();
            var store = new StoreFixture(folder.Combine("HotUpdate", "android"));
            string[] args = Seed(scenario, store);

            HostRun crashed = CrashHost.CrashAt(i, args);
            Assert.True(crashed.Crashed, crashed.ToString());
            Assert.Equal(points.Take(i), crashed.Points);

            var report = new Report(CrashHost.Run("check", store.PlatformRoot));
            CheckWhole(store, report);
            Check(scenario, store, report, Reached(points, i));
        });
    }

    /// <summary>Prepares the folder as the scenario's process finds it and gives the host's arguments.</summary>
    private static string[] Seed(string scenario, StoreFixture store)
    {
        Directory.CreateDirectory(store.PlatformRoot);
        HotUpdateManifest release = store.Release(Release);
        HotUpdateManifest older = store.Release("1.0.0");
        switch (scenario)
        {
            case "stage":
                store.PutObjects(release);
                Directory.CreateDirectory(store.Root());
                File.WriteAllText(Path.Combine(store.Root(), "candidate.json"), store.Release("0.9.9").ToJson());
                return new[] { "stage", store.PlatformRoot, Release };
            case "begin":
            case "fail":
            case "quarantine":
                store.PutObjects(release);
                return new[] { scenario, store.PlatformRoot, Release };
            case "fail-second":
                store.PutObjects(release);
                Assert.Equal(HostRun.Done, CrashHost.Run("fail", store.PlatformRoot, Release).ExitCode);
                return new[] { "fail", store.PlatformRoot, Release };
            case "confirm":
                store.PutObjects(release);
                store.PutObjects(older);
                store.PutHealthy(store.Root(), older);
                return new[] { "confirm", store.PlatformRoot, Release };
            case "confirm-after-failures":
                // Another release is cooling and this one failed once: confirming it rewrites the
                // failure record with the count reset and the other release's cooldown kept.
                HotUpdateManifest cooling = store.Release("0.9.0");
                store.PutObjects(cooling);
                store.PutObjects(release);
                Assert.Equal(HostRun.Done, CrashHost.Run("fail", store.PlatformRoot, "0.9.0").ExitCode);
                Assert.Equal(HostRun.Done, CrashHost.Run("fail", store.PlatformRoot, "0.9.0").ExitCode);
                Assert.Equal(HostRun.Done, CrashHost.Run("fail", store.PlatformRoot, Release).ExitCode);
                return new[] { "confirm", store.PlatformRoot, Release };
            case "recover":
                store.PutObjects(release);
                Assert.Equal(HostRun.Done, CrashHost.Run("begin", store.PlatformRoot, Release).ExitCode);
                return new[] { "recover", store.PlatformRoot };
            case "recover-confirmed":
                store.PutObjects(release);
                store.PutObjects(older);
                store.PutHealthy(store.Root(), older);
                StopRightAfterTheReceipt(store);
                return new[] { "recover", store.PlatformRoot };
            case "import":
                string legacy = store.PutLegacyFolder(store.Root("1.9.0"), release);
                return new[] { "import", store.PlatformRoot, Release, legacy };
            case "install":
                store.PutPackage(release);
                return new[] { "install", store.PlatformRoot, Release, store.PackagedFiles };
            default:
                throw new ArgumentOutOfRangeException(nameof(scenario));
        }
    }

    /// <summary>Runs "confirm" and stops it as soon as its receipt is in place.</summary>
    private static void StopRightAfterTheReceipt(StoreFixture store)
    {
        string[] args = { "confirm", store.PlatformRoot, Release };
        using var scratch = new TempFolder();
        var twin = new StoreFixture(scratch.Combine("HotUpdate", "android"));
        twin.PutObjects(twin.Release(Release));
        twin.PutObjects(twin.Release("1.0.0"));
        twin.PutHealthy(twin.Root(), twin.Release("1.0.0"));
        IReadOnlyList<string> points = CrashHost.Trace("confirm", twin.PlatformRoot, Release).Points;
        int receipt = points.ToList().IndexOf("confirm.receipt.written|" + Digest(store) + ".json") + 1;
        Assert.True(receipt > 0);
        Assert.True(CrashHost.CrashAt(receipt, args).Crashed);
    }

    private static string Digest(StoreFixture store) => HotUpdatePaths.ReleaseDigest(store.Release(Release));

    /// <summary>The points that the crashed run passed, as a set to test against.</summary>
    private static HashSet<string> Reached(IReadOnlyList<string> points, int i) => points.Take(i).ToHashSet(StringComparer.Ordinal);

    /// <summary>Whatever the scenario: after the next start's recovery every record reads back whole.</summary>
    private static void CheckWhole(StoreFixture store, Report report)
    {
        Assert.NotEqual("unreadable", report.Current);
        Assert.NotEqual("unreadable", report.Previous);
        Assert.NotEqual("unreadable", report.Candidate);
        Assert.False(report.Attempt, "the next start ends every attempt of an earlier process");
        string root = store.Root();
        if (Directory.Exists(root))
        {
            Assert.Empty(Directory.GetFiles(root, "*.tmp").Concat(Directory.GetFiles(root, "*.previous")));
        }

        _ = report.Count;
        foreach (string receipt in report.Receipts)
        {
            string[] parts = receipt.Split('|', 2);
            var record = Tavro.Content.RecordSerializer.FromJson<HotUpdateStartupHealth.Receipt>(parts[1]);
            Assert.Equal(parts[0], record.digest + ".json");
        }

        foreach (string quarantine in report.Quarantines)
        {
            Assert.EndsWith("|KW5-HotUpdate-DLL-Failure/v1~Bad IL format: Assembly-Trevan.dll.bytes", quarantine);
        }

        Assert.False(Directory.Exists(Path.Combine(root, "staging")) && Directory.GetDirectories(Path.Combine(root, "staging")).Length > 0);

        // Every object in the store is whole: its name is the SHA-256 of its content.
        if (Directory.Exists(store.ObjectDirectory))
        {
            foreach (string file in Directory.GetFiles(store.ObjectDirectory))
            {
                Assert.Equal(Path.GetFileName(file), HotUpdateValidation.ComputeBytesHash(File.ReadAllBytes(file)) + ".dll.bytes");
            }
        }
    }

    private static void Check(string scenario, StoreFixture store, Report report, HashSet<string> reached)
    {
        string digest = Digest(store);
        bool attemptWritten = reached.Contains("write.replaced|startup-attempt.json");
        bool receiptWritten = reached.Contains("write.replaced|" + digest + ".json");
        bool quarantineWritten = reached.Contains("write.replaced|" + digest + ".txt");
        bool candidateWritten = reached.Contains("write.replaced|candidate.json");
        switch (scenario)
        {
            case "stage":
                Assert.Equal(candidateWritten ? Release : "0.9.9", report.Candidate);
                Assert.Equal(0, report.Count);
                break;

            case "begin":
            case "fail":
                // The attempt, once on disk, is a failed start, counted exactly once.
                Assert.Equal(attemptWritten ? 1 : 0, report.Count);
                Assert.Equal(attemptWritten || !candidateWritten ? "" : Release, report.Candidate);
                Assert.Equal(0, report.Cooldowns);
                break;

            case "fail-second":
                Assert.Equal(attemptWritten ? 2 : 1, report.Count);
                Assert.Equal(attemptWritten ? 1 : 0, report.Cooldowns);
                Assert.False(report.Recovery);
                break;

            case "quarantine":
                Assert.Equal(quarantineWritten, report.Quarantines.Count == 1);
                Assert.Equal(attemptWritten && !quarantineWritten ? 1 : 0, report.Count);
                Assert.Equal(attemptWritten, report.Recovery);
                break;

            case "confirm":
                Assert.Equal(receiptWritten, report.Receipts.Any(r => r.StartsWith(digest + ".json|", StringComparison.Ordinal)));
                if (receiptWritten)
                {
                    // Never lost, and the next start finishes the promotion.
                    Assert.Equal((Release, "1.0.0", 0), (report.Current, report.Previous, report.Count));
                    Assert.Equal("", report.Candidate);
                }
                else
                {
                    Assert.Equal("1.0.0", report.Current);
                    Assert.Equal(attemptWritten ? 1 : 0, report.Count);
                }

                break;

            case "confirm-after-failures":
                if (receiptWritten)
                {
                    Assert.Equal((Release, 0, 1), (report.Current, report.Count, report.Cooldowns));
                }
                else
                {
                    // A start that died before its receipt is the second failure in a row.
                    Assert.Equal(attemptWritten ? (2, 2) : (1, 1), (report.Count, report.Cooldowns));
                }

                break;

            case "recover":
                Assert.Equal(1, report.Count);
                Assert.Equal("", report.Candidate);
                break;

            case "recover-confirmed":
                Assert.Contains(report.Receipts, r => r.StartsWith(digest + ".json|", StringComparison.Ordinal));
                Assert.Equal((Release, "1.0.0", 0, ""), (report.Current, report.Previous, report.Count, report.Candidate));
                break;

            case "import":
                // Objects already committed stay; nothing partial is left (checked above).
                Assert.Equal(0, report.Count);
                break;

            case "install":
                // Each object is renamed only after its flush, the folder synced once after the
                // renames: whatever was renamed stays whole, and the next install completes the rest.
                HotUpdateManifest release = store.Release(Release);
                int moved = reached.Count(p => p.StartsWith("commit.moved|", StringComparison.Ordinal));
                Assert.Equal(moved, release.files!.Count(f => File.Exists(store.ObjectPath(f!))));
                Assert.All(reached.Where(p => p.StartsWith("commit.moved|", StringComparison.Ordinal)), p =>
                    Assert.Contains("commit.staged.flushed|" + release.files!.Single(f => p.EndsWith(f!.sha256! + ".dll.bytes", StringComparison.Ordinal))!.name, reached));
                HostRun again = CrashHost.Run("install", store.PlatformRoot, Release, store.PackagedFiles);
                Assert.True(again.ExitCode == HostRun.Done, again.ToString());
                Assert.Equal(new[] { "installed|True|" }, again.Answer);
                Assert.All(release.files!, f => Assert.True(HotUpdateValidation.VerifyFile(store.ObjectPath(f!), f)));
                break;
        }
    }
}

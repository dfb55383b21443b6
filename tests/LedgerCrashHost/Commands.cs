/*
 * Turns the first argument into ledger work and returns an exit code: 0 when the steps ran to
 * their end, 3 when the arguments fit no command. The write and repair commands work on a bare
 * path and finish before a store is opened; the others open a StoreFixture at the platform root.
 * The stage, begin, confirm, fail and quarantine commands share the same opening steps and differ
 * in where they stop or how they finish. Results are printed as lines of fields separated by '|'.
 */
using Kw5.HotUpdate;
using Tavro.Android;
using Tavro.Core;

namespace LedgerCrashHost;

/// <summary>
/// The commands of the crash-test host. Each lifecycle command is one process of the game: it
/// recovers the ledger first, as every start does, then runs the steps of that start.
/// </summary>
internal static class Commands
{
    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            return 3;
        }

        // A write or repair with the wrong number of arguments matches neither case and ends with
        // 3 further down.
        switch (args[0])
        {
            case "write" when args.Length == 3:
                // write <path> <file holding the new text>
                HotUpdateStartupHealth.WriteAtomic(args[1], File.ReadAllText(args[2]));
                return 0;
            case "repair" when args.Length == 2:
                HotUpdateStartupHealth.RecoverPointer(args[1]);
                return 0;
        }

        if (args.Length < 2)
        {
            return 3;
        }

        // <command> <platform root> [release version]
        var store = new StoreFixture(args[1]);
        HotUpdateStartupHealth ledger = store.Ledger();
        // Without a version the release stays null, and the guards below send commands that need
        // one to the default case.
        HotUpdateManifest? release = args.Length > 2 ? store.Release(args[2]) : null;
        switch (args[0])
        {
            case "recover":
                ledger.Recover();
                return 0;
            case "check":
                // The next start: recovery and the staging sweep, then what the ledger now believes.
                ledger.Recover();
                // The sweep follows recovery, and the report comes last so that it shows the state
                // after both.
                HotUpdateManager.CleanupAbandonedStaging(store.Layout());
                Report(store, ledger);
                return 0;
            case "stage" when release != null:
                ledger.Recover();
                ledger.StageCandidate(release);
                return 0;
            case "begin" when release != null:
                ledger.Recover();
                ledger.StageCandidate(release);
                // The process ends with the attempt begun and no outcome recorded, which is what
                // the next start finds after a game that died while starting.
                ledger.BeginAttempt(release);
                return 0;
            case "confirm" when release != null:
                ledger.Recover();
                ledger.StageCandidate(release);
                ledger.BeginAttempt(release);
                ledger.Confirm(release);
                return 0;
            case "fail" when release != null:
                ledger.Recover();
                ledger.StageCandidate(release);
                ledger.BeginAttempt(release);
                // Up to here the steps equal those of confirm; only the last call differs, so the
                // two can be compared directly.
                ledger.EndRetryableAttempt(release);
                return 0;
            case "quarantine" when release != null:
                ledger.Recover();
                ledger.StageCandidate(release);
                ledger.BeginAttempt(release);
                ledger.QuarantineDll(release, "Bad IL format: Assembly-Trevan.dll.bytes");
                return 0;
            // The count must be exactly 4 because the packaged folder is read from args[3].
            case "install" when release != null && args.Length == 4:
                // install <platform root> <version> <packaged files folder>: the baseline install of
                // the release from the package, on a headless engine's frame loop.
                Console.WriteLine("installed|" + Install(args[1], release, args[3]));
                return 0;
            case "import" when release != null:
                // import <platform root> <version> <legacy release folder>
                Console.WriteLine("imported|" + HotUpdateManager.ImportLegacyFiles(args[3], release, store.Layout()));
                return 0;
            default:
                return 3;
        }
    }

    /// <summary>
    /// The platform root must not end in a separator. "/data/HotUpdate/android" gives "/data" after
    /// two steps up, but with a trailing slash the first step removes only the slash and the result
    /// is "/data/HotUpdate".
    /// </summary>
    private static string Install(string platformRoot, HotUpdateManifest release, string packaged)
    {
        // The engine's store is "<persistent data>/HotUpdate/android"; the fixture's lies there too.
        string persistent = Path.GetDirectoryName(Path.GetDirectoryName(platformRoot))!;
        var facts = new ApplicationFacts { PersistentDataPath = persistent, PackagedFilesPath = packaged };
        using Engine engine = Engine.ForTest(new ManualClock(secondsPerFrame: 0.001f), facts);
        using IDisposable vm = JavaVM.Enter(new JavaVM(new AndroidDeviceProfile { VersionName = StoreFixture.AppVersion }));
        // Done once the VM with the fixture's version is entered, so that a version remembered
        // from before is not used.
        HotUpdateConfig.ResetAppVersionForTests();
        (bool Ok, string? Note)? done = null;
        // StartTask only begins the install. The callback fills in done during a later step, and
        // until then null means that it is still running.
        new SceneObject("release host").AddComponent<HotUpdateManager>()
            .StartTask(HotUpdateManager.InstallRelease(release, null, (ok, note) => done = (ok, note), null));
        for (int frame = 0; done == null; frame++)
        {
            // With at least 1 ms of sleep per turn, this limit allows 100 seconds or more of real
            // time, and 100 seconds on the manual clock, before a stuck install becomes an error.
            if (frame == 100_000) throw new TimeoutException("the install did not end");
            engine.Step();
            // The clock is manual, but work on other threads needs real time to move on between
            // frames.
            Thread.Sleep(1);
        }

        // A null note adds nothing, so a plain success prints "installed|True|".
        return done.Value.Ok + "|" + done.Value.Note;
    }

    /// <summary>
    /// Only reads, so it can run after recovery without changing what it reports. The recovery flag
    /// comes from the ledger object, the other lines from files on disk.
    /// </summary>
    private static void Report(StoreFixture store, HotUpdateStartupHealth ledger)
    {
        Console.WriteLine("recovery|" + ledger.RecoveryRequired);
        Console.WriteLine("current|" + Version(ledger.CurrentPath));
        // This is the ".bak" copy beside the current pointer, not the short-lived ".previous" file
        // of a single write.
        Console.WriteLine("previous|" + Version(ledger.CurrentPath + ".bak"));
        Console.WriteLine("candidate|" + Version(ledger.CandidatePath));
        Console.WriteLine("attempt|" + File.Exists(ledger.AttemptPath));
        string failures = File.Exists(ledger.FailurePath) ? File.ReadAllText(ledger.FailurePath) : "";
        Console.WriteLine("failures|" + failures);
        string health = Path.Combine(store.Root(), "health");
        // The folder may not exist yet, and Directory.GetFiles would throw then, so a missing
        // folder counts as empty.
        foreach (string receipt in Directory.Exists(health) ? Directory.GetFiles(health) : Array.Empty<string>())
        {
            // Line breaks are replaced so that each receipt stays on one output line.
            Console.WriteLine("receipt|" + Path.GetFileName(receipt) + "|" + File.ReadAllText(receipt).Replace('\n', ' '));
        }

        string quarantine = Path.Combine(store.Root(), "quarantine");
        foreach (string record in Directory.Exists(quarantine) ? Directory.GetFiles(quarantine) : Array.Empty<string>())
        {
            // Here '~' marks where the breaks were, so a record of two lines "a" and "b" prints as
            // "a~b".
            Console.WriteLine("quarantine|" + Path.GetFileName(record) + "|" + File.ReadAllText(record).Replace('\n', '~'));
        }
    }

    /// <summary>
    /// Gives three different answers: the version when the manifest loads, "unreadable" when a file
    /// exists but does not load, and an empty string when there is no file. A torn file therefore
    /// cannot pass for a missing one.
    /// </summary>
    private static string Version(string path)
    {
        HotUpdateManifest? manifest = HotUpdateManifest.TryLoad(path);
        return manifest == null ? (File.Exists(path) ? "unreadable" : "") : manifest.hotUpdateVersion!;
    }
}

using Kw5.HotUpdate;
using System.Diagnostics;
using ReleasePacker;
using Tavro.Content;
using Tavro.Desktop;
using TestServers;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The kill loop's launches and its checks of the store. It keeps a model of what the ledger must
/// have counted: an attempt left open by a killed launch, unconfirmed and not quarantined, is one
/// failed start of its release; two in a row put that release into its cooldown; a confirmed start
/// ends the run of failures and the release's own cooldown.
/// </summary>
internal sealed class KillLoop
{
    private static readonly string[] s_targets = { "download", "commit", "attempt", "confirmation", "sweep", "sweep-aged", "random", "random" };

    /// <summary>Kill phases that are no kill: the launch was left alone, or it ended before the moment came.</summary>
    public static readonly string[] NotKills = { "none (let finish)", "exited before the kill" };

    private readonly Device _device;
    private readonly ReleaseFileServer _files;
    private readonly string _sources;
    private readonly Random _random;
    private readonly ITestOutputHelper _output;
    private readonly Dictionary<string, string> _receipts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _quarantined = new(StringComparer.Ordinal);
    private readonly Stopwatch _age = Stopwatch.StartNew();
    private readonly HashSet<string> _baselineObjects;
    private readonly SmallDisk? _disk;

    // Orphan objects planted with an age past the sweep's cutoff; the sweep must delete them (and nothing else).
    private readonly HashSet<string> _planted = new(StringComparer.Ordinal);

    // The ledger as it must be: the run of failures and the releases cooling down.
    private string? _failedDigest;
    private int _failedCount;
    private readonly HashSet<string> _cooling = new(StringComparer.Ordinal);

    // An attempt that a launch left open, unconfirmed: the next launch's recovery counts it.
    private HotUpdateStartupHealth.Attempt? _pending;

    public KillLoop(Device device, ReleaseFileServer files, string sources, Random random, ITestOutputHelper output, SmallDisk? disk)
    {
        _disk = disk;
        _device = device;
        _files = files;
        _sources = sources;
        _random = random;
        _output = output;
        HotUpdateManifest baseline = HotUpdateManifest.TryLoad(Path.Combine(Device.PackagedFiles, "HotUpdate", "manifest.json"))!;
        _baselineObjects = new HashSet<string>(baseline.files!.Select(f => f!.sha256!), StringComparer.OrdinalIgnoreCase);
    }

    public int Launches { get; private set; }

    public SortedDictionary<string, int> Kills { get; } = new(StringComparer.Ordinal);

    /// <summary>Runs that are no kills: overlapping players, twin starts, low-space runs.</summary>
    public SortedDictionary<string, int> Others { get; } = new(StringComparer.Ordinal);

    public List<string> Violations { get; } = new();

    private string PlatformRoot => Path.Combine(_device.Data, "HotUpdate", "android");

    private string ObjectFolder => Path.Combine(PlatformRoot, ".objects", "8.6.1");

    private string Staging => Path.Combine(_device.VersionRoot, "staging");

    /// <summary>A new remote release, one or two launches killed at random moments (or none), then a launch without faults.</summary>
    public void Iteration(int run)
    {
        string version = "1.1." + (1000 + run).ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool broken = _random.Next(6) == 0;
        string folder = Path.Combine(_sources, version);
        PackedRelease release = broken ? Releases.BrokenMain(version, folder) : Releases.Newer(version, folder, 0x5A5A0000u + (uint)run);
        release.Serve(_files);

        if (_random.Next(5) == 0)
        {
            Count("none (let finish)");
        }
        else
        {
            KillOnce($"iteration {run} kill 1", release, s_targets[_random.Next(s_targets.Length)]);

            // A launch killed in its own attempt shows what its recovery counted, so an attempt left
            // open is mostly followed by such a launch; two in a row of one release earn a cooldown.
            if (_pending != null ? _random.Next(4) > 0 : _random.Next(4) == 0)
            {
                KillOnce($"iteration {run} kill 2", release, _pending != null ? "attempt" : s_targets[_random.Next(s_targets.Length)]);
            }
        }

        if (_disk != null && _random.Next(4) == 0)
        {
            LowSpaceRun($"iteration {run} low space", release);
        }

        Restart($"iteration {run} restart" + (broken ? " (broken release " + version + ")" : ""));
    }

    /// <summary>A launch without faults, run to its end; afterwards the store must be settled.</summary>
    public void Restart(string name)
    {
        HashSet<string> quarantinedBefore = new(_quarantined, StringComparer.Ordinal);
        string? attemptBefore = ReadAttempt()?.id;
        bool sweptAged = _planted.Count > 0;
        if (_random.Next(6) == 0)
        {
            TwinStart(name);
        }
        else
        {
            // Often a download and an install: no fixed number of frames is enough on a loaded machine.
            Launch launch = _device.RunToOutcome();
            Launches++;
            if (launch.ExitCode != ExpectedExit(launch.Output))
            {
                Violate(name, "the player exited with " + launch.ExitCode);
            }
        }

        Settle(name, quarantinedBefore, attemptBefore, completed: true, sweptAged);
    }

    // Two players started at the same moment on one data folder: one runs, the other ends at once.
    private void TwinStart(string name)
    {
        using Process one = _device.Start();
        using Process other = _device.Start();
        Launches += 2;
        (int ExitCode, string Output)[] ends = new[] { one, other }.Select(Finish).ToArray();
        int[] codes = ends.Select(e => e.ExitCode).Order().ToArray();
        Other("twin start: exits " + string.Join(" and ", codes));
        // One ran, with the code its start calls for (a broken release may be met here), the other was
        // refused; both ran only when one came up after the other had already ended (a slow start).
        if (!(ends.Count(e => e.ExitCode == DataFolderLock.HeldExitCode) <= 1
            && ends.All(e => e.ExitCode == DataFolderLock.HeldExitCode || e.ExitCode == ExpectedExit(e.Output))))
        {
            Violate(name, "two players started at once exited with " + string.Join(" and ", codes));
        }
    }

    // A second player while the first runs on the same data folder: refused at once, touching nothing.
    private void Overlap(string name, Process first, string logBeforeStart)
    {
        // The second player tests the lock only once the first holds it. The first opens its log
        // right after taking the lock, so a new first line there says it does; before that, the
        // second may win the folder and the first one's own log rotation would look like the second's.
        if (!Device.WaitFor(first, () => FirstLine(_device.ReadLog()) is { Length: > 0 } line && line != logBeforeStart) || first.HasExited)
        {
            Other("overlapping player after the first ended");
            return;
        }

        string before = FirstLine(_device.ReadLog());
        Launch second = _device.Run();
        Launches++;
        if (first.HasExited)
        {
            Other("overlapping player after the first ended");
            return;
        }

        Other("overlapping player refused");
        if (second.ExitCode != DataFolderLock.HeldExitCode || !second.Output.Contains(_device.Data, StringComparison.Ordinal))
        {
            Violate(name, $"a second player on the held data folder exited with {second.ExitCode}: {second.Output[..Math.Min(400, second.Output.Length)]}");
        }

        if (FirstLine(_device.ReadLog()) != before)
        {
            Violate(name, "a second player on the held data folder set the first one's log aside");
        }
    }

    // A launch on a disk with little or no free space: filled before it starts, or filled once it
    // downloads or once it holds its attempt (its confirmation held back); sometimes killed.
    private void LowSpaceRun(string name, PackedRelease release)
    {
        HashSet<string> quarantinedBefore = new(_quarantined, StringComparer.Ordinal);
        string? attemptBefore = ReadAttempt()?.id;
        string[] modes = { "filled before the start", "filled at the download", "filled while the confirmation is held back" };
        int mode = _random.Next(modes.Length);
        bool kill = _random.Next(3) == 0;
        int killAfter = _random.Next(500, 4000);
        if (mode == 0) _disk!.Fill(_random.Next(0, 48) * 1024L);
        if (mode == 2) _device.Preferences["trevan_confirm_delay"] = "1";

        using Process process = _device.Start(frames: 420);
        Launches++;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        bool filled = mode == 0;
        while (!process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (!filled)
            {
                HotUpdateStartupHealth.Attempt? attempt = ReadAttempt();
                bool reached = mode == 1
                    ? release.Manifest.files!.Any(f => _files.CountOf("cdn/8.6.1/" + release.Manifest.hotUpdateVersion + "/" + f!.name) > 0) || (attempt?.id != null && attempt.id != attemptBefore)
                    : attempt?.id != null && attempt.id != attemptBefore;
                if (reached)
                {
                    _disk!.Fill();
                    filled = true;
                }
            }

            if (kill && watch.ElapsedMilliseconds >= killAfter) break;
            Thread.Sleep(1);
        }

        bool killed = !process.HasExited;
        if (killed) Device.Kill(process);
        _device.Preferences.Remove("trevan_confirm_delay");
        _disk!.Free();
        string said = output.Result + errors.Result;
        Other("low-space run, " + modes[mode] + (filled ? "" : " (never filled)") + (killed ? ", killed" : ""));
        _output.WriteLine($"{name}: {modes[mode]}, {(killed ? "killed" : "ended")} after {watch.ElapsedMilliseconds} ms");

        // A confirmation refused for lack of space leaves no attempt to be counted.
        if (!killed && said.Contains("[HotUpdate] health receipt cannot be written; the confirmed start is withdrawn", StringComparison.Ordinal)
            && ReadAttempt() is { } left && left.id != attemptBefore)
        {
            Violate(name, "the withdrawn confirmation left its attempt " + left.id);
        }

        Settle(name, quarantinedBefore, attemptBefore, completed: false);
    }

    private void KillOnce(string name, PackedRelease release, string target)
    {
        HashSet<string> quarantinedBefore = new(_quarantined, StringComparer.Ordinal);
        int delay = _random.Next(0, 4);
        int randomDelay = _random.Next(0, 3000);
        string? attemptBefore = ReadAttempt()?.id;
        bool sawAttempt = false;
        bool overlap = _random.Next(4) == 0;
        int plantedBefore = 0, deletions = 0;
        if (target == "sweep-aged")
        {
            PlantAgedObjects(_random.Next(100, 400));
            plantedBefore = _planted.Count;
            deletions = _random.Next(1, plantedBefore);
        }

        string logBeforeStart = FirstLine(_device.ReadLog());
        using Process process = _device.Start(frames: 3600);
        Launches++;
        var watch = Stopwatch.StartNew();
        // A launch reaches its confirmation within a few seconds; a moment not seen by then (such as
        // a download of a release already installed) is not coming.
        while (!process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(8))
        {
            HotUpdateStartupHealth.Attempt? attempt = ReadAttempt();
            bool ownAttempt = attempt?.id != null && attempt.id != attemptBefore;
            sawAttempt |= ownAttempt;
            bool reached = target switch
            {
                "download" => release.Manifest.files!.Any(f => _files.CountOf("cdn/8.6.1/" + release.Manifest.hotUpdateVersion + "/" + f!.name) > 0),
                "commit" => release.Manifest.files!.Any(f => File.Exists(ObjectPath(f!.sha256!)) && !_baselineObjects.Contains(f!.sha256!)),
                "attempt" => ownAttempt,
                "confirmation" => ownAttempt && ReceiptAttempt(attempt!.digest!) == attempt.id,
                "sweep" => sawAttempt && attempt == null,
                "sweep-aged" => _planted.Count(p => !File.Exists(ObjectPath(p))) >= deletions,
                _ => watch.ElapsedMilliseconds >= randomDelay,
            };
            if (reached)
            {
                if (target != "sweep-aged") Thread.Sleep(delay);
                break;
            }

            Thread.Sleep(1);
        }

        string phase = "exited before the kill";
        if (overlap && !process.HasExited)
        {
            Overlap(name, process, logBeforeStart);
        }

        if (!process.HasExited)
        {
            Device.Kill(process);
            phase = Classify(attemptBefore, release);
        }

        Count(phase);
        _output.WriteLine($"{name}: aimed at {target}, killed after {watch.ElapsedMilliseconds} ms in {phase}");

        Settle(name, quarantinedBefore, attemptBefore, completed: false);
    }

    // Where the launch stood when it died, read from the disk it left.
    private string Classify(string? attemptBefore, PackedRelease release)
    {
        HotUpdateStartupHealth.Attempt? attempt = ReadAttempt();
        if (attempt?.id != null && attempt.id != attemptBefore)
        {
            return ReceiptAttempt(attempt.digest!) == attempt.id ? "confirmation" : "attempt";
        }

        if (attempt == null && NewReceipts().Any())
        {
            int left = _planted.Count(p => File.Exists(ObjectPath(p)));
            return _planted.Count == 0 || left == _planted.Count ? "after confirmation (sweep)"
                : left > 0 ? "sweep (deleting aged objects)"
                : "after the sweep (aged objects deleted)";
        }

        bool committed = release.Manifest.files!.Any(f => !_baselineObjects.Contains(f!.sha256!) && File.Exists(ObjectPath(f.sha256!)));
        if (Directory.Exists(Staging) && Directory.EnumerateFileSystemEntries(Staging).Any())
        {
            if (committed) return "commit";
            bool partial = release.Manifest.files!.Any(f =>
                Directory.EnumerateFiles(Staging, f!.name!, SearchOption.AllDirectories).Any(p => new FileInfo(p).Length < long.Parse(f.size!, System.Globalization.CultureInfo.InvariantCulture)));
            bool staged = Directory.EnumerateFiles(Staging, "*", SearchOption.AllDirectories).Any();
            return partial || !staged ? "download" : "verification";
        }

        return committed ? "selection (installed, no attempt yet)" : "preparation";
    }

    // The checks after every launch, and the model's step for what the launch did to the ledger.
    private void Settle(string name, HashSet<string> quarantinedBefore, string? attemptBefore, bool completed, bool sweptAged = false)
    {
        CheckRecords(name);
        CheckObjects(name);
        CheckReferencedObjects(name);
        if (completed)
        {
            CheckNoLeftovers(name);
        }

        foreach (string path in Directory.Exists(Path.Combine(_device.VersionRoot, "quarantine")) ? Directory.GetFiles(Path.Combine(_device.VersionRoot, "quarantine"), "*.txt") : Array.Empty<string>())
        {
            _quarantined.Add(Path.GetFileNameWithoutExtension(path));
        }

        HotUpdateStartupHealth.Attempt? attempt = ReadAttempt();
        HotUpdateStartupHealth.StartupFailures? failures = ReadFailures();

        // Recovery of the attempt an earlier launch left open has run once that attempt is gone or
        // replaced; it counted a failed start unless the release was quarantined meanwhile.
        bool recovered = _pending != null && attempt?.id != _pending.id;
        if (recovered)
        {
            string digest = _pending!.digest!;
            if (!_quarantined.Contains(digest))
            {
                _failedCount = _failedDigest == digest ? Math.Min(_failedCount + 1, 2) : 1;
                _failedDigest = digest;
                if (_failedCount == 2) _cooling.Add(digest);
            }

            // Only while the launch still runs its own attempt is the counted failure all the record holds.
            if (attempt != null && !completed)
            {
                if (!_quarantined.Contains(digest)
                    && (failures == null || failures.digest != digest || failures.attemptId != _pending.id || failures.count != _failedCount))
                {
                    Violate(name, $"the killed attempt {_pending.id} of {Short(digest)} was not counted as failure {_failedCount}: {Describe(failures)}");
                }
            }

            _pending = null;
        }

        // Receipts stay once written (a later confirmation rewrites one with its own attempt); a new
        // or rewritten one names a confirmed start (or one that the next recovery completes), which
        // ends the run of failures.
        foreach (string digest in _receipts.Keys)
        {
            if (ReceiptAttempt(digest) == null)
            {
                Violate(name, $"the health receipt of {Short(digest)} is gone or torn");
            }
        }

        List<(string Digest, string Attempt)> newReceipts = NewReceipts().ToList();
        if (sweptAged && newReceipts.Count > 0 && _planted.Any(p => File.Exists(ObjectPath(p))))
        {
            Violate(name, $"a whole confirmed launch left {_planted.Count(p => File.Exists(ObjectPath(p)))} aged orphan objects");
        }

        _planted.RemoveWhere(p => !File.Exists(ObjectPath(p)));
        foreach ((string digest, string attemptId) in newReceipts)
        {
            _receipts[digest] = attemptId;
            if (quarantinedBefore.Contains(digest))
            {
                Violate(name, $"the quarantined release {Short(digest)} was started again and confirmed");
            }

            bool removed = _cooling.Remove(digest);
            if (_cooling.Count == 0 || removed || _failedCount == 1)
            {
                _failedCount = 0;
                _failedDigest = null;
            }
        }

        if (attempt?.digest != null && attempt.id != attemptBefore && quarantinedBefore.Contains(attempt.digest))
        {
            Violate(name, $"an attempt began on the quarantined release {Short(attempt.digest)}");
        }

        if (attempt?.id != null && ReceiptAttempt(attempt.digest!) != attempt.id && !_quarantined.Contains(attempt.digest!))
        {
            _pending ??= attempt;
        }

        if (completed)
        {
            string? current = CurrentDigest();
            if (current != null && quarantinedBefore.Contains(current))
            {
                Violate(name, $"the quarantined release {Short(current)} is current");
            }

            // Cooldowns last half an hour of wall clock; a run older than that may see them expire.
            var onDisk = new HashSet<string>(failures?.cooldowns?.Select(c => c.digest!) ?? Enumerable.Empty<string>(), StringComparer.Ordinal);
            if (_age.Elapsed < TimeSpan.FromMinutes(25) && !onDisk.SetEquals(_cooling))
            {
                Violate(name, $"cooldowns on disk [{string.Join(", ", onDisk.Select(Short))}] differ from the killed attempts' [{string.Join(", ", _cooling.Select(Short))}]");
            }

            // Only killed attempts count: no overlapping player and no failed write adds a failure.
            int count = failures?.count ?? 0;
            string? counted = count > 0 ? failures!.digest : null;
            string? expected = _failedCount > 0 ? _failedDigest : null;
            if (_age.Elapsed < TimeSpan.FromMinutes(25) && (count != _failedCount || counted != expected))
            {
                Violate(name, $"failure count on disk {count} of {Short(counted ?? "-")} differs from the killed attempts' {_failedCount} of {Short(expected ?? "-")}");
            }
        }
    }

    // Every record file is whole: it parses as its record, or it is absent; none is empty.
    private void CheckRecords(string name)
    {
        string root = _device.VersionRoot;
        if (!Directory.Exists(root)) return;
        foreach (string path in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, path);
            if (relative.StartsWith("staging", StringComparison.Ordinal) || relative.EndsWith(".tmp", StringComparison.Ordinal) || relative.EndsWith(".previous", StringComparison.Ordinal))
            {
                continue;
            }

            string text = File.ReadAllText(path);
            string? error = relative switch
            {
                _ when text.Length == 0 => "empty",
                "startup-attempt.json" => Parses<HotUpdateStartupHealth.Attempt>(text),
                "startup-failures.json" => Parses<HotUpdateStartupHealth.StartupFailures>(text),
                "current.json" or "current.json.bak" or "candidate.json" => HotUpdateManifest.FromJson(text) == null ? "not a manifest" : null,
                _ when relative.StartsWith("health" + Path.DirectorySeparatorChar, StringComparison.Ordinal) => Parses<HotUpdateStartupHealth.Receipt>(text),
                _ when relative.StartsWith("quarantine" + Path.DirectorySeparatorChar, StringComparison.Ordinal) =>
                    text.StartsWith(HotUpdateStartupHealth.DllFailureHeader, StringComparison.Ordinal) ? null : "no quarantine header",
                _ => null,
            };
            if (error != null)
            {
                Violate(name, $"record {relative} is torn ({error}): {text[..Math.Min(200, text.Length)]}");
            }
        }
    }

    // Every object is named by the SHA-256 of its bytes.
    private void CheckObjects(string name)
    {
        if (!Directory.Exists(ObjectFolder)) return;
        foreach (string path in Directory.GetFiles(ObjectFolder))
        {
            string file = Path.GetFileName(path);
            if (!file.EndsWith(".dll.bytes", StringComparison.Ordinal)) continue;
            string digest = HotUpdateValidation.ComputeSha256(path);
            if (file != digest + ".dll.bytes")
            {
                Violate(name, $"object {file} holds bytes of digest {digest}");
            }
        }
    }

    // After a whole launch: no half-done replacement, no staged file, and the current release verifies.
    private void CheckNoLeftovers(string name)
    {
        foreach (string path in Directory.GetFiles(PlatformRoot, "*", SearchOption.AllDirectories))
        {
            if (path.EndsWith(".tmp", StringComparison.Ordinal) || path.EndsWith(".previous", StringComparison.Ordinal))
            {
                Violate(name, "left over after recovery: " + Path.GetRelativePath(PlatformRoot, path));
            }
        }

        if (Directory.Exists(Staging) && Directory.EnumerateFiles(Staging, "*", SearchOption.AllDirectories).Any())
        {
            Violate(name, "staged files left over");
        }

        HotUpdateManifest? current = HotUpdateManifest.TryLoad(Path.Combine(_device.VersionRoot, "current.json"));
        if (current == null)
        {
            Violate(name, "no current release after a whole launch");
        }
        else if (!HotUpdateValidation.VerifyFiles(current, f => ObjectPath(f.sha256!), out string error))
        {
            Violate(name, "the current release does not verify: " + error);
        }
    }

    // The sweep never deletes what a pointer or the attempt names: the current and previous releases
    // (verified when they took their names) and the attempt's (verified before it began) keep their objects.
    private void CheckReferencedObjects(string name)
    {
        var named = new List<(string Record, HotUpdateManifest? Manifest)>
        {
            ("current.json", HotUpdateManifest.TryLoad(Path.Combine(_device.VersionRoot, "current.json"))),
            ("current.json.bak", HotUpdateManifest.TryLoad(Path.Combine(_device.VersionRoot, "current.json.bak"))),
            ("startup-attempt.json", ReadAttempt()?.manifest),
        };
        foreach ((string record, HotUpdateManifest? manifest) in named)
        {
            foreach (HotUpdateFileInfo? file in manifest?.files ?? new List<HotUpdateFileInfo?>())
            {
                if (file?.sha256 != null && !File.Exists(ObjectPath(file.sha256)))
                {
                    Violate(name, $"object {file.name} ({Short(file.sha256)}) of {record} is gone");
                }
            }
        }
    }

    // Objects that no record names, last written past the sweep's cutoff, and every object already
    // there aged alike: the next confirmed start's sweep has work, and a kill can land inside it.
    private void PlantAgedObjects(int count)
    {
        Directory.CreateDirectory(ObjectFolder);
        DateTime aged = DateTime.UtcNow.AddDays(-8);
        foreach (string path in Directory.GetFiles(ObjectFolder, "*.dll.bytes"))
        {
            File.SetLastWriteTimeUtc(path, aged);
        }

        for (int i = 0; i < count; i++)
        {
            byte[] bytes = new byte[_random.Next(16, 512)];
            _random.NextBytes(bytes);
            string sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
            File.WriteAllBytes(ObjectPath(sha256), bytes);
            File.SetLastWriteTimeUtc(ObjectPath(sha256), aged);
            _planted.Add(sha256);
        }
    }

    // A launch that met a broken release (or could not start one) ends with the failed start's own code.
    private static int ExpectedExit(string output) =>
        output.Contains("[HotUpdate] load/start failed: ", StringComparison.Ordinal) || output.Contains("[HotUpdate] 启动阻断", StringComparison.Ordinal)
            ? Player.StartFailedExitCode
            : 0;

    private static (int ExitCode, string Output) Finish(Process process)
    {
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill();
            process.WaitForExit();
            return (-1, "the player did not stop");
        }

        return (process.ExitCode, output.Result + errors.Result);
    }

    private static string FirstLine(string text) => text.Split('\n', 2)[0];

    private void Other(string what) => Others[what] = Others.GetValueOrDefault(what) + 1;

    private IEnumerable<(string Digest, string Attempt)> NewReceipts()
    {
        string folder = Path.Combine(_device.VersionRoot, "health");
        if (!Directory.Exists(folder)) yield break;
        foreach (string path in Directory.GetFiles(folder, "*.json"))
        {
            string digest = Path.GetFileNameWithoutExtension(path);
            string? attempt = ReceiptAttempt(digest);
            if (attempt != null && !_receipts.ContainsKey(digest)) yield return (digest, attempt);
            else if (attempt != null && _receipts[digest] != attempt) yield return (digest, attempt);
        }
    }

    private string? ReceiptAttempt(string digest)
    {
        string path = HotUpdateStartupHealth.ReceiptPath(_device.VersionRoot, digest);
        return TryRead<HotUpdateStartupHealth.Receipt>(path)?.attempt;
    }

    private HotUpdateStartupHealth.Attempt? ReadAttempt() => TryRead<HotUpdateStartupHealth.Attempt>(Path.Combine(_device.VersionRoot, "startup-attempt.json"));

    private HotUpdateStartupHealth.StartupFailures? ReadFailures() =>
        TryRead<HotUpdateStartupHealth.StartupFailures>(Path.Combine(_device.VersionRoot, "startup-failures.json"));

    private string? CurrentDigest()
    {
        HotUpdateManifest? current = HotUpdateManifest.TryLoad(Path.Combine(_device.VersionRoot, "current.json"));
        return current == null ? null : HotUpdatePaths.ReleaseDigest(current);
    }

    private string ObjectPath(string sha256) => Path.Combine(ObjectFolder, sha256.ToLowerInvariant() + ".dll.bytes");

    // Read while the player may be replacing it: a file that is not there or not whole yet is none.
    private static T? TryRead<T>(string path)
        where T : class
    {
        try
        {
            return File.Exists(path) ? RecordSerializer.FromJson<T>(File.ReadAllText(path)) : null;
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? Parses<T>(string text)
    {
        try
        {
            return RecordSerializer.FromJson<T>(text) == null ? "null" : null;
        }
        catch (System.Text.Json.JsonException ex)
        {
            return ex.Message;
        }
    }

    private void Count(string phase)
    {
        Kills[phase] = Kills.GetValueOrDefault(phase) + 1;
    }

    private void Violate(string launch, string what)
    {
        string line = launch + ": " + what;
        Violations.Add(line);
        _output.WriteLine("violation: " + line);
    }

    private static string Describe(HotUpdateStartupHealth.StartupFailures? failures) =>
        failures == null ? "no failure record" : RecordSerializer.ToJson(failures, prettyPrint: false);

    private static string Short(string digest) => digest.Length > 12 ? digest[..12] : digest;
}

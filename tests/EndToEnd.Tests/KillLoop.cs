using Kw5.HotUpdate;
using System.Diagnostics;
using ReleasePacker;
using Tavro.Content;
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
    private static readonly string[] s_targets = { "download", "commit", "attempt", "confirmation", "sweep", "random", "random" };

    private readonly Device _device;
    private readonly ReleaseFileServer _files;
    private readonly string _sources;
    private readonly Random _random;
    private readonly ITestOutputHelper _output;
    private readonly Dictionary<string, string> _receipts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _quarantined = new(StringComparer.Ordinal);
    private readonly Stopwatch _age = Stopwatch.StartNew();
    private readonly HashSet<string> _baselineObjects;

    // The ledger as it must be: the run of failures and the releases cooling down.
    private string? _failedDigest;
    private int _failedCount;
    private readonly HashSet<string> _cooling = new(StringComparer.Ordinal);

    // An attempt that a launch left open, unconfirmed: the next launch's recovery counts it.
    private HotUpdateStartupHealth.Attempt? _pending;

    public KillLoop(Device device, ReleaseFileServer files, string sources, Random random, ITestOutputHelper output)
    {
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

        Restart($"iteration {run} restart" + (broken ? " (broken release " + version + ")" : ""));
    }

    /// <summary>A launch without faults, run to its end; afterwards the store must be settled.</summary>
    public void Restart(string name)
    {
        HashSet<string> quarantinedBefore = new(_quarantined, StringComparer.Ordinal);
        string? attemptBefore = ReadAttempt()?.id;
        Launch launch = _device.Run();
        Launches++;
        if (launch.ExitCode != 0)
        {
            Violate(name, "the player exited with " + launch.ExitCode);
        }

        Settle(name, quarantinedBefore, attemptBefore, completed: true);
    }

    private void KillOnce(string name, PackedRelease release, string target)
    {
        HashSet<string> quarantinedBefore = new(_quarantined, StringComparer.Ordinal);
        int delay = _random.Next(0, 4);
        int randomDelay = _random.Next(0, 3000);
        string? attemptBefore = ReadAttempt()?.id;
        bool sawAttempt = false;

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
                _ => watch.ElapsedMilliseconds >= randomDelay,
            };
            if (reached)
            {
                Thread.Sleep(delay);
                break;
            }

            Thread.Sleep(1);
        }

        string phase = "exited before the kill";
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
            return "after confirmation (sweep)";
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
    private void Settle(string name, HashSet<string> quarantinedBefore, string? attemptBefore, bool completed)
    {
        CheckRecords(name);
        CheckObjects(name);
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

        foreach ((string digest, string attemptId) in NewReceipts().ToList())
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

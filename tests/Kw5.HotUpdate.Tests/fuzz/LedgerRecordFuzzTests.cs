/*
 * Feeds damaged on-disk records to the start-up ledger and checks the state that recovery leaves.
 * Four well-formed records are built once; for each input the first delegate given to Fuzzer.Run
 * turns them into a list of names and bytes, the second writes that list into an emptied store,
 * recovers and asserts, and the third prints it. The store, its clock and the release are shared
 * by the inputs, so the check must clear the store's root before it writes.
 */
using Kw5.HotUpdate.Tests.Store;
using Tavro.Content;
using Xunit.Abstractions;

namespace Kw5.HotUpdate.Tests.Fuzz;

/// <summary>
/// Ledger records as a damaged or foreign store may hold them: whatever the attempt, failure,
/// receipt and quarantine files contain, recovery settles without raising, leaves no half-done
/// replacement and no open attempt of another process, and the readers answer without raising.
/// </summary>
public sealed class LedgerRecordFuzzTests
{
    /// <summary>
    /// The lone surrogate cannot be encoded, so UTF8.GetBytes turns it into the replacement
    /// character; bytes that are not UTF-8 come from RandomBytes instead.
    /// </summary>
    private const string TextAlphabet = "{}[]:,\"\\ .-0123456789abcdefnulltrue\u0000\uD800é";

    private readonly ITestOutputHelper _output;

    public LedgerRecordFuzzTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void LedgerRecords_AreReadOrSetAside_NeverRaised()
    {
        using var store = new LedgerStore();
        HotUpdateManifest release = store.Release("1.0.9");
        string digest = LedgerStore.Digest(release);
        // Keys are paths relative to the store's root. The records agree on one release digest, so
        // an unmutated set is consistent, and the cooldown ends 1000 ticks (0.1 ms) after the
        // store clock's present time, so it is still running.
        var valid = new Dictionary<string, string>
        {
            ["startup-attempt.json"] = RecordSerializer.ToJson(new HotUpdateStartupHealth.Attempt { schema = 1, id = "a1", process = "earlier", digest = digest, manifest = release }, prettyPrint: true),
            ["startup-failures.json"] = RecordSerializer.ToJson(new HotUpdateStartupHealth.StartupFailures
            {
                digest = digest,
                count = 1,
                attemptId = "a0",
                cooldowns = new() { new HotUpdateStartupHealth.Cooldown { digest = digest, retryAfterUtcTicks = store.Clock.UtcNow.Ticks + 1000 } },
            }, prettyPrint: false),
            [Path.Combine("health", digest + ".json")] = RecordSerializer.ToJson(new HotUpdateStartupHealth.Receipt { digest = digest, attempt = "a1" }, prettyPrint: true),
            [Path.Combine("quarantine", digest + ".txt")] = HotUpdateStartupHealth.DllFailureHeader + "bad image\n",
        };
        // The empty suffix is listed three times so that three picks in five hit the real name;
        // the others imitate a replacement cut off midway.
        string[] suffixes = { "", "", "", ".tmp", ".previous" };

        Fuzzer.Run(
            "ledger record reading",
            _output,
            0x3104,
            random =>
            {
                var files = new List<(string Name, byte[] Bytes)>();
                foreach ((string name, string text) in valid)
                {
                    // 0 leaves the record out, 1 keeps it whole, 2 edits its JSON tree, 3 empties
                    // it, 4 replaces it with noise and 5 edits its text.
                    int choice = random.Next(6);
                    if (choice == 0) continue;
                    byte[] bytes = choice switch
                    {
                        1 => System.Text.Encoding.UTF8.GetBytes(text),
                        2 => System.Text.Encoding.UTF8.GetBytes(Mutated(random, text)),
                        3 => Array.Empty<byte>(),
                        4 => RandomBytes(random),
                        _ => System.Text.Encoding.UTF8.GetBytes(Fuzzer.Mutate(random, text, TextAlphabet, 6)),
                    };
                    files.Add((name + Fuzzer.Pick(random, suffixes), bytes));
                }

                return files;
            },
            files =>
            {
                // Without this, files of the previous input would mix with this one. When each
                // record was left out, the root stays absent and recovery has to cope with that
                // too.
                if (Directory.Exists(store.Root)) Directory.Delete(store.Root, recursive: true);
                foreach ((string name, byte[] bytes) in files)
                {
                    string path = store.InRoot(name);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, bytes);
                }

                HotUpdateStartupHealth ledger = store.Ledger();
                ledger.Recover();

                Assert.False(File.Exists(ledger.AttemptPath), "an attempt of another process stayed open");
                // No input contains current.json or candidate.json, so for these two the check
                // catches only leftovers made by recovery itself.
                foreach (string name in new[] { "startup-attempt.json", "startup-failures.json", "current.json", "candidate.json" })
                {
                    Assert.False(File.Exists(store.InRoot(name + ".tmp")) || File.Exists(store.InRoot(name + ".previous")), "a half-done replacement of " + name);
                }

                if (File.Exists(ledger.FailurePath))
                {
                    // What recovery accepted or wrote must read back; what it set aside it must not use.
                    HotUpdateStartupHealth.StartupFailures? failures = TryRead(File.ReadAllText(ledger.FailurePath));
                    // A count outside 0 to RetryLimit is treated like unreadable text: the file
                    // may remain, but its cooldowns must not be in use.
                    if (failures == null || failures.count < 0 || failures.count > HotUpdateStartupHealth.RetryLimit)
                    {
                        Assert.False(ledger.HasCooldowns, "cooldowns taken from a record that does not read");
                    }
                }

                // The answers are dropped on purpose, since they depend on the damage; an
                // exception is what would fail here.
                ledger.ReadReceipt(digest, null);
                ledger.IsQuarantined(release);
                ledger.IsCoolingDown(digest);
            },
            files => string.Join("; ", files.Select(f => f.Name + " = " + Fuzzer.Show(f.Bytes))));
    }

    /// <summary>
    /// Gives null for malformed JSON, and lets any other exception through so that it fails the
    /// input.
    /// </summary>
    private static HotUpdateStartupHealth.StartupFailures? TryRead(string text)
    {
        try
        {
            return RecordSerializer.FromJson<HotUpdateStartupHealth.StartupFailures>(text);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Text that does not open with a brace has no tree to edit, so an empty object is mutated in
    /// its place.
    /// </summary>
    private static string Mutated(Random random, string text)
    {
        object tree = HotUpdateJson.ParseObject(text.StartsWith('{') ? text : "{}");
        JsonTrees.Mutate(random, tree, random.Next(1, 4));
        return JsonTrees.Write(tree);
    }

    /// <summary>
    /// Gives 1 to 63 bytes; the empty file is a case of its own in the generator.
    /// </summary>
    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(1, 64)];
        random.NextBytes(bytes);
        return bytes;
    }
}

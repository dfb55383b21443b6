/*
 * Checks how a ledger answers from its files when they are valid, torn, foreign or impossible to
 * open. Each test gets a digest from a release, plants a file, folder or self-referring link at
 * the path the ledger would use, and then queries a ledger that has already run Recover. The
 * answers differ by record: a bad receipt reads as none, a bad attempt throws, and a quarantine
 * record that cannot be read counts as quarantine. Log capture starts just before the call under
 * test, so the warning counts belong to that call and not to the setup.
 */
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>Reading back the attempt record, health receipts and quarantine records.</summary>
public sealed class LedgerRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no files carry over from one
    /// case to the next.
    /// </summary>
    private readonly LedgerStore _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// The digest is known only once the release exists, so the rows hold placeholders that the
    /// test fills in. A well-formed receipt for another digest, for the same digest in upper case,
    /// or without an attempt is dropped silently. Text that yields no record at all, including the
    /// literal null and an empty file, also costs a warning.
    /// </summary>
    public static TheoryData<string, string?, bool> ReceiptCases => new()
    {
        // receipt text ({d} = the digest asked for), expected attempt, warning logged
        { "{\"digest\":\"{d}\",\"attempt\":\"a1\"}", "a1", false },
        { "{\"digest\":\"" + new string('0', 64) + "\",\"attempt\":\"a1\"}", null, false },
        { "{\"digest\":\"{D}\",\"attempt\":\"a1\"}", null, false },
        { "{\"digest\":\"{d}\",\"attempt\":\"\"}", null, false },
        { "{\"digest\":\"{d}\"}", null, false },
        { "not json", null, true },
        { "null", null, true },
        { "", null, true },
    };

    [Theory]
    [MemberData(nameof(ReceiptCases))]
    public void ReadReceipt_AcceptsOnlyAReceiptOfThatDigestWithAnAttempt(string text, string? attempt, bool warned)
    {
        string digest = LedgerStore.Digest(_store.Release("1.0.1"));
        string path = HotUpdateStartupHealth.ReceiptPath(_store.Root, digest);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // string.Replace is case-sensitive, so {d} and {D} are filled independently: one with the
        // digest as computed, the other with its upper-case form.
        File.WriteAllText(path, text.Replace("{d}", digest).Replace("{D}", digest.ToUpperInvariant()));
        HotUpdateStartupHealth ledger = _store.Recovered();

        using LogCapture log = Log.Capture();
        // A null root makes the ledger look under its own version root, which is where the receipt
        // was written.
        HotUpdateStartupHealth.Receipt? receipt = ledger.ReadReceipt(digest, null);

        Assert.Equal(attempt, receipt?.attempt);
        IReadOnlyList<string> warnings = log.Messages(LogLevel.Warning);
        Assert.Equal(warned ? 1 : 0, warnings.Count);
        Assert.All(warnings, w => Assert.StartsWith("[HotUpdate] ignored invalid health receipt: ", w));
    }

    /// <summary>
    /// Both roots get the same leftovers of an interrupted write: a good .previous file, a torn
    /// .tmp file and no final file. In the ledger's own root the previous receipt ends up under the
    /// final name and the torn file is gone. In another version's root the receipt reads as missing
    /// and both files stay as they were.
    /// </summary>
    [Fact]
    public void ReadReceipt_RepairsOnlyTheOwnRoot()
    {
        string digest = LedgerStore.Digest(_store.Release("1.0.1"));
        string receipt = "{\"digest\":\"" + digest + "\",\"attempt\":\"a1\"}";
        string own = HotUpdateStartupHealth.ReceiptPath(_store.Root, digest);
        string other = HotUpdateStartupHealth.ReceiptPath(_store.Fixture.Root("1.9.0"), digest);
        foreach (string path in new[] { own, other })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path + ".previous", receipt);
            File.WriteAllText(path + ".tmp", "{\"dig");
        }

        HotUpdateStartupHealth ledger = _store.Recovered();

        Assert.Null(ledger.ReadReceipt(digest, _store.Fixture.Root("1.9.0")));
        // GetFiles promises no order, so the names are sorted ordinally, which puts ".previous"
        // before ".tmp".
        Assert.Equal(new[] { digest + ".json.previous", digest + ".json.tmp" }, Directory.GetFiles(Path.GetDirectoryName(other)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("a1", ledger.ReadReceipt(digest, null)?.attempt);
        Assert.Equal(new[] { digest + ".json" }, Directory.GetFiles(Path.GetDirectoryName(own)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// The header ends with a newline that is part of the match: the bare first line without it is
    /// no quarantine, while the full header with an empty reason is one. Case matters, and the
    /// header must stand at the very start of the text.
    /// </summary>
    public static TheoryData<string, bool> QuarantineCases => new()
    {
        { HotUpdateStartupHealth.DllFailureHeader + "Bad IL format", true },
        { HotUpdateStartupHealth.DllFailureHeader, true },
        { "", false },
        { "KW5-HotUpdate-DLL-Failure/v1", false },
        { "kw5-hotupdate-dll-failure/v1\nreason", false },
        { "reason\n" + HotUpdateStartupHealth.DllFailureHeader, false },
    };

    [Theory]
    [MemberData(nameof(QuarantineCases))]
    public void IsQuarantined_OnlyByARecordThatBeginsWithTheHeader(string text, bool quarantined)
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        string path = HotUpdateStartupHealth.QuarantinePath(_store.Root, LedgerStore.Digest(release));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);

        Assert.Equal(quarantined, _store.Recovered().IsQuarantined(release));
    }

    [Fact]
    public void IsQuarantined_UnreadableRecordCountsAsQuarantineWithOneWarning()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        string path = HotUpdateStartupHealth.QuarantinePath(_store.Root, LedgerStore.Digest(release));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A link to itself exists as a name but cannot be opened, which even root cannot get past.
        File.CreateSymbolicLink(path, path);
        // The broken link is already in place when Recover runs, so recovery has to get past it as
        // well.
        HotUpdateStartupHealth ledger = _store.Recovered();

        using LogCapture log = Log.Capture();
        // A record that exists but cannot be opened might be a real one, so the answer is the
        // cautious one: quarantined.
        Assert.True(ledger.IsQuarantined(release));
        // The other version root holds no record for this digest, so the answer there is no, and
        // it must not add a second warning.
        Assert.True(ledger.IsQuarantined(_store.Fixture.Root("1.9.0"), LedgerStore.Digest(release)) == false);

        string warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith("[HotUpdate] cannot read quarantine record: ", warning);
    }

    [Fact]
    public void IsQuarantined_FolderThatCannotBeSearchedCountsAsQuarantineWithOneWarning()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        // Recovery runs before the link is made. CreateSymbolicLink throws if the name is taken,
        // so the test also relies on recovery leaving no quarantine folder behind.
        HotUpdateStartupHealth ledger = _store.Recovered();
        // A folder that leads back to itself cannot be searched, which even root cannot get past.
        Directory.CreateSymbolicLink(_store.InRoot("quarantine"), _store.InRoot("quarantine"));

        using LogCapture log = Log.Capture();
        Assert.True(ledger.IsQuarantined(release));

        string warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith("[HotUpdate] cannot read quarantine record: ", warning);
    }

    /// <summary>
    /// Receipts and attempts do not share the cautious fallback of quarantine records. When the
    /// ledger cannot even tell whether the file exists, the caller gets the IOException instead of
    /// a null that would read as "no record".
    /// </summary>
    [Fact]
    public void ReadReceiptAndReadAttempt_AnExistenceTestThatFails_IsPassedOn()
    {
        string digest = LedgerStore.Digest(_store.Release("1.0.1"));
        HotUpdateStartupHealth ledger = _store.Recovered();
        // A folder that leads back to itself cannot be searched, which even root cannot get past.
        Directory.CreateSymbolicLink(_store.InRoot("health"), _store.InRoot("health"));

        Assert.ThrowsAny<IOException>(() => ledger.ReadReceipt(digest, null));
        Assert.ThrowsAny<IOException>(() => ledger.ReadReceipt(digest, _store.Root));

        // The attempt file is looked up through the version root, so here the root itself must
        // become unsearchable. The real folder moves aside first because the link needs its name.
        string aside = _store.Root + "-aside";
        Directory.Move(_store.Root, aside);
        Directory.CreateSymbolicLink(_store.Root, _store.Root);
        try
        {
            Assert.ThrowsAny<IOException>(() => ledger.ReadAttempt());
        }
        finally
        {
            // File.Delete removes the link, not a folder behind it. It has to come before the
            // move, which fails while the destination name exists, and the real root must be back
            // before Dispose runs.
            File.Delete(_store.Root);
            Directory.Move(aside, _store.Root);
        }
    }

    /// <summary>
    /// Here the ledger can tell for certain that no record file exists: in one root a folder has
    /// the record's name, in the other a plain file has the name of the quarantine folder. That is
    /// an ordinary "no" and logs nothing, unlike a path that cannot be searched.
    /// </summary>
    [Fact]
    public void IsQuarantined_FolderOrFileInTheWayOfTheRecordIsNoQuarantine()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        string path = HotUpdateStartupHealth.QuarantinePath(_store.Root, LedgerStore.Digest(release));
        Directory.CreateDirectory(path);
        Directory.CreateDirectory(_store.Fixture.Root("1.9.0"));
        File.WriteAllText(Path.Combine(_store.Fixture.Root("1.9.0"), "quarantine"), "a file, not a folder");
        HotUpdateStartupHealth ledger = _store.Recovered();

        using LogCapture log = Log.Capture();
        Assert.False(ledger.IsQuarantined(release));
        Assert.False(ledger.IsQuarantined(_store.Fixture.Root("1.9.0"), LedgerStore.Digest(release)));

        Assert.Empty(log.Entries);
    }

    [Fact]
    public void QuarantineDll_WritesTheHeaderAndTheReason()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth ledger = _store.Recovered();

        ledger.QuarantineDll(release, "原因: bad image");

        string text = File.ReadAllText(HotUpdateStartupHealth.QuarantinePath(_store.Root, LedgerStore.Digest(release)));
        // The literal pins the text on disk, so changing the header constant fails here even
        // though writer and reader would still agree with each other.
        Assert.Equal("KW5-HotUpdate-DLL-Failure/v1\n原因: bad image", text);
        // The visible line has 28 characters and the newline makes 29.
        Assert.Equal(29, HotUpdateStartupHealth.DllFailureHeader.Length);
        Assert.True(ledger.IsQuarantined(release));
    }

    /// <summary>
    /// A lone high surrogate has no UTF-8 form, and an encoder set to throw on it would lose the
    /// record. The reason is written with U+FFFD in its place, so the release is still quarantined.
    /// </summary>
    [Fact]
    public void QuarantineDll_ReasonWithABrokenSurrogateStillQuarantines()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth ledger = _store.Recovered();

        ledger.QuarantineDll(release, "bad name \uD800 in image");

        Assert.True(ledger.IsQuarantined(release));
        string text = File.ReadAllText(HotUpdateStartupHealth.QuarantinePath(_store.Root, LedgerStore.Digest(release)));
        Assert.Equal(HotUpdateStartupHealth.DllFailureHeader + "bad name \uFFFD in image", text);
    }

    /// <summary>
    /// Each row is a key=value instruction for Mutate. Records that parse but break a rule fail
    /// without an inner exception; raw texts that give no usable record, among them the literal
    /// null and an array, fail with one.
    /// </summary>
    public static TheoryData<string, bool> AttemptCases => new()
    {
        // mutation of a valid record, whether the failure carries the parser's failure
        { "schema=2", false },
        { "process=", false },
        { "id=", false },
        { "digest=upper", false },
        { "manifest=null", false },
        { "text=not json", true },
        { "text=null", true },
        { "text=[1]", true },
    };

    [Theory]
    [MemberData(nameof(AttemptCases))]
    public void ReadAttempt_RejectsAnInvalidRecord(string mutation, bool hasCause)
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateStartupHealth ledger = _store.Recovered();
        // This is the valid starting point. Mutate spoils one property of it or replaces the whole
        // text, so each rejection has one cause.
        var attempt = new HotUpdateStartupHealth.Attempt { schema = 1, id = "i1", process = "p1", digest = LedgerStore.Digest(release), manifest = release };
        string text = Mutate(attempt, mutation);
        File.WriteAllText(ledger.AttemptPath, text);

        InvalidDataException failure = Assert.Throws<InvalidDataException>(() => ledger.ReadAttempt());

        Assert.Equal("Invalid HotUpdate startup attempt", failure.Message);
        Assert.Equal(hasCause, failure.InnerException != null);
    }

    [Fact]
    public void ReadAttempt_NoFileIsNone()
    {
        Assert.Null(_store.Recovered().ReadAttempt());
    }

    /// <summary>
    /// Splitting into at most two parts keeps any later '=' in the value, and "process=" gives an
    /// empty string. The value is ignored for digest and manifest. A "text" instruction returns at
    /// once and bypasses the serializer, which could not produce broken JSON. An unknown key leaves
    /// the record valid, so the calling test would fail for want of an exception.
    /// </summary>
    private static string Mutate(HotUpdateStartupHealth.Attempt attempt, string mutation)
    {
        string[] parts = mutation.Split('=', 2);
        switch (parts[0])
        {
            case "schema": attempt.schema = int.Parse(parts[1]); break;
            case "process": attempt.process = parts[1]; break;
            case "id": attempt.id = parts[1]; break;
            case "digest": attempt.digest = attempt.digest!.ToUpperInvariant(); break;
            case "manifest": attempt.manifest = null; break;
            case "text": return parts[1];
        }

        return Tavro.Content.RecordSerializer.ToJson(attempt, prettyPrint: true);
    }
}

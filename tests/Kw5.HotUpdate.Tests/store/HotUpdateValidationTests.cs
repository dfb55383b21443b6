/*
 * Checks the rules a build info record and a manifest must pass before a release is accepted,
 * together with the name, digest and hash helpers those rules rest on. Validation stops at the
 * first broken rule and reports it by message, so the tests fix both the wording and the order:
 * build info first, then the manifest's own fields, then its file entries one by one, then rules
 * over the whole list. ReleaseRecords supplies records that match each other, and each test breaks
 * chosen parts of them. On success the error is the empty string, never null.
 */
using Kw5.HotUpdate;

namespace Kw5.HotUpdate.Tests.Store;

public sealed class HotUpdateValidationTests
{
    /// <summary>
    /// Mixes lower and upper case within its 64 digits, so IsSha256 must accept both in one value.
    /// </summary>
    private const string Hex64 = "0123456789abcdefABCDEF0123456789abcdefABCDEF0123456789abcdef0123";

    [Theory]
    [InlineData("1.2.3", true)]
    [InlineData("Assembly-Trevan.dll.bytes", true)]
    [InlineData("a_b-c.d", true)]
    [InlineData("COM0", true)]
    [InlineData("COM10", true)]
    [InlineData("CONSOLE", true)]
    [InlineData("NUL1", true)]
    [InlineData("LPT", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("-a", false)]
    [InlineData(".a", false)]
    [InlineData("_a", false)]
    [InlineData("a..b", false)]
    [InlineData("a.", false)]
    [InlineData("..", false)]
    [InlineData("a b", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("ä", false)]
    [InlineData("a\u0663", false)]
    [InlineData("con", false)]
    [InlineData("con.txt", false)]
    [InlineData("Com1", false)]
    [InlineData("lpt9.x", false)]
    [InlineData("PRN", false)]
    [InlineData("aux.dll.bytes", false)]
    [InlineData("Nul", false)]
    public void IsSafeSegment_FollowsTheRules(string? value, bool expected)
    {
        Assert.Equal(expected, HotUpdateValidation.IsSafeSegment(value));
    }

    /// <summary>
    /// The limit is inclusive: 128 characters pass and 129 fail.
    /// </summary>
    [Fact]
    public void IsSafeSegment_AllowsAtMost128Characters()
    {
        Assert.True(HotUpdateValidation.IsSafeSegment(new string('a', 128)));
        Assert.False(HotUpdateValidation.IsSafeSegment(new string('a', 129)));
    }

    /// <summary>
    /// The refused values include 63 digits, 65 digits, a leading "g", and 63 digits followed by a
    /// Unicode digit, which has the right length but is not hex.
    /// </summary>
    [Theory]
    [InlineData(Hex64, true)]
    [InlineData("ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0", false)]
    [InlineData("g123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde\u0663", false)]
    public void IsSha256_AcceptsExactly64HexDigits(string? value, bool expected)
    {
        Assert.Equal(expected, HotUpdateValidation.IsSha256(value));
    }

    // Each rule's breach, in rule order. A case applies its own breach and every later one, so the
    // expected message also proves that no later rule is tried first; the breaches are independent.
    private static readonly (string Message, Action<CorvalendBuildinfo> Breach)[] s_buildInfoRules =
    {
        ("Unsupported buildinfo schema", b => b.schema = 2),
        ("Buildinfo contract version mismatch", b => b.contractVersion = 2),
        ("Buildinfo Lua bridge version mismatch", b => b.luaBridgeVersion = 0),
        ("Buildinfo AOT version mismatch", b => b.aotVersion = "8.6.2"),
        ("Invalid buildinfo baseId", b => b.baseId = "xyz"),
        ("Unsafe buildinfo identity", b => b.hotUpdateVersion = "../1"),
        ("Incomplete buildinfo fingerprint", b => b.aotHash = "abc"),
        ("Buildinfo platform mismatch", b => b.platform = "ios"),
        ("Buildinfo Tavro version mismatch", b => b.tavroVersion = "3.8.13"),
    };

    /// <summary>
    /// Only the index is passed as test data, and the range follows the array length, so a rule
    /// added to the array gets its case without further change.
    /// </summary>
    public static TheoryData<int> BuildInfoRuleIndexes() => new(Enumerable.Range(0, s_buildInfoRules.Length));

    [Theory]
    [MemberData(nameof(BuildInfoRuleIndexes))]
    public void TryValidateBuildCompatibility_ReportsFirstFailingRule(int rule)
    {
        CorvalendBuildinfo info = ReleaseRecords.BuildInfo();
        // With rule 5, the breaches 5 to 8 are applied: version "../1", hash "abc", platform "ios"
        // and Tavro "3.8.13". The expected message is that of rule 5, "Unsafe buildinfo identity".
        // With rule 8 only the Tavro version is wrong, which also shows that the first eight rules
        // pass on an otherwise valid record.
        for (int i = rule; i < s_buildInfoRules.Length; i++)
        {
            s_buildInfoRules[i].Breach(info);
        }

        bool ok = HotUpdateValidation.TryValidateBuildCompatibility(info, ReleaseRecords.Platform, ReleaseRecords.TavroVersion, "8.6.1", out string error);

        Assert.False(ok);
        Assert.Equal(s_buildInfoRules[rule].Message, error);
    }

    /// <summary>
    /// Breaks one field at a time, and the message shows which rule catches it. The platform "an
    /// droid" fails as an unsafe name before it is compared, whereas "Android" is well formed and
    /// fails only in the comparison, which respects case. A null Tavro version counts as an
    /// incomplete fingerprint, not as a mismatch.
    /// </summary>
    [Theory]
    [InlineData("aotVersion", "8.6.1/", "Buildinfo AOT version mismatch")]
    [InlineData("aotVersion", null, "Buildinfo AOT version mismatch")]
    [InlineData("baseId", null, "Invalid buildinfo baseId")]
    [InlineData("appVersion", "1.2.", "Unsafe buildinfo identity")]
    [InlineData("platform", "an droid", "Unsafe buildinfo identity")]
    [InlineData("aotHash", "abc", "Incomplete buildinfo fingerprint")]
    [InlineData("tavroVersion", null, "Incomplete buildinfo fingerprint")]
    [InlineData("platform", "Android", "Buildinfo platform mismatch")]
    [InlineData("tavroVersion", "3.8.12T1", "Buildinfo Tavro version mismatch")]
    public void TryValidateBuildCompatibility_ChecksEachText(string field, string? value, string message)
    {
        CorvalendBuildinfo info = ReleaseRecords.BuildInfo();
        // The field name must match a public field exactly; otherwise GetField returns null and
        // the test throws here.
        typeof(CorvalendBuildinfo).GetField(field)!.SetValue(info, value);

        Assert.False(HotUpdateValidation.TryValidateBuildCompatibility(info, "android", ReleaseRecords.TavroVersion, "8.6.1", out string error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// A missing record has a message of its own and does not throw.
    /// </summary>
    [Fact]
    public void TryValidateBuildCompatibility_AcceptsMatchingBuildInfoWithEmptyError()
    {
        Assert.True(HotUpdateValidation.TryValidateBuildCompatibility(ReleaseRecords.BuildInfo(), "android", ReleaseRecords.TavroVersion, "8.6.1", out string error));
        Assert.Equal("", error);
        Assert.False(HotUpdateValidation.TryValidateBuildCompatibility(null, "android", ReleaseRecords.TavroVersion, "8.6.1", out error));
        Assert.Equal("Missing CorvalendBuildinfo.json", error);
    }

    /// <summary>
    /// TryValidateBuildInfo takes no AOT version from the caller, while the ForAot form does. In
    /// the third call both the application version and the platform are wrong, and the platform is
    /// reported, so the application version is compared only after the compatibility rules have
    /// passed.
    /// </summary>
    [Fact]
    public void TryValidateBuildInfo_ChecksApplicationVersionLast()
    {
        CorvalendBuildinfo info = ReleaseRecords.BuildInfo();

        Assert.True(HotUpdateValidation.TryValidateBuildInfo(info, ReleaseRecords.AppVersion, "android", ReleaseRecords.TavroVersion, out string error));
        Assert.Equal("", error);
        Assert.False(HotUpdateValidation.TryValidateBuildInfo(info, "1.2.4", "android", ReleaseRecords.TavroVersion, out error));
        Assert.Equal("Buildinfo APK appVersion mismatch", error);
        Assert.False(HotUpdateValidation.TryValidateBuildInfoForAot(info, "1.2.4", "ios", ReleaseRecords.TavroVersion, "8.6.1", out error));
        Assert.Equal("Buildinfo platform mismatch", error);
        Assert.False(HotUpdateValidation.TryValidateBuildInfoForAot(info, ReleaseRecords.AppVersion, "android", ReleaseRecords.TavroVersion, "8.6.0", out error));
        Assert.Equal("Buildinfo AOT version mismatch", error);
    }

    /// <summary>
    /// Works like s_buildInfoRules: the array order is the order in which the rules must be tried.
    /// The replaced baseId and aotHash are well-formed digests of 64 characters, so they fail
    /// because they differ from the build info, not because of their form.
    /// </summary>
    private static readonly (string Message, Action<HotUpdateManifest> Breach)[] s_manifestRules =
    {
        ("Unsupported manifest schema", m => m.schema = 0),
        ("Manifest contract version mismatch", m => m.contractVersion = 2),
        ("Manifest Lua bridge version mismatch", m => m.luaBridgeVersion = 2),
        ("Manifest baseId mismatch", m => m.baseId = new string('2', 64)),
        ("Manifest Development mode mismatch", m => m.development = true),
        ("Manifest AOT version mismatch", m => m.aotVersion = "8.6.0"),
        ("Invalid manifest APK appVersion", m => m.appVersion = "1 2"),
        ("Manifest platform mismatch", m => m.platform = "ios"),
        ("Manifest Tavro version mismatch", m => m.tavroVersion = "3.8.12T1"),
        ("Unsafe hotUpdateVersion", m => m.hotUpdateVersion = "1.0.7/.."),
        ("Manifest AOT baseline mismatch", m => m.aotHash = new string('3', 64)),
        ("Empty manifest files", m => m.files = new()),
    };

    public static TheoryData<int> ManifestRuleIndexes() => new(Enumerable.Range(0, s_manifestRules.Length));

    /// <summary>
    /// With rule 0 all twelve breaches are present and the schema is reported; with rule 11 only
    /// the file list is empty. The build info stays valid throughout, as its rules run first and
    /// would hide the manifest's.
    /// </summary>
    [Theory]
    [MemberData(nameof(ManifestRuleIndexes))]
    public void TryValidate_ReportsFirstFailingManifestRule(int rule)
    {
        HotUpdateManifest manifest = ReleaseRecords.Manifest();
        for (int i = rule; i < s_manifestRules.Length; i++)
        {
            s_manifestRules[i].Breach(manifest);
        }

        Assert.False(HotUpdateValidation.TryValidate(manifest, ReleaseRecords.BuildInfo(), out string error));
        Assert.Equal(s_manifestRules[rule].Message, error);
    }

    /// <summary>
    /// A null message means that the manifest must be accepted. That is the case for appVersion
    /// "9.9.9": the manifest's application version is checked for its form alone, so null fails but
    /// another well-formed version passes.
    /// </summary>
    [Theory]
    [InlineData("baseId", "not hex", "Manifest baseId mismatch")]
    [InlineData("baseId", null, "Manifest baseId mismatch")]
    [InlineData("aotVersion", null, "Manifest AOT version mismatch")]
    [InlineData("appVersion", "9.9.9", null)]
    [InlineData("appVersion", null, "Invalid manifest APK appVersion")]
    [InlineData("hotUpdateVersion", "-1", "Unsafe hotUpdateVersion")]
    [InlineData("aotHash", "ABC", "Manifest AOT baseline mismatch")]
    public void TryValidate_ChecksEachManifestText(string field, string? value, string? message)
    {
        HotUpdateManifest manifest = ReleaseRecords.Manifest();
        typeof(HotUpdateManifest).GetField(field)!.SetValue(manifest, value);

        bool ok = HotUpdateValidation.TryValidate(manifest, ReleaseRecords.BuildInfo(), out string error);

        Assert.Equal(message == null, ok);
        Assert.Equal(message ?? "", error);
    }

    /// <summary>
    /// Upper-case digests must pass at all three levels. The entry at index 2 is AOT metadata,
    /// whose digest feeds the fingerprint; it is lowered before hashing, so the fingerprint stays
    /// the same.
    /// </summary>
    [Fact]
    public void TryValidate_ComparesDigestsWithoutRegardToCase()
    {
        HotUpdateManifest manifest = ReleaseRecords.Manifest();
        manifest.baseId = manifest.baseId!.ToUpperInvariant();
        manifest.aotHash = manifest.aotHash!.ToUpperInvariant();
        manifest.files![2]!.sha256 = manifest.files[2]!.sha256!.ToUpperInvariant();

        Assert.True(HotUpdateValidation.TryValidate(manifest, ReleaseRecords.BuildInfo(), out string error), error);
        Assert.Equal("", error);
    }

    /// <summary>
    /// When both records are bad, the build info is reported. A manifest is therefore judged only
    /// against build info that has itself passed.
    /// </summary>
    [Fact]
    public void TryValidate_ChecksBuildInfoBeforeManifest()
    {
        CorvalendBuildinfo info = ReleaseRecords.BuildInfo();
        info.baseId = "short";

        Assert.False(HotUpdateValidation.TryValidate(null, null, out string error));
        Assert.Equal("Missing CorvalendBuildinfo.json", error);
        Assert.False(HotUpdateValidation.TryValidate(null, info, out error));
        Assert.Equal("Invalid buildinfo baseId", error);
        Assert.False(HotUpdateValidation.TryValidateForAot(ReleaseRecords.Manifest(), ReleaseRecords.BuildInfo(), "8.6.0", out error));
        Assert.Equal("Buildinfo AOT version mismatch", error);
        Assert.False(HotUpdateValidation.TryValidate(null, ReleaseRecords.BuildInfo(), out error));
        Assert.Equal("Missing HotUpdate manifest", error);
        // A new manifest has schema 0, so the schema rule answers before the null file list is
        // looked at.
        Assert.False(HotUpdateValidation.TryValidate(new HotUpdateManifest { files = null }, ReleaseRecords.BuildInfo(), out error));
        Assert.Equal("Unsupported manifest schema", error);
    }

    /// <summary>
    /// A name must be a safe segment and end in ".dll.bytes" in exactly that case. A kind is
    /// matched with case, and an absent one leaves the message empty after the colon. A size is
    /// plain ASCII digits with a value from 1 to 9223372036854775807: "0000005" passes, while a
    /// sign, space, separator or Unicode digit fails, and so does 9223372036854775808, which no
    /// longer fits a long.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> EntryCases() => new()
    {
        // name, kind, size, sha256 (null: keep the valid value; "<null>": absent), expected message
        { "Bad Name.dll.bytes", null, null, null, "Unsafe assembly file name" },
        { "Cards.dll", null, null, null, "Unsafe assembly file name" },
        { "Cards.DLL.BYTES", null, null, null, "Unsafe assembly file name" },
        { "<null>", null, null, null, "Unsafe assembly file name" },
        { "Cards.dll.bytes", "Hotupdate", null, null, "Unknown assembly kind: Hotupdate" },
        { "Cards.dll.bytes", "<null>", null, null, "Unknown assembly kind: " },
        { "Cards.dll.bytes", null, "0", null, "Invalid assembly size: Cards.dll.bytes" },
        { "Cards.dll.bytes", null, "+5", null, "Invalid assembly size: Cards.dll.bytes" },
        { "Cards.dll.bytes", null, "-5", null, "Invalid assembly size: Cards.dll.bytes" },
        { "Cards.dll.bytes", null, " 5", null, "Invalid assembly size: Cards.dll.bytes" },
        { "Cards.dll.bytes", null, "5 ", null, "Invalid assembly size: Cards.dll.bytes" },
        { "Cards.dll.bytes", null, "1,000", null, "Invalid assembly size: Cards.dll.bytes" },
        { "Cards.dll.bytes", null, "\u0665", null, "Invalid assembly size: Cards.dll.bytes" },
        { "Cards.dll.bytes", null, "\uff15", null, "Invalid assembly size: Cards.dll.bytes" },
        { "Cards.dll.bytes", null, "9223372036854775808", null, "Invalid assembly size: Cards.dll.bytes" },
        { "Cards.dll.bytes", null, "", null, "Invalid assembly size: Cards.dll.bytes" },
        { "Cards.dll.bytes", null, "<null>", null, "Invalid assembly size: Cards.dll.bytes" },
        { "Cards.dll.bytes", null, "0000005", null, "" },
        { "Cards.dll.bytes", null, "9223372036854775807", null, "" },
        { "Cards.dll.bytes", null, null, "abc", "Invalid assembly SHA256: Cards.dll.bytes" },
        { "Cards.dll.bytes", null, null, "<null>", "Invalid assembly SHA256: Cards.dll.bytes" },
        // The order inside one entry: name, kind, size, digest.
        { "Cards.dll.bytes", "x", "0", "abc", "Unknown assembly kind: x" },
        { "Cards.dll.bytes", null, "0", "abc", "Invalid assembly size: Cards.dll.bytes" },
    };

    /// <summary>
    /// Changes only the Cards entry at index 1. It is not AOT metadata, so the fingerprint in the
    /// default build info still fits and the two accepted sizes can pass the whole validation.
    /// </summary>
    [Theory]
    [MemberData(nameof(EntryCases))]
    public void TryValidate_ChecksEachFileEntry(string name, string? kind, string? size, string? sha256, string message)
    {
        List<HotUpdateFileInfo?> files = ReleaseRecords.Files();
        HotUpdateFileInfo cards = files[1]!;
        cards.name = name == "<null>" ? null : name;
        // Null already means "keep the valid value", so an absent field needs the marker "<null>".
        // The name has no such default and is set in each case.
        cards.kind = kind == "<null>" ? null : kind ?? cards.kind;
        cards.size = size == "<null>" ? null : size ?? cards.size;
        cards.sha256 = sha256 == "<null>" ? null : sha256 ?? cards.sha256;

        bool ok = HotUpdateValidation.TryValidate(ReleaseRecords.Manifest(files), ReleaseRecords.BuildInfo(), out string error);

        // The message is compared first, so a failing case shows the rule that answered instead of
        // a bare true or false.
        Assert.Equal(message, error);
        Assert.Equal(message.Length == 0, ok);
    }

    /// <summary>
    /// Entries are checked one after another, each against all its rules. The name rule comes
    /// before the size rule within an entry, yet the bad size at index 1 is reported ahead of the
    /// bad name at index 2.
    /// </summary>
    [Fact]
    public void TryValidate_FirstFailingEntryDecides()
    {
        List<HotUpdateFileInfo?> files = ReleaseRecords.Files();
        files[1]!.size = "0";
        files[2]!.name = "bad name.dll.bytes";

        Assert.False(HotUpdateValidation.TryValidate(ReleaseRecords.Manifest(files), ReleaseRecords.BuildInfo(files), out string error));
        Assert.Equal("Invalid assembly size: Cards.dll.bytes", error);

        files = ReleaseRecords.Files();
        // A null entry is reported like an unsafe name instead of causing an exception.
        files.Insert(1, null);
        Assert.False(HotUpdateValidation.TryValidate(ReleaseRecords.Manifest(files), ReleaseRecords.BuildInfo(files), out error));
        Assert.Equal("Unsafe assembly file name", error);
    }

    /// <summary>
    /// Names are compared without regard to case, and the message quotes the later entry as it is
    /// spelled. The added entry is hot-update code, so it leaves the AOT fingerprint alone.
    /// </summary>
    [Fact]
    public void TryValidate_NamesTheSecondOfTwoNamesThatDifferOnlyInCase()
    {
        List<HotUpdateFileInfo?> files = ReleaseRecords.Files();
        files.Add(ReleaseRecords.File("CARDS.dll.bytes", "hotupdate", "other"));

        Assert.False(HotUpdateValidation.TryValidate(ReleaseRecords.Manifest(files), ReleaseRecords.BuildInfo(), out string error));
        Assert.Equal("Duplicate assembly file: CARDS.dll.bytes", error);
    }

    /// <summary>
    /// Two rules treat case differently. The ban on AOT metadata matches the main assembly's name
    /// in any case, but the search for the main assembly needs the exact spelling, so
    /// "assembly-trevan.dll.bytes" counts as missing even with the right kind.
    /// </summary>
    [Theory]
    [InlineData("Assembly-Trevan.dll.bytes", "aot", "Main assembly cannot be AOT metadata")]
    [InlineData("assembly-trevan.dll.bytes", "aot", "Main assembly cannot be AOT metadata")]
    [InlineData("assembly-trevan.dll.bytes", "hotupdate", "Missing Assembly-Trevan.dll.bytes")]
    [InlineData("Other.dll.bytes", "hotupdate", "Missing Assembly-Trevan.dll.bytes")]
    public void TryValidate_RequiresTheMainAssemblyAsHotUpdateCode(string name, string kind, string message)
    {
        List<HotUpdateFileInfo?> files = ReleaseRecords.Files();
        files[0] = ReleaseRecords.File(name, kind, "main");

        // The fingerprint is made to match, so only the main-assembly rules can fail.
        Assert.False(HotUpdateValidation.TryValidate(ReleaseRecords.Manifest(files), ReleaseRecords.BuildInfo(files), out string error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// The digest must be changed after the manifest is built. The manifest's aotHash then keeps
    /// its old value and still equals the build info's, so only a fingerprint computed anew from
    /// the entries can show the difference.
    /// </summary>
    [Fact]
    public void TryValidate_ChecksTheFingerprintOfTheAotEntries()
    {
        List<HotUpdateFileInfo?> files = ReleaseRecords.Files();
        HotUpdateManifest manifest = ReleaseRecords.Manifest(files);
        files[2]!.sha256 = ReleaseRecords.Sha("changed");

        Assert.False(HotUpdateValidation.TryValidate(manifest, ReleaseRecords.BuildInfo(), out string error));
        Assert.Equal("Manifest AOT file fingerprint mismatch", error);
    }

    /// <summary>
    /// Without AOT entries there are no lines to hash, and the fingerprint is the digest of a text
    /// of length zero rather than null. Such a manifest is valid as long as the build info carries
    /// the same value.
    /// </summary>
    [Fact]
    public void TryValidate_ManifestWithoutAotEntriesCarriesTheFingerprintOfTheEmptyText()
    {
        List<HotUpdateFileInfo?> files = ReleaseRecords.Files();
        files.RemoveAt(2);
        string emptyTextHash = ReleaseRecords.Sha("");

        HotUpdateManifest manifest = ReleaseRecords.Manifest(files);

        Assert.Equal(emptyTextHash, manifest.aotHash);
        Assert.True(HotUpdateValidation.TryValidate(manifest, ReleaseRecords.BuildInfo(files), out string error), error);
    }

    /// <summary>
    /// Only entries whose kind is exactly "aot" count, so "AOT" and "hotupdate" are left out.
    /// Sorting must not depend on culture or on an unstable sort, as the same files would otherwise
    /// give another fingerprint.
    /// </summary>
    [Fact]
    public void ComputeAotHash_SortsAotEntriesOrdinallyAndStably()
    {
        string shaA = new('A', 64);
        string shaB = new('b', 64);
        var files = new List<HotUpdateFileInfo?>
        {
            new() { name = "b.dll.bytes", kind = "aot", sha256 = shaB },
            new() { name = "Main.dll.bytes", kind = "hotupdate", sha256 = shaB },
            new() { name = "a.dll.bytes", kind = "aot", sha256 = shaB },
            new() { name = "a.dll.bytes", kind = "aot", sha256 = shaA },
            new() { name = "Z.dll.bytes", kind = "aot", sha256 = shaA },
            new() { name = "x.dll.bytes", kind = "AOT", sha256 = shaA },
        };
        // One line per entry: the name without ".dll.bytes", a colon and the digest in lower case,
        // joined by \n with none at the end. "Z" precedes "a" because ordinal order compares
        // character codes, 90 against 97. The two "a" entries keep their input order, b digest
        // before a digest, which sorting by digest would reverse.
        string expectedText = "Z:" + shaA.ToLowerInvariant() + "\na:" + shaB + "\na:" + shaA.ToLowerInvariant() + "\nb:" + shaB;

        Assert.Equal(ReleaseRecords.Sha(expectedText), HotUpdateValidation.ComputeAotHash(files));
    }

    /// <summary>
    /// A null element is reported under the same parameter name as a null list. Names must be
    /// checked beforehand: "a.dll" has 5 characters, fewer than the 10 of the ".dll.bytes" ending
    /// that the fingerprint leaves off, and so it throws.
    /// </summary>
    [Fact]
    public void ComputeAotHash_RejectsAbsentInput()
    {
        Assert.Throws<ArgumentNullException>("files", () => HotUpdateValidation.ComputeAotHash(null!));
        Assert.Throws<ArgumentNullException>("files", () => HotUpdateValidation.ComputeAotHash(new HotUpdateFileInfo?[] { null }));
        Assert.Throws<ArgumentOutOfRangeException>(() => HotUpdateValidation.ComputeAotHash(new HotUpdateFileInfo?[] { new() { name = "a.dll", kind = "aot" } }));
    }

    /// <summary>
    /// Each byte takes two digits, so 0 becomes "00" and leading zeros are kept. The Chinese text
    /// shows that ComputeTextHash encodes characters outside ASCII in the same way as the helper it
    /// is compared with.
    /// </summary>
    [Fact]
    public void HexFunctions_AreLowerCaseAndRejectAbsentInput()
    {
        Assert.Equal("00ff7f", HotUpdateValidation.ToHex(new byte[] { 0, 255, 127 }));
        Assert.Equal(ReleaseRecords.Sha("中文"), HotUpdateValidation.ComputeTextHash("中文"));
        Assert.Equal(ReleaseRecords.Sha("abc"), HotUpdateValidation.ComputeBytesHash("abc"u8.ToArray()));
        Assert.Throws<ArgumentNullException>("bytes", () => HotUpdateValidation.ToHex(null!));
        Assert.Throws<ArgumentNullException>("bytes", () => HotUpdateValidation.ComputeBytesHash(null!));
        Assert.Throws<ArgumentNullException>("text", () => HotUpdateValidation.ComputeTextHash(null!));
    }
}

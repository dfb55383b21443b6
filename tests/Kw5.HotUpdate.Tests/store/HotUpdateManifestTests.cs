/*
 * Pins the JSON text and the release digest of a hot-update manifest, and checks how manifests and
 * build info are read back from text and from disk. FixedManifest, FixedManifestJson and
 * FixedManifestDigest describe one and the same record as object, text and hash, so the digest
 * tests can compare against a literal rather than against a value computed by the code under test.
 * Parsing tests also capture the log, because unreadable text is reported through a null result
 * plus a logged error, not through an exception. xUnit creates a new instance for each test case,
 * so no folder or manifest is shared between cases.
 */
using Kw5.HotUpdate;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.Store;

public sealed class HotUpdateManifestTests : IDisposable
{
    /// <summary>
    /// Created per instance, and so per test case, which lets tests use plain names such as
    /// manifest.json without colliding.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kw5-manifest-").FullName;

    /// <summary>
    /// Deletion must be recursive: TryLoad_ReadsAFileAndReportsProblems leaves files behind, and
    /// Directory.Delete throws on a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Returns a new record on each call, so a test may change its copy freely. The second digest
    /// is in upper case, which gives the "shaCase" change something to lower. Sizes are strings, so
    /// they appear quoted in the JSON.
    /// </summary>
    private static HotUpdateManifest FixedManifest() => new()
    {
        schema = 1,
        contractVersion = 1,
        luaBridgeVersion = 1,
        development = false,
        baseId = "a1b2c3d4e5f60718293a4b5c6d7e8f90a1b2c3d4e5f60718293a4b5c6d7e8f90",
        aotVersion = "8.6.1",
        appVersion = "1.2.3",
        tavroVersion = "3.8.12t1",
        platform = "android",
        hotUpdateVersion = "1.0.7",
        aotHash = "0f1e2d3c4b5a69788796a5b4c3d2e1f00f1e2d3c4b5a69788796a5b4c3d2e1f0",
        files = new()
        {
            new HotUpdateFileInfo { name = "Assembly-Trevan.dll.bytes", kind = "hotupdate", size = "4096", sha256 = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff" },
            new HotUpdateFileInfo { name = "mscorlib.dll.bytes", kind = "aot", size = "123", sha256 = "FFEEDDCCBBAA99887766554433221100FFEEDDCCBBAA99887766554433221100" },
        },
    };

    // Release digests are stored on disk and read again by later versions: this text and this digest never change.
    private const string FixedManifestJson =
        "{\n" +
        "    \"schema\": 1,\n" +
        "    \"contractVersion\": 1,\n" +
        "    \"luaBridgeVersion\": 1,\n" +
        "    \"development\": false,\n" +
        "    \"baseId\": \"a1b2c3d4e5f60718293a4b5c6d7e8f90a1b2c3d4e5f60718293a4b5c6d7e8f90\",\n" +
        "    \"aotVersion\": \"8.6.1\",\n" +
        "    \"appVersion\": \"1.2.3\",\n" +
        "    \"tavroVersion\": \"3.8.12t1\",\n" +
        "    \"platform\": \"android\",\n" +
        "    \"hotUpdateVersion\": \"1.0.7\",\n" +
        "    \"aotHash\": \"0f1e2d3c4b5a69788796a5b4c3d2e1f00f1e2d3c4b5a69788796a5b4c3d2e1f0\",\n" +
        "    \"files\": [\n" +
        "        {\n" +
        "            \"name\": \"Assembly-Trevan.dll.bytes\",\n" +
        "            \"kind\": \"hotupdate\",\n" +
        "            \"size\": \"4096\",\n" +
        "            \"sha256\": \"00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff\"\n" +
        "        },\n" +
        "        {\n" +
        "            \"name\": \"mscorlib.dll.bytes\",\n" +
        "            \"kind\": \"aot\",\n" +
        "            \"size\": \"123\",\n" +
        "            \"sha256\": \"FFEEDDCCBBAA99887766554433221100FFEEDDCCBBAA99887766554433221100\"\n" +
        "        }\n" +
        "    ]\n" +
        "}";

    /// <summary>
    /// The digest that ReleaseDigest must yield for FixedManifest, in lower-case hex. It names the
    /// release directory, so another value would make the same release resolve to another folder.
    /// </summary>
    private const string FixedManifestDigest = "8fe0db45937dd89c22d729b5fd75614b5bb683e19579ac6ad5f50305c5ee7470";

    /// <summary>
    /// Ties the digest to the text: it is the hash of exactly the string ToJson returns, with
    /// four-space indents, \n line ends and no newline after the last brace.
    /// </summary>
    [Fact]
    public void ToJson_IsTheFrozenPrettyForm()
    {
        Assert.Equal(FixedManifestJson, FixedManifest().ToJson());
        Assert.Equal(ReleaseRecords.Sha(FixedManifestJson), HotUpdatePaths.ReleaseDigest(FixedManifest()));
    }

    /// <summary>
    /// Compares with a literal because the previous test computes both sides: a change to the hash
    /// that affected both alike would pass there and fail only here.
    /// </summary>
    [Fact]
    public void ReleaseDigest_OfTheFixedManifestIsPinned()
    {
        Assert.Equal(FixedManifestDigest, HotUpdatePaths.ReleaseDigest(FixedManifest()));
    }

    /// <summary>
    /// The input holds the same values with other key order, no indentation and two unknown keys,
    /// "extra" and "unknown". Reading drops the unknown keys and the digest is taken over the
    /// record serialized anew, so the pinned value comes out again; hashing the input text would
    /// give a different one.
    /// </summary>
    [Fact]
    public void ReleaseDigest_IsTakenFromTheRecordNotFromTheTextItWasReadFrom()
    {
        string reformatted = "{\"files\":[{\"sha256\":\"00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff\",\"size\":\"4096\"," +
            "\"kind\":\"hotupdate\",\"name\":\"Assembly-Trevan.dll.bytes\",\"extra\":1},{\"name\":\"mscorlib.dll.bytes\",\"kind\":\"aot\"," +
            "\"size\":\"123\",\"sha256\":\"FFEEDDCCBBAA99887766554433221100FFEEDDCCBBAA99887766554433221100\"}]," +
            "\"unknown\":\"dropped\",\"schema\":1,\"contractVersion\":1,\"luaBridgeVersion\":1,\"development\":false," +
            "\"baseId\":\"a1b2c3d4e5f60718293a4b5c6d7e8f90a1b2c3d4e5f60718293a4b5c6d7e8f90\",\"aotVersion\":\"8.6.1\"," +
            "\"appVersion\":\"1.2.3\",\"tavroVersion\":\"3.8.12t1\",\"platform\":\"android\",\"hotUpdateVersion\":\"1.0.7\"," +
            "\"aotHash\":\"0f1e2d3c4b5a69788796a5b4c3d2e1f00f1e2d3c4b5a69788796a5b4c3d2e1f0\"}";

        HotUpdateManifest read = HotUpdateManifest.FromJson(reformatted)!;

        Assert.Equal(FixedManifestDigest, HotUpdatePaths.ReleaseDigest(read));
    }

    /// <summary>
    /// Names the changes for the switch in the next test. A name without a case of its own must be
    /// the exact name of a string field of HotUpdateManifest, because the default branch looks it
    /// up by reflection.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "schema", "contractVersion", "luaBridgeVersion", "development", "baseId", "aotVersion", "appVersion",
        "tavroVersion", "platform", "hotUpdateVersion", "aotHash", "fileOrder", "shaCase", "fileSize", "noFiles",
    };

    /// <summary>
    /// Applies one change to a fresh record and expects a digest other than the pinned one. The
    /// order of the files and the letter case of a file digest count as well, even though
    /// TryValidate ignores the case of digests.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void ReleaseDigest_ChangesWithEveryField(string change)
    {
        HotUpdateManifest manifest = FixedManifest();
        switch (change)
        {
            case "schema": manifest.schema = 2; break;
            case "contractVersion": manifest.contractVersion = 2; break;
            case "luaBridgeVersion": manifest.luaBridgeVersion = 2; break;
            case "development": manifest.development = true; break;
            case "fileOrder": manifest.files!.Reverse(); break;
            // Index 1 is the entry whose digest is in upper case; lowering the one at index 0
            // would change nothing and the test would fail.
            case "shaCase": manifest.files![1]!.sha256 = manifest.files[1]!.sha256!.ToLowerInvariant(); break;
            case "fileSize": manifest.files![0]!.size = "4097"; break;
            case "noFiles": manifest.files = new(); break;
            default:
                // GetField finds public fields by exact name and returns null for a misspelled
                // one, which makes the next line throw. Appending "0" turns "1.2.3" into "1.2.30",
                // for example.
                var field = typeof(HotUpdateManifest).GetField(change)!;
                field.SetValue(manifest, (string)field.GetValue(manifest)! + "0");
                break;
        }

        Assert.NotEqual(FixedManifestDigest, HotUpdatePaths.ReleaseDigest(manifest));
    }

    /// <summary>
    /// The directory is the given root, then "releases", then the digest, so two manifests with
    /// equal content resolve to the same directory.
    /// </summary>
    [Fact]
    public void ReleaseDigest_AndReleaseDirectory_RejectAnAbsentManifest()
    {
        Assert.Throws<ArgumentNullException>("manifest", () => HotUpdatePaths.ReleaseDigest(null!));
        Assert.Throws<ArgumentNullException>("manifest", () => HotUpdatePaths.ReleaseDirectory("/r", null!));
        Assert.Equal(Path.Combine("/r", "releases", FixedManifestDigest), HotUpdatePaths.ReleaseDirectory("/r", FixedManifest()));
    }

    /// <summary>
    /// A new manifest has null texts but an empty, non-null files list, so entries can be added to
    /// it at once.
    /// </summary>
    [Fact]
    public void NewRecordsAreEmpty()
    {
        var manifest = new HotUpdateManifest();

        Assert.Equal(0, manifest.schema);
        Assert.False(manifest.development);
        Assert.Null(manifest.baseId);
        Assert.NotNull(manifest.files);
        Assert.Empty(manifest.files);
        Assert.Null(new HotUpdateFileInfo().size);
        Assert.Equal(0, new CorvalendBuildinfo().luaWrapCallbackCapacity);
    }

    /// <summary>
    /// Comparing the texts instead of the objects covers each value in the constant, including the
    /// order of the file entries.
    /// </summary>
    [Fact]
    public void FromJson_ReadsWhatToJsonWrote()
    {
        HotUpdateManifest read = HotUpdateManifest.FromJson(FixedManifestJson)!;

        Assert.Equal(FixedManifestJson, read.ToJson());
    }

    /// <summary>
    /// Null and empty text count as absent rather than damaged, so the result is null and the log
    /// stays empty, unlike in the next test.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void FromJson_OfNoTextGivesNoneAndLogsNothing(string? json)
    {
        using LogCapture log = Log.Capture();

        Assert.Null(HotUpdateManifest.FromJson(json));
        Assert.Null(CorvalendBuildinfo.FromJson(json));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Covers text that is not JSON, JSON whose root is not an object, and values of the wrong JSON
    /// type. Types are not converted: the string "1" is refused for schema and the number 1 for
    /// development. The text null is valid JSON, yet it too is logged as an error.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"schema\": \"1\"}")]
    [InlineData("{\"files\": [1]}")]
    [InlineData("{\"files\": {}}")]
    [InlineData("{\"development\": 1}")]
    public void FromJson_OfTextThatIsNotARecordGivesNoneAndLogsOneError(string json)
    {
        using LogCapture log = Log.Capture();

        Assert.Null(HotUpdateManifest.FromJson(json));
        LogEntry entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith("[HotUpdate] 解析 manifest 失败: ", entry.Message);
    }

    /// <summary>
    /// Keys are written in a fixed order that does not depend on the input: luaWrapCallbackCapacity
    /// first, aotHash last. Fields without a value are written as 0 or null rather than left out.
    /// </summary>
    [Fact]
    public void BuildInfo_FromJsonLogsItsOwnPrefixAndKeepsKeyOrder()
    {
        using LogCapture log = Log.Capture();

        Assert.Null(CorvalendBuildinfo.FromJson("null"));
        Assert.StartsWith("[HotUpdate] 解析 BuildInfo 失败: ", Assert.Single(log.Entries).Message);

        CorvalendBuildinfo info = CorvalendBuildinfo.FromJson("{\"luaWrapCallbackCapacity\": 64, \"platform\": \"android\", \"files\": []}")!;
        Assert.Equal(64, info.luaWrapCallbackCapacity);
        Assert.Equal("android", info.platform);
        Assert.StartsWith("{\n    \"luaWrapCallbackCapacity\": 64,\n    \"schema\": 0,", Tavro.Content.RecordSerializer.ToJson(info, true));
        Assert.EndsWith("\"aotHash\": null\n}", Tavro.Content.RecordSerializer.ToJson(info, true));
    }

    /// <summary>
    /// A null list entry stays in place, so the count is 2 and code that walks the files must
    /// expect null elements. A missing "files" key leaves the empty list, while an explicit null
    /// replaces it with null.
    /// </summary>
    [Fact]
    public void FromJson_AbsentKeysLeaveFieldsEmpty()
    {
        HotUpdateManifest manifest = HotUpdateManifest.FromJson("{\"schema\": 1, \"files\": [null, {\"name\": \"a\"}]}")!;

        Assert.Equal(1, manifest.schema);
        Assert.Null(manifest.platform);
        Assert.Equal(2, manifest.files!.Count);
        Assert.Null(manifest.files[0]);
        Assert.Null(manifest.files[1]!.sha256);
        Assert.Empty(HotUpdateManifest.FromJson("{}")!.files!);
        Assert.Null(HotUpdateManifest.FromJson("{\"files\": null}")!.files);
    }

    /// <summary>
    /// A missing file and a null path give null silently; only a file that exists but cannot be
    /// parsed is logged.
    /// </summary>
    [Fact]
    public void TryLoad_ReadsAFileAndReportsProblems()
    {
        string path = Path.Combine(_folder, "manifest.json");
        File.WriteAllText(path, FixedManifestJson);
        string broken = Path.Combine(_folder, "broken.json");
        File.WriteAllText(broken, "{");
        using LogCapture log = Log.Capture();

        Assert.Equal(FixedManifestJson, HotUpdateManifest.TryLoad(path)!.ToJson());
        Assert.Null(HotUpdateManifest.TryLoad(Path.Combine(_folder, "missing.json")));
        Assert.Null(HotUpdateManifest.TryLoad(null));
        // Must run before the broken file is loaded, so that the single entry found below can only
        // come from that load.
        Assert.Empty(log.Entries);

        Assert.Null(HotUpdateManifest.TryLoad(broken));
        Assert.StartsWith("[HotUpdate] 解析 manifest 失败: ", Assert.Single(log.Entries).Message);
    }

    /// <summary>
    /// The null inserted at index 0 moves the two fixed entries to 1 and 2, and the added duplicate
    /// lands at 3. The upper-case name matches both 1 and 3, and the entry at 1 must win. The null
    /// element is skipped, and a null name or a null list gives null.
    /// </summary>
    [Fact]
    public void GetFile_FindsTheFirstEntryWithoutRegardToCase()
    {
        HotUpdateManifest manifest = FixedManifest();
        var lower = new HotUpdateFileInfo { name = "assembly-trevan.dll.bytes" };
        manifest.files!.Insert(0, null);
        manifest.files.Add(lower);

        Assert.Same(manifest.files[1], manifest.GetFile("ASSEMBLY-TREVAN.DLL.BYTES"));
        Assert.Same(manifest.files[2], manifest.GetFile("mscorlib.dll.bytes"));
        Assert.Null(manifest.GetFile("other.dll.bytes"));
        Assert.Null(manifest.GetFile(null));
        manifest.files = null;
        Assert.Null(manifest.GetFile("mscorlib.dll.bytes"));
    }
}

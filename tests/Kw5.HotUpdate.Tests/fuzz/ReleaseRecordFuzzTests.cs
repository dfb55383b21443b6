using System.Text;
using Kw5.HotUpdate.Tests.Store;
using Xunit.Abstractions;

namespace Kw5.HotUpdate.Tests.Fuzz;

/// <summary>
/// Manifests, build info and release file names from outside (the file server, the package, an
/// older store): reading gives a record or none and never raises; validation answers true or false
/// with a message; and only names that the store can use as one path segment get through.
/// </summary>
public sealed class ReleaseRecordFuzzTests
{
    private const string TextAlphabet = "{}[]:,\"\\/ .-_0123456789abcdefnulltrue\u0000\uD800é";

    private static readonly string ManifestText = ReleaseRecords.Manifest().ToJson();
    private static readonly string BuildInfoText = Tavro.Content.RecordSerializer.ToJson(ReleaseRecords.BuildInfo(), prettyPrint: true);

    private readonly ITestOutputHelper _output;

    public ReleaseRecordFuzzTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void ManifestReading_GivesARecordOrNone_AndValidationOnlyPassesSafeFiles()
    {
        CorvalendBuildinfo buildInfo = ReleaseRecords.BuildInfo();
        using var folder = new Store.TempFolder();
        string file = folder.Combine("manifest.json");
        int valid = 0;

        Fuzzer.Run(
            "manifest reading",
            _output,
            0x3101,
            random => RecordText(random, ManifestText),
            text =>
            {
                HotUpdateManifest? manifest = HotUpdateManifest.FromJson(text);
                if (text.Length % 8 == 0)
                {
                    // The store reads pointers and packaged manifests from files: bytes that are not
                    // UTF-8 come that way only.
                    File.WriteAllBytes(file, Encoding.UTF8.GetBytes(text).Select((b, i) => i % 29 == 7 ? (byte)(b ^ 0x80) : b).ToArray());
                    CheckManifest(HotUpdateManifest.TryLoad(file), buildInfo);
                }

                if (CheckManifest(manifest, buildInfo)) valid++;
            },
            Fuzzer.Show);

        // The mutations must leave some manifests whole, or validation's accepting path goes untried.
        Assert.True(valid > 0, "no mutated manifest passed validation");
    }

    [Fact]
    public void BuildInfoReading_GivesARecordOrNone_AndValidationAnswersWithAMessage()
    {
        Fuzzer.Run(
            "build info reading",
            _output,
            0x3102,
            random => RecordText(random, BuildInfoText),
            text =>
            {
                CorvalendBuildinfo? info = CorvalendBuildinfo.FromJson(text);
                bool compatible = HotUpdateValidation.TryValidateBuildInfo(info, ReleaseRecords.AppVersion, ReleaseRecords.Platform, ReleaseRecords.TavroVersion, out string error);
                Assert.True(compatible == (error.Length == 0), "the answer and its message disagree: " + error);
                if (compatible)
                {
                    Assert.True(HotUpdateValidation.IsSafeSegment(info!.appVersion) && HotUpdateValidation.IsSafeSegment(info.platform)
                        && HotUpdateValidation.IsSafeSegment(info.hotUpdateVersion) && HotUpdateValidation.IsSafeSegment(info.aotVersion));
                }
            },
            Fuzzer.Show);
    }

    [Fact]
    public void SafeSegments_NeverLetANameLeaveItsFolder()
    {
        string root = Path.Combine(Path.GetTempPath(), "kw5-segment-root");
        Fuzzer.Run(
            "release file names",
            _output,
            0x3103,
            random => random.Next(3) switch
            {
                0 => Fuzzer.Pick(random, JsonTrees.HostileTexts),
                1 => Fuzzer.Mutate(random, Fuzzer.Pick(random, JsonTrees.HostileTexts), "./\\:~-_ aZ09\u0000%", 3),
                _ => Fuzzer.RandomText(random, "./\\:~-_aZ09\u0000%é \u2024\uFF0E", 10),
            },
            name =>
            {
                if (!HotUpdateValidation.IsSafeSegment(name))
                {
                    return;
                }

                // What the store builds from a safe name stays one entry directly in the folder.
                string full = Path.GetFullPath(Path.Combine(root, name));
                Assert.Equal(root, Path.GetDirectoryName(full));
                Assert.Equal(name, Path.GetFileName(full));
                Assert.True(name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_'), "a character outside the safe set");
                Assert.False(name is "." or "..");
            },
            Fuzzer.Show);
    }

    // A record text: the real record mutated as a value tree, as text, or both.
    private static string RecordText(Random random, string original)
    {
        int mode = random.Next(3);
        string text = original;
        if (mode != 1)
        {
            object tree = HotUpdateJson.ParseObject(original);
            JsonTrees.Mutate(random, tree, random.Next(0, 4));
            text = JsonTrees.Write(tree);
        }

        return mode == 0 ? text : Fuzzer.Mutate(random, text, TextAlphabet, 3);
    }

    // True when the manifest passed validation.
    private static bool CheckManifest(HotUpdateManifest? manifest, CorvalendBuildinfo buildInfo)
    {
        if (manifest == null)
        {
            return false;
        }

        string digest = HotUpdatePaths.ReleaseDigest(manifest);
        Assert.True(HotUpdateValidation.IsSha256(digest) && digest == digest.ToLowerInvariant(), "digest " + digest);

        bool valid = HotUpdateValidation.TryValidate(manifest, buildInfo, out string error);
        Assert.True(valid == (error.Length == 0), "the answer and its message disagree: " + error);
        if (!valid)
        {
            return false;
        }

        Assert.True(HotUpdateValidation.IsSafeSegment(manifest.hotUpdateVersion));
        Assert.NotEmpty(manifest.files!);
        foreach (HotUpdateFileInfo? entry in manifest.files!)
        {
            Assert.NotNull(entry);
            Assert.True(HotUpdateValidation.IsSafeSegment(entry.name), "unsafe name passed: " + entry.name);
            Assert.True(HotUpdateValidation.IsSha256(entry.sha256), "bad digest passed: " + entry.sha256);
        }

        return true;
    }
}

using ReleasePacker;
using Kw5.HotUpdate.Tests.Store;
using Tavro.Core;
using Xunit.Abstractions;

namespace Kw5.HotUpdate.Tests.Hostile;

/// <summary>
/// Whole release preparations against a file server that means harm: answers that never end, headers
/// without end, bodies longer than announced, a manifest of thousands of entries, names that try to
/// leave the store, redirects elsewhere. The store must give up within its time-outs (on the engine
/// clock), keep its memory independent of what the server sends, write nothing outside the store,
/// and still start the packaged release.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HostileServerTests : IDisposable
{
    // Short time-outs so that each case gives up after a few thousand frames.
    private const int ManifestTimeout = 2;
    private const int DownloadTimeout = 3;
    private const int RetryCount = 1;

    // Far above what a preparation needs, far below what an unbounded reader would take from a
    // server that sends at loopback speed for seconds.
    private const long AllocationBound = 96L * 1024 * 1024;

    private readonly ITestOutputHelper _output;
    private readonly PrepareStage _stage = new();
    private readonly HostileServer _server;
    private readonly IDisposable _settings;
    private readonly PackedRelease _baseline;

    public HostileServerTests(ITestOutputHelper output)
    {
        _output = output;
        _server = new HostileServer(_stage.Server.Folder);
        _settings = HotUpdateManager.UseTransferSettingsForTests(HotUpdateBootstrapConfig.Read(
            "{\"schema\":1,\"profile\":\"test\",\"manifestTimeoutSeconds\":" + ManifestTimeout + ",\"downloadTimeoutSeconds\":" + DownloadTimeout
            + ",\"downloadRetryCount\":" + RetryCount + "}", allowLegacy: true));
        _baseline = _stage.Package(_stage.Release("1.0.0"));
        _stage.NotFirstLaunch();
    }

    public void Dispose()
    {
        _settings.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _stage.Dispose();
    }

    public static TheoryData<Hostility> Hostilities => new()
    {
        Hostility.EndlessBody,
        Hostility.EndlessHeaders,
        Hostility.LongerThanAnnounced,
        Hostility.HugeBody,
        Hostility.Silence,
    };

    [Theory]
    [MemberData(nameof(Hostilities))]
    public void HostileManifestAnswer_EndsInTheManifestTimeOut_WithBoundedMemory(Hostility how)
    {
        _stage.Publish(_stage.Release("1.0.1"));
        _server.Set(PrepareStage.LatestPath, how);

        Prepared result = PrepareBounded(ManifestTimeout);

        AssertBaselineStarted(result);
        Assert.Equal(new[] { "/" + PrepareStage.LatestPath }, _server.Requests);
    }

    [Theory]
    [MemberData(nameof(Hostilities))]
    public void HostileFileAnswer_EndsInTheDownloadTimeOuts_WithBoundedMemory(Hostility how)
    {
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.1", mainBytes: 5000));
        string path = PrepareStage.RemotePath(remote, PrepareStage.MainFile);
        _server.Set(path, how);

        Prepared result = PrepareBounded(ManifestTimeout + remote.Files.Count * (RetryCount + 1) * DownloadTimeout);

        AssertBaselineStarted(result);
        Assert.InRange(_server.Requests.Count(p => p == "/" + path), 1, RetryCount + 1);
    }

    [Fact]
    public void ManifestOfThousandsOfEntries_IsHandledWithBoundedMemory()
    {
        PackedRelease remote = _stage.Release("1.0.1");
        for (int i = 0; i < 5000; i++)
        {
            remote.Manifest.files!.Add(new HotUpdateFileInfo { name = "Extra" + i + ".dll.bytes", kind = "hotupdate", size = "10", sha256 = new string((char)('a' + i % 6), 64) });
        }

        _stage.Publish(remote);

        // The entries name files the server does not have: the first of them fails, and the install with it.
        Prepared result = PrepareBounded(ManifestTimeout + (remote.Files.Count + 1) * (RetryCount + 1) * DownloadTimeout);

        AssertBaselineStarted(result);
    }

    public static TheoryData<string, string> HostileNames => new()
    {
        { "1.0.1", "../../../../evil.dll.bytes" },
        { "1.0.1", "..%2F..%2Fevil.dll.bytes" },
        { "1.0.1", "/tmp/evil.dll.bytes" },
        { "1.0.1", "sub/evil.dll.bytes" },
        { "../../evil", PrepareStage.CardsFile },
        { "..", PrepareStage.CardsFile },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void NamesThatLeaveTheStore_AreRefusedBeforeAnyPathOrRequest(string version, string fileName)
    {
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.1"));
        remote.Manifest.hotUpdateVersion = version;
        remote.Manifest.files![1]!.name = fileName;

        // The packer refuses such names, so the hostile manifest is written by hand.
        File.WriteAllText(_stage.Server.LocalPath(PrepareStage.LatestPath), remote.Manifest.ToJson());

        Prepared result = PrepareBounded(ManifestTimeout);

        AssertBaselineStarted(result);
        Assert.Equal(new[] { "/" + PrepareStage.LatestPath }, _server.Requests);
        string device = Path.GetDirectoryName(_stage.Engine.Facts.PersistentDataPath)!;
        Assert.Empty(Directory.GetFiles(device, "*evil*", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), "evil*"));
    }

    public static TheoryData<bool, string> Redirects => new()
    {
        { true, "https://localhost:{0}/cdn/8.6.1/latest.json" },
        { true, "http://127.0.0.1:{0}/cdn/8.6.1/latest.json" },
        { false, "https://localhost:{0}/cdn/8.6.1/1.0.1/" + PrepareStage.MainFile },
        { false, "http://127.0.0.1:{0}/cdn/8.6.1/1.0.1/" + PrepareStage.MainFile },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task RedirectsToOtherHostsOrToHttp_AreNotFollowed(bool manifest, string target)
    {
        await using var elsewhere = new HostileServer(_stage.Server.Folder);
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.1"));
        _server.RedirectTo = string.Format(target, elsewhere.Port);
        _server.Set(manifest ? PrepareStage.LatestPath : PrepareStage.RemotePath(remote, PrepareStage.MainFile), Hostility.Redirect);

        Prepared result = PrepareBounded(ManifestTimeout + remote.Files.Count * (RetryCount + 1) * DownloadTimeout);

        AssertBaselineStarted(result);
        Assert.Equal(0, elsewhere.Accepted);
    }

    // One preparation against the hostile server: it must report within the engine time the
    // time-outs allow (plus frames of slack) and allocate a bounded amount, whatever was sent.
    private Prepared PrepareBounded(int timeoutSeconds)
    {
        GC.Collect();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        float started = _stage.Clock.Now;

        Prepared result = _stage.Prepare(_server.Url("cdn"));

        float took = _stage.Clock.Now - started;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        _output.WriteLine($"engine time {took:F2} s (bound {timeoutSeconds} s), allocated {allocated / 1024} KiB, server sent {_server.SentBytes / 1024} KiB, requests {_server.Requests.Count}");
        Assert.True(took <= timeoutSeconds + 1, $"the preparation took {took} s of engine time; its time-outs allow {timeoutSeconds} s");
        Assert.True(allocated < AllocationBound, $"the preparation allocated {allocated} bytes while the server sent {_server.SentBytes}");
        return result;
    }

    private void AssertBaselineStarted(Prepared result)
    {
        Assert.True(result.Ok, "the packaged release must still start: " + result.Note);
        Assert.Equal(_baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
        _stage.AssertNoStrayFiles();
    }
}

/*
 * Runs HotUpdateManager's transfer routines against a real local file server and checks the
 * callback's result, the destination file and the requests the server saw. A test sets faults and
 * settings, then Run starts the routine on a host component and StepUntil steps engine frames
 * until it is done. Time-outs follow a manual clock while the network runs in real time, so
 * time-out tests wait for a request to arrive before they move the clock. The server is shared by
 * the whole class, so the constructor clears its faults and requests before a test begins.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Kw5.HotUpdate;
using ReleasePacker;
using Tavro.Core;
using Tavro.Net;
using TestServers;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>One release file server per test class, with a packed release "1.0.5" in its server layout below "r/8.6.1".</summary>
public sealed class ReleaseServerFixture : IAsyncLifetime
{
    public const string ReleasePath = "r/8.6.1/";

    public ReleaseFileServer Server { get; private set; } = null!;

    public PackedRelease Release { get; private set; } = null!;

    /// <summary>
    /// The server has to start first, because it supplies the folders that the release is written
    /// into. The same packed release goes out twice, as a server layout and as a packaged baseline
    /// under "pkg", so one manifest entry can verify a file from either place.
    /// </summary>
    public async Task InitializeAsync()
    {
        Server = await ReleaseFileServer.StartAsync();
        Release = TestReleases.Make(Server.LocalPath("sources"), "1.0.5", 3000, 150_000);
        Release.WriteServer(Server.LocalPath(ReleasePath));
        Release.WriteBaseline(Server.LocalPath("pkg"));
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

public sealed class TransferTests : IClassFixture<ReleaseServerFixture>, IDisposable
{
    /// <summary>
    /// These paths are relative to the server's root. The same string serves for the URL, the
    /// fault, the request count and the file on disk, so they must match the layout the fixture
    /// writes.
    /// </summary>
    private const string Latest = ReleaseServerFixture.ReleasePath + "latest.json";
    private const string Small = ReleaseServerFixture.ReleasePath + "1.0.5/Assembly-Trevan.dll.bytes";
    private const string Large = ReleaseServerFixture.ReleasePath + "1.0.5/Part1.dll.bytes";
    private const string PackagedLarge = "pkg/HotUpdate/Part1.dll.bytes";

    private readonly ReleaseFileServer _server;
    private readonly PackedRelease _release;
    private readonly Tavro.Core.ManualClock _clock = new();
    private readonly Engine _engine;
    private readonly HotUpdateManager _host;
    private readonly LogCapture _log = Log.Capture();
    private readonly string _destination;
    /// <summary>
    /// Holds the override now in force; UseSettings ends it before it puts another in place.
    /// </summary>
    private IDisposable? _settings;

    public TransferTests(ReleaseServerFixture fixture)
    {
        _server = fixture.Server;
        _release = fixture.Release;
        // Faults without a count, and requests made by an earlier test, would otherwise leak into
        // this test's results.
        _server.ClearFaults();
        _server.Requests.Clear();
        _engine = Engine.ForTest(_clock);
        _host = new SceneObject("host").AddComponent<HotUpdateManager>();
        _destination = Path.Combine(_engine.Facts.PersistentDataPath, "staged.dll.bytes");
        UseSettings();
    }

    /// <summary>
    /// Entries follow the order of the sizes given to the fixture: index 0 is the main assembly
    /// with 3000 bytes, index 1 is Part1 with 150,000.
    /// </summary>
    private HotUpdateFileInfo SmallInfo => _release.Manifest.files![0]!;

    private HotUpdateFileInfo LargeInfo => _release.Manifest.files![1]!;

    public void Dispose()
    {
        // The settings are installed through a static method, so they are undone here and do not
        // reach the next test.
        _settings?.Dispose();
        _log.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void DownloadManifest_OneGetWithNoCache_GivesTheParsedManifest()
    {
        HotUpdateManifest? manifest = null;
        string? error = null;

        Run(HotUpdateManager.DownloadManifest(_server.Url(Latest) + "?t=42", m => manifest = m, e => error = e));

        Assert.Null(error);
        // Comparing digests checks the release as a whole instead of field by field.
        Assert.Equal(_release.Digest, HotUpdatePaths.ReleaseDigest(manifest!));
        ServedRequest request = Assert.Single(_server.Requests);
        Assert.Equal("no-cache", request.CacheControl);
        Assert.Equal("?t=42", request.Query);
    }

    /// <summary>
    /// The settings allow two retries, yet the server sees one request: the retry count does not
    /// apply to the manifest. The last two cases are successful answers whose body is no manifest,
    /// so their message carries no HTTP status.
    /// </summary>
    [Theory]
    [InlineData("404", "HTTP/1.1 404 Not Found / http=404")]
    [InlineData("500", "HTTP/1.1 500 Internal Server Error / http=500")]
    [InlineData("redirect", "Redirect not followed: HTTP 302 / http=302")]
    [InlineData("empty", "Cannot parse remote manifest")]
    [InlineData("not a manifest", "Cannot parse remote manifest")]
    public void DownloadManifest_Failure_OneTry_ReportsTheReason(string fault, string expected)
    {
        // The redirect points at a file that exists, so following it would bring a different error
        // than the expected 302.
        _server.AddFault(Latest, fault switch
        {
            "404" => FileFault.Status(404),
            "500" => FileFault.Status(500),
            "redirect" => FileFault.Redirect("/" + Small),
            "empty" => FileFault.Replace(Array.Empty<byte>()),
            _ => FileFault.Replace(Encoding.UTF8.GetBytes("[\"not a manifest\"]")),
        });
        string? error = null;

        Run(HotUpdateManager.DownloadManifest(_server.Url(Latest), _ => Assert.Fail("no manifest expected"), e => error = e));

        Assert.Equal(expected, error);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void DownloadManifest_TimesOutOnTheEngineClock_AtTheSettingsTimeout()
    {
        UseSettings(manifestTimeout: 3);
        _server.AddFault(Latest, FileFault.SlowBody());
        string? error = null;
        TaskHandle task = _host.StartTask(HotUpdateManager.DownloadManifest(_server.Url(Latest), _ => { }, e => error = e));

        // The clock moves only once the request has reached the server, so the time-out is already
        // running. At 2.9 seconds of 3 the task must still be open; another 0.2 makes 3.1 and ends
        // it.
        StepUntil(() => _server.CountOf(Latest) == 1);
        _clock.Advance(2.9f);
        _engine.Step(5);
        Assert.False(task.IsDone);

        _clock.Advance(0.2f);
        StepUntil(() => task.IsDone);
        // Whether the response headers were in before the time-out is up to the network, not the clock.
        Assert.Matches("^Request timeout / http=(0|200)$", error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DownloadFile_WritesAVerifiedFile_ReportingOnlyWhenAsked(bool listen)
    {
        // Old content at the destination shows that the download replaces a file that is already
        // there.
        File.WriteAllText(_destination, "left from an earlier try");
        var reports = new List<ulong>();
        (bool Ok, string? Error)? done = null;

        Run(HotUpdateManager.DownloadFile(_server.Url(Large), _destination, LargeInfo, (ok, e) => done = (ok, e), listen ? reports.Add : null));

        Assert.Equal((true, (string?)null), done);
        Assert.True(HotUpdateValidation.VerifyFile(_destination, LargeInfo));
        Assert.Single(_server.Requests);
        Assert.Equal(listen, reports.Count > 0);
        // Both checks on the reports also pass on an empty list. The second compares the list with
        // its sorted copy, so the reported byte count must not fall during a single try.
        Assert.All(reports, r => Assert.InRange(r, 0UL, 150_000UL));
        Assert.Equal(reports.Order(), reports);
    }

    [Fact]
    public void DownloadFile_WithoutListener_YieldsTheRequest_WithListenerPollsEachFrame_DisposalLeavesNoFile()
    {
        _server.AddFault(Large, FileFault.SlowBody());

        // The iterator is driven by hand here, because what it yields is the point: without a
        // listener it hands over the request itself to wait on, with one it yields null and looks
        // again on the next frame.
        IEnumerator quiet = HotUpdateManager.DownloadFile(_server.Url(Large), _destination, LargeInfo, (_, _) => Assert.Fail("abandoned"), null);
        Assert.True(quiet.MoveNext());
        var request = Assert.IsType<WebRequest>(quiet.Current);
        ((IDisposable)quiet).Dispose();
        // Disposing the iterator must also stop the transfer, or an abandoned download would go on
        // in the background.
        Assert.Equal(WebRequest.ErrorAborted, request.Error);

        var reports = new List<ulong>();
        IEnumerator polling = HotUpdateManager.DownloadFile(_server.Url(Large), _destination, LargeInfo, (_, _) => Assert.Fail("abandoned"), reports.Add);
        Assert.True(polling.MoveNext());
        Assert.Null(polling.Current);
        // The first report comes before any bytes have arrived.
        Assert.Equal(new[] { 0UL }, reports);

        // The listener hears the current try's bytes once per frame: half the file, then nothing more.
        StepUntil(() =>
        {
            // This routine was not started as a task, so the condition itself has to move it on by
            // one step per frame. The loop ends at 75,000, half of the 150,000 bytes.
            Assert.True(polling.MoveNext());
            return reports[^1] == 75_000UL;
        });
        ((IDisposable)polling).Dispose();
        // The half-written file must go when the routine is disposed, without the callback being
        // called.
        Assert.False(File.Exists(_destination));
    }

    /// <summary>
    /// The count means extra tries after the first: 0 gives 1 request, 2 gives 3 and 5 gives 6.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void DownloadFile_TriesRetryCountPlusOne_ThenReportsTheLastError(int retries)
    {
        UseSettings(retries: retries);
        _server.AddFault(Large, FileFault.Status(404));
        (bool Ok, string? Error)? done = null;

        Run(HotUpdateManager.DownloadFile(_server.Url(Large), _destination, LargeInfo, (ok, e) => done = (ok, e), null));

        Assert.Equal((false, "HTTP/1.1 404 Not Found / http=404"), done);
        Assert.Equal(retries + 1, _server.CountOf(Large));
        Assert.False(File.Exists(_destination));
    }

    // The error page ("fault 404", 9 bytes) is longer than the entry: only a successful answer can mismatch.
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found / http=404")]
    [InlineData(503, "HTTP/1.1 503 Service Unavailable / http=503")]
    public void DownloadFile_ErrorAnswerLongerThanTheEntry_ReportsItsStatus(int status, string expected)
    {
        // With a single try, the error reported is the one from this very answer.
        UseSettings(retries: 0);
        _server.AddFault(Large, FileFault.Status(status));
        var tiny = new HotUpdateFileInfo { name = "Part1.dll.bytes", size = "4", sha256 = new string('0', 64) };
        (bool Ok, string? Error)? done = null;

        Run(HotUpdateManager.DownloadFile(_server.Url(Large), _destination, tiny, (ok, e) => done = (ok, e), null));

        Assert.Equal((false, expected), done);
        Assert.False(File.Exists(_destination));
    }

    /// <summary>
    /// In the first three cases the transfer itself completes and the check against the manifest
    /// entry refuses the file. In the last one the connection breaks, so the error comes from the
    /// client.
    /// </summary>
    public static readonly TheoryData<string, string> BodyFaults = new()
    {
        { "wrong bytes", "File hash/size mismatch" },
        { "truncated", "File hash/size mismatch" },
        { "changed since the manifest", "File hash/size mismatch" },
        { "reset mid-body", "Connection lost" },
    };

    [Theory]
    [MemberData(nameof(BodyFaults))]
    public void DownloadFile_BadBody_FailsEveryTry_AndLeavesNoFile(string fault, string expected)
    {
        UseSettings(retries: 1);
        _server.AddFault(Large, fault switch
        {
            "wrong bytes" => FileFault.WrongBytes(),
            "truncated" => FileFault.Truncate(),
            "changed since the manifest" => FileFault.Replace(File.ReadAllBytes(_server.LocalPath(Small))),
            _ => FileFault.ResetMidBody(),
        });
        (bool Ok, string? Error)? done = null;

        Run(HotUpdateManager.DownloadFile(_server.Url(Large), _destination, LargeInfo, (ok, e) => done = (ok, e), null));

        Assert.False(done!.Value.Ok);
        // Only the start of the message is compared, which leaves room for details after it.
        Assert.StartsWith(expected, done.Value.Error);
        Assert.Equal(2, _server.CountOf(Large));
        Assert.False(File.Exists(_destination));
    }

    /// <summary>
    /// The two faults are used up in order, a 500 and then wrong bytes, and after them the server
    /// answers normally. With 2 retries the third try succeeds; with 1 the second try is the last,
    /// so its mismatch is reported and not the earlier 500.
    /// </summary>
    [Theory]
    [InlineData(2, true, null)]
    [InlineData(1, false, "File hash/size mismatch")]
    public void DownloadFile_RetriesBackToBack_TheLastTryDecides(int retries, bool ok, string? expected)
    {
        UseSettings(retries: retries);
        _server.AddFault(Large, FileFault.Status(500), times: 1);
        _server.AddFault(Large, FileFault.WrongBytes(), times: 1);
        (bool Ok, string? Error)? done = null;

        Run(HotUpdateManager.DownloadFile(_server.Url(Large), _destination, LargeInfo, (o, e) => done = (o, e), null));

        Assert.Equal((ok, expected), done);
        Assert.Equal(retries + 1, _server.CountOf(Large));
        Assert.Equal(ok, File.Exists(_destination));
    }

    [Theory]
    [InlineData("https")]
    [InlineData("HTTPS")]
    [InlineData("hTtPs")]
    public void DownloadFile_HttpsInAnyCase_FollowsNoRedirect(string scheme)
    {
        UseSettings(retries: 1);
        _server.AddFault(Large, FileFault.Redirect("/" + Small));
        // Only the scheme's spelling changes. Cutting off as many characters as "https" has relies
        // on the server's URL starting with that scheme.
        string url = scheme + _server.Url(Large).Substring("https".Length);
        (bool Ok, string? Error)? done = null;

        // The entry is that of the redirect's target, so a followed redirect would pass
        // verification and report success. A refused redirect counts as a failed try, hence two
        // requests for the first path and none for the second.
        Run(HotUpdateManager.DownloadFile(url, _destination, SmallInfo, (o, e) => done = (o, e), null));

        Assert.Equal((false, "Redirect not followed: HTTP 302 / http=302"), done);
        Assert.Equal(2, _server.CountOf(Large));
        Assert.Equal(0, _server.CountOf(Small));
    }

    [Fact]
    public async Task DownloadFile_OtherScheme_FollowsRedirectsAsTheClientDoes()
    {
        // Port 0 lets the system pick a free port, which can be read only after the listener has
        // started.
        using var redirector = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        redirector.Start();
        // The answering side must be waiting before Run begins, because Run holds this thread
        // until the download is over. Awaiting it afterwards brings out an error on that side.
        Task answered = RedirectOnceAsync(redirector, _server.Url(Large));
        string url = "http://127.0.0.1:" + ((System.Net.IPEndPoint)redirector.LocalEndpoint).Port + "/moved";
        (bool Ok, string? Error)? done = null;

        Run(HotUpdateManager.DownloadFile(url, _destination, LargeInfo, (o, e) => done = (o, e), null));
        await answered;

        Assert.Equal((true, (string?)null), done);
        Assert.Equal(1, _server.CountOf(Large));
    }

    [Fact]
    public void DownloadFile_EachTryTimesOutOnTheEngineClock()
    {
        UseSettings(retries: 1, downloadTimeout: 5);
        _server.AddFault(Large, FileFault.SlowBody());
        (bool Ok, string? Error)? done = null;
        TaskHandle task = _host.StartTask(HotUpdateManager.DownloadFile(_server.Url(Large), _destination, LargeInfo, (o, e) => done = (o, e), _ => { }));

        // Each round waits for its own request before the clock moves. The second try survives 4.9
        // seconds after the first has used up 5.1, so the limit of 5 belongs to one try and not to
        // the whole download.
        for (int tries = 1; tries <= 2; tries++)
        {
            StepUntil(() => _server.CountOf(Large) == tries);
            _clock.Advance(4.9f);
            _engine.Step(3);
            Assert.Null(done);
            _clock.Advance(0.2f);
        }

        StepUntil(() => task.IsDone);
        // Whether the response headers were in before the time-out is up to the network, not the clock.
        Assert.False(done!.Value.Ok);
        Assert.Matches("^Request timeout / http=(0|200)$", done.Value.Error);
        Assert.Equal(2, _server.CountOf(Large));
        Assert.False(File.Exists(_destination));
    }

    [Theory]
    [InlineData("HotUpdate/manifest.json")]
    [InlineData("HotUpdate\\manifest.json")]
    [InlineData("absolute")]
    public void ReadStreamingAsset_LocalFile_ReadInTheSameFrame_ByteOrderMarkDropped(string path)
    {
        string file = Path.Combine(_engine.Facts.PackagedFilesPath, "HotUpdate", "manifest.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The three leading bytes are the UTF-8 byte order mark, and the non-ASCII name shows that
        // the rest is decoded as UTF-8.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"名\":1}")]);
        // Starting from "unset" tells a callback that gave null from one that was not called at
        // all.
        string? text = "unset";

        int frames = Run(HotUpdateManager.ReadStreamingAsset(path == "absolute" ? file : path, t => text = t));

        // No frame passes, so the routine ends within StartTask when the file is local.
        Assert.Equal(0, frames);
        Assert.Equal("{\"名\":1}", text);
    }

    [Fact]
    public void ReadStreamingAsset_MissingLocalFile_GivesNone()
    {
        string? text = "unset";

        Run(HotUpdateManager.ReadStreamingAsset("CorvalendBuildinfo.json", t => text = t));

        Assert.Null(text);
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("pkg/CorvalendBuildinfo.json", null, true)]
    [InlineData("pkg/CorvalendBuildinfo.json", "redirect", true)]
    [InlineData("pkg/CorvalendBuildinfo.json", "500", false)]
    [InlineData("pkg/missing.json", null, false)]
    public void ReadStreamingAsset_PackagedUrl_GoesThroughTheClient_NoneOnAnyFailure(string path, string? fault, bool found)
    {
        // A URL in place of a folder sends the read through the web client.
        _engine.Facts.PackagedFilesPath = _server.Url("pkg");
        // The redirect leads back to the same path but applies once, so the second request gets
        // the real file. Unlike DownloadFile, this read follows a redirect from an https address.
        if (fault == "redirect") _server.AddFault(path, FileFault.Redirect("/" + path), times: 1);
        if (fault == "500") _server.AddFault(path, FileFault.Status(500));
        string? text = "unset";

        Run(HotUpdateManager.ReadStreamingAsset(path.Substring("pkg/".Length), t => text = t));

        Assert.Equal(found ? File.ReadAllText(_server.LocalPath(path)) : null, text);
    }

    [Fact]
    public void ReadStreamingAsset_PackagedUrl_KeepsTheBuiltInTimeout()
    {
        // The setting of 1 second must have no effect: the read is still open after 59.5 seconds
        // and has ended by 60.5.
        UseSettings(downloadTimeout: 1);
        _engine.Facts.PackagedFilesPath = _server.Url("pkg");
        _server.AddFault("pkg/CorvalendBuildinfo.json", FileFault.SlowBody());
        string? text = "unset";
        TaskHandle task = _host.StartTask(HotUpdateManager.ReadStreamingAsset("CorvalendBuildinfo.json", t => text = t));

        StepUntil(() => _server.CountOf("pkg/CorvalendBuildinfo.json") == 1);
        _clock.Advance(59.5f);
        _engine.Step(5);
        Assert.False(task.IsDone);

        _clock.Advance(1f);
        StepUntil(() => task.IsDone);
        Assert.Null(text);
    }

    /// <summary>
    /// The third row copies the main assembly but checks it against Part1's entry, which gives the
    /// mismatch.
    /// </summary>
    [Theory]
    [InlineData("HotUpdate/Part1.dll.bytes", true)]
    [InlineData("absolute", true)]
    [InlineData("HotUpdate/Assembly-Trevan.dll.bytes", false)]
    public void CopyStreamingFile_LocalCopy_ReplacesTheDestination_AndVerifies(string path, bool matches)
    {
        _release.WriteBaseline(_engine.Facts.PackagedFilesPath);
        File.WriteAllText(_destination, "older bytes");
        string source = path == "absolute" ? _server.LocalPath(PackagedLarge) : path;
        (bool Ok, string? Error)? done = null;

        int frames = Run(HotUpdateManager.CopyStreamingFile(source, _destination, LargeInfo, (o, e) => done = (o, e), null));

        Assert.Equal(0, frames);
        Assert.Equal(matches ? (true, null) : (false, "Bundled baseline hash/size mismatch"), done);
        // This holds in both outcomes. After a mismatch the copied file is still at the
        // destination, as reading it here would otherwise throw, so cleaning up is left to the
        // caller.
        Assert.NotEqual("older bytes", File.ReadAllText(_destination));
        // The absolute source lies in the server's folder but is read straight from disk.
        Assert.Empty(_server.Requests);
    }

    [Theory]
    [InlineData("HotUpdate/Part1.dll.bytes")]
    [InlineData("absolute")]
    public void CopyStreamingFile_LocalCopy_IsWrittenNow_NotAsOldAsItsSource(string path)
    {
        // A copy that kept its source's age would enter the store already due for the sweep.
        _release.WriteBaseline(_engine.Facts.PackagedFilesPath);
        string source = path == "absolute" ? _server.LocalPath(PackagedLarge) : Path.Combine(_engine.Facts.PackagedFilesPath, path);
        // A plain file copy carries over the source's last write time, so a source 30 days old
        // makes the difference visible. The two seconds of slack below allow for file systems with
        // coarse times.
        File.SetLastWriteTimeUtc(source, DateTime.UtcNow.AddDays(-30));
        DateTime before = DateTime.UtcNow.AddSeconds(-2);
        (bool Ok, string? Error)? done = null;

        Run(HotUpdateManager.CopyStreamingFile(path == "absolute" ? source : path, _destination, LargeInfo, (o, e) => done = (o, e), null));

        Assert.Equal((true, (string?)null), done);
        Assert.True(File.GetLastWriteTimeUtc(_destination) >= before);
    }

    [Fact]
    public void CopyStreamingFile_MissingLocalSource_Raises_AndTheGuardedRunnerHandsItOn()
    {
        bool called = false;
        IEnumerator copy = HotUpdateManager.CopyStreamingFile("HotUpdate/Part1.dll.bytes", _destination, LargeInfo, (_, _) => called = true, null);
        // Creating the iterator runs none of its code, so the error appears at the first MoveNext.
        // It goes to whoever drives the routine and not to the callback.
        Assert.ThrowsAny<IOException>(() => copy.MoveNext());

        var errors = new List<System.Exception>();
        // RunGuarded passes the exception to its handler and ends normally, which is why Run's own
        // check for a failed task still holds.
        Run(HotUpdateManager.RunGuarded(HotUpdateManager.CopyStreamingFile("HotUpdate/Part1.dll.bytes", _destination, LargeInfo, (_, _) => called = true, null), errors.Add));

        Assert.IsAssignableFrom<IOException>(Assert.Single(errors));
        Assert.False(called);
    }

    [Fact]
    public void CopyStreamingFile_PackagedUrl_DownloadsWithRetries()
    {
        UseSettings(retries: 1);
        _engine.Facts.PackagedFilesPath = _server.Url("pkg");
        // One 500 and then the real file: the packaged copy over a URL uses the same retry count
        // as a download.
        _server.AddFault(PackagedLarge, FileFault.Status(500), times: 1);
        var reports = new List<ulong>();
        (bool Ok, string? Error)? done = null;

        Run(HotUpdateManager.CopyStreamingFile("HotUpdate/Part1.dll.bytes", _destination, LargeInfo, (o, e) => done = (o, e), reports.Add));

        Assert.Equal((true, (string?)null), done);
        Assert.Equal(2, _server.CountOf(PackagedLarge));
        Assert.NotEmpty(reports);
        Assert.True(HotUpdateValidation.VerifyFile(_destination, LargeInfo));
    }

    [Fact]
    public void DeleteFileSafe_DeletesOrLogs_NeverRaises()
    {
        File.WriteAllText(_destination, "x");
        HotUpdateManager.DeleteFileSafe(_destination);
        // Deleting a file that is already gone is no failure and logs nothing.
        HotUpdateManager.DeleteFileSafe(_destination);
        Assert.False(File.Exists(_destination));
        Assert.Empty(_log.Entries);

        // The kernel refuses to unlink files of /proc, whoever asks, root included.
        HotUpdateManager.DeleteFileSafe("/proc/self/status");
        string warning = Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.StartsWith("[HotUpdate] cleanup failed: ", warning);
        // The reason must follow the prefix, so that the log says why the cleanup failed.
        Assert.True(warning.Length > "[HotUpdate] cleanup failed: ".Length);
    }

    // A plain-HTTP peer that answers its first request with a redirect to the release file server.
    private static async Task RedirectOnceAsync(System.Net.Sockets.TcpListener listener, string location)
    {
        using System.Net.Sockets.TcpClient client = await listener.AcceptTcpClientAsync();
        using System.Net.Sockets.NetworkStream stream = client.GetStream();
        // A read may return only part of the request, so text is gathered until the blank line
        // that ends the headers. A peer that closes earlier gets no answer.
        var head = new StringBuilder();
        var buffer = new byte[1024];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0) return;
            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }

        // The zero length tells the client that the answer is complete, and the close ends this
        // connection, as the listener takes only one.
        byte[] answer = Encoding.ASCII.GetBytes("HTTP/1.1 302 Found\r\nLocation: " + location + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(answer);
    }

    private void UseSettings(int retries = 2, int downloadTimeout = 60, int manifestTimeout = 2)
    {
        // The constructor has already installed the defaults, so a test's own call first ends that
        // override. Values not named go back to the defaults here: UseSettings(retries: 1) means
        // 60 seconds for downloads and 2 for the manifest.
        _settings?.Dispose();
        string json = "{\"schema\":1,\"profile\":\"test\",\"downloadRetryCount\":" + retries
            + ",\"downloadTimeoutSeconds\":" + downloadTimeout + ",\"manifestTimeoutSeconds\":" + manifestTimeout + "}";
        _settings = HotUpdateManager.UseTransferSettingsForTests(HotUpdateBootstrapConfig.Read(json, allowLegacy: true));
    }

    // Runs the task as the engine would, one frame at a time, and gives the frames it took.
    private int Run(IEnumerator routine)
    {
        // The count is taken before the start, so a routine that finishes inside StartTask gives 0
        // frames.
        int start = _engine.FrameCount;
        TaskHandle task = _host.StartTask(routine);
        StepUntil(() => task.IsDone);
        // A routine that throws is reported with the logged exceptions, which would otherwise be
        // hidden behind a bare failed flag.
        Assert.False(task.Failed, string.Join("\n", _log.Entries.Select(e => e.Exception?.ToString() ?? e.Message)));
        return _engine.FrameCount - start;
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no frame.
    /// Tests that expect 0 frames depend on that.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        // Only a guard against a hung test; nothing here measures time.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Condition not reached while running frames.");
            // The short sleep gives the server and the client time to work between frames.
            Thread.Sleep(1);
            _engine.Step();
        }
    }
}

/*
 * Runs WebRequest against a loopback HTTPS server in the test process and checks results, status
 * codes, error texts, download handlers, redirects, limits, timeouts and aborts. The handler given
 * to StartAsync decides the server's answer; the request is then configured, sent, and driven by
 * running frames until it is done. Network work goes on in the background, but its outcome reaches
 * the request only in frames, so a test that merely waits sees no change. Where a handler needs
 * the server itself, a variable named self is filled once StartAsync has returned. Temporary
 * folders hold downloaded files, and CollectingReceiver records how body data is delivered.
 */
using System.Collections;
using System.Text;
using Microsoft.AspNetCore.Http;
using Tavro.Core;
using Tavro.Net;
using TestServers;

namespace Tavro.Tests.Net;

// Each test has its own engine, so the work its requests post waits in that engine's queue alone.
public sealed class WebRequestTests
{
    [Fact]
    public async Task Get_KeepsBodyInMemory_AndAppliesStateOnlyInFrames()
    {
        using Engine engine = Engine.ForTest();
        // Completed by the server once the whole answer is out, so the test knows that nothing but
        // a missing frame can hold the request back.
        var answered = new TaskCompletionSource();
        await using var server = await LoopbackHttpsServer.StartAsync(async ctx =>
        {
            await ctx.Response.WriteAsync("hello");
            await ctx.Response.CompleteAsync();
            answered.SetResult();
        });

        using WebRequest request = WebRequest.Get(server.Url("a")).Send();
        await answered.Task;
        // Gives the client side time to take in the answer. The request must still be in progress
        // afterwards, since no frame has run.
        await Task.Delay(50);
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        FramePump.RunUntilDone(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("hello", request.DownloadHandler!.Text);
        // "hello" is five bytes long.
        Assert.Equal(5UL, request.DownloadedBytes);
    }

    [Fact]
    public async Task ATaskThatYieldsARequest_ResumesInTheFrameItIsDone()
    {
        using Engine engine = Engine.ForTest();
        await using var server = await LoopbackHttpsServer.StartAsync(ctx => ctx.Response.WriteAsync("ok"));
        Host host = new SceneObject("host").AddComponent<Host>();
        WebRequest? request = null;
        bool? doneWhenResumed = null;

        // Fetch runs up to its yield inside this call, so the request is already sent when the
        // loop begins.
        host.StartTask(Fetch());
        while (doneWhenResumed == null)
        {
            // The short sleep leaves time for the network between frames, which would otherwise
            // spin by.
            Thread.Sleep(1);
            engine.Step();
        }

        Assert.True(doneWhenResumed);
        // By now the iterator has left its using block, in the same Step that set the flag, so
        // this also shows that the text stays readable after the request is disposed.
        Assert.Equal("ok", request!.DownloadHandler!.Text);

        IEnumerator Fetch()
        {
            using (request = WebRequest.Get(server.Url()).Send())
            {
                yield return request;
                doneWhenResumed = request.IsDone;
            }
        }
    }

    [Fact]
    public async Task Post_SendsBodyAndHeaders_ContentTypeWithTheBody()
    {
        using Engine engine = Engine.ForTest();
        await using var server = await LoopbackHttpsServer.StartAsync(async ctx =>
        {
            string body = await new StreamReader(ctx.Request.Body).ReadToEndAsync();
            // The server echoes what it received, joined by bars, so one comparison covers method,
            // both headers and body.
            await ctx.Response.WriteAsync(ctx.Request.Method + "|" + ctx.Request.ContentType + "|" + ctx.Request.Headers["Cache-Control"] + "|" + body);
        });

        using WebRequest request = WebRequest.Post(server.Url("post"), Encoding.UTF8.GetBytes("12:abc"));
        // Content-Type goes through the same call as other headers and has to arrive exactly as
        // given, with nothing appended.
        request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        request.SetRequestHeader("Cache-Control", "no-cache");
        FramePump.RunUntilDone(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("POST|application/x-www-form-urlencoded|no-cache|12:abc", request.DownloadHandler!.Text);
    }

    /// <summary>
    /// 304 is not an error in HTTP terms, but it counts as one here, as the other two do.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(304)]
    public async Task ErrorStatus_IsProtocolErrorWithCode(int status)
    {
        using Engine engine = Engine.ForTest();
        await using var server = await LoopbackHttpsServer.StartAsync(ctx =>
        {
            ctx.Response.StatusCode = status;
            // The answer has no body, so the error text checked below cannot have been taken from
            // one.
            return Task.CompletedTask;
        });

        using WebRequest request = WebRequest.Get(server.Url("x")).Send();
        FramePump.RunUntilDone(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    /// <summary>
    /// The route from /start to /target is a single hop. Limit 0 therefore leaves the 302 itself as
    /// the final answer, a protocol error, and limit 1 is just enough to arrive.
    /// </summary>
    [Theory]
    [InlineData(0, WebRequestResult.ProtocolError, 302, "")]
    [InlineData(1, WebRequestResult.Success, 200, "target")]
    [InlineData(WebRequest.DefaultRedirectLimit, WebRequestResult.Success, 200, "target")]
    public async Task RedirectLimit_ZeroFollowsNone(int limit, WebRequestResult expected, int code, string body)
    {
        using Engine engine = Engine.ForTest();
        await using var server = await LoopbackHttpsServer.StartAsync(async ctx =>
        {
            // Any other path is redirected here, so only the target gives a plain answer.
            if (ctx.Request.Path == "/target")
            {
                await ctx.Response.WriteAsync("target");
                return;
            }

            ctx.Response.Redirect("/target");
        });

        using WebRequest request = WebRequest.Get(server.Url("start"));
        request.RedirectLimit = limit;
        FramePump.RunUntilDone(request.Send());

        Assert.Equal(expected, request.Result);
        Assert.Equal(code, request.ResponseCode);
        if (expected == WebRequestResult.Success) Assert.Equal(body, request.DownloadHandler!.Text);
    }

    [Fact]
    public async Task UntrustedCertificate_IsRefused()
    {
        using Engine engine = Engine.ForTest();
        // Stays false only if the handler never ran, which shows that the connection was given up
        // before the request itself got through.
        bool reached = false;
        await using var server = await LoopbackHttpsServer.StartAsync(ctx =>
        {
            reached = true;
            return ctx.Response.WriteAsync("secret");
        }, TestCertificates.Untrusted);

        using WebRequest request = WebRequest.Get(server.Url()).Send();
        FramePump.RunUntilDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Without an HTTP answer there is no status to report, so the code is 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("SSL", request.Error);
        Assert.False(reached);
    }

    [Fact]
    public void RefusedConnection_IsConnectionError()
    {
        using Engine engine = Engine.ForTest();
        using WebRequest request = WebRequest.Get("https://127.0.0.1:" + LoopbackHttpsServer.UnusedPort() + "/").Send();
        // Nothing listens on the port. The failure still arrives through frames, like an answer
        // would, and does not come as an exception from Send.
        FramePump.RunUntilDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public async Task FileHandler_WritesBody_AndRemovesFileOfFailedRequest()
    {
        using Engine engine = Engine.ForTest();
        using var folder = new TempFolder();
        await using var server = await LoopbackHttpsServer.StartAsync(async ctx =>
        {
            // The 404 has a body too, so the file handler has something it could have stored; the
            // file must be gone all the same.
            if (ctx.Request.Path == "/missing") ctx.Response.StatusCode = 404;
            await ctx.Response.WriteAsync(ctx.Request.Path == "/missing" ? "not here" : "file body");
        });

        string good = Path.Combine(folder.Path, "good.bin");
        using WebRequest ok = new WebRequest(server.Url("good"), WebRequest.MethodGet, new DownloadHandlerFile(good) { RemoveFileOnAbort = true }, null).Send();
        string bad = Path.Combine(folder.Path, "bad.bin");
        using WebRequest missing = new WebRequest(server.Url("missing"), WebRequest.MethodGet, new DownloadHandlerFile(bad) { RemoveFileOnAbort = true }, null).Send();
        // Both requests run side by side on one engine, and the failure of one must not touch the
        // file of the other.
        FramePump.RunUntil(() => ok.IsDone && missing.IsDone);

        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal("file body", File.ReadAllText(good));
        // "file body" is nine bytes long.
        Assert.Equal(9UL, ok.DownloadedBytes);
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.False(File.Exists(bad));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AbortOrDispose_OfStreamingFileDownload_LeavesNoFile(bool dispose)
    {
        using Engine engine = Engine.ForTest();
        using var folder = new TempFolder();
        // The handler needs the server, which exists only after StartAsync returns. It runs when a
        // request comes in, and the first is sent after the assignment, so self is set by then.
        LoopbackHttpsServer? self = null;
        await using var server = await LoopbackHttpsServer.StartAsync(ctx => self!.StreamForeverAsync(ctx, new byte[16 * 1024]));
        self = server;

        string path = Path.Combine(folder.Path, "endless.bin");
        var request = new WebRequest(server.Url("endless"), WebRequest.MethodGet, new DownloadHandlerFile(path) { RemoveFileOnAbort = true }, null);
        request.Send();
        // Waiting for more than 100,000 bytes makes sure the transfer is well under way, with the
        // status known and the file being written.
        FramePump.RunUntil(() => request.DownloadedBytes > 100_000);
        if (dispose) request.Dispose();
        else request.Abort();

        // Either way of stopping takes effect within the call, without another frame, and the
        // state can be read even after Dispose.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.ErrorAborted, request.Error);
        // The status had arrived before the stop and is kept, although the result is now a
        // connection error.
        Assert.Equal(200, request.ResponseCode);
        Assert.False(File.Exists(path));

        // Nothing of the stopped transfer may recreate the file later.
        await Task.Delay(100);
        // Runs work the transfer may have posted before it was stopped, without running a whole
        // frame.
        MainThread.RunPending();
        Assert.False(File.Exists(path));
        // Where the request was disposed above, this is a second call, which must do no harm.
        request.Dispose();
    }

    /// <summary>
    /// The body has nine bytes, so 9 is the largest length still accepted and 8 is exceeded by one
    /// byte.
    /// </summary>
    [Theory]
    [InlineData(9, 200, WebRequestResult.Success, null)]
    [InlineData(8, 200, WebRequestResult.DataProcessingError, "Cannot store the downloaded data: The body is longer than 8 bytes.")]
    // An error answer is reported by its status, also when its page is longer than the limit.
    [InlineData(8, 404, WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData(8, 503, WebRequestResult.ProtocolError, "HTTP/1.1 503 Service Unavailable")]
    public async Task FileHandler_RefusesABodyLongerThanItsLimit_AndLeavesNoFile(long limit, int status, WebRequestResult expected, string? error)
    {
        using Engine engine = Engine.ForTest();
        using var folder = new TempFolder();
        await using var server = await LoopbackHttpsServer.StartAsync(ctx =>
        {
            ctx.Response.StatusCode = status;
            return ctx.Response.WriteAsync("file body");
        });

        string path = Path.Combine(folder.Path, "limited.bin");
        var handler = new DownloadHandlerFile(path) { RemoveFileOnAbort = true, MaxBytes = limit };
        using WebRequest request = new WebRequest(server.Url("f"), WebRequest.MethodGet, handler, null).Send();
        FramePump.RunUntilDone(request);

        Assert.Equal((expected, error, (long)status), (request.Result, request.Error, request.ResponseCode));
        // The handler notes the overrun for the error answers as well, even though their reported
        // error is the status.
        Assert.Equal(limit < 9, handler.LimitExceeded);
        // The file remains only after a success; both an overlong body and an error status remove
        // it.
        Assert.Equal(expected == WebRequestResult.Success, File.Exists(path));
    }

    [Fact]
    public async Task Receiver_GetsWholeBodyInPiecesOfItsBuffer_OnTheMainThread()
    {
        using Engine engine = Engine.ForTest();
        byte[] payload = new byte[100_000];
        new Random(7).NextBytes(payload);
        await using var server = await LoopbackHttpsServer.StartAsync(ctx => ctx.Response.Body.WriteAsync(payload).AsTask());

        // With this limit the receiver never refuses. A body of 100,000 bytes through a 4096-byte
        // buffer takes at least 25 calls, so splitting and joining are really tested.
        var receiver = new CollectingReceiver(new byte[4096], int.MaxValue);
        using WebRequest request = new WebRequest(server.Url(), WebRequest.MethodGet, receiver, null).Send();
        FramePump.RunUntilDone(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(payload, receiver.Received.ToArray());
        Assert.True(receiver.LargestPiece <= 4096);
        // Nothing is awaited between the pumping and this line, so the current thread is still the
        // one that ran the frames, and it must be the only one recorded.
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(receiver.Threads));
        Assert.Equal((ulong)payload.Length, request.DownloadedBytes);
    }

    [Fact]
    public async Task Receiver_ThatRefuses_AbortsAnEndlessBody()
    {
        using Engine engine = Engine.ForTest();
        LoopbackHttpsServer? self = null;
        await using var server = await LoopbackHttpsServer.StartAsync(ctx => self!.StreamForeverAsync(ctx, new byte[8192]));
        self = server;

        // The body never ends, so the refusal alone can finish this request. With full 32768-byte
        // pieces, 30 fit (983,040 bytes) and the 31st would pass the limit and be refused.
        var receiver = new CollectingReceiver(new byte[32768], 1_000_000);
        using WebRequest request = new WebRequest(server.Url(), WebRequest.MethodGet, receiver, null).Send();
        FramePump.RunUntilDone(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(WebRequest.ErrorRefused, request.Error);
        Assert.True(receiver.Received.Length <= 1_000_000);
        // The count is taken after the end and compared again once late data has had time to
        // arrive, so a call made after the refusal would show.
        int calls = receiver.Calls;
        await Task.Delay(50);
        MainThread.RunPending();
        Assert.Equal(calls, receiver.Calls);
    }

    [Fact]
    public async Task Timeout_RunsOnTheEngineClock_NotOnWallTime()
    {
        var clock = new ManualClock();
        using Engine engine = Engine.ForTest(clock);
        LoopbackHttpsServer? self = null;
        await using var server = await LoopbackHttpsServer.StartAsync(ctx => self!.HangAsync(ctx));
        self = server;

        using WebRequest request = WebRequest.Get(server.Url("hang"));
        // Set before Send, because a sent request no longer accepts changes.
        request.Timeout = 2;
        request.Send();
        // Real time passes and three frames run while the manual clock stands still, which must
        // not bring the timeout any nearer.
        await Task.Delay(200);
        engine.Step(3);
        Assert.False(request.IsDone);

        // The clock now stands 1.5 after the send, short of the 2 allowed. The next advance makes
        // it exactly 2.0, and reaching the limit is enough.
        clock.Advance(1.5f);
        engine.Step();
        Assert.False(request.IsDone);

        clock.Advance(0.5f);
        engine.Step();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.ErrorTimeout, request.Error);
    }

    [Fact]
    public async Task Timeout_OfStreamingFileDownload_RemovesTheFile()
    {
        var clock = new ManualClock();
        using Engine engine = Engine.ForTest(clock);
        using var folder = new TempFolder();
        LoopbackHttpsServer? self = null;
        await using var server = await LoopbackHttpsServer.StartAsync(ctx => self!.StreamForeverAsync(ctx, new byte[8192]));
        self = server;

        string path = Path.Combine(folder.Path, "slow.bin");
        using var request = new WebRequest(server.Url(), WebRequest.MethodGet, new DownloadHandlerFile(path) { RemoveFileOnAbort = true }, null);
        request.Timeout = 1;
        request.Send();
        // Waits until data has come in, so that the timeout strikes with the file already on disk.
        FramePump.RunUntil(() => request.DownloadedBytes > 0);
        Assert.True(File.Exists(path));

        clock.Advance(1f);
        // One frame has to do it all: notice the timeout, set the error and remove the file.
        engine.Step();
        Assert.Equal(WebRequest.ErrorTimeout, request.Error);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Configuration_IsFixedOnceSent_AndUrlMustBeHttp()
    {
        using Engine engine = Engine.ForTest();
        // The address is checked when the request is created, so no Send is needed to see the
        // refusal.
        Assert.Throws<ArgumentException>(() => WebRequest.Get("ftp://127.0.0.1/x"));
        Assert.Throws<ArgumentException>(() => WebRequest.Get("relative/path"));

        using WebRequest request = WebRequest.Get("https://127.0.0.1:" + LoopbackHttpsServer.UnusedPort() + "/");
        // A line break in a value would let it begin a header line of its own, so the value is
        // refused as an argument.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "one\r\nX-B: two"));
        // Zero is allowed and means that no redirect is followed; only negative limits are
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => request.RedirectLimit = -1);
        request.Send();
        // No frame runs from here on, so the request is still open when the second Send and the
        // late change are refused.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 3);
        request.Abort();
        // The result is there right after Abort, again without a frame.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Stores the pieces it is given until the next one would pass the limit, and records how it
    /// was called, so tests can check piece size, thread and number of calls.
    /// </summary>
    private sealed class CollectingReceiver : DownloadHandlerScript
    {
        private readonly int _limit;

        public CollectingReceiver(byte[] buffer, int limit)
            : base(buffer)
        {
            _limit = limit;
        }

        public MemoryStream Received { get; } = new();

        /// <summary>
        /// A set, so that many calls on one thread leave a single entry.
        /// </summary>
        public HashSet<int> Threads { get; } = new();

        public int LargestPiece { get; private set; }

        public int Calls { get; private set; }

        /// <summary>
        /// The records are made before the limit is checked, so a refused call is counted too,
        /// though its bytes are not stored.
        /// </summary>
        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Calls++;
            Threads.Add(Environment.CurrentManagedThreadId);
            LargestPiece = Math.Max(LargestPiece, dataLength);
            // A piece is taken whole or not at all; one that exactly reaches the limit is still
            // accepted.
            if (Received.Length + dataLength > _limit) return false;
            // Only the first dataLength bytes belong to this piece, as the buffer can be longer
            // than what it holds.
            Received.Write(data, 0, dataLength);
            return true;
        }
    }
}

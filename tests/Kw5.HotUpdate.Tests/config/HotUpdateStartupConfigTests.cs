/*
 * Drives HotUpdateStartupConfig from Load through Resolve against a local HTTPS server and checks
 * which resource root and raw text reach the callback. Resolve is a coroutine: Harness advances it
 * frame by frame on a manual clock, so time budgets are exact while the network runs in real time.
 * An acceptable app_info in the launch parameter ends the resolution without a request; otherwise
 * the formal address is asked first and the fallback address next, within a budget that starts at
 * Load. Load therefore has to come before Resolve. Tests that wait for network activity use real
 * delays or WaitForRequestsAsync, never the manual clock.
 */
using System.Collections;
using System.Text;
using Microsoft.AspNetCore.Http;
using Tavro.Android;
using Tavro.Core;
using TestServers;

namespace Kw5.HotUpdate.Tests.config;

// The main-thread queue, the sign/key registry and the once-per-process key flag are process-wide.
[Collection(ProcessStateCollection.Name)]
public sealed class HotUpdateStartupConfigTests
{
    /// <summary>
    /// The harness reports this as the Java channel. The single domain rule in Settings matches
    /// "zz", which this name does not contain, so formal addresses use the default domain
    /// localhost.
    /// </summary>
    private const string Channel = "chan_alpha";
    /// <summary>
    /// Handlers are registered without a leading slash, while received paths carry one, hence the
    /// "/" added in the assertions.
    /// </summary>
    private const string Formal = "formal/" + Channel;
    private const string Fallback = "fallback/" + Channel;
    /// <summary>
    /// The two roots name different hosts, so the outcome alone shows whether the formal or the
    /// fallback server was accepted.
    /// </summary>
    private const string FormalRoot = "{\"package\":{\"version\":{\"res_where\":\"https://formal.example/r/\"}}}";
    private const string FallbackRoot = "{\"package\":{\"version\":{\"res_where\":\"https://fallback.example/r/\"}}}";

    /// <summary>Strict settings whose formal addresses go to "localhost" on <paramref name="formalPort"/> and the fallback to 127.0.0.1.</summary>
    private static string Settings(int port, int? formalPort = null, string profile = "formal") =>
        "{\"schema\":1,\"profile\":\"" + profile + "\",\"configRequestTimeoutSeconds\":2,\"configTotalTimeoutSeconds\":4,"
        + "\"defaultDomain\":\"localhost\",\"domainRules\":[{\"match\":\"zz\",\"domain\":\"nowhere\"}],"
        + "\"testPrefix\":\"https://127.0.0.1:" + port + "/test/\","
        + "\"formalPattern\":\"https://%s:" + (formalPort ?? port) + "/formal/\","
        + "\"formalFallbackPrefix\":\"https://127.0.0.1:" + port + "/fallback/\"}";

    [Fact]
    public void AppInfo_AcceptedBeforeAnyRequest_EvenWithoutSettings()
    {
        // With neither settings nor a channel no server could be asked, so the root can only come
        // from the launch parameter.
        using var h = new Harness(settings: null, channel: null);
        h.Client.Load();
        Assert.Same(HotUpdateBootstrapConfig.Defaults, h.Client.Settings);
        Assert.Contains("[HotUpdate] 读取热更引导配置失败 (InvalidDataException)", h.Log.Messages(LogLevel.Warning));

        Outcome outcome = h.Run("{\"app_info\":" + FormalRoot + "}");
        // Raw is null because it carries the text of a server answer, and none was requested.
        Assert.Equal(new Outcome(true, "https://formal.example/r/", null), outcome);
        // Zero frames means that the first MoveNext already finished the task.
        Assert.Equal(0, h.Frames);
    }

    [Fact]
    public void AppInfo_AfterTheDeadline_GivesNothing()
    {
        using var h = new Harness(settings: null);
        h.Client.Load();
        // Four seconds after Load the budget is used up, and then even a valid app_info is
        // refused. The callback still runs, with two nulls.
        h.Clock.Advance(4f);
        Assert.Equal(new Outcome(true, null, null), h.Run("{\"app_info\":" + FormalRoot + "}"));
    }

    [Fact]
    public void SecondLoad_StartsAFreshBudget_WithoutReadingAgain()
    {
        using var h = new Harness(Settings(443));
        h.Client.Load();
        HotUpdateBootstrapConfig read = h.Client.Settings;
        // Without the second Load this would be the case of the test above, past the deadline;
        // Load moves the start of the budget to 4 s and keeps the settings object it has already
        // read.
        h.Clock.Advance(4f);
        h.Client.Load();

        Assert.Same(read, h.Client.Settings);
        Assert.Equal(new Outcome(true, "https://formal.example/r/", null), h.Run("{\"app_info\":" + FormalRoot + "}"));
    }

    [Fact]
    public void WithoutSettings_AndWithoutAppInfo_EndsAtOnce()
    {
        using var h = new Harness(settings: null);
        h.Client.Load();
        // An app_info marked invalid is refused and the resolution turns to the servers; the
        // defaults offer none to ask, so it ends in its first step.
        Assert.Equal(new Outcome(true, null, null), h.Run("{\"app_info\":{\"invalid\":true}}"));
        Assert.Equal(0, h.Frames);
    }

    [Fact]
    public async Task LaunchParamNotJson_AsksTheServers_WithTheEncryptedRequest()
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        server.On(Formal, ConfigServer.Plain(FormalRoot));
        using var h = new Harness(Settings(server.Port));
        // The preference holds the account encrypted under StoredAccountKey. The expected body is
        // built from the plain "player42", so the client has to decrypt it before making the
        // request.
        h.Engine.Preferences.Set("last_login_account", XXTEA.EncryptToBase64String("player42", ConfigWireKeys.FromBuild().StoredAccountKey));
        h.Client.Load();

        Assert.Equal(new Outcome(true, "https://formal.example/r/", FormalRoot), h.Run("not json"));

        ConfigServer.Received request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/" + Formal, request.Path);
        Assert.Equal("application/x-www-form-urlencoded", request.ContentType);
        // Comparing whole bodies works because MakeRequest gives the same text for the same
        // account.
        Assert.Equal(HotUpdateConfigWire.MakeRequest("player42"), request.Body);
    }

    [Theory]
    [InlineData("stored", "{\"account\":\"from java\",\"os_name\":\"android\"}")]
    [InlineData("damaged", "{\"account\":\"\",\"os_name\":\"android\"}")]
    [InlineData("none", "{\"account\":\"\",\"os_name\":\"android\"}")]
    public async Task Account_ComesFromJavaWhenThePreferenceIsEmpty(string javaValue, string requestJson)
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        server.On(Formal, ConfigServer.Plain(FormalRoot));
        using var h = new Harness(Settings(server.Port));
        string key = ConfigWireKeys.FromBuild().StoredAccountKey;
        // The preference is left unset in all three cases, so the Java store is consulted. A
        // damaged or absent value there gives an empty account and the request still goes out.
        if (javaValue == "stored") h.Device.StoredValues["last_login_account"] = XXTEA.EncryptToBase64String("from java", key);
        if (javaValue == "damaged") h.Device.StoredValues["last_login_account"] = "###not base64";
        h.Client.Load();

        Assert.Equal("https://formal.example/r/", h.Run(null).Root);
        string body = Assert.Single(server.Requests).Body;
        // The encrypted JSON is what follows the first colon of the body; it is decrypted with
        // ConfigKey, which is a different property from the key for stored accounts.
        Assert.Equal(requestJson, XXTEA.DecryptBase64StringToString(body[(body.IndexOf(':') + 1)..], ConfigWireKeys.FromBuild().ConfigKey));
    }

    [Fact]
    public async Task DebugChannel_ReplacesTheJavaChannel_AndAnEmptyOneStopsTheRequests()
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        server.On("formal/other", ConfigServer.Plain(FormalRoot));
        using (var h = new Harness(Settings(server.Port)))
        {
            h.Engine.Preferences.Set("debug_channel", "other");
            h.Client.Load();
            Assert.Equal("https://formal.example/r/", h.Run(null).Root);
        }

        using (var h = new Harness(Settings(server.Port)))
        {
            // A stored empty text replaces the Java channel instead of falling back to it, so no
            // address can be formed and the resolution ends with nothing.
            h.Engine.Preferences.Set("debug_channel", "");
            h.Client.Load();
            Assert.Equal(new Outcome(true, null, null), h.Run(null));
        }

        // The server lives through both harnesses, so a single request in total proves that the
        // second one sent none.
        Assert.Equal("/formal/other", Assert.Single(server.Requests).Path);
    }

    [Fact]
    public async Task EncryptedAnswer_IsAccepted_WithTheDecryptedTextAsRaw()
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        server.On(Formal, ConfigServer.Encrypted(FormalRoot));
        using var h = new Harness(Settings(server.Port));
        h.Client.Load();
        Assert.Equal(new Outcome(true, "https://formal.example/r/", FormalRoot), h.Run(null));
    }

    [Fact]
    public async Task AcceptedAnswerWithoutRoot_EndsWithoutAskingFurther()
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        // The version is an array, so there is no res_where to read, but the document itself is
        // acceptable. The result is a null root with the raw text kept, and the fallback server,
        // though ready with a root, is not asked.
        const string NoRoot = "{\"package\":{\"version\":[]}}";
        server.On(Formal, ConfigServer.Plain(NoRoot));
        server.On(Fallback, ConfigServer.Plain(FallbackRoot));
        using var h = new Harness(Settings(server.Port));
        h.Client.Load();
        Assert.Equal(new Outcome(true, null, NoRoot), h.Run(null));
        Assert.Single(server.Requests);
    }

    public static TheoryData<string> BadAnswers => new()
    {
        "not json", "wrong key", "truncated base64", "not utf-8", "json array", "rejected", "4194305 bytes", "endless", "status 500", "redirect",
    };

    /// <summary>
    /// Turns a case name into a server handler. Several bodies carry a usable root on purpose, as
    /// in "json array", "rejected" and the oversized one, so that a client which skipped the check
    /// in question would show the formal root. The oversized body is one byte longer than
    /// MaxResponseBytes. An unknown name throws, so a new entry in BadAnswers needs its own arm
    /// here.
    /// </summary>
    private static Func<HttpContext, Task> BadAnswer(string kind, ConfigServer server) => kind switch
    {
        "not json" => ConfigServer.Plain("<html>nope</html>"),
        "wrong key" => ConfigServer.Encrypted(FormalRoot, "some other key with 32 characters"),
        "truncated base64" => ConfigServer.Plain(XXTEA.EncryptToBase64String(FormalRoot, ConfigWireKeys.FromBuild().ConfigKey)[..^5]),
        "not utf-8" => ConfigServer.Bytes(new byte[] { 0x7B, 0xC3, 0x28, 0x7D }),
        "json array" => ConfigServer.Plain("[" + FormalRoot + "]"),
        "rejected" => ConfigServer.Plain("{\"invalid\":1,\"package\":{\"version\":{\"res_where\":\"https://formal.example/r/\"}}}"),
        "4194305 bytes" => ConfigServer.Bytes(Padded(FormalRoot, HotUpdateStartupConfig.MaxResponseBytes + 1)),
        "endless" => server.Endless,
        "status 500" => ConfigServer.Status(500),
        // The target answers a root of its own, so a followed redirect would show in the outcome and the paths.
        "redirect" => ConfigServer.Redirect("/elsewhere"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static byte[] Padded(string json, int size)
    {
        // JSON allows trailing blanks, so filling up with spaces leaves the document valid and
        // lets its size alone decide.
        byte[] body = Enumerable.Repeat((byte)' ', size).ToArray();
        // Passing the character count is enough because GetBytes writes as many bytes as the text
        // needs; size must be at least that large or the call throws.
        Encoding.UTF8.GetBytes(json, 0, json.Length, body, 0);
        return body;
    }

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task BadAnswer_MovesOnToTheFallback(string kind)
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        server.On(Formal, BadAnswer(kind, server));
        server.On(Fallback, ConfigServer.Plain(FallbackRoot));
        server.On("elsewhere", ConfigServer.Plain(FormalRoot));
        using var h = new Harness(Settings(server.Port));
        h.Client.Load();

        Assert.Equal(new Outcome(true, "https://fallback.example/r/", FallbackRoot), h.Run(null));
        // Compares order as well as content: the formal path once, then the fallback, with no
        // retry and no visit to the redirect target.
        Assert.Equal(new[] { "/" + Formal, "/" + Fallback }, server.Requests.Select(r => r.Path));
        // A bad answer is an expected outcome and moves on silently; warnings are for unreadable
        // settings and for exceptions that end the resolution.
        Assert.Empty(h.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task AnswerOfExactlyTheCap_IsAccepted()
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        // The counterpart to the oversized case above: the limit itself is still allowed.
        byte[] body = Padded(FormalRoot, HotUpdateStartupConfig.MaxResponseBytes);
        server.On(Formal, ConfigServer.Bytes(body));
        using var h = new Harness(Settings(server.Port));
        h.Client.Load();

        Outcome outcome = h.Run(null);
        Assert.Equal("https://formal.example/r/", outcome.Root);
        // The text is ASCII, so characters and bytes agree in number, and the padding is still
        // there in the raw text.
        Assert.Equal(HotUpdateStartupConfig.MaxResponseBytes, outcome.Raw!.Length);
    }

    [Fact]
    public async Task BadAnswersEverywhere_EndWithNothing()
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        // Run keeps the clock still, so the time budget cannot be what ends this endless answer.
        server.On(Formal, server.Endless);
        server.On(Fallback, ConfigServer.Plain("garbage"));
        using var h = new Harness(Settings(server.Port));
        h.Client.Load();
        Assert.Equal(new Outcome(true, null, null), h.Run(null));
    }

    [Fact]
    public async Task HangingFirstServer_FallbackPostedInTheFrameItsTimeIsUp()
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        server.On(Formal, server.Hang);
        server.On(Fallback, ConfigServer.Plain(FallbackRoot));
        using var h = new Harness(Settings(server.Port));
        h.Client.Load();
        h.Start(null);
        await server.WaitForRequestsAsync(1);

        // Eight frames of 0.25 s reach exactly 2 s, the request time-out in Settings. The frame
        // that reaches it must still return true, because the task goes on with the fallback in
        // that same step.
        while (h.Clock.Now < 2f)
        {
            Assert.True(h.Frame(0.25f));
        }

        // No further frame: the fallback must already be on its way.
        await server.WaitForRequestsAsync(2);
        while (h.Frame(0f))
        {
        }

        Assert.Equal(new Outcome(true, "https://fallback.example/r/", FallbackRoot), h.Outcome);
        // The remaining frames add no time, so the clock shows that the fallback was accepted
        // without further waiting.
        Assert.Equal(2f, h.Clock.Now);
    }

    [Fact]
    public async Task RefusedFirstServer_FallbackPostedInTheFrameTheFailureIsSeen()
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        server.On(Fallback, ConfigServer.Plain(FallbackRoot));
        // Formal addresses point to a port without a listener, while the fallback keeps the port
        // of the running server.
        using var h = new Harness(Settings(server.Port, formalPort: LoopbackHttpsServer.UnusedPort()));
        h.Client.Load();
        h.Start(null);

        // Give the refused connection time to report, then run exactly one frame.
        await Task.Delay(1000);
        // One frame has to both notice the failure and post the fallback; the wait that follows
        // would time out if another frame were needed.
        Assert.True(h.Frame(0f));
        await server.WaitForRequestsAsync(1);
        while (h.Frame(0f))
        {
        }

        Assert.Equal(new Outcome(true, "https://fallback.example/r/", FallbackRoot), h.Outcome);
    }

    [Fact]
    public async Task SlowServers_BudgetCountsFromLoad_FallbackGetsOnlyTheRest()
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        server.On(Formal, server.Hang);
        server.On(Fallback, server.Hang);
        using var h = new Harness(Settings(server.Port));
        h.Client.Load();
        // Spends one second between Load and Resolve. The first request then runs from 1 s to 3 s,
        // and the fallback gets the 1 s left of the 4 s total.
        h.Clock.Advance(1f);
        h.Start(null);
        await server.WaitForRequestsAsync(1);

        // The first request has its own 2 s and ends at 3 s; the fallback goes out in that frame.
        while (h.Clock.Now < 3f)
        {
            Assert.True(h.Frame(0.25f));
        }

        await server.WaitForRequestsAsync(2);
        Assert.Equal(new[] { "/" + Formal, "/" + Fallback }, server.Requests.Select(r => r.Path));

        // It gets only what is left until 4 s after loading, not a whole request time-out.
        while (h.Frame(0.25f))
        {
        }

        Assert.Equal(new Outcome(true, null, null), h.Outcome);
        // A full request time-out for the fallback would have ended at 5 s instead.
        Assert.Equal(4f, h.Clock.Now);
    }

    [Fact]
    public async Task ResolutionStartedLate_AsksOnlyWhileTheBudgetLasts()
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        server.On(Formal, server.Hang);
        server.On(Fallback, ConfigServer.Plain(FallbackRoot));
        using var h = new Harness(Settings(server.Port));
        h.Client.Load();
        // Leaves 0.5 s of the 4 s, less than the 2 s request time-out, so two frames of 0.25 s end
        // the resolution.
        h.Clock.Advance(3.5f);
        h.Start(null);
        await server.WaitForRequestsAsync(1);
        while (h.Frame(0.25f))
        {
        }

        // The hanging first server had only the half second left; no fallback is asked.
        Assert.Equal(new Outcome(true, null, null), h.Outcome);
        Assert.Equal(4f, h.Clock.Now);
        // Waits in real time so that a fallback request sent by mistake would have arrived before
        // the count is checked.
        await Task.Delay(100);
        Assert.Equal("/" + Formal, Assert.Single(server.Requests).Path);

        using var late = new Harness(Settings(server.Port));
        late.Client.Load();
        // Exactly at the deadline the budget counts as used up: the task ends in its first step
        // and sends nothing.
        late.Clock.Advance(4f);
        Assert.Equal(new Outcome(true, null, null), late.Run(null));
        Assert.Equal(0, late.Frames);
    }

    [Fact]
    public async Task AnswerFirstSeenAfterTheDeadline_IsNotAccepted_AndNothingMoreIsAsked()
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        server.On(Formal, ConfigServer.Plain(FormalRoot));
        server.On(Fallback, ConfigServer.Plain(FallbackRoot));
        using var h = new Harness(Settings(server.Port));
        h.Client.Load();
        h.Start(null);

        await server.WaitForRequestsAsync(1);
        // Real time for the answer to arrive while no frame runs. The client first looks at it
        // after the clock has jumped to the deadline, and then time decides over content.
        await Task.Delay(300);
        h.Clock.Advance(4f);
        Assert.False(h.Frame(0f));

        Assert.Equal(new Outcome(true, null, null), h.Outcome);
        await Task.Delay(100);
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task DisposingTheTask_AbortsTheRequestInFlight_WithoutCallback()
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        server.On(Formal, server.Hang);
        using var h = new Harness(Settings(server.Port));
        h.Client.Load();
        h.Start(null);
        await server.WaitForRequestsAsync(1);
        h.Frame(0f);

        ((IDisposable)h.Task!).Dispose();

        using var give = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (server.Aborted.IsEmpty) await Task.Delay(5, give.Token);
        // The server sees the connection dropped, yet the callback stays silent: disposing cancels
        // the resolution and does not complete it with nulls.
        Assert.False(h.Outcome.Called);
    }

    [Fact]
    public void MissingCallback_RaisesAtTheFirstAdvance()
    {
        using var h = new Harness(settings: null);
        // Creating the iterator runs none of its body, so the argument check shows up at the first
        // MoveNext and not here.
        IEnumerator task = h.Client.Resolve(null, null!);
        Assert.Equal("onResolved", Assert.Throws<ArgumentNullException>(() => task.MoveNext()).ParamName);
    }

    [Fact]
    public async Task FailureInsideTheResolution_IsLoggedWithItsType_AndEndsWithNothing()
    {
        await using ConfigServer server = await ConfigServer.StartAsync();
        server.On(Formal, ConfigServer.Plain(FormalRoot));
        using var h = new Harness(Settings(server.Port));
        h.Client.Load();
        // Changed after Load, so the settings are read normally and the exception arises inside
        // the resolution. It is caught there, logged by type name, and reported to the callback as
        // two nulls.
        h.Engine.Facts.Platform = RuntimePlatform.LinuxPlayer;

        Assert.Equal(new Outcome(true, null, null), h.Run(null));
        Assert.Equal(new[] { "[HotUpdate] 配置引导失败 (PlatformNotSupportedException)" }, h.Log.Messages(LogLevel.Warning));
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData("missing", "InvalidDataException")]
    [InlineData("too large", "InvalidDataException")]
    [InlineData("not utf-8", "DecoderFallbackException")]
    [InlineData("byte-order mark", "InvalidDataException")]
    [InlineData("rejected", "InvalidDataException")]
    public void Load_OfUnusableSettings_KeepsDefaults_AndTriesAgainNextTime(string kind, string typeName)
    {
        byte[] good = Encoding.UTF8.GetBytes(Settings(443));
        // Each case breaks one thing. The large one is 4095 spaces plus two braces, 4097 bytes;
        // the byte-order mark precedes otherwise good settings; the last one is well-formed JSON
        // without the address entries.
        byte[]? bad = kind switch
        {
            "missing" => null,
            "too large" => Encoding.UTF8.GetBytes("{" + new string(' ', 4095) + "}"),
            "not utf-8" => new byte[] { 0x7B, 0xFF, 0x7D },
            "byte-order mark" => new byte[] { 0xEF, 0xBB, 0xBF }.Concat(good).ToArray(),
            _ => Encoding.UTF8.GetBytes("{\"schema\":1,\"profile\":\"formal\"}"),
        };
        using var h = new Harness(settings: null);
        // For "missing" no resource is added at all, which differs from an empty one.
        if (bad != null) h.Engine.Content.AddText(HotUpdateBootstrapConfig.ResourceName, bad);

        h.Client.Load();
        Assert.Same(HotUpdateBootstrapConfig.Defaults, h.Client.Settings);
        Assert.Equal(new[] { "[HotUpdate] 读取热更引导配置失败 (" + typeName + ")" }, h.Log.Messages(LogLevel.Warning));

        h.Engine.Content.AddText(HotUpdateBootstrapConfig.ResourceName, good);
        // A failed read is not remembered: the second Load on the same client reads again and
        // replaces the defaults.
        h.Client.Load();
        HotUpdateBootstrapConfig read = h.Client.Settings;
        Assert.Equal("formal", read.Profile);

        // Once read, the settings stay for the process.
        h.Engine.Content.AddText(HotUpdateBootstrapConfig.ResourceName, Encoding.UTF8.GetBytes(Settings(443, profile: "test")));
        h.Client.Load();
        Assert.Same(read, h.Client.Settings);
    }

    /// <summary>
    /// Record equality lets tests compare the whole result at once. Called separates a callback
    /// that received two nulls from one that never ran.
    /// </summary>
    internal sealed record Outcome(bool Called, string? Root, string? Raw);

    /// <summary>An engine on a manual clock, a Java side with a channel, a client, and a frame-by-frame driver.</summary>
    private sealed class Harness : IDisposable
    {
        private readonly IDisposable _vm;
        private bool _called;
        private string? _root;
        private string? _raw;

        public Harness(string? settings, string? channel = Channel)
        {
            // Clock and Client have initializers, which run before this body, so the engine can
            // take the clock here. Settings go in before a test calls Load, and log capture begins
            // before the client does any work.
            Engine = Engine.ForTest(Clock);
            if (settings != null) Engine.Content.AddText(HotUpdateBootstrapConfig.ResourceName, settings);
            Device = new AndroidDeviceProfile { ChannelName = channel };
            _vm = JavaVM.Enter(new JavaVM(Device));
            Log = Tavro.Core.Log.Capture();
        }

        public ManualClock Clock { get; } = new();

        public Engine Engine { get; }

        public AndroidDeviceProfile Device { get; }

        public LogCapture Log { get; }

        public HotUpdateStartupConfig Client { get; } = new();

        public IEnumerator? Task { get; private set; }

        public int Frames { get; private set; }

        /// <summary>
        /// Builds a new value at each read, so reading it before the task ends shows the state so
        /// far.
        /// </summary>
        public Outcome Outcome => new(_called, _root, _raw);

        /// <summary>Creates the resolution task and runs its first step, as starting a task does.</summary>
        public bool Start(string? launchParam)
        {
            Task = Client.Resolve(launchParam, (root, raw) =>
            {
                // The callback may run once per harness; a second call fails here before it can
                // overwrite the first result.
                Assert.False(_called);
                _called = true;
                _root = root;
                _raw = raw;
            });
            return Task.MoveNext();
        }

        /// <summary>Moves the clock, runs one engine frame and resumes the task; false once it has ended.</summary>
        public bool Frame(float advance)
        {
            // Gives network work on other threads a moment of real time, since frames with a zero
            // advance would otherwise spin.
            Thread.Sleep(1);
            // The clock moves before the engine step and the task, so the task decides on the new
            // time within this frame.
            if (advance > 0) Clock.Advance(advance);
            Engine.Step();
            Frames++;
            // Stops a resolution that never ends from hanging the test run, which a standing clock
            // would otherwise allow.
            if (Frames > 20_000) throw new TimeoutException("The resolution did not end.");
            return Task!.MoveNext();
        }

        /// <summary>Runs the resolution to its end with a clock that stands still.</summary>
        public Outcome Run(string? launchParam)
        {
            // A task that ends in its first step runs no frame, which is what the tests expecting
            // zero Frames rely on.
            if (Start(launchParam))
            {
                while (Frame(0f))
                {
                }
            }

            return Outcome;
        }

        /// <summary>
        /// The task goes first, so that a request in flight is aborted while the VM and engine
        /// still exist; the engine goes last. Task is null when a test never called Start.
        /// </summary>
        public void Dispose()
        {
            (Task as IDisposable)?.Dispose();
            Log.Dispose();
            _vm.Dispose();
            Engine.Dispose();
        }
    }
}

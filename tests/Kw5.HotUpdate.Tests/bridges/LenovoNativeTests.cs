using System.Collections.Concurrent;
using Kw5.HotUpdate.BridgeHost;

namespace Kw5.HotUpdate.Tests.Bridges;

// The bridge's receiver and the stand-in library's state are process-wide.
[Collection(ProcessStateCollection.Name)]
public sealed class LenovoNativeTests : IDisposable
{
    /// <summary>
    /// Answers may arrive on the library's own thread, hence a concurrent queue that also notes the
    /// thread.
    /// </summary>
    private readonly ConcurrentQueue<(string Text, int ThreadId)> _received = new();

    public LenovoNativeTests()
    {
        PcGameSdkStandIn.Reset();
    }

    public void Dispose()
    {
        PcGameSdkStandIn.Reset();
        // Replaces the static receiver, which would otherwise keep pointing at this finished
        // test's queue.
        Kw5LenovoNative.Initialize(null);
    }

    /// <summary>
    /// Empty and null are separate rows because LastLoginParam tells them apart: length 0 gives "",
    /// a negative length gives null.
    /// </summary>
    public static TheoryData<string?> LoginTexts => new()
    {
        "",
        "account=player01&token=ab12",
        "登录参数：渠道=联想",
        "emoji 😀 outside the basic plane",
        null,
    };

    [Theory]
    [MemberData(nameof(LoginTexts))]
    public void Login_PassesTextAsUtf16AndAnswerReachesReceiver(string? text)
    {
        Kw5LenovoNative.Initialize(Record);
        PcGameSdkStandIn.SetAnswerMode(PcGameSdkStandIn.AnswerOnCallingThread);

        Kw5LenovoNative.Login(text);

        Assert.Equal(1, PcGameSdkStandIn.LoginCalls());
        Assert.Equal(text, PcGameSdkStandIn.LastLoginParam());
        // The stand-in answers with the parameter it received; a null answer reaches no one.
        Assert.Equal(text == null ? Array.Empty<string>() : new[] { text }, _received.Select(r => r.Text));
    }

    [Fact]
    public void Login_AnswerFromSdkThreadReachesReceiverOnThatThread()
    {
        Kw5LenovoNative.Initialize(Record);
        PcGameSdkStandIn.SetAnswerMode(PcGameSdkStandIn.AnswerOnOtherThread);

        Kw5LenovoNative.Login("异步登录");

        // Join must come before the queue is read, since it waits for the answer.
        Assert.Equal(1, PcGameSdkStandIn.Join());
        (string text, int threadId) = Assert.Single(_received);
        Assert.Equal("异步登录", text);
        Assert.NotEqual(Environment.CurrentManagedThreadId, threadId);
    }

    [Fact]
    public void Callback_SurvivesGarbageCollection()
    {
        Kw5LenovoNative.Initialize(Record);

        // A delegate referenced only by native code could be collected here, and the later call
        // would then hit a dead callback.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(1, PcGameSdkStandIn.FireOnThread("after collection"));
        Assert.Equal("after collection", Assert.Single(_received).Text);
    }

    [Fact]
    public void Callback_WithNullResultCallsNothingAndAnswersTrue()
    {
        Kw5LenovoNative.Initialize(Record);

        // An answer of 1 means the callback ran; without one, Fire returns -1.
        Assert.Equal(1, PcGameSdkStandIn.Fire(null));
        Assert.Empty(_received);
    }

    [Fact]
    public void Initialize_WithoutReceiverRegistersCallbackAndDropsResults()
    {
        Kw5LenovoNative.Initialize(Record);
        Kw5LenovoNative.Initialize(null);

        // Initializing with null still counts as a registration, so the callback stays in place
        // and only the receiver is gone.
        Assert.Equal(2, PcGameSdkStandIn.InitCalls());
        Assert.Equal(1, PcGameSdkStandIn.Fire("dropped"));
        Assert.Empty(_received);
    }

    [Fact]
    public void Initialize_AgainRegistersSameCallbackAndReplacesReceiver()
    {
        var first = new List<string>();
        Kw5LenovoNative.Initialize(first.Add);
        IntPtr registered = PcGameSdkStandIn.RegisteredCallback();

        Kw5LenovoNative.Initialize(Record);

        // Without this check, two zero addresses would pass as the same callback.
        Assert.NotEqual(IntPtr.Zero, registered);
        Assert.Equal(registered, PcGameSdkStandIn.RegisteredCallback());
        PcGameSdkStandIn.Fire("second");
        Assert.Empty(first);
        Assert.Equal("second", Assert.Single(_received).Text);
    }

    private void Record(string text) => _received.Enqueue((text, Environment.CurrentManagedThreadId));
}

namespace Kw5.HotUpdate.Tests.Bridges;

/// <summary>
/// Cases that need a process of their own: a native binding, once made or failed, is cached for
/// the process, and a failure escaping a native callback ends the process.
/// </summary>
public sealed class BridgeBindingTests
{
    private static readonly (string, string) s_sdk = ("libPCGameSDK.so", "libPCGameSDK.so");

    private static readonly (string, string)[] s_none = Array.Empty<(string, string)>();

    public static TheoryData<(string, string)[], string> LenovoUnboundCases => new()
    {
        { s_none, nameof(DllNotFoundException) },
        { new[] { ("libno-exports.so", "libPCGameSDK.so") }, nameof(EntryPointNotFoundException) },
    };

    [Theory]
    [MemberData(nameof(LenovoUnboundCases))]
    public void LenovoUnbound_EachCallFailsInNativeCallLayerAfterStoringReceiver((string, string)[] libraries, string failure)
    {
        (int exitCode, string[] lines) = BridgeHostProcess.Run("lenovo-unbound", libraries);

        Assert.Equal(0, exitCode);
        Assert.Equal(
            new[] { $"Initialize: {failure}", "receiver stored: True", $"Login: {failure}", $"Login null: {failure}", "done" },
            lines);
    }

    [Fact]
    public void LenovoReceiverFailure_IsLoggedAndAnsweredTrueOnEveryThread()
    {
        (int exitCode, string[] lines) = BridgeHostProcess.Run("lenovo-receiver-fails", s_sdk);

        Assert.Equal(0, exitCode);
        Assert.Contains("answer calling thread: 1", lines);
        Assert.Contains("answer other thread: 1", lines);
        Assert.Contains("answer login: 1", lines);
        Assert.Equal(
            new[] { "同线程", "异线程", "登录" }.Select(t => "log Exception: System.InvalidOperationException: receiver failed on " + t),
            lines.Where(l => l.StartsWith("log ")));
        Assert.Equal("done", lines[^1]);
    }
}

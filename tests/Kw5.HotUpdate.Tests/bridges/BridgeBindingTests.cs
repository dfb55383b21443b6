/*
 * Checks how the bridges behave when native libraries are missing, lack their entry points, or
 * call back into managed code that throws. Each test has BridgeHostProcess.Run start the host
 * program with a case name and the libraries to place beside it, then compares the exit code and
 * printed lines. The case name must match one in the host's switch, which otherwise returns 2. The
 * host prints "done" last, so that line shows the case ran to its end.
 */
namespace Kw5.HotUpdate.Tests.Bridges;

/// <summary>
/// Cases that need a process of their own: a native binding, once made or failed, is cached for
/// the process, and a failure escaping a native callback ends the process.
/// </summary>
public sealed class BridgeBindingTests
{
    /// <summary>
    /// Each pair is the file in the test folder and the name it gets in the child's folder.
    /// </summary>
    private static readonly (string, string) s_sdk = ("libPCGameSDK.so", "libPCGameSDK.so");
    private static readonly (string, string) s_user32 = ("libuser32.so", "libuser32.so");
    private static readonly (string, string) s_kernel32 = ("libkernel32.so", "libkernel32.so");

    private static readonly (string, string)[] s_none = Array.Empty<(string, string)>();

    /// <summary>
    /// With no library the load itself fails; the export-less one loads under the expected name, so
    /// only the entry point lookup fails.
    /// </summary>
    public static TheoryData<(string, string)[], string> LenovoUnboundCases => new()
    {
        { s_none, nameof(DllNotFoundException) },
        { new[] { ("libno-exports.so", "libPCGameSDK.so") }, nameof(EntryPointNotFoundException) },
    };

    /// <summary>
    /// The last two rows break one library and keep the other working, so a missing entry point in
    /// either one must make Start fail.
    /// </summary>
    public static TheoryData<(string, string)[], string> WindowsUnboundCases => new()
    {
        { s_none, nameof(DllNotFoundException) },
        { new[] { s_kernel32, ("libno-exports.so", "libuser32.so") }, nameof(EntryPointNotFoundException) },
        { new[] { s_user32, ("libno-exports.so", "libkernel32.so") }, nameof(EntryPointNotFoundException) },
    };

    [Theory]
    [MemberData(nameof(LenovoUnboundCases))]
    public void LenovoUnbound_EachCallFailsInNativeCallLayerAfterStoringReceiver((string, string)[] libraries, string failure)
    {
        (int exitCode, string[] lines) = BridgeHostProcess.Run("lenovo-unbound", libraries);

        Assert.Equal(0, exitCode);
        // "receiver stored: True" after a failed Initialize shows that the field is set before the
        // native call throws.
        Assert.Equal(
            new[] { $"Initialize: {failure}", "receiver stored: True", $"Login: {failure}", $"Login null: {failure}", "done" },
            lines);
    }

    [Theory]
    [MemberData(nameof(WindowsUnboundCases))]
    public void WindowsUnbound_StartFailsInNativeCallLayerAndStaysInactive((string, string)[] libraries, string failure)
    {
        (int exitCode, string[] lines) = BridgeHostProcess.Run("windows-unbound", libraries);

        Assert.Equal(0, exitCode);
        Assert.Equal(new[] { $"Start: {failure}", "active: False", $"Start again: {failure}", "done" }, lines);
    }

    [Fact]
    public void LenovoReceiverFailure_IsLoggedAndAnsweredTrueOnEveryThread()
    {
        (int exitCode, string[] lines) = BridgeHostProcess.Run("lenovo-receiver-fails", s_sdk);

        Assert.Equal(0, exitCode);
        Assert.Contains("answer calling thread: 1", lines);
        Assert.Contains("answer other thread: 1", lines);
        Assert.Contains("answer login: 1", lines);
        // The order is fixed because the host waits for each answer before the next call. Its log
        // sink prints only a message's first line, so no stack trace appears here.
        Assert.Equal(
            new[] { "同线程", "异线程", "登录" }.Select(t => "log Exception: System.InvalidOperationException: receiver failed on " + t),
            lines.Where(l => l.StartsWith("log ")));
        Assert.Equal("done", lines[^1]);
    }

    [Fact]
    public void WindowsHandlerFailure_IsLoggedAndMessagePassesOn()
    {
        (int exitCode, string[] lines) = BridgeHostProcess.Run("windows-handler-fails", s_user32, s_kernel32);

        Assert.Equal(0, exitCode);
        // The 5 is WM_SIZE (0x0005), the message the host dispatches.
        Assert.Contains("log Exception: System.InvalidOperationException: handler failed on 5", lines);
        Assert.Contains("result: original", lines);
        Assert.Contains("original received: 1", lines);
        Assert.Equal("done", lines[^1]);
    }

    [Fact]
    public void ScreenSample_StartsAtZeroAndCapturesEngineScreen()
    {
        (int exitCode, string[] lines) = BridgeHostProcess.Run("screen-sample");

        Assert.Equal(0, exitCode);
        // The screen size is read from the engine's own line, so the test holds for any default:
        // "engine: 800x600" would require "after: 800x600 False".
        string engine = lines.Single(l => l.StartsWith("engine: "))["engine: ".Length..];
        Assert.Equal(new[] { "before: 0x0 False", $"after: {engine} False", $"engine: {engine}", "done" }, lines);
    }
}

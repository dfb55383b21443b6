/*
 * Tests how WindowsPlatform finds this process's window, puts its own window procedure in front of
 * the existing one and takes it away again, with Win32StandIn answering the system calls. A
 * typical test creates a window, registers handlers, calls Start and sends messages through
 * Dispatch, then compares what the handler recorded with what the old procedure received. The hook
 * and the window table are static, so setup and teardown both undo the hook before resetting the
 * table. Private fields are read by reflection to check state that no message reveals.
 */
using System.Reflection;
using Kw5.HotUpdate.BridgeHost;
using Tavro.Core;
using static Kw5.HotUpdate.BridgeHost.Win32StandIn;

namespace Kw5.HotUpdate.Tests.Bridges;

// The hook's state and the stand-in's window table are process-wide.
[Collection(ProcessStateCollection.Name)]
public sealed class WindowsPlatformTests : IDisposable
{
    private const string Hooked = "---------------------------------SetWindowLong succ!---------------------------------------";
    private const string HookFailed = "---------------------------------SetWindowLong fail!---------------------------------------";
    /// <summary>
    /// As a WM_SIZE parameter, the low word 0x0500 is a width of 1280 and the high word 0x02D0 a
    /// height of 720.
    /// </summary>
    private const long SizeLParam = 0x02D00500;

    private static readonly uint s_pid = (uint)Environment.ProcessId;

    private readonly List<(IntPtr Hwnd, int Msg, long WParam, long LParam)> _handled = new();
    private readonly List<IntPtr> _hooked = new();

    public WindowsPlatformTests()
    {
        Restore();
        Win32StandIn.Reset();
    }

    public void Dispose()
    {
        Restore();
        // Handlers can be registered after the hook has ended, as the close test does, and would
        // then stay set for the next test.
        WindowsPlatform.RegisterWindowHandlers(null, null);
        Win32StandIn.Reset();
    }

    [Fact]
    public void GetProcessWnd_TakesFirstUnownedWindowOfThisProcess()
    {
        // Two foreign windows come first, and an owned and a second unowned window of this process
        // come later, so neither a missing process check nor taking the last match would pass.
        IntPtr other = CreateWindow(s_pid + 1, IntPtr.Zero);
        CreateWindow(s_pid + 1, other);
        IntPtr own = CreateWindow(s_pid, IntPtr.Zero);
        CreateWindow(s_pid, own);
        CreateWindow(s_pid, IntPtr.Zero);

        Assert.Equal(own, WindowsPlatform.GetProcessWnd());
    }

    [Fact]
    public void GetProcessWnd_SkipsOwnedWindowsOfThisProcess()
    {
        IntPtr other = CreateWindow(s_pid + 1, IntPtr.Zero);
        CreateWindow(s_pid, other);
        IntPtr own = CreateWindow(s_pid, IntPtr.Zero);

        Assert.Equal(own, WindowsPlatform.GetProcessWnd());
    }

    [Fact]
    public void GetProcessWnd_NoWindowOfThisProcessGivesZero()
    {
        CreateWindow(s_pid + 1, IntPtr.Zero);

        Assert.Equal(IntPtr.Zero, WindowsPlatform.GetProcessWnd());
    }

    [Fact]
    public void GetProcessWnd_FailedEnumerationGivesZeroEvenAfterAMatch()
    {
        // The window would match, so the zero can only come from the failed enumeration.
        CreateWindow(s_pid, IntPtr.Zero);
        FailNextEnum(5);

        Assert.Equal(IntPtr.Zero, WindowsPlatform.GetProcessWnd());
    }

    [Fact]
    public void GetProcessWnd_EarlierLastErrorDoesNotHideMatch()
    {
        IntPtr own = CreateWindow(s_pid, IntPtr.Zero);
        // A stale error code must not be read as a failure of the enumeration that follows.
        WindowsPlatform.SetLastError(1400);

        Assert.Equal(own, WindowsPlatform.GetProcessWnd());
    }

    [Fact]
    public void Start_SubclassesWindowAndTellsEarlierRegisteredHandler()
    {
        IntPtr hwnd = CreateWindow(s_pid, IntPtr.Zero);
        WindowsPlatform.RegisterWindowHandlers(_hooked.Add, Handle(true));
        using LogCapture log = Log.Capture();

        WindowsPlatform.Start();

        Assert.Equal(new[] { Hooked }, log.Messages(LogLevel.Info));
        Assert.Equal(91, Hooked.Length);
        Assert.Equal(new[] { hwnd }, _hooked);
        Assert.NotEqual(OriginalProc(), WindowProc(hwnd));
        Assert.Equal(OriginalProc(), Field<IntPtr>("OldWndProc"));
        Assert.Equal(hwnd, Field<IntPtr>("s_hooked_hwnd"));
    }

    [Fact]
    public void Start_WhenActiveDoesNothing()
    {
        IntPtr hwnd = CreateWindow(s_pid, IntPtr.Zero);
        WindowsPlatform.RegisterWindowHandlers(_hooked.Add, Handle(false));
        WindowsPlatform.Start();
        IntPtr hook = WindowProc(hwnd);
        using LogCapture log = Log.Capture();

        WindowsPlatform.Start();

        // A second subclassing would take the hook itself as the old procedure: messages would
        // loop back into the hook instead of reaching the window's own procedure.
        Assert.Empty(log.Entries);
        Assert.Equal(new[] { hwnd }, _hooked);
        Assert.Equal(hook, WindowProc(hwnd));
        Assert.Equal(OriginalProc(), Field<IntPtr>("OldWndProc"));
        // WM_PAINT is not a watched message, so it must pass through the hook and arrive exactly
        // once.
        Assert.Equal(OriginalResult(WM_PAINT), Dispatch(hwnd, WM_PAINT, 0, 0));
        Assert.Equal(1, ReceivedByOriginal(hwnd).Count);
    }

    [Fact]
    public void Start_WithoutWindowOnlyWarns()
    {
        using LogCapture log = Log.Capture();

        WindowsPlatform.Start();

        LogEntry entry = Assert.Single(log.Entries);
        Assert.Equal(new LogEntry(LogLevel.Warning, "WindowsPlatform.Start: GetProcessWnd failed, skip SetWindowLongPtr.", null), entry);
        Assert.False(Field<bool>("s_wnd_subclass_active"));
    }

    [Fact]
    public void Start_AfterFailedSubclassTriesAgain()
    {
        IntPtr hwnd = CreateWindow(s_pid, IntPtr.Zero);
        WindowsPlatform.RegisterWindowHandlers(_hooked.Add, null);
        // Only the next call fails, so the first Start takes the failure path and the second
        // succeeds on the same window.
        FailNextSetWindowLong(1400);
        using LogCapture log = Log.Capture();

        WindowsPlatform.Start();

        Assert.Equal(new[] { HookFailed }, log.Messages(LogLevel.Info));
        Assert.Equal(OriginalProc(), WindowProc(hwnd));
        Assert.Empty(_hooked);
        // The failed attempt leaves no delegate or old procedure behind that could block or
        // mislead the retry.
        Assert.Null(Field<object?>("s_wndProcDelegate"));
        Assert.Equal(IntPtr.Zero, Field<IntPtr>("OldWndProc"));

        WindowsPlatform.Start();

        Assert.Equal(new[] { HookFailed, Hooked }, log.Messages(LogLevel.Info));
        Assert.Equal(new[] { hwnd }, _hooked);
    }

    [Fact]
    public void Start_In32BitProcessOnlyLogsError()
    {
        IntPtr hwnd = CreateWindow(s_pid, IntPtr.Zero);
        using LogCapture log = Log.Capture();
        // The pointer size is a static field, so the finally block puts the real value back even
        // if Start throws; otherwise later tests would run as if in a 32-bit process.
        WindowsPlatform.s_pointerSize = 4;
        try
        {
            WindowsPlatform.Start();
        }
        finally
        {
            WindowsPlatform.s_pointerSize = IntPtr.Size;
        }

        Assert.Equal(new LogEntry(LogLevel.Error, "WindowsPlatform.Start: only x64 is supported.", null), Assert.Single(log.Entries));
        Assert.Equal(OriginalProc(), WindowProc(hwnd));
    }

    /// <summary>
    /// Windows uses the low four bits of a WM_SYSCOMMAND wParam internally, so 0xF122 masked with
    /// 0xFFF0 is 0xF120, restore. The handler still receives the unmasked 0xF122.
    /// </summary>
    [Theory]
    [InlineData(WM_SIZE, 0L)]
    [InlineData(WM_QUERYOPEN, 0L)]
    [InlineData(WM_SYSCOMMAND, 0xF020L)] // minimise
    [InlineData(WM_SYSCOMMAND, 0xF122L)] // restore, with the low bits set
    [InlineData(WM_INITMENUPOPUP, 0x0001L)]
    public void WatchedMessage_ConsumedByHandlerNeverReachesOldProcedure(int msg, long wParam)
    {
        IntPtr hwnd = Hook(consume: true);

        IntPtr result = Dispatch(hwnd, msg, wParam, SizeLParam);

        Assert.Equal(IntPtr.Zero, result);
        Assert.Equal(new[] { (hwnd, msg, wParam, SizeLParam) }, _handled);
        Assert.Equal(0, ReceivedByOriginal(hwnd).Count);
    }

    /// <summary>
    /// handlerAsked separates two ways to the old procedure: watched messages go to the handler
    /// first, which declines, while the others bypass it. The last row would expose a narrowing of
    /// the parameters to 32 bits, since long.MinValue would become 0.
    /// </summary>
    [Theory]
    [InlineData(WM_SIZE, 0L, SizeLParam, true)]
    [InlineData(WM_QUERYOPEN, 0L, 0L, true)]
    [InlineData(WM_SYSCOMMAND, 0xF020L, 0L, true)]
    [InlineData(WM_INITMENUPOPUP, 0x0001L, 0x0002L, true)]
    [InlineData(WM_PAINT, 0L, 0L, false)]
    [InlineData(WM_KEYDOWN, 0x41L, 0x001E0001L, false)]
    [InlineData(0x0400, -1L, long.MinValue, false)] // a private message with extreme parameters
    public void Message_NotConsumedReachesOldProcedureUnchanged(int msg, long wParam, long lParam, bool handlerAsked)
    {
        IntPtr hwnd = Hook(consume: false);

        IntPtr result = Dispatch(hwnd, msg, wParam, lParam);

        Assert.Equal(OriginalResult(msg), result);
        Assert.Equal(handlerAsked ? 1 : 0, _handled.Count);
        Assert.Equal((1, msg, wParam, lParam), ReceivedByOriginal(hwnd));
    }

    [Fact]
    public void WatchedMessage_WithoutHandlerReachesOldProcedure()
    {
        // This handler would consume the message, so its arrival at the old procedure proves that
        // registering nulls replaced it.
        IntPtr hwnd = Hook(consume: true);
        WindowsPlatform.RegisterWindowHandlers(null, null);

        Assert.Equal(OriginalResult(WM_SIZE), Dispatch(hwnd, WM_SIZE, 0, SizeLParam));
        Assert.Equal(1, ReceivedByOriginal(hwnd).Count);
    }

    /// <summary>
    /// Closing is dealt with before the handler is asked: although it would consume the message, it
    /// sees nothing. 0xF062 masked with 0xFFF0 is 0xF060, so it counts as close too.
    /// </summary>
    [Theory]
    [InlineData(WM_CLOSE, 0L)]
    [InlineData(WM_SYSCOMMAND, 0xF060L)]
    [InlineData(WM_SYSCOMMAND, 0xF062L)] // close, with the low four bits set
    public void CloseRequest_RestoresOldProcedureAndPassesThrough(int msg, long wParam)
    {
        IntPtr hwnd = Hook(consume: true);

        IntPtr result = Dispatch(hwnd, msg, wParam, 0);

        Assert.Equal(OriginalResult(msg), result);
        Assert.Empty(_handled);
        Assert.Equal((1, msg, wParam, 0L), ReceivedByOriginal(hwnd));
        Assert.Equal(OriginalProc(), WindowProc(hwnd));
        AssertInactiveAndCleared();

        // Later messages go straight to the old procedure; a later registration is told nothing.
        WindowsPlatform.RegisterWindowHandlers(_hooked.Add, Handle(true));
        Assert.Equal(OriginalResult(WM_SIZE), Dispatch(hwnd, WM_SIZE, 0, SizeLParam));
        // The single entry dates from the first Start; the new registration adds none because no
        // window is hooked.
        Assert.Equal(new[] { hwnd }, _hooked);
        Assert.Empty(_handled);
    }

    [Fact]
    public void Quitting_RestoresOldProcedureAndClearsHandlers()
    {
        using Engine engine = Engine.ForTest();
        IntPtr hwnd = Hook(consume: true);

        // No message is sent here; the engine's quitting notice alone must end the hook.
        engine.NotifyQuitting();

        Assert.Equal(OriginalProc(), WindowProc(hwnd));
        AssertInactiveAndCleared();
    }

    [Fact]
    public void Start_AfterRestoreSubclassesAgainWithNewHandlers()
    {
        IntPtr hwnd = Hook(consume: true);
        Dispatch(hwnd, WM_CLOSE, 0, 0);
        _hooked.Clear();

        // Closing cleared the handlers, so Start runs without them and the registration that
        // follows must report the window itself.
        WindowsPlatform.Start();
        WindowsPlatform.RegisterWindowHandlers(_hooked.Add, Handle(true));

        Assert.Equal(new[] { hwnd }, _hooked);
        Assert.Equal(IntPtr.Zero, Dispatch(hwnd, WM_SIZE, 0, SizeLParam));
        Assert.Single(_handled);
    }

    [Fact]
    public void RegisterWindowHandlers_AfterStartTellsHookedWindowAtOnce()
    {
        IntPtr hwnd = CreateWindow(s_pid, IntPtr.Zero);
        WindowsPlatform.Start();

        WindowsPlatform.RegisterWindowHandlers(_hooked.Add, null);

        Assert.Equal(new[] { hwnd }, _hooked);
    }

    /// <summary>
    /// Brings a test to the hooked state with registration done before Start, so _hooked already
    /// holds the window. The flag check matters because without a hook messages would reach the old
    /// procedure anyway, and the pass-through tests could succeed for the wrong reason.
    /// </summary>
    private IntPtr Hook(bool consume)
    {
        IntPtr hwnd = CreateWindow(s_pid, IntPtr.Zero);
        WindowsPlatform.RegisterWindowHandlers(_hooked.Add, Handle(consume));
        WindowsPlatform.Start();
        Assert.True(Field<bool>("s_wnd_subclass_active"));
        return hwnd;
    }

    private WindowsPlatform.WindowMessageHandler Handle(bool consume) => (hwnd, msg, wParam, lParam) =>
    {
        _handled.Add((hwnd, msg, wParam, lParam));
        return consume;
    };

    private static void AssertInactiveAndCleared()
    {
        Assert.False(Field<bool>("s_wnd_subclass_active"));
        Assert.Equal(IntPtr.Zero, Field<IntPtr>("s_hooked_hwnd"));
        Assert.Equal(IntPtr.Zero, Field<IntPtr>("OldWndProc"));
        Assert.Null(Field<object?>("s_wndProcDelegate"));
        Assert.Null(Field<object?>("s_onMessage"));
        Assert.Null(Field<object?>("s_onHooked"));
    }

    // Ends a hook a test left behind without going through the quitting event of the engine.
    private static void Restore() =>
        typeof(WindowsPlatform).GetMethod("restore_wnd_proc_before_quit", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);

    /// <summary>
    /// Reads a private static field by name. If that field is renamed, GetField returns null and
    /// the test fails with a NullReferenceException instead of a compile error.
    /// </summary>
    private static T Field<T>(string name) =>
        (T)typeof(WindowsPlatform).GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
}

using System.Runtime.InteropServices;

namespace Kw5.HotUpdate.BridgeHost;

/// <summary>Test controls of the PC game SDK stand-in (the same library the bridge binds to).</summary>
public static class PcGameSdkStandIn
{
    public const int AnswerNone = 0;
    public const int AnswerOnCallingThread = 1;
    public const int AnswerOnOtherThread = 2;

    private const string Library = "PCGameSDK";

    [DllImport(Library, EntryPoint = "PcsdkStandinReset")]
    public static extern void Reset();

    [DllImport(Library, EntryPoint = "PcsdkStandinSetAnswerMode")]
    public static extern void SetAnswerMode(int mode);

    [DllImport(Library, EntryPoint = "PcsdkStandinInitCalls")]
    public static extern int InitCalls();

    [DllImport(Library, EntryPoint = "PcsdkStandinLoginCalls")]
    public static extern int LoginCalls();

    /// <summary>The callback address the library holds now (0 for none).</summary>
    [DllImport(Library, EntryPoint = "PcsdkStandinCallback")]
    public static extern IntPtr RegisteredCallback();

    /// <summary>Calls the callback with the text on the calling thread: 1 or 0 as it answered, -1 without a callback.</summary>
    [DllImport(Library, EntryPoint = "PcsdkStandinFire", CharSet = CharSet.Unicode)]
    public static extern int Fire(string? text);

    /// <summary>As <see cref="Fire"/>, on a native thread of the library's own, waited for.</summary>
    [DllImport(Library, EntryPoint = "PcsdkStandinFireOnThread", CharSet = CharSet.Unicode)]
    public static extern int FireOnThread(string? text);

    /// <summary>Waits for an answer that a login started on the library's own thread; the last answer.</summary>
    [DllImport(Library, EntryPoint = "PcsdkStandinJoin")]
    public static extern int Join();

    [DllImport(Library, EntryPoint = "PcsdkStandinLastParam")]
    private static extern unsafe int LastParam(char* buffer, int capacity);

    /// <summary>The parameter text of the last login as the library copied it; null for a null pointer.</summary>
    public static unsafe string? LastLoginParam()
    {
        int length = LastParam(null, 0);
        if (length < 0)
        {
            return null;
        }

        var buffer = new char[length];
        fixed (char* p = buffer)
        {
            LastParam(p, length);
        }

        return new string(buffer);
    }
}

/// <summary>Test controls of the user32 stand-in: its window table, message dispatch and recorded messages.</summary>
public static class Win32StandIn
{
    public const int WM_SIZE = 0x0005;
    public const int WM_CLOSE = 0x0010;
    public const int WM_PAINT = 0x000F;
    public const int WM_QUERYOPEN = 0x0013;
    public const int WM_KEYDOWN = 0x0100;
    public const int WM_SYSCOMMAND = 0x0112;
    public const int WM_INITMENUPOPUP = 0x0117;

    private const string Library = "user32";

    /// <summary>What the window's original procedure answers for a message.</summary>
    public static IntPtr OriginalResult(int msg) => (IntPtr)(0x0A000000 | msg);

    [DllImport(Library, EntryPoint = "Win32StandinReset")]
    public static extern void Reset();

    /// <summary>Adds a top-level window of the process, owned by <paramref name="owner"/> (0 for none).</summary>
    [DllImport(Library, EntryPoint = "Win32StandinCreateWindow")]
    public static extern IntPtr CreateWindow(uint processId, IntPtr owner);

    [DllImport(Library, EntryPoint = "Win32StandinOriginalProc")]
    public static extern IntPtr OriginalProc();

    [DllImport(Library, EntryPoint = "Win32StandinWindowProc")]
    public static extern IntPtr WindowProc(IntPtr hwnd);

    /// <summary>Delivers a message through the window's current procedure and returns its answer.</summary>
    [DllImport(Library, EntryPoint = "Win32StandinDispatch")]
    public static extern IntPtr Dispatch(IntPtr hwnd, int msg, long wParam, long lParam);

    [DllImport(Library, EntryPoint = "Win32StandinOriginalReceived")]
    private static extern int OriginalReceived(IntPtr hwnd, out int msg, out long wParam, out long lParam);

    /// <summary>The next EnumWindows runs its callbacks, then fails with this last error.</summary>
    [DllImport(Library, EntryPoint = "Win32StandinFailNextEnum")]
    public static extern void FailNextEnum(uint error);

    /// <summary>The next SetWindowLongPtr fails with this last error and changes nothing.</summary>
    [DllImport(Library, EntryPoint = "Win32StandinFailNextSetWindowLong")]
    public static extern void FailNextSetWindowLong(uint error);

    /// <summary>How many messages reached the window's original procedure, and the last one.</summary>
    public static (int Count, int Msg, long WParam, long LParam) ReceivedByOriginal(IntPtr hwnd)
    {
        int count = OriginalReceived(hwnd, out int msg, out long wParam, out long lParam);
        return (count, msg, wParam, lParam);
    }
}

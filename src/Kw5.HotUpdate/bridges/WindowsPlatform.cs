using System.Runtime.InteropServices;
using Tavro.Core;

/// <summary>
/// Lets the game's hot-update code watch and consume a few messages of the game's own top-level
/// window on 64-bit Windows: the window procedure is replaced by one that hands size, restore,
/// system-command and menu messages to the game's handler and passes everything else on. The old
/// procedure is put back before the window closes or the application quits.
/// </summary>
/// <remarks>
/// The installed procedure and the handler run on the thread that owns the window, inside its
/// message dispatch; <see cref="Start"/>, <see cref="RegisterWindowHandlers"/> and the restore on
/// quitting run on the engine's main thread. The state is plain static fields, without locks.
/// </remarks>
public class WindowsPlatform
{
    private static IntPtr OldWndProc;

    // Kept while installed: the window holds only its native function pointer.
    private static CallBack? s_wndProcDelegate;

    private const int GWL_WNDPROC = -4;

    private static bool s_wnd_subclass_active;
    private static IntPtr s_hooked_hwnd;
    private static Action<IntPtr>? s_onHooked;
    private static WindowMessageHandler? s_onMessage;
    private static IntPtr s_getProcessWndResult;

    private const int WM_SIZE = 0x0005;
    private const int WM_CLOSE = 0x0010;
    private const int WM_QUERYOPEN = 0x0013;
    private const int WM_SYSCOMMAND = 0x0112;
    private const int WM_INITMENUPOPUP = 0x0117;
    private const long SC_CLOSE = 0xF060;

    // The process's pointer size; a field so that the 32-bit refusal can be exercised on 64 bits.
    internal static int s_pointerSize = IntPtr.Size;

    public delegate IntPtr CallBack(IntPtr hWnd, int msg, long wParam, long lParam);

    [return: MarshalAs(UnmanagedType.Bool)]
    public delegate bool WNDENUMPROC(IntPtr hwnd, uint lParam);

    /// <summary>A game handler for a window message; true consumes the message.</summary>
    public delegate bool WindowMessageHandler(IntPtr hwnd, int message, long wParam, long lParam);

    /// <summary>Subclasses the process's window once; failures are only logged.</summary>
    public static void Start()
    {
        if (s_wnd_subclass_active)
        {
            return;
        }

        if (s_pointerSize != 8)
        {
            Log.Error("WindowsPlatform.Start: only x64 is supported.");
            return;
        }

        IntPtr hwnd = GetProcessWnd();
        if (hwnd == IntPtr.Zero)
        {
            Log.Warning("WindowsPlatform.Start: GetProcessWnd failed, skip SetWindowLongPtr.");
            return;
        }

        s_wndProcDelegate = CustomWndProc;
        OldWndProc = SetWindowLongWndProc(hwnd, GWL_WNDPROC, Marshal.GetFunctionPointerForDelegate(s_wndProcDelegate));
        if (OldWndProc != IntPtr.Zero)
        {
            s_hooked_hwnd = hwnd;
            s_wnd_subclass_active = true;
            Application.Quitting += restore_wnd_proc_before_quit;
            s_onHooked?.Invoke(hwnd);
            Log.Info("---------------------------------SetWindowLong succ!---------------------------------------");
        }
        else
        {
            Log.Info("---------------------------------SetWindowLong fail!---------------------------------------");
            s_wndProcDelegate = null;
        }
    }

    /// <summary>The process's top-level window (one without a parent or owner), or 0 when none is found.</summary>
    public static IntPtr GetProcessWnd()
    {
        s_getProcessWndResult = IntPtr.Zero;
        uint pid = GetCurrentProcessId();
        if (EnumWindows(new WNDENUMPROC(GetProcessWnd_EnumWindowsProc), pid))
        {
            return IntPtr.Zero;
        }

        // The callback clears the last error before it stops the enumeration, so a non-zero one
        // means the enumeration itself failed.
        if (Marshal.GetLastPInvokeError() != 0)
        {
            return IntPtr.Zero;
        }

        return s_getProcessWndResult;
    }

    /// <summary>
    /// Stores the game's handlers (replacing earlier ones, also by null); when the window is hooked
    /// already, tells <paramref name="onHooked"/> at once.
    /// </summary>
    public static void RegisterWindowHandlers(Action<IntPtr>? onHooked, WindowMessageHandler? onMessage)
    {
        s_onHooked = onHooked;
        s_onMessage = onMessage;
        if (s_wnd_subclass_active && onHooked != null)
        {
            onHooked(s_hooked_hwnd);
        }
    }

    private static bool GetProcessWnd_EnumWindowsProc(IntPtr hwnd, uint lParam)
    {
        if (GetParent(hwnd) != IntPtr.Zero)
        {
            return true;
        }

        GetWindowThreadProcessId(hwnd, out uint processId);
        if (processId != lParam)
        {
            return true;
        }

        s_getProcessWndResult = hwnd;
        SetLastError(0);
        return false;
    }

    private static IntPtr CustomWndProc(IntPtr hWnd, int msg, long wParam, long lParam)
    {
        // The window is about to go: put the old procedure back first, so that nothing of ours is
        // called once the window (or the process) is being torn down.
        if (msg == WM_CLOSE || (msg == WM_SYSCOMMAND && (wParam & 0xFFF0) == SC_CLOSE))
        {
            return passthrough_wnd_proc_after_restore(hWnd, msg, wParam, lParam);
        }

        if (msg == WM_SIZE || msg == WM_QUERYOPEN || msg == WM_SYSCOMMAND || msg == WM_INITMENUPOPUP)
        {
            WindowMessageHandler? onMessage = s_onMessage;
            if (onMessage != null && AskHandler(onMessage, hWnd, msg, wParam, lParam))
            {
                return IntPtr.Zero;
            }
        }

        return OldWndProc == IntPtr.Zero
            ? DefWindowProc(hWnd, msg, wParam, lParam)
            : CallWindowProc(OldWndProc, hWnd, msg, wParam, lParam);
    }

    // Runs inside the window's native message dispatch, where an escaping failure would end the
    // process: a failing handler is logged and the message goes on as if no handler were set.
    private static bool AskHandler(WindowMessageHandler onMessage, IntPtr hWnd, int msg, long wParam, long lParam)
    {
        try
        {
            return onMessage(hWnd, msg, wParam, lParam);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    private static IntPtr SetWindowLongWndProc(IntPtr hWnd, int nIndex, IntPtr newWndProc) =>
        SetWindowLongPtr64(hWnd, nIndex, newWndProc);

    private static void restore_wnd_proc_before_quit()
    {
        if (!s_wnd_subclass_active)
        {
            return;
        }

        s_wnd_subclass_active = false;
        Application.Quitting -= restore_wnd_proc_before_quit;

        IntPtr hwnd = s_hooked_hwnd;
        IntPtr old = OldWndProc;
        s_hooked_hwnd = IntPtr.Zero;
        OldWndProc = IntPtr.Zero;
        if (hwnd != IntPtr.Zero && old != IntPtr.Zero)
        {
            SetWindowLongWndProc(hwnd, GWL_WNDPROC, old);
        }

        s_wndProcDelegate = null;
        s_onMessage = null;
        s_onHooked = null;
    }

    private static IntPtr passthrough_wnd_proc_after_restore(IntPtr hWnd, int msg, long wParam, long lParam)
    {
        IntPtr old = OldWndProc;
        // The restore drops the delegate whose native entry this call is running in; keep it
        // alive until the message has been passed on.
        CallBack? running = s_wndProcDelegate;
        restore_wnd_proc_before_quit();
        IntPtr result = old == IntPtr.Zero
            ? DefWindowProc(hWnd, msg, wParam, lParam)
            : CallWindowProc(old, hWnd, msg, wParam, lParam);
        GC.KeepAlive(running);
        return result;
    }

    [DllImport("user32", EntryPoint = "SetWindowLongPtr", CharSet = CharSet.Ansi, SetLastError = true)]
    private static extern IntPtr SetWindowLongPtr64(IntPtr hWnd, int nIndex, IntPtr dwNewLong);

    [DllImport("user32", EntryPoint = "CallWindowProc", CharSet = CharSet.Ansi)]
    public static extern IntPtr CallWindowProc(IntPtr wndProc, IntPtr hWnd, int msg, long wParam, long lParam);

    [DllImport("user32", EntryPoint = "DefWindowProc", CharSet = CharSet.Ansi)]
    private static extern IntPtr DefWindowProc(IntPtr hWnd, int msg, long wParam, long lParam);

    [DllImport("user32", EntryPoint = "EnumWindows", CharSet = CharSet.Ansi, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool EnumWindows(WNDENUMPROC lpEnumFunc, uint lParam);

    [DllImport("user32", EntryPoint = "GetParent", CharSet = CharSet.Ansi, SetLastError = true)]
    public static extern IntPtr GetParent(IntPtr hWnd);

    [DllImport("user32", EntryPoint = "GetWindowThreadProcessId", CharSet = CharSet.Ansi)]
    public static extern uint GetWindowThreadProcessId(IntPtr hWnd, out uint lpdwProcessId);

    [DllImport("kernel32", EntryPoint = "SetLastError", CharSet = CharSet.Ansi)]
    public static extern void SetLastError(uint dwErrCode);

    [DllImport("kernel32", EntryPoint = "GetCurrentProcessId")]
    private static extern uint GetCurrentProcessId();
}

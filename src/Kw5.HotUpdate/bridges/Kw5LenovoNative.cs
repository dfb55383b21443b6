using System.Runtime.InteropServices;
using Tavro.Core;

/// <summary>
/// Login through the PC game SDK for the game's hot-update code. The game registers a receiver,
/// then starts a login; the SDK answers through a native callback whose text goes to the receiver.
/// </summary>
/// <remarks>
/// The receiver runs on whatever thread the SDK calls back from, never handed to the main thread;
/// a receiver that touches the engine or the game's state must make that hand-off itself.
/// </remarks>
public static class Kw5LenovoNative
{
    // Made once and kept for the whole process: the SDK holds the native function pointer of this
    // delegate and may call it at any time, so it must never be collected.
    private static readonly LoginCallback Callback = Receive;

    // One reference, replaced in one store by Initialize; read once per callback.
    private static Action<string>? receiver;

    [return: MarshalAs(UnmanagedType.Bool)]
    private delegate bool LoginCallback(IntPtr result);

    /// <summary>
    /// Stores <paramref name="receive"/> as the receiver of login results (also when it is null,
    /// which drops later results) and registers the login callback with the SDK.
    /// </summary>
    /// <exception cref="DllNotFoundException">The SDK library is missing (the receiver is stored already).</exception>
    /// <exception cref="EntryPointNotFoundException">The SDK lacks its init entry point.</exception>
    public static void Initialize(Action<string>? receive)
    {
        receiver = receive;
        LGSDKInit(Marshal.GetFunctionPointerForDelegate(Callback));
    }

    /// <summary>
    /// Starts a login with <paramref name="value"/>, passed as NUL-terminated UTF-16 text (a null
    /// value as a null pointer). The text is freed when the call returns, so the SDK must copy it.
    /// </summary>
    /// <exception cref="DllNotFoundException">The SDK library is missing.</exception>
    /// <exception cref="EntryPointNotFoundException">The SDK lacks its login entry point.</exception>
    public static void Login(string? value)
    {
        IntPtr param = value == null ? IntPtr.Zero : Marshal.StringToHGlobalUni(value);
        try
        {
            LGSDKLogin(param);
        }
        finally
        {
            if (param != IntPtr.Zero)
            {
                Marshal.FreeHGlobal(param);
            }
        }
    }

    // Runs on the SDK's thread. A failure escaping here would end the whole process (an unhandled
    // exception in a native callback), so the receiver's failure is logged and the SDK gets the
    // same answer as when no receiver is set.
    private static bool Receive(IntPtr result)
    {
        Action<string>? receive = receiver;
        if (result == IntPtr.Zero || receive == null)
        {
            return true;
        }

        try
        {
            receive(Marshal.PtrToStringUni(result)!);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }

        return true;
    }

    [DllImport("PCGameSDK", CallingConvention = CallingConvention.Cdecl, CharSet = CharSet.Unicode)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool LGSDKInit(IntPtr callback);

    [DllImport("PCGameSDK", CallingConvention = CallingConvention.Winapi, CharSet = CharSet.Unicode)]
    private static extern int LGSDKLogin(IntPtr param);
}

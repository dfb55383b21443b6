using System.Reflection;
using Kw5.HotUpdate.BridgeHost;
using Tavro.Core;

// Runs one bridge case named by the first argument and prints what it saw, one fact a line, for
// the test that started it. Log lines are printed as "log <level>: <first line of the message>".
using IDisposable sink = Log.AddSink(e => Console.WriteLine($"log {e.Level}: {e.Message.Split('\n')[0].TrimEnd()}"));
switch (args.Length > 0 ? args[0] : "")
{
    case "lenovo-unbound":
        LenovoUnbound();
        break;
    case "lenovo-receiver-fails":
        LenovoReceiverFails();
        break;
    case "windows-unbound":
        WindowsUnbound();
        break;
    case "windows-handler-fails":
        WindowsHandlerFails();
        break;
    case "screen-sample":
        ScreenSample();
        break;
    default:
        Console.Error.WriteLine("usage: Kw5.HotUpdate.BridgeHost <case>");
        return 2;
}

Console.WriteLine("done");
return 0;

// The SDK library or its entry points are missing: each call fails through the native-call layer.
static void LenovoUnbound()
{
    Action<string> receive = _ => { };
    Console.WriteLine($"Initialize: {Failure(() => Kw5LenovoNative.Initialize(receive))}");
    object? stored = typeof(Kw5LenovoNative).GetField("receiver", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null);
    Console.WriteLine($"receiver stored: {ReferenceEquals(stored, receive)}");
    Console.WriteLine($"Login: {Failure(() => Kw5LenovoNative.Login("参数"))}");
    Console.WriteLine($"Login null: {Failure(() => Kw5LenovoNative.Login(null))}");
}

static void LenovoReceiverFails()
{
    Kw5LenovoNative.Initialize(text => throw new InvalidOperationException("receiver failed on " + text));
    Console.WriteLine($"answer calling thread: {PcGameSdkStandIn.Fire("同线程")}");
    Console.WriteLine($"answer other thread: {PcGameSdkStandIn.FireOnThread("异线程")}");
    PcGameSdkStandIn.SetAnswerMode(PcGameSdkStandIn.AnswerOnOtherThread);
    Kw5LenovoNative.Login("登录");
    Console.WriteLine($"answer login: {PcGameSdkStandIn.Join()}");
}

// user32/kernel32 or their entry points are missing.
static void WindowsUnbound()
{
    Console.WriteLine($"Start: {Failure(WindowsPlatform.Start)}");
    Console.WriteLine($"active: {WindowsField("s_wnd_subclass_active")}");
    Console.WriteLine($"Start again: {Failure(WindowsPlatform.Start)}");
}

static void WindowsHandlerFails()
{
    IntPtr hwnd = Win32StandIn.CreateWindow((uint)Environment.ProcessId, IntPtr.Zero);
    WindowsPlatform.RegisterWindowHandlers(null, (_, msg, _, _) => throw new InvalidOperationException($"handler failed on {msg}"));
    WindowsPlatform.Start();
    IntPtr result = Win32StandIn.Dispatch(hwnd, Win32StandIn.WM_SIZE, 0, 0x00300040);
    Console.WriteLine($"result: {(result == Win32StandIn.OriginalResult(Win32StandIn.WM_SIZE) ? "original" : result.ToString("x"))}");
    Console.WriteLine($"original received: {Win32StandIn.ReceivedByOriginal(hwnd).Count}");
}

// A fresh process: nothing has been captured yet; the process engine has its default facts.
static void ScreenSample()
{
    Console.WriteLine($"before: {StartupScreenSample.Width}x{StartupScreenSample.Height} {StartupScreenSample.IsFirstWindowsLaunch}");
    StartupScreenSample.Capture();
    Console.WriteLine($"after: {StartupScreenSample.Width}x{StartupScreenSample.Height} {StartupScreenSample.IsFirstWindowsLaunch}");
    Console.WriteLine($"engine: {Application.ScreenWidth}x{Application.ScreenHeight}");
}

static string Failure(Action action)
{
    try
    {
        action();
        return "none";
    }
    catch (Exception ex)
    {
        return ex.GetType().Name;
    }
}

static object? WindowsField(string name) =>
    typeof(WindowsPlatform).GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null);

using Kw5.HotUpdate;

namespace LedgerCrashHost;

/// <summary>
/// Runs one command against a folder. Environment:
/// KW5_CRASH_AT = n ends the process with <see cref="Environment.FailFast(string)"/> when the n-th
/// crash point is reached (1-based); KW5_CRASH_TRACE = 1 prints every point reached as
/// "point|path" on its own line, so a test can first learn how many points a run passes.
/// Exit codes: 0 done, 2 the command failed with an exception (printed), 3 bad usage.
/// </summary>
public static class Program
{
    public const string CrashAtVariable = "KW5_CRASH_AT";
    public const string TraceVariable = "KW5_CRASH_TRACE";

    private static int s_reached;

    public static int Main(string[] args)
    {
        InstallHook();
        try
        {
            return Commands.Run(args);
        }
        catch (Exception ex)
        {
            Console.WriteLine("failure|" + ex.GetType().Name + "|" + ex.Message.Replace('\n', ' '));
            return 2;
        }
    }

    private static void InstallHook()
    {
        bool trace = Environment.GetEnvironmentVariable(TraceVariable) == "1";
        int crashAt = int.TryParse(Environment.GetEnvironmentVariable(CrashAtVariable), out int n) ? n : 0;
        if (!trace && crashAt <= 0)
        {
            return;
        }

        HotUpdateCrashPoints.Hook = (point, path) =>
        {
            int index = ++s_reached;
            if (trace)
            {
                Console.WriteLine("point|" + point + "|" + (path == null ? "" : Path.GetFileName(path)));
            }

            if (index == crashAt)
            {
                Environment.FailFast("crash test: stopped at " + point);
            }
        };
    }
}

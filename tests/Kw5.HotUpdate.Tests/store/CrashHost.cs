using System.Diagnostics;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>One run of the crash-test child process: its exit code and the lines it printed.</summary>
internal sealed record HostRun(int ExitCode, IReadOnlyList<string> Lines, string Error)
{
    public const int Done = 0;
    public const int CommandFailed = 2;

    /// <summary>The process ended itself at a crash point (not a normal exit, not a caught failure).</summary>
    public bool Crashed => ExitCode != Done && ExitCode != CommandFailed && ExitCode != 3;

    /// <summary>The crash points the run passed, as "point|file name".</summary>
    public IReadOnlyList<string> Points => Lines.Where(l => l.StartsWith("point|", StringComparison.Ordinal)).Select(l => l.Substring(6)).ToList();

    /// <summary>The lines the command printed as its answer (neither points nor failures).</summary>
    public IReadOnlyList<string> Answer => Lines.Where(l => !l.StartsWith("point|", StringComparison.Ordinal)).ToList();

    public override string ToString() => "exit " + ExitCode + "\n" + string.Join("\n", Lines) + "\n" + Error;
}

/// <summary>
/// Starts the ledger's crash-test host (a console program built beside the tests) as a separate
/// process, so that a crash point ends a real process: no finally block, no flush of ours runs.
/// </summary>
internal static class CrashHost
{
    private static readonly string HostAssembly = Path.Combine(AppContext.BaseDirectory, "LedgerCrashHost.dll");

    /// <summary>Runs the host with every crash point printed and none taken.</summary>
    public static HostRun Trace(params string[] args) => Run(crashAt: 0, trace: true, args);

    /// <summary>Runs the host and ends it at the <paramref name="crashAt"/>-th crash point (1-based).</summary>
    public static HostRun CrashAt(int crashAt, params string[] args) => Run(crashAt, trace: true, args);

    /// <summary>Runs the host to its end.</summary>
    public static HostRun Run(params string[] args) => Run(crashAt: 0, trace: false, args);

    private static HostRun Run(int crashAt, bool trace, string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(HostAssembly);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["KW5_CRASH_AT"] = crashAt > 0 ? crashAt.ToString() : "";
        start.Environment["KW5_CRASH_TRACE"] = trace ? "1" : "";
        // A crash dump per stopped child would cost far more than the run itself.
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        start.Environment["DOTNET_TieredPGO"] = "0";

        using Process process = Process.Start(start)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        for (string? line = process.StandardOutput.ReadLine(); line != null; line = process.StandardOutput.ReadLine())
        {
            lines.Add(line);
        }

        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("crash host did not end: " + string.Join(" ", args));
        }

        return new HostRun(process.ExitCode, lines, error.Result);
    }

    internal static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }

        return "dotnet";
    }

    /// <summary>
    /// Runs <paramref name="check"/> once for every crash point 1..<paramref name="count"/>, each in
    /// its own folder, several at a time (each case is two or three child processes).
    /// </summary>
    public static void ForEachCrashPoint(int count, Action<int> check)
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        Parallel.For(1, count + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) }, i =>
        {
            try
            {
                check(i);
            }
            catch (Exception ex)
            {
                failures.Enqueue(new Exception("crash point " + i + ": " + ex.Message, ex));
            }
        });

        if (!failures.IsEmpty)
        {
            throw new AggregateException(failures.OrderBy(f => f.Message, StringComparer.Ordinal));
        }
    }
}

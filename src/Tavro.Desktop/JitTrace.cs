using System.Globalization;
using System.Runtime;
using Tavro.Core;

namespace Tavro.Desktop;

/// <summary>
/// With <c>TAVRO_JIT_TRACE=1</c> in the environment, every log line is repeated on the standard error
/// stream with the number of methods the JIT has compiled so far, so that what a start compiles up
/// to any of its log lines (the game's hand-over, say) can be read off. Off by default: the console
/// and the log file stay as they are either way.
/// </summary>
public static class JitTrace
{
    public const string Variable = "TAVRO_JIT_TRACE";

    /// <summary>The line written for a log message: "jit N: message".</summary>
    public static string Format(long compiledMethods, string message) =>
        string.Create(CultureInfo.InvariantCulture, $"jit {compiledMethods}: {message}");

    /// <summary>Starts the trace when the environment asks for it; null otherwise.</summary>
    public static IDisposable? StartIfAsked()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") return null;

        TextWriter error = Console.Error;
        return Log.AddSink(entry =>
        {
            // Counted before anything of the trace itself is compiled for this line.
            long count = JitInfo.GetCompiledMethodCount(currentThread: false);
            error.WriteLine(Format(count, entry.Message));
        });
    }
}

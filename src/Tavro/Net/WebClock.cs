using System.Diagnostics;

namespace Tavro.Net;

/// <summary>The clock that request time-outs are measured on.</summary>
internal static class WebClock
{
    private static readonly Stopwatch s_sinceStart = Stopwatch.StartNew();

    public static double Now() => s_sinceStart.Elapsed.TotalSeconds;
}

using System.Diagnostics;
using Tavro.Core;

namespace TestServers;

/// <summary>Runs the main-thread queue the way the frame loop does, for tests without an engine.</summary>
public static class FramePump
{
    // Only a guard against a hung test; no test asserts on how long anything takes.
    private static readonly TimeSpan s_giveUp = TimeSpan.FromSeconds(20);

    /// <summary>Runs "frames" until <paramref name="condition"/> holds; fails the test after a long wait.</summary>
    public static void RunUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > s_giveUp) throw new TimeoutException("Condition not reached while running frames.");
            Thread.Sleep(1);
            MainThread.RunPending();
        }
    }

    public static void RunUntilDone(IPendingOperation operation) => RunUntil(() => operation.IsDone);
}

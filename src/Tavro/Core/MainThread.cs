using System.Collections.Concurrent;

namespace Tavro.Core;

/// <summary>
/// Work handed to the main thread from background I/O. The frame loop runs everything posted here
/// in its first phase, so state that tasks observe only ever changes between frames.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();

    /// <summary>
    /// Queues an action for the next frame's message phase. Safe from any thread. Work posted from a
    /// logical context with its own engine (a test's, see <see cref="Engine.ForTest"/>) waits in that
    /// engine's queue, so parallel tests never run each other's work.
    /// </summary>
    public static void Post(Action action)
    {
        if (action == null) throw new ArgumentNullException(nameof(action));
        (Engine.Scoped?.PostedWork ?? s_queue).Enqueue(action);
    }

    /// <summary>
    /// Runs what was posted before this call (to the calling context's engine, then to the process
    /// queue); actions posted meanwhile wait for the next call.
    /// </summary>
    public static void RunPending() => RunPending(Engine.Scoped);

    internal static void RunPending(Engine? engine)
    {
        if (engine != null) Drain(engine.PostedWork);
        Drain(s_queue);
    }

    private static void Drain(ConcurrentQueue<Action> queue)
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (System.Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}

/// <summary>
/// Something a task can yield and wait on: a web request, a scene load. The frame loop resumes the
/// waiting task in the first frame in which <see cref="IsDone"/> is true.
/// </summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

using System.Collections.Concurrent;

namespace Tavro.Core;

/// <summary>
/// Work handed to the main thread from background I/O. The frame loop runs everything posted here
/// in its first phase, so state that tasks observe only ever changes between frames.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();

    /// <summary>Queues an action for the next frame's message phase. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        if (action == null) throw new ArgumentNullException(nameof(action));
        s_queue.Enqueue(action);
    }

    /// <summary>Runs what was posted before this call; actions posted meanwhile wait for the next call.</summary>
    public static void RunPending()
    {
        int count = s_queue.Count;
        for (int i = 0; i < count && s_queue.TryDequeue(out Action? action); i++)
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

using System.Collections;

namespace Tavro.Core;

/// <summary>Yield this to resume after the frame has been rendered, in the same frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume once the given real seconds have passed on the engine clock.</summary>
public sealed class WaitForRealtime
{
    public WaitForRealtime(float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>
/// A task: an iterator that a component started. What it yields decides when it goes on:
/// null (or any value not listed here) the next frame; <see cref="WaitForEndOfFrame"/> after this
/// frame's render; <see cref="WaitForRealtime"/> the first frame at or after its deadline;
/// an <see cref="IPendingOperation"/> (a scene load, a web request, another task) the first frame
/// in which it is done; another iterator runs at once, nested, and this one goes on in the very step
/// in which the nested one ends. An exception escaping any iterator of the chain is logged and the
/// waiting iterators are disposed, innermost first, so their finally blocks run; stopping a task
/// abandons the chain without disposing it. A task is itself a pending operation.
/// </summary>
public sealed class TaskHandle : IPendingOperation
{
    private readonly Stack<IEnumerator> _stack = new();

    internal TaskHandle(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    /// <summary>True once the task ended, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the task ended because an exception escaped it.</summary>
    public bool Failed { get; private set; }

    internal Wait Kind { get; private set; }

    internal float Deadline { get; private set; }

    internal IPendingOperation? Operation { get; private set; }

    /// <summary>Stops the task where it waits; its iterators are not disposed.</summary>
    public void Stop() => Owner.StopTask(this);

    internal void Abandon()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.ForgetTask(this);
    }

    /// <summary>Runs the task until it waits or ends; returns true when it waits.</summary>
    internal bool Advance(IClock clock)
    {
        while (!IsDone)
        {
            IEnumerator top = _stack.Peek();
            bool more;
            object? value;
            try
            {
                more = top.MoveNext();
                value = more ? top.Current : null;
            }
            catch (System.Exception ex)
            {
                Log.Exception(ex);
                if (!IsDone) Fail();
                return false;
            }

            // The step may have stopped its own task (destroyed its object, stopped all tasks).
            if (IsDone) return false;

            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish();
                    return false;
                }

                continue;
            }

            switch (value)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForEndOfFrame:
                    Kind = Wait.EndOfFrame;
                    break;
                case WaitForRealtime realtime:
                    Kind = Wait.Realtime;
                    Deadline = clock.Now + realtime.Seconds;
                    break;
                case IPendingOperation operation:
                    Kind = Wait.Operation;
                    Operation = operation;
                    break;
                default:
                    Kind = Wait.NextFrame;
                    break;
            }

            return true;
        }

        return false;
    }

    internal bool IsReady(IClock clock) => Kind switch
    {
        Wait.Realtime => clock.Now >= Deadline,
        Wait.Operation => Operation!.IsDone,
        _ => true,
    };

    private void Finish()
    {
        IsDone = true;
        Owner.ForgetTask(this);
    }

    private void Fail()
    {
        Failed = true;
        IsDone = true;
        Owner.ForgetTask(this);

        // The iterator that threw has already unwound; the ones waiting on it still hold their
        // finally blocks (temporary files, open requests), so they are disposed here, innermost first.
        _stack.Pop();
        while (_stack.Count > 0)
        {
            IEnumerator waiting = _stack.Pop();
            try
            {
                (waiting as IDisposable)?.Dispose();
            }
            catch (System.Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal enum Wait
    {
        NextFrame,
        EndOfFrame,
        Realtime,
        Operation,
    }
}

/// <summary>The engine's task lists: tasks resumed in the task phase and at the end of the frame.</summary>
internal sealed class TaskScheduler
{
    private readonly IClock _clock;
    private List<TaskHandle> _waiting = new();
    private List<TaskHandle> _endOfFrame = new();

    public TaskScheduler(IClock clock) => _clock = clock;

    public int Count => _waiting.Count + _endOfFrame.Count;

    public void Start(TaskHandle task) => Run(task);

    /// <summary>Resumes every task (that waited before this phase began) whose wait is over.</summary>
    public void ResumeWaiting()
    {
        List<TaskHandle> batch = _waiting;
        _waiting = new List<TaskHandle>();
        foreach (TaskHandle task in batch)
        {
            if (task.IsDone) continue;
            if (task.IsReady(_clock)) Run(task);
            else _waiting.Add(task);
        }
    }

    public void ResumeEndOfFrame()
    {
        List<TaskHandle> batch = _endOfFrame;
        _endOfFrame = new List<TaskHandle>();
        foreach (TaskHandle task in batch)
        {
            if (!task.IsDone) Run(task);
        }
    }

    private void Run(TaskHandle task)
    {
        if (!task.Advance(_clock)) return;
        if (task.Kind == TaskHandle.Wait.EndOfFrame) _endOfFrame.Add(task);
        else _waiting.Add(task);
    }
}

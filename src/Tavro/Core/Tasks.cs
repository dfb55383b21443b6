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
/// Runs a task, and every task it yields, on a stack of its own: a yielded iterator is pushed and
/// run at once, and the task below it goes on in the very step in which it ends, so only real waits
/// come out as this task's own yields. A task that ends is disposed as it is popped.
/// <para>
/// Every way out leaves nothing wound up: when the stack runs out, when it is disposed, and when a
/// step fails, every task still on it is disposed, innermost first, so that each one's clean-up runs
/// before the clean-up of the tasks that wait on it; a disposal that fails is logged and the rest are
/// still disposed. A failure raised while the top task is advanced (or its current value read) goes
/// to <see cref="Catch"/> first: a stack that catches it ends normally, one that does not lets it go
/// on to whoever advanced it once the stack is disposed. A failure of a finished task's disposal,
/// or of <see cref="Catch"/> itself, is never caught, but also leaves the stack disposed.
/// </para>
/// <para>
/// Disposed from inside one of its own steps (the step stopped the owner of this stack), it ends when
/// that step returns: a task that is still running cannot be disposed. Disposed before its first
/// advance, or after its end, it does nothing.
/// </para>
/// </summary>
public class TaskStack : IEnumerator, IDisposable
{
    private readonly Stack<IEnumerator> _stack = new();
    private Phase _phase;
    private bool _disposeRequested;

    public TaskStack(IEnumerator task) => _stack.Push(task);

    private enum Phase
    {
        NotStarted,
        Running,
        Suspended,
        Ended,
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_phase == Phase.Ended) return false;
        _phase = Phase.Running;
        Current = null;
        try
        {
            return Advance();
        }
        catch
        {
            End();
            throw;
        }
    }

    public void Dispose()
    {
        switch (_phase)
        {
            case Phase.Running:
                _disposeRequested = true;
                break;
            case Phase.Suspended:
                End();
                break;
        }
    }

    public void Reset()
    {
        throw new NotSupportedException();
    }

    /// <summary>
    /// A stack that hands a failure raised by a step of any task on it to <paramref name="onFailure"/>
    /// and then ends normally, every task on it disposed; the failure does not reach whoever advanced it.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="task"/> or <paramref name="onFailure"/> is null.</exception>
    public static TaskStack Catching(IEnumerator task, Action<System.Exception> onFailure)
    {
        if (task == null) throw new ArgumentNullException(nameof(task));
        if (onFailure == null) throw new ArgumentNullException(nameof(onFailure));
        return new CatchingStack(task, onFailure);
    }

    /// <summary>
    /// Decides about a failure raised by a step of a task on the stack, before the stack is disposed:
    /// true when it is dealt with here (the stack then ends normally), false to let it go on.
    /// </summary>
    protected virtual bool Catch(System.Exception failure) => false;

    /// <summary>Drops the stack where it waits, without disposing a task of it; also from inside a step.</summary>
    internal void Abandon()
    {
        _phase = Phase.Ended;
        _disposeRequested = false;
        Current = null;
        _stack.Clear();
    }

    private bool Advance()
    {
        while (_stack.Count > 0)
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
                if (!Catch(ex)) throw;
                End();
                return false;
            }

            // The step may have abandoned this stack, or asked for it to be disposed.
            if (_phase == Phase.Ended) return false;
            if (_disposeRequested)
            {
                End();
                return false;
            }

            if (!more)
            {
                _stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }

            if (value is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            Current = value;
            _phase = Phase.Suspended;
            return true;
        }

        End();
        return false;
    }

    private void End()
    {
        _phase = Phase.Ended;
        _disposeRequested = false;
        Current = null;
        while (_stack.Count > 0)
        {
            IEnumerator task = _stack.Pop();
            try
            {
                (task as IDisposable)?.Dispose();
            }
            catch (System.Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private sealed class CatchingStack : TaskStack
    {
        private readonly Action<System.Exception> _onFailure;

        public CatchingStack(IEnumerator task, Action<System.Exception> onFailure)
            : base(task)
        {
            _onFailure = onFailure;
        }

        protected override bool Catch(System.Exception failure)
        {
            _onFailure(failure);
            return true;
        }
    }
}

/// <summary>
/// A task: an iterator that a component started, run on a <see cref="TaskStack"/>. What it yields
/// decides when it goes on: null (or any value not listed here) the next frame;
/// <see cref="WaitForEndOfFrame"/> after this frame's render; <see cref="WaitForRealtime"/> the first
/// frame at or after its deadline; an <see cref="IPendingOperation"/> (a scene load, a web request,
/// another task) the first frame in which it is done; another iterator runs at once, nested, and this
/// one goes on in the very step in which the nested one ends. An exception escaping any iterator of
/// the chain is logged and the waiting iterators are disposed, innermost first, so their finally
/// blocks run; stopping a task abandons the chain without disposing it. A task is itself a pending
/// operation.
/// </summary>
public sealed class TaskHandle : IPendingOperation
{
    private readonly Chain _chain;

    internal TaskHandle(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _chain = new Chain(this, routine);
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
        _chain.Abandon();
        Owner.ForgetTask(this);
    }

    /// <summary>Runs the task until it waits or ends; returns true when it waits.</summary>
    internal bool Advance(IClock clock)
    {
        if (IsDone) return false;
        bool more;
        try
        {
            more = _chain.MoveNext();
        }
        catch (System.Exception ex)
        {
            // An iterator that ended but failed to dispose; the chain has disposed the rest.
            Log.Exception(ex);
            if (!IsDone) Fail();
            return false;
        }

        // The step may have stopped its own task (destroyed its object, stopped all tasks).
        if (IsDone) return false;
        if (!more)
        {
            IsDone = true;
            Owner.ForgetTask(this);
            return false;
        }

        switch (_chain.Current)
        {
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

    internal bool IsReady(IClock clock) => Kind switch
    {
        Wait.Realtime => clock.Now >= Deadline,
        Wait.Operation => Operation!.IsDone,
        _ => true,
    };

    private void Fail()
    {
        Failed = true;
        IsDone = true;
        Owner.ForgetTask(this);
    }

    internal enum Wait
    {
        NextFrame,
        EndOfFrame,
        Realtime,
        Operation,
    }

    // Logs what escapes an iterator and marks the task failed before the chain disposes the
    // iterators that waited on it. A step that stopped its own task before it raised is logged only.
    private sealed class Chain : TaskStack
    {
        private readonly TaskHandle _task;

        public Chain(TaskHandle task, IEnumerator routine)
            : base(routine)
        {
            _task = task;
        }

        protected override bool Catch(System.Exception failure)
        {
            Log.Exception(failure);
            if (!_task.IsDone) _task.Fail();
            return true;
        }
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

using System.Collections;
using Tavro.Core;

/// <summary>
/// Runs a task, and every task it yields, on a stack of its own, as the engine would run them
/// nested: only real waits reach the engine, and a nested task that ends lets its caller go on
/// in the same step. Unlike the engine's stack, this one can be disposed from outside, innermost
/// task first, so that the clean-up of each runs. A failure of a task disposes the ones waiting on
/// it and goes on to the engine unchanged.
/// </summary>
internal sealed class NestedTask : IEnumerator, IDisposable
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _current;
    private bool _advancing;
    private bool _disposeRequested;

    public NestedTask(IEnumerator task) => _stack.Push(task);

    public object? Current => _current;

    public bool MoveNext()
    {
        _current = null;
        _advancing = true;
        try
        {
            while (_stack.Count > 0 && !_disposeRequested)
            {
                IEnumerator top = _stack.Peek();
                bool more;
                object? value;
                try
                {
                    more = top.MoveNext();
                    value = more ? top.Current : null;
                }
                catch
                {
                    // The failed task has unwound itself; the ones that waited on it still hold their clean-up.
                    _stack.Pop();
                    DisposeStack();
                    throw;
                }

                if (!more)
                {
                    _stack.Pop();
                }
                else if (value is IEnumerator nested)
                {
                    _stack.Push(nested);
                }
                else if (!_disposeRequested)
                {
                    _current = value;
                    return true;
                }
            }
        }
        finally
        {
            _advancing = false;
        }

        DisposeStack();
        return false;
    }

    /// <summary>Disposes every task still on the stack; asked for from inside a step, it happens when that step returns.</summary>
    public void Dispose()
    {
        if (_advancing)
        {
            // A task cannot be disposed while it runs: the step that stopped its owner is still on the call stack.
            _disposeRequested = true;
            return;
        }

        DisposeStack();
    }

    public void Reset()
    {
        throw new NotSupportedException();
    }

    private void DisposeStack()
    {
        _current = null;
        while (_stack.Count > 0)
        {
            IEnumerator task = _stack.Pop();
            try
            {
                (task as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}


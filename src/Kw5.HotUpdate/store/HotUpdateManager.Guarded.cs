using System.Collections;
using Tavro.Core;

public sealed partial class HotUpdateManager
{
    /// <summary>
    /// A task that drives <paramref name="routine"/> and every task it yields on a stack of its own:
    /// a nested task that ends without waiting costs no frame, and only real waits reach the owner.
    /// A failure raised by any task on the stack is logged, handed to <paramref name="onError"/>, and
    /// ends the chain with every stacked task disposed; it does not reach the owner.
    /// </summary>
    internal static IEnumerator RunGuarded(IEnumerator routine, Action<System.Exception>? onError)
    {
        return new GuardedRunner(routine, onError);
    }

    // Hand-written because C# allows no yield inside a try block that has a catch clause, and the
    // runner must catch exactly the failures of advancing a task, nothing around them.
    private sealed class GuardedRunner : IEnumerator, IDisposable
    {
        private readonly IEnumerator _routine;
        private readonly Action<System.Exception>? _onError;
        private Stack<IEnumerator>? _stack;
        private RunnerState _state;
        private object? _current;

        public GuardedRunner(IEnumerator routine, Action<System.Exception>? onError)
        {
            _routine = routine;
            _onError = onError;
        }

        private enum RunnerState
        {
            NotStarted,
            Running,
            Suspended,
            Ended,
        }

        public object? Current => _current;

        public bool MoveNext()
        {
            if (_state == RunnerState.Ended) return false;
            if (_state == RunnerState.NotStarted)
            {
                _stack = new Stack<IEnumerator>();
                _stack.Push(_routine);
            }

            _state = RunnerState.Running;
            _current = null;
            try
            {
                return Advance(_stack!);
            }
            catch
            {
                // A finished task that failed to dispose, or a failure callback that failed: the
                // rest of the chain is still wound up before the failure goes to whoever advanced us.
                End();
                throw;
            }
        }

        private bool Advance(Stack<IEnumerator> stack)
        {
            while (stack.Count > 0)
            {
                IEnumerator top = stack.Peek();
                bool more;
                object? value;
                try
                {
                    more = top.MoveNext();
                    value = more ? top.Current : null;
                }
                catch (System.Exception ex)
                {
                    Log.Warning("[HotUpdate] " + ex);
                    _onError?.Invoke(ex);
                    End();
                    return false;
                }

                // The step may have disposed this runner (its owner gave up on it from inside).
                if (_state == RunnerState.Ended) return false;

                if (!more)
                {
                    stack.Pop();
                    (top as IDisposable)?.Dispose();
                    continue;
                }

                if (value is IEnumerator nested)
                {
                    stack.Push(nested);
                    continue;
                }

                _current = value;
                _state = RunnerState.Suspended;
                return true;
            }

            End();
            return false;
        }

        public void Dispose()
        {
            if (_state == RunnerState.NotStarted || _state == RunnerState.Ended) return;
            End();
        }

        public void Reset()
        {
            throw new NotSupportedException();
        }

        // Pops every task, top first, so that the clean-up of the innermost one (a request, a staging
        // file) runs before the clean-up of the tasks that depend on it.
        private void End()
        {
            _state = RunnerState.Ended;
            _current = null;
            Stack<IEnumerator>? stack = _stack;
            if (stack == null) return;
            while (stack.Count > 0)
            {
                IEnumerator task = stack.Pop();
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
    }
}

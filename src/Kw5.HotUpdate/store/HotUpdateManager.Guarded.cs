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

    // The engine's stack does the running and the winding up; what the store adds is that a failed
    // step ends the guarded work quietly, with its caller told through the callback.
    private sealed class GuardedRunner : TaskStack
    {
        private readonly Action<System.Exception>? _onError;

        public GuardedRunner(IEnumerator routine, Action<System.Exception>? onError)
            : base(routine)
        {
            _onError = onError;
        }

        protected override bool Catch(System.Exception failure)
        {
            Log.Warning("[HotUpdate] " + failure);
            _onError?.Invoke(failure);
            return true;
        }
    }
}

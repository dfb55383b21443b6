namespace Tavro.Tests;

/// <summary>
/// Runs work in a logical context that does not descend from the caller's, as a parallel test's
/// would: on a thread of its own (a waited task may run inline in the waiting context) started
/// without flowing the caller's context.
/// </summary>
public static class UnrelatedContext
{
    public static T Run<T>(Func<T> work)
    {
        T result = default!;
        Thread thread;
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() => result = work());
            thread.Start();
        }

        thread.Join();
        return result;
    }
}

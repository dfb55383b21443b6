/*
 * Drives TaskStack by hand, one MoveNext per advance, and checks the order in which nested tasks
 * run, fail and are disposed. The iterators and helper classes below write each step to the shared
 * _events list, and the tests compare that list with the exact sequence they expect. What the
 * stack logs is read from _log. xunit creates a new instance for each test case, so both start
 * empty.
 */
using System.Collections;
using Tavro.Core;

namespace Tavro.Tests.Core;

public sealed class TaskStackTests : IDisposable
{
    private readonly List<string> _events = new();
    /// <summary>
    /// Opened before the test body runs, so it sees what the stack logs there, and closed by
    /// Dispose after the test.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The hook's result decides what the caller sees: true ends the failure, false lets the same
    /// exception object out, and an exception thrown by the hook itself comes out in place of the
    /// first one. In all the cases the tasks are disposed the same way.
    /// </summary>
    [Theory]
    [InlineData("catch", null)]
    [InlineData("catching stack", null)]
    [InlineData("let through", typeof(InvalidDataException))]
    [InlineData("raise", typeof(ApplicationException))]
    public void FailedStep_GoesToTheHookFirst_ThenTheStackIsDisposedInnermostFirst(string hook, Type? escapes)
    {
        var failure = new InvalidDataException("bad step");
        IEnumerator task = WithFinally("outer", WithFinally("middle", Throwing(failure)));
        TaskStack stack = hook == "catching stack"
            ? TaskStack.Catching(task, f => _events.Add("hook: " + f.Message))
            : new HookedStack(task, hook, _events);

        // The first advance enters outer, middle and the throwing task, which waits once. The
        // second resumes that task and makes it throw while both outer tasks are suspended inside
        // their try blocks.
        Assert.True(stack.MoveNext());
        System.Exception? escaped = Record.Exception(() => stack.MoveNext());

        Assert.Equal(escapes, escaped?.GetType());
        if (hook == "let through") Assert.Same(failure, escaped);
        Assert.Equal(new[] { "outer", "middle", "hook: bad step", "finally middle", "finally outer" }, _events);
        Assert.False(stack.MoveNext());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void DisposedFromInsideItsOwnStep_EndsWhenTheStepReturns()
    {
        // Declared before it is assigned because the local iterator captures the variable, which
        // is set by the time the first advance runs it.
        TaskStack? stack = null;
        stack = new TaskStack(WithFinally("outer", WithFinally("inner", DisposesItsStack())));

        // The step yields after asking for disposal, but the stack does not treat that as a wait:
        // it disposes the tasks and reports the end, so "resumed" is never recorded.
        Assert.False(stack.MoveNext());

        Assert.Equal(new[] { "outer", "inner", "asked", "step goes on", "finally inner", "finally outer" }, _events);
        Assert.Null(stack.Current);

        IEnumerator DisposesItsStack()
        {
            _events.Add("asked");
            stack!.Dispose();
            _events.Add("step goes on");
            yield return null;
            _events.Add("resumed");
        }
    }

    [Fact]
    public void NestedTasks_RunInTheSameAdvance_OnlyRealWaitsComeOut_AndAnEndedTaskIsDisposedAsItIsPopped()
    {
        var wait = new object();
        var stack = new TaskStack(Parent());

        Assert.True(stack.MoveNext());
        Assert.Same(wait, stack.Current);
        // One advance did all this: the child ended without a wait, was popped and disposed, and
        // the parent went on to its own wait.
        Assert.Equal(new[] { "parent", "child ended", "child disposed" }, _events);
        Assert.False(stack.MoveNext());
        Assert.Equal(new[] { "parent", "child ended", "child disposed", "parent again" }, _events);

        IEnumerator Parent()
        {
            _events.Add("parent");
            yield return new DisposeRecorder(Steps("child ended"), _events);
            yield return wait;
            _events.Add("parent again");
        }
    }

    [Fact]
    public void DisposalThatFails_IsLogged_AndTheTasksBelowAreStillDisposed()
    {
        var stack = new TaskStack(WithFinally("outer", new DisposeRecorder(WaitOnce(), _events, fails: true)));

        Assert.True(stack.MoveNext());
        stack.Dispose();

        // The child's failing disposal neither leaves stack.Dispose nor stops the outer finally
        // block; it shows up only as the log entry checked next.
        Assert.Equal(new[] { "outer", "child disposed", "finally outer" }, _events);
        Assert.IsType<InvalidOperationException>(Assert.Single(_log.Entries).Exception);
        Assert.False(stack.MoveNext());
    }

    [Fact]
    public void DisposedBeforeItsFirstAdvance_DoesNothing()
    {
        var stack = new TaskStack(WithFinally("outer", WaitOnce()));

        stack.Dispose();

        // An iterator that has not started has no finally block to run, so nothing is recorded.
        // The stack can still be advanced afterwards.
        Assert.Empty(_events);
        Assert.True(stack.MoveNext());
        Assert.Throws<NotSupportedException>(stack.Reset);
    }

    /// <summary>
    /// The yield break makes this an iterator, so the names are recorded at the first MoveNext and
    /// not when Steps is called.
    /// </summary>
    private IEnumerator Steps(params string[] names)
    {
        foreach (string name in names) _events.Add(name);
        yield break;
    }

    private static IEnumerator WaitOnce()
    {
        yield return null;
    }

    private static IEnumerator Throwing(System.Exception failure)
    {
        yield return null;
        throw failure;
    }

    /// <summary>
    /// The finally block runs when the task is resumed to its end or disposed while suspended at
    /// the yield, so its event marks the moment of disposal.
    /// </summary>
    private IEnumerator WithFinally(string name, IEnumerator inner)
    {
        try
        {
            _events.Add(name);
            yield return inner;
        }
        finally
        {
            _events.Add("finally " + name);
        }
    }

    private sealed class HookedStack : TaskStack
    {
        private readonly string _hook;
        private readonly List<string> _events;

        public HookedStack(IEnumerator task, string hook, List<string> events)
            : base(task)
        {
            _hook = hook;
            _events = events;
        }

        protected override bool Catch(System.Exception failure)
        {
            _events.Add("hook: " + failure.Message);
            if (_hook == "raise") throw new ApplicationException("hook failed");
            return _hook == "catch";
        }
    }

    // A task that notes its disposal, and may fail it.
    private sealed class DisposeRecorder : IEnumerator, IDisposable
    {
        private readonly IEnumerator _inner;
        private readonly List<string> _events;
        private readonly bool _fails;

        public DisposeRecorder(IEnumerator inner, List<string> events, bool fails = false)
        {
            _inner = inner;
            _events = events;
            _fails = fails;
        }

        public object? Current => _inner.Current;

        public bool MoveNext() => _inner.MoveNext();

        public void Reset() => throw new NotSupportedException();

        /// <summary>
        /// Records the event before it throws, so a failed disposal still shows its place in the
        /// order.
        /// </summary>
        public void Dispose()
        {
            _events.Add("child disposed");
            if (_fails) throw new InvalidOperationException("dispose failed");
        }
    }
}

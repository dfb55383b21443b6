/*
 * Checks, frame by frame, when tasks started on a component run, resume, end and are abandoned. A
 * test starts iterators on the shared host, moves the engine on with Step, and compares the
 * strings the iterators left in _events, so the order of effects and the frame they fall in are
 * tested together. The constructor builds the engine on a hand-driven clock and then the host, and
 * Dispose ends that engine; xUnit creates a new instance per test, so the list starts empty.
 * Steps, WaitFrames and WithFinally supply the common iterators, and local functions the special
 * ones.
 */
using System.Collections;
using Tavro.Core;

namespace Tavro.Tests.Core;

public sealed class TaskTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly Engine _engine;
    private readonly Host _host;
    private readonly List<string> _events = new();

    /// <summary>
    /// The host object is created without being given an engine, so the test engine is set up
    /// before it.
    /// </summary>
    public TaskTests()
    {
        _engine = Engine.ForTest(_clock);
        _host = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void FirstStep_RunsInsideStartCall()
    {
        // StartTask itself runs the iterator up to its first yield, so "a" is recorded before any
        // frame. The null then costs one frame and "b" follows in the first Step.
        _host.StartTask(Steps("a", null, "b"));

        Assert.Equal(new[] { "a" }, _events);
        _engine.Step();
        Assert.Equal(new[] { "a", "b" }, _events);
    }

    [Fact]
    public void YieldNull_ResumesNextFrame_AndTaskStartedDuringTaskPhaseWaitsForTheNextOne()
    {
        _host.StartTask(Outer());
        Assert.Equal(new[] { "outer 0" }, _events);

        // The first Step resumes Outer, which starts the inner task; that one runs at once up to
        // its own null. It is not resumed again in the same Step, so "inner 1" needs the second.
        _engine.Step();
        Assert.Equal(new[] { "outer 0", "outer 1", "inner 0" }, _events);
        _engine.Step();
        Assert.Equal(new[] { "outer 0", "outer 1", "inner 0", "inner 1" }, _events);

        IEnumerator Outer()
        {
            _events.Add("outer 0");
            yield return null;
            _events.Add("outer 1");
            _host.StartTask(Steps("inner 0", null, "inner 1"));
        }
    }

    [Fact]
    public void StopAll_AbandonsWithoutRunningFinally()
    {
        TaskHandle task = _host.StartTask(WithFinally("body", WaitFrames(5)));

        // The task is suspended in its try block here. Ten steps outlast the five frames it waits
        // for, so a task that was still alive would have recorded "finally body".
        _host.StopAllTasks();
        _engine.Step(10);

        Assert.True(task.IsDone);
        Assert.Equal(new[] { "body" }, _events);
    }

    [Fact]
    public void DisposingASuspendedIterator_RunsItsFinally()
    {
        // The test keeps the iterator because stopping leaves it suspended inside its try;
        // disposing it by hand is what then runs the finally block.
        IEnumerator routine = WithFinally("body", WaitFrames(5));
        _host.StartTask(routine);
        _host.StopAllTasks();

        ((IDisposable)routine).Dispose();

        Assert.Equal(new[] { "body", "finally body" }, _events);
    }

    [Fact]
    public void EndOfFrame_ResumesAfterRenderInTheSameFrame()
    {
        // The renderer writes to the same list as the task, which makes the order of rendering and
        // resuming visible.
        _engine.Renderer = new RecordingRenderer(_events);
        _host.StartTask(EndOfFrameTwice());

        _engine.Step();
        _engine.Step();

        Assert.Equal(new[] { "render 1", "after render 1", "render 2", "after render 2" }, _events);

        IEnumerator EndOfFrameTwice()
        {
            yield return WaitForEndOfFrame.Instance;
            _events.Add("after render " + _engine.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            _events.Add("after render " + _engine.FrameCount);
        }
    }

    [Fact]
    public void RealtimeWait_FollowsTheLiveClock()
    {
        _host.StartTask(Steps("start", new WaitForRealtime(1.5f), "done"));

        // The wait falls due at 1.5 on the clock. The steps at 0 and 1.0 must leave it waiting,
        // and the one at exactly 1.5 must end it.
        _engine.Step();
        _clock.Advance(1.0f);
        _engine.Step();
        Assert.Equal(new[] { "start" }, _events);

        _clock.Advance(0.5f);
        Assert.Equal(1.5f, Time.RealtimeSinceStartup);
        _engine.Step();
        Assert.Equal(new[] { "start", "done" }, _events);
    }

    [Fact]
    public void PendingOperation_ResumesInTheFrameItIsDone()
    {
        var operation = new Operation();
        _host.StartTask(Steps("start", operation, "done"));

        _engine.Step(3);
        Assert.Equal(new[] { "start" }, _events);

        // Post only queues the change. The next Step has to run it before it checks waiting
        // operations, or "done" would come a frame late.
        MainThread.Post(() => operation.IsDone = true);
        _engine.Step();
        Assert.Equal(new[] { "start", "done" }, _events);
    }

    [Fact]
    public void NestedIterators_CostNoFrame()
    {
        // None of these iterators yields null, so the whole chain finishes inside StartTask and
        // the handle is done without a Step.
        TaskHandle task = _host.StartTask(Parent());

        Assert.Equal(new[] { "parent", "child", "grandchild", "parent again" }, _events);
        Assert.True(task.IsDone);

        IEnumerator Parent()
        {
            _events.Add("parent");
            yield return Child();
            _events.Add("parent again");
        }

        IEnumerator Child()
        {
            _events.Add("child");
            yield return Steps("grandchild");
        }
    }

    [Fact]
    public void ParentResumesInTheStepTheNestedIteratorEnds()
    {
        _host.StartTask(Parent());

        // StartTask records frame 0. Child's three nulls are used up by steps 1, 2 and 3, and the
        // parent goes on within step 3 instead of waiting for a fourth.
        _engine.Step(2);
        Assert.Equal(new[] { "frame 0" }, _events);
        _engine.Step();
        Assert.Equal(new[] { "frame 0", "child ended 3", "parent resumed 3" }, _events);

        IEnumerator Parent()
        {
            _events.Add("frame " + _engine.FrameCount);
            yield return Child();
            _events.Add("parent resumed " + _engine.FrameCount);
        }

        IEnumerator Child()
        {
            yield return null;
            yield return null;
            yield return null;
            _events.Add("child ended " + _engine.FrameCount);
        }
    }

    [Fact]
    public void ExceptionEscapingATask_IsLoggedAndDisposesTheWaitingChainInnermostFirst()
    {
        using LogCapture log = Log.Capture();
        // Throwing yields once first, so the exception escapes during Step and not out of the
        // StartTask call.
        TaskHandle task = _host.StartTask(WithFinally("outer", WithFinally("middle", Throwing())));

        _engine.Step();

        Assert.True(task.Failed);
        // Unlike a stopped task, a failed one has its waiting iterators disposed, so their finally
        // blocks run, middle before outer.
        Assert.Equal(new[] { "outer", "middle", "finally middle", "finally outer" }, _events);
        LogEntry entry = Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
        Assert.IsType<InvalidOperationException>(entry.Exception);

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void AStepThatStopsItsOwnTaskAndThenThrows_IsLoggedOnly()
    {
        using LogCapture log = Log.Capture();
        TaskHandle task = _host.StartTask(WithFinally("outer", StopThenThrow()));

        _engine.Step();

        // The stop wins over the later exception: the handle is done but not failed, and the outer
        // iterator stays abandoned without its finally. The exception still reaches the log once.
        Assert.True(task.IsDone);
        Assert.False(task.Failed);
        Assert.Equal(new[] { "outer" }, _events);
        Assert.Single(log.Messages(LogLevel.Exception));

        IEnumerator StopThenThrow()
        {
            yield return null;
            _host.StopAllTasks();
            throw new InvalidOperationException("after stop");
        }
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    public void LosingTheOwner_StopsItsTasksWithoutFinally(string how)
    {
        var parent = new SceneObject("parent");
        // The host hangs under a parent so that one case can deactivate it from above.
        _host.Transform.SetParent(parent.Transform);
        TaskHandle task = _host.StartTask(WithFinally("body", WaitFrames(3)));

        switch (how)
        {
            case "destroy object": EngineObject.Destroy(_host.SceneObject); break;
            case "destroy component": EngineObject.Destroy(_host); break;
            case "deactivate object": _host.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
        }

        _engine.Step(5);
        Assert.True(task.IsDone);
        Assert.Equal(new[] { "body" }, _events);
    }

    [Fact]
    public void DisablingTheComponent_KeepsItsTasksRunning()
    {
        _host.StartTask(Steps("a", null, "b"));

        // Only the component is disabled; its object stays active, and that is what keeps the task
        // alive.
        _host.Enabled = false;
        _engine.Step();

        Assert.Equal(new[] { "a", "b" }, _events);
    }

    [Fact]
    public void StartingOnAnInactiveObject_Fails()
    {
        _host.SceneObject.SetActive(false);

        Assert.Throws<InvalidOperationException>(() => _host.StartTask(Steps("a")));
    }

    [Fact]
    public void ATaskCanWaitForAnotherTask()
    {
        TaskHandle first = _host.StartTask(Steps("first", null, "first done"));
        _host.StartTask(Steps("second", first, "second done"));

        // Two steps leave room for either frame, so this fixes the order of the two endings and
        // not whether they share a frame.
        _engine.Step(2);

        Assert.Equal(new[] { "first", "second", "first done", "second done" }, _events);
    }

    /// <summary>
    /// Strings are recorded on the spot and cost no frame; anything else, null included, is yielded
    /// for the engine to wait on.
    /// </summary>
    private IEnumerator Steps(params object?[] steps)
    {
        foreach (object? step in steps)
        {
            if (step is string text) _events.Add(text);
            else yield return step;
        }
    }

    private static IEnumerator WaitFrames(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    /// <summary>
    /// The finally entry appears only when the iterator runs to its end or is disposed while
    /// suspended, which lets tests tell ending from abandoning.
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

    private sealed class Host : Component
    {
    }

    private sealed class Operation : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    private sealed class RecordingRenderer : IRenderer
    {
        private readonly List<string> _events;

        public RecordingRenderer(List<string> events) => _events = events;

        public void Render(Engine engine) => _events.Add("render " + engine.FrameCount);
    }
}

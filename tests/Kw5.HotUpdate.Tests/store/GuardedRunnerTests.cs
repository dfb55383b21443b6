/*
 * Checks how HotUpdateManager.RunGuarded drives an IEnumerator task and the tasks nested in it:
 * when waits are handed on, where failures go, and in which order suspended tasks are disposed.
 * Some tests advance the runner by hand with MoveNext to see single steps; others start it inside
 * Owner on the engine to see in which frame the owner resumes. The small helper tasks at the end
 * write to the shared event list as they start, end or are cleaned up, and the tests compare that
 * list in full to prove order. The log capture opened with each test shows whether a failure was
 * logged as a warning, as an exception, or not at all.
 */
using System.Collections;
using Microsoft.AspNetCore.Http;
using Tavro.Core;
using Tavro.Net;
using TestServers;

namespace Kw5.HotUpdate.Tests.Store;

public sealed class GuardedRunnerTests : IDisposable
{
    private readonly Engine _engine = Engine.ForTest();
    private readonly HotUpdateManager _host;
    /// <summary>
    /// Shared by the helper tasks of one test; the order of its entries is the order in which their
    /// code ran.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly LogCapture _log = Log.Capture();

    public GuardedRunnerTests()
    {
        _host = new SceneObject("host").AddComponent<HotUpdateManager>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void TaskEndingAtFirstStep_EndsRunnerInSameAdvance_OwnerGoesOnInSameFrame()
    {
        // No engine step follows: StartTask itself advances the owner, and since the guarded task
        // never waits, the whole chain ends at frame 0.
        TaskHandle task = _host.StartTask(Owner(HotUpdateManager.RunGuarded(Steps("guarded"), null)));

        Assert.True(task.IsDone);
        Assert.Equal(new[] { "owner before @0", "guarded", "owner after @0" }, _events);
    }

    [Fact]
    public void NestedTaskYieldingThreeFrames_HandsOnExactlyThreeWaits_OwnerResumesInTheAdvanceItEnds()
    {
        // Entering the nested task and returning from it must cost no wait of their own. Three
        // nulls come out, and the fourth MoveNext runs "nested end" and "guarded end" and returns
        // false.
        IEnumerator runner = HotUpdateManager.RunGuarded(Nest("guarded", Frames("nested", 3)), null);

        int handedOn = 0;
        while (runner.MoveNext())
        {
            Assert.Null(runner.Current);
            handedOn++;
        }

        Assert.Equal(3, handedOn);
        Assert.Equal(new[] { "guarded start", "nested 0", "nested 1", "nested 2", "nested end", "guarded end" }, _events);

        // The same chain under the engine: the owner goes on in the third frame, not a frame later.
        _events.Clear();
        // StartTask already makes the first advance ("nested 0" at frame 0). Steps 1 and 2 give
        // "nested 1" and "nested 2", and step 3 ends the chain and resumes the owner.
        TaskHandle task = _host.StartTask(Owner(HotUpdateManager.RunGuarded(Nest("guarded", Frames("nested", 3)), null)));
        _engine.Step(3);
        Assert.True(task.IsDone);
        Assert.Equal("owner after @3", _events[^1]);
    }

    [Fact]
    public void FailureTwoLevelsDown_LoggedOnce_CallbackOnce_StackDisposedInnermostFirst_RunnerEnds()
    {
        var failure = new InvalidDataException("broken release file");
        var errors = new List<System.Exception>();
        IEnumerator runner = HotUpdateManager.RunGuarded(
            Nest("guarded", Nest("middle", Fails("inner", failure))),
            errors.Add);

        // StartTask brings the innermost task to its one-frame wait; the step after it resumes
        // that task, which then raises.
        TaskHandle task = _host.StartTask(Owner(runner));
        _engine.Step();

        Assert.True(task.IsDone);
        // The failure stops at the runner, so the owner's task ends normally and still records its
        // "after" event.
        Assert.False(task.Failed);
        Assert.Same(failure, Assert.Single(errors));
        string warning = Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.StartsWith("[HotUpdate] System.IO.InvalidDataException: broken release file", warning);
        // The helper's name is not part of the exception's message; it can come only from the
        // stack trace, so the warning has to hold the full exception text.
        Assert.Contains(nameof(Fails), warning);
        Assert.Empty(_log.Messages(LogLevel.Exception));
        // "inner clean-up" comes from the exception leaving the inner iterator. The middle and
        // guarded tasks are suspended at their yield, so their finally blocks run only because the
        // runner disposes them.
        Assert.Equal(
            new[] { "owner before @0", "guarded start", "middle start", "inner start", "inner clean-up", "middle clean-up", "guarded clean-up", "owner after @1" },
            _events);
        Assert.False(runner.MoveNext());
    }

    [Fact]
    public void FailureWithoutCallback_StillLoggedAndStackDisposed()
    {
        IEnumerator runner = HotUpdateManager.RunGuarded(Nest("guarded", Fails("inner", new IOException("disk"))), null);

        // The first advance stops at the inner task's wait. The second meets the failure and
        // returns false, so without a callback the exception still does not reach the caller.
        Assert.True(runner.MoveNext());
        Assert.False(runner.MoveNext());

        Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.Equal(new[] { "guarded start", "inner start", "inner clean-up", "guarded clean-up" }, _events);
    }

    [Fact]
    public void DisposalThatRaises_IsLoggedAtExceptionLevel_TasksBelowStillDisposed()
    {
        var dispose = new InvalidOperationException("dispose failed");
        IEnumerator runner = HotUpdateManager.RunGuarded(
            Nest("guarded", new RaisingTask("raiser", dispose, Frames("inner", 1), _events)),
            null);

        // After this one advance three tasks are suspended: guarded, raiser and inner. Disposing
        // the runner then has to unwind all of them, with the raising one in the middle.
        Assert.True(runner.MoveNext());
        ((IDisposable)runner).Dispose();

        LogEntry logged = Assert.Single(_log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Same(dispose, logged.Exception);
        Assert.Empty(_log.Messages(LogLevel.Warning));
        Assert.Equal(new[] { "guarded start", "inner 0", "inner clean-up", "raiser disposed", "guarded clean-up" }, _events);
        Assert.False(runner.MoveNext());
    }

    [Fact]
    public void FinishedTaskWhoseDisposalRaises_EscapesToOwner_AfterTheRestIsDisposed()
    {
        var dispose = new InvalidOperationException("dispose failed");
        var errors = new List<System.Exception>();
        // With a count of 0 the inner task ends without waiting, so the raiser also finishes and
        // is disposed within the first MoveNext.
        IEnumerator runner = HotUpdateManager.RunGuarded(
            Nest("guarded", new RaisingTask("raiser", dispose, Frames("inner", 0), _events)),
            errors.Add);

        System.Exception escaped = Assert.Throws<InvalidOperationException>(() => runner.MoveNext());

        Assert.Same(dispose, escaped);
        // An exception from disposing a finished task is neither logged nor given to the callback;
        // the caller of MoveNext gets it. The guarded task still shows its clean-up instead of its
        // end.
        Assert.Empty(errors);
        Assert.Empty(_log.Entries);
        Assert.Equal(new[] { "guarded start", "inner end", "raiser disposed", "guarded clean-up" }, _events);
        Assert.False(runner.MoveNext());
    }

    [Fact]
    public void CallbackThatRaises_EscapesToOwner_AfterTheStackIsDisposed()
    {
        var callback = new ApplicationException("callback failed");
        IEnumerator runner = HotUpdateManager.RunGuarded(Nest("guarded", Fails("inner", new IOException("disk"))), _ => throw callback);

        Assert.True(runner.MoveNext());
        Assert.Same(callback, Assert.Throws<ApplicationException>(() => runner.MoveNext()));

        // The one warning is for the IOException of the task; the callback's own exception is not
        // logged, only raised to the caller.
        Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.Equal(new[] { "guarded start", "inner start", "inner clean-up", "guarded clean-up" }, _events);
        Assert.False(runner.MoveNext());
    }

    [Fact]
    public void RunnerOnAnotherRunnersStack_InnerFailureReachesOnlyInnerCallback_OuterGoesOnInSameAdvance()
    {
        var inner = new List<System.Exception>();
        var outer = new List<System.Exception>();
        IEnumerator runner = HotUpdateManager.RunGuarded(OuterWork(), outer.Add);

        Assert.True(runner.MoveNext());
        Assert.Equal(new[] { "outer start", "inner start" }, _events);
        // Within this single advance the inner task fails, the inner runner ends, and the outer
        // work goes on to its next wait, which is why the result is true.
        Assert.True(runner.MoveNext());
        Assert.Equal(new[] { "outer start", "inner start", "inner clean-up", "outer after inner runner" }, _events);
        Assert.Single(inner);
        Assert.Empty(outer);
        Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.False(runner.MoveNext());

        IEnumerator OuterWork()
        {
            _events.Add("outer start");
            // The inner runner is itself a nested task of the outer one. It handles the failure
            // and ends like any finished task, so the outer runner sees no error.
            yield return HotUpdateManager.RunGuarded(Fails("inner", new IOException("disk")), inner.Add);
            _events.Add("outer after inner runner");
            // This wait keeps the outer runner unfinished, so the test can tell resuming in the
            // same advance from ending.
            yield return null;
        }
    }

    [Fact]
    public async Task OwnerDisposingRunnerWhileItWaitsOnRequest_DisposesStackAndAbortsRequest()
    {
        // The handler never answers, so the request is certain to be still pending when the runner
        // is disposed.
        await using var server = await LoopbackHttpsServer.StartAsync(HangUntilClientLeaves);
        WebRequest? request = null;
        IEnumerator runner = HotUpdateManager.RunGuarded(Nest("guarded", Requesting()), null);

        Assert.True(runner.MoveNext());
        // A yielded object that is not a nested task comes out unchanged as Current, so the owner
        // waits on the request itself.
        Assert.Same(request, runner.Current);
        ((IDisposable)runner).Dispose();

        Assert.True(request!.IsDone);
        // Disposing the runner runs the finally block of Requesting, which disposes the pending
        // request and so ends it as aborted; "request done" is never recorded.
        Assert.Equal(WebRequest.ErrorAborted, request.Error);
        Assert.Equal(new[] { "guarded start", "request sent", "request disposed", "guarded clean-up" }, _events);
        Assert.False(runner.MoveNext());
        Assert.Empty(_log.Entries);

        IEnumerator Requesting()
        {
            request = WebRequest.Get(server.Url("hang"));
            try
            {
                _events.Add("request sent");
                yield return request.Send();
                _events.Add("request done");
            }
            finally
            {
                request.Dispose();
                _events.Add("request disposed");
            }
        }
    }

    [Fact]
    public void Dispose_BeforeStartOrAfterEnd_DoesNothing()
    {
        IEnumerator fresh = HotUpdateManager.RunGuarded(Nest("guarded", Frames("inner", 1)), null);
        ((IDisposable)fresh).Dispose();
        Assert.Empty(_events);
        // Disposing a runner that has not started does not end it: it can still be advanced and
        // begins its work as usual.
        Assert.True(fresh.MoveNext());

        IEnumerator ended = HotUpdateManager.RunGuarded(Steps("only"), null);
        Assert.False(ended.MoveNext());
        ((IDisposable)ended).Dispose();
        // The fresh runner is left suspended at "inner 0", so no clean-up entries appear for it,
        // and disposing the ended runner adds none.
        Assert.Equal(new[] { "guarded start", "inner 0", "only" }, _events);
    }

    [Fact]
    public void Reset_IsNotSupported_ForTheRunnerAndStoreTasks()
    {
        var info = new HotUpdateFileInfo { name = "a.dll.bytes", size = "1", sha256 = new string('0', 64) };
        IEnumerator[] tasks =
        {
            HotUpdateManager.RunGuarded(Steps("x"), null),
            HotUpdateManager.DownloadManifest("https://127.0.0.1/latest.json", _ => { }, _ => { }),
            HotUpdateManager.DownloadFile("https://127.0.0.1/a", "a", info, (_, _) => { }, null),
            HotUpdateManager.ReadStreamingAsset("x", _ => { }),
            HotUpdateManager.CopyStreamingFile("x", "a", info, (_, _) => { }, null),
        };

        foreach (IEnumerator task in tasks)
        {
            // Reset is called on tasks that were never advanced, so the refusal does not depend on
            // how far a task has run.
            Assert.Throws<NotSupportedException>(task.Reset);
        }
    }

    private static async Task HangUntilClientLeaves(HttpContext context)
    {
        try
        {
            // Waits with no time limit until the client drops the connection; the cancellation is
            // swallowed so that the handler then ends normally.
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Stands for the code that waits on a runner. The frame numbers in its two events show whether
    /// it resumed in the frame the runner ended or in a later one.
    /// </summary>
    private IEnumerator Owner(IEnumerator runner)
    {
        _events.Add("owner before @" + _engine.FrameCount);
        yield return runner;
        _events.Add("owner after @" + _engine.FrameCount);
    }

    /// <summary>
    /// Ends in its first advance without a single wait; the yield break is what makes the method an
    /// iterator.
    /// </summary>
    private IEnumerator Steps(string name)
    {
        _events.Add(name);
        yield break;
    }

    /// <summary>
    /// Waits on one nested task. The finally block runs after a normal end as well as on disposal,
    /// so the flag keeps "clean-up" for the case where the task was cut short.
    /// </summary>
    private IEnumerator Nest(string name, IEnumerator nested)
    {
        _events.Add(name + " start");
        bool ended = false;
        try
        {
            yield return nested;
            _events.Add(name + " end");
            ended = true;
        }
        finally
        {
            if (!ended) _events.Add(name + " clean-up");
        }
    }

    /// <summary>
    /// Waits for the given number of frames, numbering its events from 0; a count of 0 goes
    /// straight to "end". The flag works as in Nest.
    /// </summary>
    private IEnumerator Frames(string name, int count)
    {
        bool ended = false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                _events.Add(name + " " + i);
                yield return null;
            }

            _events.Add(name + " end");
            ended = true;
        }
        finally
        {
            if (!ended) _events.Add(name + " clean-up");
        }
    }

    // Waits one frame, then raises.
    private IEnumerator Fails(string name, System.Exception failure)
    {
        _events.Add(name + " start");
        try
        {
            yield return null;
            throw failure;
        }
        finally
        {
            // Needs no flag, since this task has no normal end: it leaves either by its failure or
            // by being disposed while it waits.
            _events.Add(name + " clean-up");
        }
    }

    // A task whose disposal raises: it runs one nested task, then ends.
    private sealed class RaisingTask : IEnumerator, IDisposable
    {
        private readonly string _name;
        private readonly System.Exception _failure;
        /// <summary>
        /// The test's own event list, passed in so that the disposal entry falls in order among
        /// those of the other tasks.
        /// </summary>
        private readonly List<string> _events;
        private IEnumerator? _nested;

        public RaisingTask(string name, System.Exception failure, IEnumerator nested, List<string> events)
        {
            _name = name;
            _failure = failure;
            _nested = nested;
            _events = events;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            // The first call hands out the nested task and forgets it, and the second reports the
            // end. This class never disposes the nested task, so any clean-up entry from it is the
            // runner's doing.
            if (_nested == null) return false;
            Current = _nested;
            _nested = null;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            // Recorded before raising, so the list shows when disposal was attempted even though
            // it fails.
            _events.Add(_name + " disposed");
            throw _failure;
        }
    }
}

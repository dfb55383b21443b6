/*
 * Checks the order of work inside one engine step, and which engine runs work posted from a given
 * context. The first test prepares one piece of work per phase, each appending to a shared event
 * list, then takes a single step and compares the list. The second keeps two engines in unrelated
 * contexts and steps them in turn.
 */
using System.Collections;
using Tavro.Core;

namespace Tavro.Tests.Core;

public sealed class FrameLoopTests
{
    [Fact]
    public void Step_RunsItsPhasesInFixedOrder()
    {
        using Engine engine = Engine.ForTest();
        var events = new List<string>();
        engine.Content.AddScene("Assets/s.tavro", """{ "objects": [] }""");
        var receiver = new SceneObject("receiver");
        Phases phases = receiver.AddComponent<Phases>();
        phases.Events = events;
        SceneLoadOperation load = engine.Scenes.LoadSceneAsync("Assets/s.tavro", LoadSceneMode.Additive)!;
        engine.Step(2);
        // The task records nothing before its first yield, so its events can only come from the
        // measured step. There it notes whether the load is done by the time tasks resume.
        phases.StartTask(Frame(load, events));
        engine.AddTween(new Tween(events));
        engine.Renderer = new Renderer(events);
        // Posted after the task, tween and renderer are set up, yet expected first: the list
        // follows the phases, not the order of registration.
        MainThread.Post(() => events.Add("posted"));
        engine.PostPlatformMessage("receiver", "Message", "m");

        engine.Step();

        Assert.Equal(new[] { "posted", "message m", "scene done", "task", "tween", "render", "end of frame" }, events);

        static IEnumerator Frame(SceneLoadOperation load, List<string> events)
        {
            yield return null;
            events.Add(load.IsDone ? "scene done" : "scene pending");
            events.Add("task");
            yield return WaitForEndOfFrame.Instance;
            events.Add("end of frame");
        }
    }

    [Fact]
    public void PostedWork_RunsInTheFramesOfTheEngineOfItsContext()
    {
        var ran = new List<string>();
        using Engine mine = Engine.ForTest();
        Engine other = UnrelatedContext.Run(() =>
        {
            Engine e = Engine.ForTest();
            MainThread.Post(() => ran.Add("other"));
            return e;
        });

        MainThread.Post(() => ran.Add("mine"));
        // Work posted in the other context must stay queued here, which is why only "mine" has
        // run.
        mine.Step();
        Assert.Equal(new[] { "mine" }, ran);

        UnrelatedContext.Run(() =>
        {
            other.MakeCurrent();
            other.Step();
            other.Dispose();
            return other;
        });
        Assert.Equal(new[] { "mine", "other" }, ran);
    }

    private sealed class Phases : Component
    {
        public List<string>? Events { get; set; }

        /// <summary>
        /// Reached by its name through the platform message, so "Message" with "m" gives "message
        /// m".
        /// </summary>
        public void Message(string text) => Events!.Add("message " + text);
    }

    private sealed class Tween : ITween
    {
        private readonly List<string> _events;

        public Tween(List<string> events) => _events = events;

        public bool Advance(float now)
        {
            _events.Add("tween");
            return false;
        }
    }

    private sealed class Renderer : IRenderer
    {
        private readonly List<string> _events;

        public Renderer(List<string> events) => _events = events;

        public void Render(Engine engine) => _events.Add("render");
    }
}

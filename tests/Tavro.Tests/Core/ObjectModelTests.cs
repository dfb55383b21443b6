/*
 * Exercises the life cycle, lookup, hierarchy, copying and messaging of scene objects. xUnit
 * creates a new instance of the class for each test, so every test has its own engine, and objects
 * built with a plain constructor land in that engine's active scene. Small component types at the
 * end make the effects visible: one journals its callbacks, one holds references to be remapped by
 * a copy, one collects messages and one throws.
 */
using Tavro.Core;

namespace Tavro.Tests.Core;

public sealed class ObjectModelTests : IDisposable
{
    private readonly Engine _engine = Engine.ForTest();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Creation_RunsOnAddWhenLive_AndWaitsForActivationOtherwise()
    {
        var events = new List<string>();
        var live = new SceneObject("live");
        Recorder a = live.AddComponent<Recorder>().With(events, "a");
        var parked = new SceneObject("parked");
        parked.SetActive(false);
        Recorder b = parked.AddComponent<Recorder>().With(events, "b");

        Assert.Equal(new[] { "create a" }, events);
        // Only the first activation creates the component. The second one adds no event, so of
        // these three calls the list shows one creation and one disable.
        parked.SetActive(true);
        parked.SetActive(false);
        parked.SetActive(true);
        Assert.Equal(new[] { "create a", "create b", "disable b" }, events);
        Assert.Same(a, live.GetComponent<Recorder>());
        Assert.Same(b, parked.GetComponent<Recorder>());
    }

    [Fact]
    public void Disable_RunsWhenARunningComponentStops_OncePerStop()
    {
        var events = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        Recorder r = child.AddComponent<Recorder>().With(events, "r");

        // Switching the component off gives the first "disable r", and switching the parent off
        // gives the second. The child is then switched off while already stopped, which adds
        // nothing. Because of that, the parent's return does not restart the component, and
        // destroying it later finds nothing running to disable.
        r.Enabled = false;
        r.Enabled = true;
        parent.SetActive(false);
        child.SetActive(false);
        parent.SetActive(true);
        EngineObject.Destroy(parent);

        Assert.Equal(new[] { "create r", "disable r", "disable r" }, events);
        Assert.False(EngineObject.IsAlive(r));
        Assert.False(EngineObject.IsAlive(child));
    }

    [Fact]
    public void Liveness_WorksThroughInterfaceReferences()
    {
        var o = new SceneObject("o");
        IMarker marker = o.AddComponent<Recorder>();
        object plain = new object();

        Assert.True(EngineObject.IsAlive(marker));
        EngineObject.Destroy(o);

        // Destruction does not clear C# references, so a null check through an interface still
        // passes; IsAlive is what tells the difference. Null counts as dead, and an object that is
        // not the engine's counts as alive.
        Assert.NotNull(marker);
        Assert.False(EngineObject.IsAlive(marker));
        Assert.False(EngineObject.IsAlive(null));
        Assert.True(EngineObject.IsAlive(plain));
    }

    [Fact]
    public void DestroyingOneComponent_LeavesTheObject()
    {
        var o = new SceneObject("o");
        Recorder r = o.AddComponent<Recorder>();

        EngineObject.Destroy(r);

        Assert.True(EngineObject.IsAlive(o));
        Assert.Null(o.GetComponent<Recorder>());
        Assert.Null(o.GetComponent<IMarker>());
        // The transform cannot be removed on its own, unlike other components.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(o.Transform));
    }

    [Fact]
    public void GetComponent_FindsByClassOrInterface_InOrder()
    {
        var o = SceneObject.CreateUI("ui");
        Recorder first = o.AddComponent<Recorder>();
        // A second component of the same type makes the order observable: single lookups must
        // return the one added first, while GetComponents sees both.
        o.AddComponent<Recorder>();

        Assert.Same(first, o.GetComponent<IMarker>());
        Assert.Same(first, o.GetComponent(typeof(Recorder)));
        // CreateUI gives the object a RectTransform as its transform, which a plainly constructed
        // object lacks.
        Assert.Same(o.Transform, o.GetComponent<RectTransform>());
        Assert.Equal(2, o.GetComponents<IMarker>().Length);
        Assert.Null(new SceneObject("plain").GetComponent<RectTransform>());
    }

    [Fact]
    public void FindChild_IsDirectChildrenOnly_AndFind_IsActiveObjectsOnly()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);

        Assert.Same(child.Transform, root.Transform.Find("child"));
        Assert.Null(root.Transform.Find("grandchild"));
        Assert.Same(grandchild, SceneObject.Find("grandchild"));

        // Switching off the child also hides the grandchild from Find, although the grandchild's
        // own ActiveSelf stays true; only ActiveInHierarchy takes the ancestors into account.
        child.SetActive(false);
        Assert.Null(SceneObject.Find("grandchild"));
        Assert.Null(SceneObject.Find("child"));
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.True(grandchild.ActiveSelf);

        // The child is still inactive here, so this shows two things: Transform.Find includes
        // inactive children, and it goes by the current name.
        child.Name = "renamed";
        Assert.Same(child.Transform, root.Transform.Find("renamed"));
    }

    [Fact]
    public void SetParent_KeepsLocalPlacementAndAppendsAsLastChild()
    {
        var parent = new SceneObject("parent");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        a.Transform.SetParent(parent.Transform);
        b.Transform.SetParent(parent.Transform);
        // The children were attached as a, b; moving a to the end gives b, a.
        a.Transform.SetAsLastSibling();

        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.LocalPosition);
        Assert.Equal(new[] { "b", "a" }, parent.Transform.Children.Select(c => c.SceneObject.Name));
        // Attaching an object to a parent takes it out of the scene's root list.
        Assert.Equal(new[] { "parent" }, _engine.Scenes.ActiveScene.GetRootObjects().Select(o => o.Name));
        // Here a is already a child of parent, so this call would close a loop in the hierarchy
        // and must be refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Instantiate_RemapsReferencesInsideTheCopy_AndKeepsOutsideOnes()
    {
        var outside = new SceneObject("outside");
        var original = SceneObject.CreateUI("original");
        var child = SceneObject.CreateUI("child");
        child.Transform.SetParent(original.Transform);
        // Inactive on purpose, so the copy can be checked for keeping the child's own active flag.
        child.SetActive(false);
        Recorder childRecorder = child.AddComponent<Recorder>();
        Linker linker = original.AddComponent<Linker>();
        linker.Target = child;
        linker.TargetComponent = childRecorder;
        linker.Outside = outside;
        // One entry inside the copied tree and one outside: the copied list must hold the new
        // child but the same outside object.
        linker.Many = new List<SceneObject?> { child, outside };
        linker.Data = new LinkData { Node = childRecorder, Label = "x" };
        linker.Changed += () => { };

        SceneObject copy = EngineObject.Instantiate(original);

        Linker copied = copy.GetComponent<Linker>()!;
        SceneObject copiedChild = copy.Transform.Find("child")!.SceneObject;
        Assert.NotSame(child, copiedChild);
        Assert.False(copiedChild.ActiveSelf);
        Assert.Same(copiedChild, copied.Target);
        Assert.Same(copiedChild.GetComponent<Recorder>(), copied.TargetComponent);
        Assert.Same(outside, copied.Outside);
        Assert.Equal(new[] { copiedChild, outside }, copied.Many);
        // The serializable data object is duplicated, not shared, and the component reference
        // within it is remapped like a direct field.
        Assert.NotSame(linker.Data, copied.Data);
        Assert.Same(copiedChild.GetComponent<Recorder>(), copied.Data!.Node);
        // Listeners stay with the original; a copy that kept them would call back into code
        // subscribed to another object.
        Assert.False(copied.HasListeners);
        // Copying must not redirect the original's own references.
        Assert.Same(linker, original.GetComponent<Linker>());
        Assert.Same(child, linker.Target);
        Assert.IsType<RectTransform>(copiedChild.Transform);
        // The copy keeps the name "original" and is appended as a new root.
        Assert.Equal(new[] { "outside", "original", "original" }, _engine.Scenes.ActiveScene.GetRootObjects().Select(o => o.Name));
    }

    [Fact]
    public void Instantiate_UnderAParent_CreatesComponentsOnceLive()
    {
        var events = new List<string>();
        var original = new SceneObject("original");
        original.AddComponent<Recorder>().With(events, "original");
        var parent = new SceneObject("parent");

        // Passing a component copies its whole object and returns the matching component of the
        // copy.
        Recorder copy = EngineObject.Instantiate(original.GetComponent<Recorder>()!, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The second entry comes from the copy's OnCreate, so the journal and name must have been
        // carried over before creation ran. Both entries read the same because the name is copied
        // too.
        Assert.Equal(new[] { "create original", "create original" }, events);
    }

    [Fact]
    public void PlatformMessage_ReachesEveryComponentOfTheNamedActiveObjectByMethodName()
    {
        var target = new SceneObject("receiver");
        Receiver first = target.AddComponent<Receiver>();
        Receiver second = target.AddComponent<Receiver>();
        using LogCapture log = Log.Capture();

        // Posting only queues the message; nothing arrives until the step. DeliverPlatformMessage
        // acts at once and reports whether a receiver was found, logging a warning when none was.
        _engine.PostPlatformMessage("receiver", "JavaCallTrevanStaticMethod", "{\"a\":1}");
        Assert.Empty(first.Messages);
        _engine.Step();
        bool delivered = _engine.DeliverPlatformMessage("nobody", "JavaCallTrevanStaticMethod", "x");

        Assert.Equal(new[] { "{\"a\":1}" }, first.Messages);
        Assert.Equal(new[] { "{\"a\":1}" }, second.Messages);
        Assert.False(delivered);
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void FailingCallback_IsLoggedAndTheEngineGoesOn()
    {
        using LogCapture log = Log.Capture();

        // The exception thrown by OnCreate must not leave AddComponent: the component is still
        // returned alive, and the failure appears as the only log entry.
        Exploding component = new SceneObject("o").AddComponent<Exploding>();

        Assert.True(EngineObject.IsAlive(component));
        Assert.IsType<InvalidOperationException>(Assert.Single(log.Entries).Exception);
    }

    internal interface IMarker
    {
    }

    private sealed class Recorder : Component, IMarker
    {
        // Not a list field: a copy would get a list of its own; a plain class is shared by copies.
        private Journal? _journal;
        private string _name = "?";

        /// <summary>
        /// On a live object, OnCreate has already run inside AddComponent, before the journal was
        /// set, and so recorded nothing; this method adds the missing event itself. On an inactive
        /// object it adds nothing, and OnCreate writes the event at the first activation.
        /// </summary>
        public Recorder With(List<string> events, string name)
        {
            _journal = new Journal(events);
            _name = name;
            if (IsActiveAndEnabled) events.Add("create " + name);
            return this;
        }

        private void OnCreate() => _journal?.Events.Add("create " + _name);

        private void OnDisable() => _journal?.Events.Add("disable " + _name);
    }

    private sealed record Journal(List<string> Events);

    [Serializable]
    private sealed class LinkData
    {
        public Component? Node;
        public string? Label;
    }

    /// <summary>
    /// The fields cover the kinds of reference a copy has to handle: direct, outside the tree, in a
    /// list, and nested in a data object.
    /// </summary>
    private sealed class Linker : Component
    {
        public SceneObject? Target;
        public Component? TargetComponent;
        public SceneObject? Outside;
        public List<SceneObject?>? Many;
        public LinkData? Data;

        public event Action? Changed;

        /// <summary>
        /// An event can only be compared with null inside its declaring type, so the test reads it
        /// through this property.
        /// </summary>
        public bool HasListeners => Changed != null;
    }

    private sealed class Receiver : Component
    {
        public List<string> Messages { get; } = new();

        public void JavaCallTrevanStaticMethod(string json) => Messages.Add(json);
    }

    private sealed class Exploding : Component
    {
        private void OnCreate() => throw new InvalidOperationException("creation failed");
    }
}

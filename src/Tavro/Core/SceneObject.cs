namespace Tavro.Core;

/// <summary>
/// An object of a scene: a name, an active flag, a transform and components. A new object becomes a
/// root object of the current engine's active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private string _name;
    private bool _activeSelf = true;
    private Scene? _scene;

    /// <summary>A new root object of the active scene with a plain transform.</summary>
    public SceneObject(string name = "New Object")
        : this(name, Engine.Current, uiRectangle: false, Engine.Current.Scenes.ActiveScene)
    {
    }

    /// <summary>A new object; a null scene makes the stored original of a template.</summary>
    internal SceneObject(string name, Engine engine, bool uiRectangle, Scene? scene)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
        Engine = engine;
        IsTemplate = scene == null;
        Transform = uiRectangle ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (scene != null)
        {
            _scene = scene;
            scene.AddRoot(this);
        }
    }

    /// <summary>A new root object of the active scene whose transform is a UI rectangle.</summary>
    public static SceneObject CreateUI(string name) => new(name, Engine.Current, uiRectangle: true, Engine.Current.Scenes.ActiveScene);

    public Engine Engine { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Transform Transform { get; }

    /// <summary>The UI rectangle, or null for an object with a plain transform.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf) return false;
            }

            return true;
        }
    }

    /// <summary>The scene that holds the object's hierarchy; null for a template or a destroyed object.</summary>
    public Scene? Scene => Transform.Root.SceneObject._scene;

    /// <summary>True for the stored original of a template, which never runs and is never drawn.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>The components in the order they were added (the transform first).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Running: alive, active in the hierarchy and in a loaded scene.</summary>
    internal bool IsLive => !IsDestroyed && ActiveInHierarchy && Scene is { IsLoaded: true };

    /// <summary>
    /// Sets the own active flag. Deactivating stops the tasks of every component below and calls
    /// the disable callbacks of those that ran; activating creates components that never ran.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        ChangeHierarchy(() => _activeSelf = value);
    }

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a new component of the type; its creation callback runs now if the object is live.</summary>
    public Component AddComponent(Type type)
    {
        if (type == null) throw new ArgumentNullException(nameof(type));
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{_name}'.");
        Component component = CreateDetached(type);
        component.Attach(this);
        _components.Add(component);
        component.CreateIfLive();
        return component;
    }

    /// <summary>The first component that is of (or implements) <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component component in _components)
        {
            if (component is T match) return match;
        }

        return null;
    }

    /// <summary>The first component that is of (or implements) the type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        if (type == null) throw new ArgumentNullException(nameof(type));
        foreach (Component component in _components)
        {
            if (type.IsInstanceOfType(component)) return component;
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class => _components.OfType<T>().ToArray();

    /// <summary>Components of this object and its descendants, depth first; inactive ones only on request.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        Collect(Transform, includeInactive, found);
        return found.ToArray();

        static void Collect(Transform t, bool includeInactive, List<T> found)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) return;
            found.AddRange(t.SceneObject._components.OfType<T>());
            foreach (Transform child in t.Children)
            {
                Collect(child, includeInactive, found);
            }
        }
    }

    /// <summary>The first object active in the hierarchy with this name in the current engine's loaded scenes.</summary>
    public static SceneObject? Find(string name) => Engine.Current.Scenes.FindActive(name);

    /// <summary>Moves this root object into the scene kept across single scene loads.</summary>
    public void KeepAcrossLoads() => Engine.Scenes.KeepAcrossLoads(this);

    internal static Component CreateDetached(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be created.", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException("Every scene object has its transform already.", nameof(type));
        }

        return (Component)Activator.CreateInstance(type, nonPublic: true)!;
    }

    internal void SetOwnScene(Scene? scene) => _scene = scene;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void AddCopiedComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void SetActiveFlagSilently(bool value) => _activeSelf = value;

    /// <summary>
    /// Applies a change that may alter which objects of this hierarchy run: components that ran
    /// before and no longer do are stopped (tasks abandoned, disable callback), then components
    /// that now run for the first time are created, depth first.
    /// </summary>
    internal void ChangeHierarchy(Action change)
    {
        List<Component> runningBefore = Subtree().Where(o => o.IsLive).SelectMany(o => o._components).ToList();
        change();
        foreach (Component component in runningBefore)
        {
            if (!component.IsDestroyed && component.SceneObject.IsLive) continue;
            component.OnLeavingHierarchy();
        }

        CreateLiveComponents();
    }

    internal void CreateLiveComponents()
    {
        foreach (SceneObject o in Subtree().ToList())
        {
            if (!o.IsLive) continue;
            foreach (Component component in o._components.ToArray())
            {
                component.CreateIfLive();
            }
        }
    }

    /// <summary>This object and its descendants, depth first in sibling order.</summary>
    internal IEnumerable<SceneObject> Subtree()
    {
        yield return this;
        foreach (Transform child in Transform.Children.ToArray())
        {
            foreach (SceneObject o in child.SceneObject.Subtree())
            {
                yield return o;
            }
        }
    }

    internal void DestroyHierarchy()
    {
        if (IsDestroyed) return;
        List<SceneObject> objects = Subtree().ToList();
        foreach (SceneObject o in objects)
        {
            bool live = o.IsLive;
            foreach (Component component in o._components.ToArray())
            {
                if (live) component.OnLeavingHierarchy();
                else component.StopAllTasks();
            }
        }

        if (IsDestroyed) return;
        Transform.DetachForDestroy();
        foreach (SceneObject o in objects)
        {
            o.MarkDestroyed();
            foreach (Component component in o._components)
            {
                component.MarkDestroyed();
            }
        }

        _scene = null;
    }
}

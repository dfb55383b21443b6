using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tavro.Core;

/// <summary>
/// A piece of behaviour or data on a scene object. The engine calls a component's own parameterless
/// instance method named "OnCreate" (any visibility) once, when the component first lives on an
/// active object, and "OnDisable" whenever a live, enabled component stops running (disabled, its
/// object deactivated, destroyed, or its scene unloaded). Components need not override anything.
/// </summary>
public abstract class Component : EngineObject
{
    private static readonly ConcurrentDictionary<Type, Callbacks> s_callbacks = new();

    [NonSerialized]
    private SceneObject? _owner;

    [NonSerialized]
    private bool _enabled = true;

    [NonSerialized]
    private bool _created;

    [NonSerialized]
    private List<TaskHandle>? _tasks;

    /// <summary>The scene object the component lives on.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the component's scene object.</summary>
    public override string Name
    {
        get => _owner?.Name ?? string.Empty;
        set => SceneObject.Name = value;
    }

    /// <summary>
    /// Whether the component runs. Clearing it on a live component calls its disable callback;
    /// its tasks go on (only deactivating or destroying the object stops them).
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            bool wasRunning = IsActiveAndEnabled && _created;
            _enabled = value;
            if (wasRunning && !value) InvokeDisable();
        }
    }

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy of a live scene.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _owner != null && _owner.IsLive;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Starts an iterator as a task of this component. Its first step runs inside this call; after
    /// that the engine resumes it as its yields say (see <see cref="TaskHandle"/>).
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (IsDestroyed || _owner == null || !_owner.IsLive)
        {
            throw new InvalidOperationException($"Cannot start a task on '{Name}': its object is inactive or destroyed.");
        }

        var task = new TaskHandle(this, routine);
        (_tasks ??= new List<TaskHandle>()).Add(task);
        _owner.Engine.Tasks.Start(task);
        return task;
    }

    /// <summary>Abandons every task of this component where it waits; their iterators are not disposed.</summary>
    public void StopAllTasks()
    {
        if (_tasks == null) return;
        List<TaskHandle> tasks = _tasks;
        _tasks = null;
        foreach (TaskHandle task in tasks)
        {
            task.Abandon();
        }
    }

    /// <summary>Abandons one task of this component, like <see cref="StopAllTasks"/>.</summary>
    public void StopTask(TaskHandle? task)
    {
        if (task == null || task.Owner != this) return;
        task.Abandon();
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    internal bool IsCreated => _created;

    internal void ForgetTask(TaskHandle task) => _tasks?.Remove(task);

    /// <summary>Runs the creation callback if the component now lives and never had it.</summary>
    internal void CreateIfLive()
    {
        if (_created || IsDestroyed || _owner == null || !_owner.IsLive) return;
        _created = true;
        Invoke(Callbacks.For(GetType(), s_callbacks).Create);
    }

    /// <summary>The object stops running in the hierarchy: disable callback when it ran, tasks stopped.</summary>
    internal void OnLeavingHierarchy()
    {
        bool wasRunning = _created && _enabled;
        StopAllTasks();
        if (wasRunning) InvokeDisable();
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed) return;
        bool wasRunning = IsActiveAndEnabled && _created;
        StopAllTasks();
        if (wasRunning) InvokeDisable();
        MarkDestroyed();
        _owner?.RemoveComponent(this);
    }

    private void InvokeDisable() => Invoke(Callbacks.For(GetType(), s_callbacks).Disable);

    private void Invoke(MethodInfo? callback)
    {
        if (callback == null) return;
        try
        {
            callback.Invoke(this, null);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            // The engine reports a failing callback and carries on, like any other frame work.
            Log.Exception(ex.InnerException);
        }
    }

    private sealed record Callbacks(MethodInfo? Create, MethodInfo? Disable)
    {
        public static Callbacks For(Type type, ConcurrentDictionary<Type, Callbacks> cache) =>
            cache.GetOrAdd(type, t => new Callbacks(Find(t, "OnCreate"), Find(t, "OnDisable")));

        private static MethodInfo? Find(Type type, string name)
        {
            for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                MethodInfo? method = t.GetMethod(
                    name,
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    binder: null,
                    Type.EmptyTypes,
                    modifiers: null);
                if (method != null) return method;
            }

            return null;
        }
    }
}

using System.Diagnostics.CodeAnalysis;

namespace Tavro.Core;

/// <summary>
/// Base of everything the engine owns (scene objects and their components). Destroying one is
/// immediate; a destroyed object stays reachable through old references, so code tests liveness
/// with <see cref="IsAlive"/> rather than against null.
/// </summary>
public abstract class EngineObject
{
    private bool _destroyed;

    /// <summary>True once the object has been destroyed (or its scene unloaded).</summary>
    public bool IsDestroyed => _destroyed;

    public abstract string Name { get; set; }

    /// <summary>
    /// The liveness test: false for null and for a destroyed engine object, true for anything else.
    /// It takes <see cref="object"/> so that it also works through interface references, which
    /// would otherwise only be compared with null.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] object? value) => value switch
    {
        null => false,
        EngineObject engineObject => !engineObject._destroyed,
        _ => true,
    };

    /// <summary>
    /// Destroys a scene object with its whole hierarchy, or a single component, at once. Null and
    /// already destroyed targets are ignored.
    /// </summary>
    public static void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case SceneObject sceneObject:
                sceneObject.DestroyHierarchy();
                break;
            case Transform:
                throw new InvalidOperationException("A transform cannot be destroyed apart from its scene object; destroy the scene object.");
            case Component component:
                component.DestroyComponent();
                break;
            default:
                target._destroyed = true;
                break;
        }
    }

    /// <summary>
    /// Copies a scene object (or the object of a component) with its hierarchy; references inside
    /// the copy that pointed into the original point to the copy. Returns the copy (or the copy's
    /// matching component). The copy becomes a root object of the active scene of the original's
    /// engine, or a child of <paramref name="parent"/> keeping its local placement.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : EngineObject
    {
        if (original == null) throw new ArgumentNullException(nameof(original));
        if (!IsAlive(original)) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        return ObjectCopier.Copy(original, parent);
    }

    internal void MarkDestroyed() => _destroyed = true;

    public override string ToString() => _destroyed ? $"{GetType().Name} (destroyed)" : $"{Name} ({GetType().Name})";
}

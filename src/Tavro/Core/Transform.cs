using System.Numerics;

namespace Tavro.Core;

/// <summary>
/// Place of a scene object in its hierarchy: parent, ordered children and local position. Every
/// scene object has exactly one; it is its first component and cannot be removed.
/// </summary>
public class Transform : Component
{
    [NonSerialized]
    private readonly List<Transform> _children = new();

    [NonSerialized]
    private Transform? _parent;

    public Vector3 LocalPosition { get; set; }

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    /// <summary>The top of this hierarchy (itself for a root object).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>Index among the parent's children, or among the scene's root objects for a root.</summary>
    public int SiblingIndex => _parent != null
        ? _parent._children.IndexOf(this)
        : SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The direct child with this name (first in sibling order), or null.</summary>
    public Transform? Find(string name)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        foreach (Transform child in _children)
        {
            if (string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal)) return child;
        }

        return null;
    }

    /// <summary>
    /// Moves the object under a new parent (null: a root object of its scene) as the last child,
    /// keeping its local placement. Moving under an inactive parent stops its components as a
    /// deactivation would; moving under a live parent creates components that never ran.
    /// </summary>
    public void SetParent(Transform? parent)
    {
        SceneObject self = SceneObject;
        if (parent == _parent) return;
        if (parent != null)
        {
            if (parent.IsDestroyed) throw new ArgumentException("Cannot parent to a destroyed object.", nameof(parent));
            if (parent.SceneObject.Engine != self.Engine) throw new ArgumentException("The parent belongs to another engine.", nameof(parent));
            for (Transform? t = parent; t != null; t = t._parent)
            {
                if (t == this) throw new InvalidOperationException("An object cannot become a child of itself or of its descendants.");
            }
        }

        self.ChangeHierarchy(() =>
        {
            Scene? scene = self.Scene;
            if (_parent != null)
            {
                _parent._children.Remove(this);
            }
            else
            {
                scene?.RemoveRoot(self);
            }

            _parent = parent;
            if (parent != null)
            {
                parent._children.Add(this);
                self.SetOwnScene(null);
            }
            else
            {
                self.SetOwnScene(scene);
                scene?.AddRoot(self);
            }
        });
    }

    /// <summary>Makes the object the last of its siblings (drawn above them).</summary>
    public void SetAsLastSibling()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent._children.Add(this);
        }
        else
        {
            Scene? scene = SceneObject.Scene;
            scene?.RemoveRoot(SceneObject);
            scene?.AddRoot(SceneObject);
        }
    }

    /// <summary>Links a freshly made, detached object as the last child, with no callbacks (builders finish with one pass).</summary>
    internal void AttachBuiltChild(Transform child)
    {
        child._parent = this;
        _children.Add(child);
    }

    internal void DetachForDestroy()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }
    }
}

/// <summary>
/// The transform of a UI object: a rectangle placed in its parent's rectangle by anchors (fractions
/// of the parent, 0 to 1) and offsets (units added to the anchored corners), then moved by the local
/// position. UI units grow rightwards and upwards.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the lower left corner from the anchored lower left corner.</summary>
    public Vector2 OffsetMin { get; set; }

    /// <summary>Offset of the upper right corner from the anchored upper right corner.</summary>
    public Vector2 OffsetMax { get; set; }

    /// <summary>Stretches the rectangle over the whole parent.</summary>
    public void Fill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>The rectangle (x, y of the lower left corner, width, height) within a parent rectangle.</summary>
    public UIRect Place(UIRect parent)
    {
        float x0 = parent.X + (parent.Width * AnchorMin.X) + OffsetMin.X + LocalPosition.X;
        float y0 = parent.Y + (parent.Height * AnchorMin.Y) + OffsetMin.Y + LocalPosition.Y;
        float x1 = parent.X + (parent.Width * AnchorMax.X) + OffsetMax.X + LocalPosition.X;
        float y1 = parent.Y + (parent.Height * AnchorMax.Y) + OffsetMax.Y + LocalPosition.Y;
        return new UIRect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>A rectangle in UI units: lower left corner and size.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height);

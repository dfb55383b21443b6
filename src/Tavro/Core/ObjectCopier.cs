/*
 * Copies a scene object hierarchy in two passes that share one map from each original to its copy.
 * CreateShape first builds the objects, transforms and components with their data still unset, and
 * records each pair. CopyFields then fills the components through CopyValue, which looks
 * references up in that map. The map must be complete before the second pass, since a field may
 * point to an object anywhere in the hierarchy. Only then does Copy place the new root under the
 * parent or in the active scene.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tavro.Core;

/// <summary>
/// Deep copy of a scene object hierarchy. Component fields are copied (except those marked
/// [NonSerialized] and event handlers, which belong to the original's listeners); lists, arrays and
/// [Serializable] data classes are copied in depth; references to objects and components inside the
/// copied hierarchy are remapped to their copies, references outside stay as they are.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>
    /// Reflection on a derived type does not return the private fields of its bases, so callers
    /// walk the base types; DeclaredOnly keeps inherited fields from being visited twice.
    /// </summary>
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static T Copy<T>(T original, Transform? parent)
        where T : EngineObject
    {
        SceneObject source = original switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original)),
        };

        Engine engine = source.Engine;
        if (parent != null && parent.SceneObject.Engine != engine) throw new ArgumentException("The parent belongs to another engine.", nameof(parent));

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        SceneObject root = CreateShape(source, engine, map);
        foreach (KeyValuePair<EngineObject, EngineObject> pair in map.ToArray())
        {
            if (pair.Key is Component from) CopyFields(from, (Component)pair.Value, map);
        }

        if (parent != null)
        {
            root.Transform.SetParent(parent);
        }
        else
        {
            Scene scene = engine.Scenes.ActiveScene;
            root.ChangeHierarchy(() =>
            {
                root.SetOwnScene(scene);
                scene.AddRoot(root);
            });
        }

        // The cast holds because each component is paired with a copy of its own run-time type.
        // Given a component, the whole object was copied and this picks out its counterpart.
        return (T)map[original];
    }

    private static SceneObject CreateShape(SceneObject from, Engine engine, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(from.Name, engine, from.Transform is RectTransform, scene: null) { IsTemplate = false };
        copy.SetActiveFlagSilently(from.ActiveSelf);
        map[from] = copy;
        map[from.Transform] = copy.Transform;
        foreach (Component component in from.Components)
        {
            // The SceneObject constructor has already made the transform, and it is mapped above.
            if (component is Transform) continue;
            Component c = SceneObject.CreateDetached(component.GetType());
            // CopyFields stops short of Component's own fields, so this flag is carried over here.
            // With no owner yet, the setter cannot trigger the disable callback.
            c.Enabled = component.Enabled;
            copy.AddCopiedComponent(c);
            map[component] = c;
        }

        foreach (Transform child in from.Transform.Children)
        {
            SceneObject childCopy = CreateShape(child.SceneObject, engine, map);
            copy.Transform.AttachBuiltChild(childCopy.Transform);
        }

        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        for (Type? t = from.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(InstanceFields))
            {
                if (DataRules.IsTransient(field)) continue;
                field.SetValue(to, CopyValue(field.GetValue(from), map, depth: 0));
            }
        }
    }

    /// <summary>
    /// Depth counts nesting within one field's value: 64 is still copied, 65 throws, so a data
    /// object that refers to itself ends in an exception, not a stack overflow. Copies of plain
    /// data are not recorded, so two fields sharing one list get separate lists.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (depth > 64) throw new InvalidOperationException("Data nested too deeply (a cycle?) to copy.");
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out EngineObject? mapped) ? mapped : engineObject;
            case string:
                return value;
            case Delegate:
                return null;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (int i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
                    }

                    return copy;
                }
        }

        Type type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in (IList)value)
            {
                list.Add(CopyValue(item, map, depth + 1));
            }

            return list;
        }

        // Collections such as Dictionary are marked [Serializable] too; without the second test
        // their internals would be cloned field by field. They are shared instead.
        if (DataRules.IsDataClass(type) && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            // No constructor runs, so the type needs no parameterless one, but every field starts
            // zeroed.
            object copy = RuntimeHelpers.GetUninitializedObject(type);
            for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (FieldInfo field in t.GetFields(InstanceFields))
                {
                    // Transient fields are therefore carried over uncopied, whereas CopyFields
                    // leaves them as the new component initialised them.
                    object? v = DataRules.IsTransient(field) ? field.GetValue(value) : CopyValue(field.GetValue(value), map, depth + 1);
                    field.SetValue(copy, v);
                }
            }

            return copy;
        }

        return value;
    }
}

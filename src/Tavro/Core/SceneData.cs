using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Tavro.Content;

namespace Tavro.Core;

/// <summary>
/// A scene or template file: JSON describing objects, their hierarchy and their components.
/// <code>
/// scene:    { "objects": [ OBJECT, ... ] }        (root objects in order)
/// template: OBJECT                                  (one root object)
/// OBJECT:   { "name": "...", "id": "...", "active": true,
///             "rect": { "anchorMin": [x,y], "anchorMax": [x,y], "offsetMin": [x,y], "offsetMax": [x,y] },
///             "position": [x,y,z],
///             "components": [ { "type": "Full.Type.Name", "id": "...", "enabled": true, "fields": { ... } } ],
///             "children": [ OBJECT, ... ] }
/// </code>
/// "rect" (an object, possibly empty) gives the object a UI rectangle. Field values are JSON
/// values converted to the member's type (numbers, texts, flags, enums by name or number,
/// [x,y(,z)] vectors, values of types that name their own reader (<see cref="SceneValueReaderAttribute"/>:
/// [r,g,b(,a)] colours), arrays and lists, and data objects whose members are
/// set by name); { "$ref": "id" } refers to an object or component of the same file and
/// { "$template": "name" } to a template, each converted to the member's type (an object's
/// component of that type, or a component's object). Component types resolve through
/// <see cref="TypeResolver"/>, so a file can name types of assemblies loaded at run time; a type
/// that cannot be found leaves its component out with a warning (references to it read as null).
/// </summary>
public sealed class SceneData
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly string _source;
    private readonly List<JsonElement> _roots;

    private SceneData(string source, List<JsonElement> roots)
    {
        _source = source;
        _roots = roots;
    }

    /// <summary>Reads a scene file; invalid JSON or shape raises an invalid-data failure naming the file.</summary>
    public static SceneData Parse(string json, string source)
    {
        JsonElement root = ParseJson(json, source);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"Scene '{source}': expected an object with an \"objects\" array.");
        }

        return new SceneData(source, objects.EnumerateArray().ToList());
    }

    /// <summary>Reads a template file (one object description).</summary>
    public static SceneData ParseTemplate(string json, string source)
    {
        JsonElement root = ParseJson(json, source);
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"Template '{source}': expected an object.");
        return new SceneData(source, new List<JsonElement> { root });
    }

    /// <summary>Builds the objects as root objects of <paramref name="scene"/>; nothing runs until the scene is live.</summary>
    public void Build(Engine engine, Scene scene)
    {
        if (engine == null) throw new ArgumentNullException(nameof(engine));
        if (scene == null) throw new ArgumentNullException(nameof(scene));
        var builder = new Builder(this, engine, template: false);
        Guarded(() =>
        {
            foreach (JsonElement node in _roots)
            {
                builder.CreateObject(node, scene);
            }

            builder.SetFields();
        });
    }

    /// <summary>Builds the stored original of a template (not in any scene, never running).</summary>
    public SceneObject BuildTemplate(Engine engine)
    {
        if (engine == null) throw new ArgumentNullException(nameof(engine));
        var builder = new Builder(this, engine, template: true);
        SceneObject? root = null;
        Guarded(() =>
        {
            root = builder.CreateObject(_roots[0], scene: null);
            builder.SetFields();
        });
        return root!;
    }

    // A JSON value of the wrong kind surfaces from System.Text.Json as an invalid-operation failure;
    // to the caller it is bad data in this file like every other fault of its content.
    private void Guarded(Action build)
    {
        try
        {
            build();
        }
        catch (InvalidOperationException ex) when (ex is not ObjectDisposedException)
        {
            throw new InvalidDataException($"Scene data '{_source}': {ex.Message}", ex);
        }
    }

    private static JsonElement ParseJson(string json, string source)
    {
        if (json == null) throw new ArgumentNullException(nameof(json));
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return document.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"'{source}' is not valid JSON: {ex.Message}", ex);
        }
    }

    private sealed class Builder
    {
        private readonly SceneData _data;
        private readonly Engine _engine;
        private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
        private readonly List<(Component Component, JsonElement Fields)> _pending = new();
        private readonly bool _template;

        public Builder(SceneData data, Engine engine, bool template)
        {
            _data = data;
            _engine = engine;
            _template = template;
        }

        public SceneObject CreateObject(JsonElement node, Scene? scene)
        {
            if (node.ValueKind != JsonValueKind.Object) throw Fail("an object description must be a JSON object");
            string name = node.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "New Object";
            bool rect = node.TryGetProperty("rect", out JsonElement rectNode) && rectNode.ValueKind != JsonValueKind.Null && !(rectNode.ValueKind == JsonValueKind.False);
            var o = new SceneObject(name, _engine, rect, scene) { IsTemplate = _template };
            Register(node, o);
            if (node.TryGetProperty("active", out JsonElement active)) o.SetActiveFlagSilently(Flag(active, "active", name));
            if (node.TryGetProperty("position", out JsonElement position)) o.Transform.LocalPosition = (Vector3)Convert(position, typeof(Vector3))!;
            if (rect && rectNode.ValueKind == JsonValueKind.Object)
            {
                RectTransform r = o.RectTransform!;
                if (rectNode.TryGetProperty("anchorMin", out JsonElement v)) r.AnchorMin = (Vector2)Convert(v, typeof(Vector2))!;
                if (rectNode.TryGetProperty("anchorMax", out v)) r.AnchorMax = (Vector2)Convert(v, typeof(Vector2))!;
                if (rectNode.TryGetProperty("offsetMin", out v)) r.OffsetMin = (Vector2)Convert(v, typeof(Vector2))!;
                if (rectNode.TryGetProperty("offsetMax", out v)) r.OffsetMax = (Vector2)Convert(v, typeof(Vector2))!;
            }

            if (node.TryGetProperty("components", out JsonElement components))
            {
                foreach (JsonElement c in components.EnumerateArray())
                {
                    AddComponent(o, c);
                }
            }

            if (node.TryGetProperty("children", out JsonElement children))
            {
                foreach (JsonElement child in children.EnumerateArray())
                {
                    SceneObject childObject = CreateObject(child, scene: null);
                    o.Transform.AttachBuiltChild(childObject.Transform);
                }
            }

            return o;
        }

        public void SetFields()
        {
            foreach ((Component component, JsonElement fields) in _pending)
            {
                foreach (JsonProperty field in fields.EnumerateObject())
                {
                    SetMember(component, field.Name, field.Value);
                }
            }
        }

        private void AddComponent(SceneObject o, JsonElement node)
        {
            if (!node.TryGetProperty("type", out JsonElement typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                throw Fail($"a component of '{o.Name}' has no \"type\"");
            }

            string name = typeName.GetString()!;
            Type? type = TypeResolver.Resolve(name);
            if (type == null)
            {
                // Like a missing script: the object is built without it, so a scene can be opened
                // before the assembly that defines the type is there. References to it read as null.
                Log.Warning($"Scene data '{_data._source}': unknown component type '{name}' on '{o.Name}'; the component is left out.");
                Register(node, Missing.Instance);
                return;
            }

            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                throw Fail($"'{name}' is not a component type that can be created");
            }

            Component component;
            if (typeof(Transform).IsAssignableFrom(type))
            {
                component = o.Transform;
            }
            else
            {
                component = SceneObject.CreateDetached(type);
                o.AddCopiedComponent(component);
            }

            if (node.TryGetProperty("enabled", out JsonElement enabled)) component.Enabled = Flag(enabled, "enabled", name);
            Register(node, component);
            if (node.TryGetProperty("fields", out JsonElement fields))
            {
                if (fields.ValueKind != JsonValueKind.Object) throw Fail($"\"fields\" of '{name}' must be an object");
                _pending.Add((component, fields));
            }
        }

        private bool Flag(JsonElement value, string member, string owner) => value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"\"{member}\" of '{owner}' must be true or false, not {value.GetRawText()}"),
        };

        private void Register(JsonElement node, EngineObject target)
        {
            if (!node.TryGetProperty("id", out JsonElement id)) return;
            string key = id.ValueKind == JsonValueKind.String ? id.GetString()! : id.GetRawText();
            if (!_ids.TryAdd(key, target)) throw Fail($"the id '{key}' is used twice");
        }

        private void SetMember(object target, string name, JsonElement value)
        {
            Type type = target.GetType();
            MemberSetter setter = MemberSetter.For(type, name) ?? throw Fail($"'{type.FullName}' has no member '{name}'");
            setter.Set(target, Convert(value, setter.ValueType));
        }

        private object? Convert(JsonElement value, Type type)
        {
            Type? nullable = Nullable.GetUnderlyingType(type);
            if (value.ValueKind == JsonValueKind.Null)
            {
                if (type.IsValueType && nullable == null) throw Fail($"null is not a value of {type.Name}");
                return null;
            }

            if (nullable != null) type = nullable;
            if (value.ValueKind == JsonValueKind.Object && (value.TryGetProperty("$ref", out _) || value.TryGetProperty("$template", out _)))
            {
                return ConvertReference(ResolveReference(value), type);
            }

            try
            {
                return ConvertPlain(value, type);
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or KeyNotFoundException)
            {
                throw Fail($"{value.GetRawText()} is not a value of {type.Name}: {ex.Message}");
            }
        }

        private object? ConvertPlain(JsonElement value, Type type)
        {
            if (type == typeof(string)) return value.GetString();
            if (type == typeof(bool)) return value.GetBoolean();
            if (type.IsEnum)
            {
                return value.ValueKind == JsonValueKind.String
                    ? Enum.Parse(type, value.GetString()!, ignoreCase: false)
                    : Enum.ToObject(type, value.GetInt64());
            }

            if (type == typeof(int)) return value.GetInt32();
            if (type == typeof(long)) return value.GetInt64();
            if (type == typeof(short)) return value.GetInt16();
            if (type == typeof(byte)) return value.GetByte();
            if (type == typeof(float)) return value.GetSingle();
            if (type == typeof(double)) return value.GetDouble();
            if (type == typeof(Vector2))
            {
                float[] v = Floats(value, 2, 2);
                return new Vector2(v[0], v[1]);
            }

            if (type == typeof(Vector3))
            {
                float[] v = Floats(value, 2, 3);
                return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
            }

            if (SceneValues.ReaderFor(type) is { } reader)
            {
                try
                {
                    return reader.Read(value);
                }
                catch (InvalidDataException ex)
                {
                    throw Fail(ex.Message);
                }
            }

            if (type.IsArray)
            {
                Type element = type.GetElementType()!;
                List<object?> items = value.EnumerateArray().Select(e => Convert(e, element)).ToList();
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                return array;
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                Type element = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (JsonElement e in value.EnumerateArray()) list.Add(Convert(e, element));
                return list;
            }

            if (value.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface)
            {
                object data = Activator.CreateInstance(type, nonPublic: true) ?? throw Fail($"cannot create {type.Name}");
                foreach (JsonProperty member in value.EnumerateObject())
                {
                    SetMember(data, member.Name, member.Value);
                }

                return data;
            }

            throw Fail($"{value.GetRawText()} is not a value of {type.Name}");
        }

        private float[] Floats(JsonElement value, int min, int max)
        {
            try
            {
                return SceneValues.Floats(value, min, max);
            }
            catch (InvalidDataException ex)
            {
                throw Fail(ex.Message);
            }
        }

        private EngineObject ResolveReference(JsonElement value)
        {
            if (value.TryGetProperty("$ref", out JsonElement id))
            {
                string key = id.ValueKind == JsonValueKind.String ? id.GetString()! : id.GetRawText();
                return _ids.TryGetValue(key, out EngineObject? target) ? target : throw Fail($"no object or component has the id '{key}'");
            }

            string name = value.GetProperty("$template").GetString() ?? throw Fail("a template reference needs a name");
            return ContentTemplates.Load(_engine.Content, name, _engine) ?? throw Fail($"no template is named '{name}'");
        }

        private object? ConvertReference(EngineObject target, Type type)
        {
            if (target is Missing) return null;
            if (type.IsInstanceOfType(target)) return target;
            SceneObject owner = target as SceneObject ?? ((Component)target).SceneObject;
            if (type == typeof(SceneObject)) return owner;
            return owner.GetComponent(type) ?? throw Fail($"'{owner.Name}' has no component of type {type.Name}");
        }

        /// <summary>Stands for a component whose type could not be found.</summary>
        private sealed class Missing : EngineObject
        {
            public static readonly Missing Instance = new();

            public override string Name
            {
                get => "missing component";
                set { }
            }
        }

        private InvalidDataException Fail(string message) =>
            new(string.Create(CultureInfo.InvariantCulture, $"Scene data '{_data._source}': {message}."));
    }

    /// <summary>
    /// Sets one field or property of a scene type, looked up once per type and member name. A property
    /// of a reference type is set through a delegate bound to its setter: through reflection, the
    /// runtime would emit and compile an invoke stub for each setter it calls more than once. Value-type
    /// properties stay with reflection, since a delegate over each value type would be compiled at
    /// start instead (ahead-of-time code covers the shared form over reference types only), and a
    /// setter called once costs no stub at all.
    /// </summary>
    private abstract class MemberSetter
    {
        // Keyed by type, then name, with reference-type keys only, so the tables' own code is compiled ahead of time.
        private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, MemberSetter?>> s_bound = new();

        /// <summary>The member's type, which the value must already have.</summary>
        public Type ValueType { get; private set; } = typeof(object);

        /// <summary>The member of that name (exact case first, then any case), or null when the type has none.</summary>
        public static MemberSetter? For(Type type, string name)
        {
            ConcurrentDictionary<string, MemberSetter?> members = s_bound.GetOrAdd(type, static _ => new ConcurrentDictionary<string, MemberSetter?>(StringComparer.Ordinal));
            if (members.TryGetValue(name, out MemberSetter? setter)) return setter;
            return members.GetOrAdd(name, Bind(type, name));
        }

        public abstract void Set(object target, object? value);

        private static MemberSetter? Bind(Type type, string name)
        {
            (FieldInfo? field, PropertyInfo? property) = FindMember(type, name, StringComparison.Ordinal);
            if (field == null && property == null) (field, property) = FindMember(type, name, StringComparison.OrdinalIgnoreCase);
            if (field != null) return new FieldSetter(field) { ValueType = field.FieldType };
            if (property == null) return null;

            MethodInfo set = property.SetMethod!;
            if (set.DeclaringType!.IsValueType || property.PropertyType.IsValueType || property.PropertyType.IsPointer)
            {
                return new ReflectedPropertySetter(property) { ValueType = property.PropertyType };
            }

            // Created without constructor arguments, which would go through an invoke stub of their own.
            var bound = (DelegateSetter)Activator.CreateInstance(typeof(PropertySetter<,>).MakeGenericType(set.DeclaringType, property.PropertyType))!;
            bound.Bind(set);
            bound.ValueType = property.PropertyType;
            return bound;
        }

        private static (FieldInfo?, PropertyInfo?) FindMember(Type type, string name, StringComparison comparison)
        {
            for (Type? t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                FieldInfo? field = t.GetFields(Members).FirstOrDefault(f => !DataRules.IsTransient(f) && string.Equals(f.Name, name, comparison));
                if (field != null) return (field, null);
                PropertyInfo? property = t.GetProperties(Members).FirstOrDefault(p => p.CanWrite && p.GetIndexParameters().Length == 0 && string.Equals(p.Name, name, comparison));
                if (property != null) return (null, property);
            }

            return (null, null);
        }

        private sealed class FieldSetter(FieldInfo field) : MemberSetter
        {
            public override void Set(object target, object? value) => field.SetValue(target, value);
        }

        private sealed class ReflectedPropertySetter(PropertyInfo property) : MemberSetter
        {
            public override void Set(object target, object? value) => property.SetValue(target, value);
        }

        private abstract class DelegateSetter : MemberSetter
        {
            public abstract void Bind(MethodInfo set);
        }

        private sealed class PropertySetter<TTarget, TValue> : DelegateSetter
            where TTarget : class
            where TValue : class
        {
            private Action<TTarget, TValue?>? _set;

            public override void Bind(MethodInfo set) => _set = set.CreateDelegate<Action<TTarget, TValue?>>();

            public override void Set(object target, object? value)
            {
                try
                {
                    _set!((TTarget)target, (TValue?)value);
                }
                catch (Exception ex)
                {
                    // As a set through reflection reports it, so callers see the setter's failure the same way.
                    throw new TargetInvocationException(ex);
                }
            }
        }
    }
}

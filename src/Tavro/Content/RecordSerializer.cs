using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tavro.Content;

/// <summary>
/// Marks a public field or property that the record serialiser leaves out, both ways.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute
{
}

/// <summary>
/// JSON for plain records: a record's members are its public writable instance fields, or, when it
/// has none, its public instance properties with a getter and a setter; keys are the member names,
/// in declaration order (members of a base type first).
/// </summary>
/// <remarks>
/// The pretty-printed text is frozen: digests of it are stored on disk and compared across versions,
/// so not a byte of it may ever change. Its form:
/// <list type="bullet">
/// <item>four spaces per level, "\n" line ends, no line end after the closing brace;</item>
/// <item>one member per line as <c>"key": value</c>, a comma straight after every member but the last;</item>
/// <item>a nested record is an object laid out like the outer one, one level deeper; an absent
/// record, text or list is <c>null</c>;</item>
/// <item>a list (array or list type) holds one element per line, records laid out as above;
/// an empty list is <c>[]</c> and a record without members is <c>{}</c>, each on the line of its key;</item>
/// <item>integers and enums in invariant decimal; <c>true</c>/<c>false</c>; floating-point numbers in
/// their shortest round-trip invariant form (non-finite values cannot be written);</item>
/// <item>texts escape only '"' (as \"), '\' (as \\) and U+0000 to U+001F (\b \t \n \f \r, the
/// rest as \u00xx in lower case); every other character is written as it is and becomes literal
/// UTF-8, except an unpaired surrogate, which UTF-8 cannot hold and is written as \uxxxx (the reader
/// refuses such a text; records of this system never hold one).</item>
/// </list>
/// The compact form is the same without any white space or line end.
/// Reading goes through System.Text.Json over the same members: unknown keys are skipped, absent
/// keys leave the member as the record's constructor set it, a value of the wrong JSON type fails,
/// and a text whose top level is not an object fails.
/// </remarks>
public static class RecordSerializer
{
    private const int MaxDepth = 64;

    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_members = new();

    private static readonly object s_resolversLock = new();

    private static IJsonTypeInfoResolver[] s_generated = Array.Empty<IJsonTypeInfoResolver>();

    private static volatile JsonSerializerOptions s_readOptions = ReadOptions(s_generated);

    /// <summary>
    /// Adds compile-time generated metadata for record types (a System.Text.Json source-generated
    /// context made with fields included), consulted before reflection. Reading such a type then
    /// needs no run-time code generation and little JIT, which is what a start pays for; the members
    /// read stay the record's members, exactly as without it. Call it before the types are first read
    /// (a module initializer of the assembly that declares them does).
    /// </summary>
    /// <exception cref="ArgumentNullException">The resolver is absent.</exception>
    public static void AddGeneratedMetadata(IJsonTypeInfoResolver resolver)
    {
        if (resolver == null) throw new ArgumentNullException(nameof(resolver));

        lock (s_resolversLock)
        {
            s_generated = s_generated.Append(resolver).ToArray();
            s_readOptions = ReadOptions(s_generated);
        }
    }

    private static JsonSerializerOptions ReadOptions(IJsonTypeInfoResolver[] generated)
    {
        IJsonTypeInfoResolver resolver = generated.Length == 0
            ? new DefaultJsonTypeInfoResolver()
            : JsonTypeInfoResolver.Combine(generated.Append(new DefaultJsonTypeInfoResolver()).ToArray());
        return new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = resolver.WithAddedModifier(KeepRecordMembersOnly),
        };
    }

    /// <summary>Writes <paramref name="record"/> as JSON text, pretty-printed in the frozen form when asked.</summary>
    /// <exception cref="ArgumentNullException">The record is absent.</exception>
    /// <exception cref="NotSupportedException">A member holds a type that records do not use, or the nesting is too deep.</exception>
    public static string ToJson(object record, bool prettyPrint = false)
    {
        if (record == null) throw new ArgumentNullException(nameof(record));

        var writer = new Writer(prettyPrint);
        writer.WriteRecord(record, 0);
        return writer.ToString();
    }

    /// <summary>Reads a record of type <typeparamref name="T"/> from a JSON object text.</summary>
    /// <exception cref="ArgumentNullException">The text is absent.</exception>
    /// <exception cref="JsonException">The text is not JSON, not an object at its top level, or a value has the wrong type.</exception>
    public static T FromJson<T>(string json)
    {
        return (T)FromJson(json, typeof(T));
    }

    /// <summary>Reads a record of <paramref name="type"/> from a JSON object text.</summary>
    /// <exception cref="ArgumentNullException">The text or the type is absent.</exception>
    /// <exception cref="JsonException">The text is not JSON, not an object at its top level, or a value has the wrong type.</exception>
    public static object FromJson(string json, Type type)
    {
        if (json == null) throw new ArgumentNullException(nameof(json));
        if (type == null) throw new ArgumentNullException(nameof(type));

        // The text "null" (or a bare number) parses without complaint but is not a record.
        using (JsonDocument document = JsonDocument.Parse(json))
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("Expected a JSON object for " + type.Name + " but found " + document.RootElement.ValueKind);
            }

            return document.RootElement.Deserialize(type, s_readOptions)
                ?? throw new JsonException("Expected a JSON object for " + type.Name);
        }
    }

    private static MemberInfo[] MembersOf(Type type)
    {
        return s_members.GetOrAdd(type, FindMembers);
    }

    private static MemberInfo[] FindMembers(Type type)
    {
        // Declaration order is metadata-token order within a type; base types come first.
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var fields = chain
            .SelectMany(t => t.GetFields(declared)
                .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NotSerializedAttribute)))
                .OrderBy(f => f.MetadataToken))
            .Cast<MemberInfo>()
            .ToArray();
        if (fields.Length > 0)
        {
            return fields;
        }

        return chain
            .SelectMany(t => t.GetProperties(declared)
                .Where(p => p.GetMethod is { IsPublic: true } && p.SetMethod != null
                    && p.GetIndexParameters().Length == 0 && !p.IsDefined(typeof(NotSerializedAttribute)))
                .OrderBy(p => p.MetadataToken))
            .Cast<MemberInfo>()
            .ToArray();
    }

    private static void KeepRecordMembersOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        var members = new HashSet<MemberInfo>(MembersOf(info.Type));
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            JsonPropertyInfo property = info.Properties[i];
            if (property.AttributeProvider is not MemberInfo member || !members.Contains(member))
            {
                info.Properties.RemoveAt(i);
            }
        }
    }

    private static object? ValueOf(MemberInfo member, object record)
    {
        return member is FieldInfo field ? field.GetValue(record) : ((PropertyInfo)member).GetValue(record);
    }

    private sealed class Writer
    {
        private readonly StringBuilder _text = new();
        private readonly bool _pretty;

        public Writer(bool pretty)
        {
            _pretty = pretty;
        }

        public override string ToString() => _text.ToString();

        public void WriteRecord(object record, int depth)
        {
            if (depth >= MaxDepth) throw new NotSupportedException("Record nesting is too deep: " + record.GetType().Name);

            MemberInfo[] members = MembersOf(record.GetType());
            if (members.Length == 0)
            {
                _text.Append("{}");
                return;
            }

            _text.Append('{');
            for (int i = 0; i < members.Length; i++)
            {
                if (i > 0)
                {
                    _text.Append(',');
                }

                NewLine(depth + 1);
                WriteString(members[i].Name);
                _text.Append(_pretty ? ": " : ":");
                WriteValue(ValueOf(members[i], record), depth + 1);
            }

            NewLine(depth);
            _text.Append('}');
        }

        private void WriteValue(object? value, int depth)
        {
            switch (value)
            {
                case null:
                    _text.Append("null");
                    break;
                case string s:
                    WriteString(s);
                    break;
                case bool b:
                    _text.Append(b ? "true" : "false");
                    break;
                case Enum e:
                    _text.Append(Convert.ToString(Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
                    break;
                case int or long or short or sbyte or byte or ushort or uint or ulong:
                    _text.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                    break;
                case double d:
                    WriteFloat(d, d.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case float f:
                    WriteFloat(f, f.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case IEnumerable list when value is Array || value.GetType().IsGenericType && value is IList:
                    WriteList(list, depth);
                    break;
                default:
                    Type type = value.GetType();
                    if (type.IsPrimitive || type == typeof(decimal) || type == typeof(char) || value is IEnumerable
                        || type.Namespace == "System" || type.Namespace?.StartsWith("System.", StringComparison.Ordinal) == true)
                    {
                        throw new NotSupportedException("Records cannot hold values of type " + type.FullName);
                    }

                    WriteRecord(value, depth);
                    break;
            }
        }

        private void WriteFloat(double value, string text)
        {
            if (!double.IsFinite(value)) throw new NotSupportedException("JSON has no form for " + text);
            _text.Append(text);
        }

        private void WriteList(IEnumerable list, int depth)
        {
            if (depth >= MaxDepth) throw new NotSupportedException("Record nesting is too deep");

            bool any = false;
            _text.Append('[');
            foreach (object? item in list)
            {
                if (any)
                {
                    _text.Append(',');
                }

                any = true;
                NewLine(depth + 1);
                WriteValue(item, depth + 1);
            }

            if (any)
            {
                NewLine(depth);
            }

            _text.Append(']');
        }

        private void NewLine(int depth)
        {
            if (_pretty)
            {
                _text.Append('\n');
                _text.Append(' ', 4 * depth);
            }
        }

        private void WriteString(string value)
        {
            _text.Append('"');
            for (int i = 0; i < value.Length; i++)
            {
                char c = value[i];
                switch (c)
                {
                    case '"':
                        _text.Append("\\\"");
                        break;
                    case '\\':
                        _text.Append("\\\\");
                        break;
                    case '\b':
                        _text.Append("\\b");
                        break;
                    case '\t':
                        _text.Append("\\t");
                        break;
                    case '\n':
                        _text.Append("\\n");
                        break;
                    case '\f':
                        _text.Append("\\f");
                        break;
                    case '\r':
                        _text.Append("\\r");
                        break;
                    default:
                        if (c < ' ' || IsUnpairedSurrogate(value, i))
                        {
                            _text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        }
                        else
                        {
                            _text.Append(c);
                            if (char.IsHighSurrogate(c))
                            {
                                _text.Append(value[++i]);
                            }
                        }

                        break;
                }
            }

            _text.Append('"');
        }

        private static bool IsUnpairedSurrogate(string value, int i)
        {
            char c = value[i];
            if (char.IsHighSurrogate(c))
            {
                return i + 1 >= value.Length || !char.IsLowSurrogate(value[i + 1]);
            }

            return char.IsLowSurrogate(c);
        }
    }
}

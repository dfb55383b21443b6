using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Tavro.Content;

/// <summary>Reads values of one type from the JSON of a scene or template file.</summary>
public interface ISceneValueReader
{
    /// <summary>
    /// The value that <paramref name="value"/> stands for. A value of the wrong shape raises an
    /// invalid-data failure whose message says what was expected; the scene data adds the file's name.
    /// </summary>
    object Read(JsonElement value);
}

/// <summary>
/// Names the reader of a type's values in scene and template files, so that a part of the engine
/// above the scene data (UI colours) brings its own value form without the scene data knowing it.
/// The reader type needs a public constructor without arguments.
/// </summary>
[AttributeUsage(AttributeTargets.Struct | AttributeTargets.Class, Inherited = false)]
public sealed class SceneValueReaderAttribute : Attribute
{
    public SceneValueReaderAttribute(Type readerType)
    {
        ReaderType = readerType ?? throw new ArgumentNullException(nameof(readerType));
    }

    public Type ReaderType { get; }
}

/// <summary>The readers that types named for themselves, and the number lists they are written in.</summary>
public static class SceneValues
{
    private static readonly ConcurrentDictionary<Type, ISceneValueReader?> s_readers = new();

    /// <summary>The reader that <paramref name="type"/> names with <see cref="SceneValueReaderAttribute"/>, or null.</summary>
    public static ISceneValueReader? ReaderFor(Type type)
    {
        if (type == null) throw new ArgumentNullException(nameof(type));
        return s_readers.GetOrAdd(type, static t =>
        {
            SceneValueReaderAttribute? named = t.GetCustomAttribute<SceneValueReaderAttribute>(inherit: false);
            return named == null ? null : (ISceneValueReader)Activator.CreateInstance(named.ReaderType)!;
        });
    }

    /// <summary>A JSON array of <paramref name="min"/> to <paramref name="max"/> numbers ([x,y], [r,g,b,a]).</summary>
    public static float[] Floats(JsonElement value, int min, int max)
    {
        if (value.ValueKind != JsonValueKind.Array) throw new InvalidDataException(FormattableString.Invariant($"expected an array of {min} to {max} numbers, got {value.GetRawText()}"));
        float[] v = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (v.Length < min || v.Length > max) throw new InvalidDataException(FormattableString.Invariant($"expected {min} to {max} numbers, got {value.GetRawText()}"));
        return v;
    }
}

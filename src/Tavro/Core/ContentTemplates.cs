using System.Runtime.CompilerServices;
using Tavro.Content;

namespace Tavro.Core;

/// <summary>
/// The objects built from a content library's templates. The library itself only holds packaged
/// text; what is built from it belongs to the engine that took the library, so it is kept here,
/// beside the library rather than inside it.
/// </summary>
public static class ContentTemplates
{
    private static readonly ConditionalWeakTable<ContentLibrary, Built> s_built = new();

    /// <summary>
    /// The stored original of the template of this name (built once per library), or null when
    /// there is none. The original never runs; copy it with <see cref="EngineObject.Instantiate"/>.
    /// A template whose data is invalid raises its invalid-data failure.
    /// </summary>
    public static SceneObject? LoadTemplate(this ContentLibrary content, string name)
    {
        if (content == null) throw new ArgumentNullException(nameof(content));
        return Load(content, name, s_built.GetOrCreateValue(content).Owner ?? Engine.Current);
    }

    internal static SceneObject? Load(ContentLibrary content, string name, Engine engine)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        Built built = s_built.GetOrCreateValue(content);
        lock (built)
        {
            if (built.Templates.TryGetValue(name, out SceneObject? original) && !original.IsDestroyed) return original;
        }

        string? json = content.TryReadTemplate(name);
        if (json == null) return null;
        SceneObject root = SceneData.ParseTemplate(json, name).BuildTemplate(engine);
        lock (built)
        {
            built.Templates[name] = root;
        }

        return root;
    }

    /// <summary>Gives the library to <paramref name="engine"/>, whose templates it then builds; a library serves one engine.</summary>
    internal static void Claim(ContentLibrary content, Engine engine)
    {
        Built built = s_built.GetOrCreateValue(content);
        if (built.Owner != null && built.Owner != engine) throw new ArgumentException("The content library belongs to another engine.", nameof(content));
        built.Owner = engine;
    }

    private sealed class Built
    {
        public Engine? Owner { get; set; }

        public Dictionary<string, SceneObject> Templates { get; } = new(StringComparer.Ordinal);
    }
}

/// <summary>The current engine's packaged content, for code that has no engine at hand.</summary>
public static class Resources
{
    public static TextResource? LoadText(string name) => Engine.Current.Content.LoadText(name);

    public static SceneObject? LoadTemplate(string name) => Engine.Current.Content.LoadTemplate(name);
}

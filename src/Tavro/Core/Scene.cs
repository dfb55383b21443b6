namespace Tavro.Core;

/// <summary>A scene: a path, a loaded state and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Engine engine, string path, string name)
    {
        Engine = engine;
        Path = path;
        Name = name;
    }

    public Engine Engine { get; }

    /// <summary>The scene's path as it was loaded (e.g. "Assets/HotUpdateBootstrap/Boot.tavro").</summary>
    public string Path { get; }

    /// <summary>The file name of the path without its extension.</summary>
    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => _roots.Count;

    /// <summary>The root objects in the scene's order (a copy).</summary>
    public SceneObject[] GetRootObjects() => _roots.ToArray();

    internal IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    public override string ToString() => $"{Path} ({(IsLoaded ? "loaded" : "not loaded")})";

    internal static string NameOf(string path)
    {
        string file = path.Replace('\\', '/');
        int slash = file.LastIndexOf('/');
        if (slash >= 0) file = file[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene except the kept one; the new scene becomes active.</summary>
    Single,

    /// <summary>Adds the scene beside the loaded ones; the active scene stays.</summary>
    Additive,
}

/// <summary>
/// A scene being loaded. Its progress runs from 0 to 0.9 while the file is read and its objects
/// built, then the scene is placed, its live components are created and only then it is done
/// (progress 1).
/// </summary>
public sealed class SceneLoadOperation : IPendingOperation
{
    internal SceneLoadOperation(string path, LoadSceneMode mode)
    {
        Path = path;
        Mode = mode;
    }

    public string Path { get; }

    public LoadSceneMode Mode { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>The scene being loaded; set once its objects are built.</summary>
    public Scene? Scene { get; internal set; }

    internal int Stage { get; set; }

    internal string? Text { get; set; }

    internal SceneData? Data { get; set; }
}

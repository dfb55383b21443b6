using Tavro.Content;

namespace Tavro.Core;

/// <summary>
/// The scenes of one engine: the loaded scenes in load order, the active scene (where new objects
/// go), the scene kept across single loads, and the scene loads in progress.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Path of the scene that holds objects kept across loads.</summary>
    public const string KeptScenePath = "KeptAcrossLoads";

    private readonly Engine _engine;
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _loads = new();
    private Scene? _kept;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = CreateScene("Untitled");
    }

    /// <summary>The scene that new objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Loaded scenes in load order, without the kept scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The scene of objects kept across loads, once something was kept.</summary>
    public Scene? KeptScene => _kept;

    /// <summary>A new, empty, loaded scene with this path (it does not become active).</summary>
    public Scene CreateScene(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("A scene needs a path.", nameof(path));
        var scene = new Scene(_engine, path, Scene.NameOf(path)) { IsLoaded = true };
        _loaded.Add(scene);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (scene == null) throw new ArgumentNullException(nameof(scene));
        if (!scene.IsLoaded || scene.Engine != _engine) throw new ArgumentException("Only a loaded scene of this engine can be active.", nameof(scene));
        ActiveScene = scene;
    }

    /// <summary>The loaded scene with this path (ordinal, ignoring case), or null.</summary>
    public Scene? GetSceneByPath(string path) =>
        _loaded.FirstOrDefault(s => string.Equals(s.Path, path, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Starts loading the scene file at <paramref name="path"/>; the work happens in the frames that
    /// follow. Returns null (with an error logged) when no scene file has that path.
    /// </summary>
    public SceneLoadOperation? LoadSceneAsync(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));
        string? text = _engine.Content.TryReadScene(path);
        if (text == null)
        {
            Log.Error($"Scene '{path}' couldn't be loaded: no scene file has this path.");
            return null;
        }

        var load = new SceneLoadOperation(path, mode) { Text = text };
        _loads.Add(load);
        return load;
    }

    /// <summary>Moves a root object (with its hierarchy) into another loaded scene as its last root.</summary>
    public void MoveToScene(SceneObject sceneObject, Scene scene)
    {
        if (sceneObject == null) throw new ArgumentNullException(nameof(sceneObject));
        if (scene == null) throw new ArgumentNullException(nameof(scene));
        if (sceneObject.IsDestroyed) throw new ArgumentException("The object has been destroyed.", nameof(sceneObject));
        if (sceneObject.Transform.Parent != null) throw new ArgumentException("Only a root object can move to another scene.", nameof(sceneObject));
        if (!scene.IsLoaded || scene.Engine != _engine) throw new ArgumentException("The target scene is not loaded in this engine.", nameof(scene));
        if (sceneObject.Scene == scene) return;
        sceneObject.ChangeHierarchy(() =>
        {
            sceneObject.Scene?.RemoveRoot(sceneObject);
            sceneObject.SetOwnScene(scene);
            scene.AddRoot(sceneObject);
        });
    }

    /// <summary>Moves the root of the object's hierarchy into the kept scene.</summary>
    public void KeepAcrossLoads(SceneObject sceneObject)
    {
        if (sceneObject == null) throw new ArgumentNullException(nameof(sceneObject));
        _kept ??= new Scene(_engine, KeptScenePath, KeptScenePath) { IsLoaded = true };
        MoveToScene(sceneObject.Transform.Root.SceneObject, _kept);
    }

    /// <summary>The first object active in the hierarchy with this name, searching the loaded scenes, then the kept one.</summary>
    public SceneObject? FindActive(string name)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        foreach (Scene scene in AllLoaded())
        {
            foreach (SceneObject root in scene.Roots.ToArray())
            {
                foreach (SceneObject o in root.Subtree())
                {
                    if (o.ActiveInHierarchy && string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
                }
            }
        }

        return null;
    }

    /// <summary>Loaded scenes in load order, then the kept scene.</summary>
    public IEnumerable<Scene> AllLoaded()
    {
        foreach (Scene scene in _loaded.ToArray()) yield return scene;
        if (_kept != null) yield return _kept;
    }

    /// <summary>
    /// One frame of every load in progress: read the data (progress 0.5), build the objects
    /// (0.9), then place the scene and create its components, and only then report done.
    /// </summary>
    internal void AdvanceLoads()
    {
        foreach (SceneLoadOperation load in _loads.ToArray())
        {
            try
            {
                AdvanceLoad(load);
            }
            catch (System.Exception ex)
            {
                Log.Exception(ex);
                load.Progress = 1f;
                load.IsDone = true;
            }

            if (load.IsDone) _loads.Remove(load);
        }
    }

    private void AdvanceLoad(SceneLoadOperation load)
    {
        switch (load.Stage)
        {
            case 0:
                load.Data = SceneData.Parse(load.Text!, load.Path);
                load.Text = null;
                load.Progress = 0.5f;
                break;
            case 1:
                var scene = new Scene(_engine, load.Path, Scene.NameOf(load.Path));
                load.Data!.Build(_engine, scene);
                load.Data = null;
                load.Scene = scene;
                load.Progress = 0.9f;
                break;
            default:
                Activate(load);
                return;
        }

        load.Stage++;
    }

    private void Activate(SceneLoadOperation load)
    {
        Scene scene = load.Scene!;
        if (load.Mode == LoadSceneMode.Single)
        {
            foreach (Scene old in _loaded.ToArray())
            {
                Unload(old);
            }
        }

        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (load.Mode == LoadSceneMode.Single) ActiveScene = scene;
        foreach (SceneObject root in scene.GetRootObjects())
        {
            root.CreateLiveComponents();
        }

        load.Progress = 1f;
        load.IsDone = true;
    }

    private void Unload(Scene scene)
    {
        foreach (SceneObject root in scene.GetRootObjects())
        {
            EngineObject.Destroy(root);
        }

        scene.IsLoaded = false;
        _loaded.Remove(scene);
    }
}

namespace Ferrum.Engine.Scene;

/// <summary>
/// Scenes registered by name with a builder; loading one replaces the loaded scenes (objects marked
/// to survive loads are kept) and raises <see cref="Loaded"/>.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Name of the scene that holds objects kept across loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly World _world;
    private readonly Dictionary<string, (int BuildIndex, Action<Scene> Build)> _definitions = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene(PersistentSceneName, -1) { IsLoaded = true };
        Default = new Scene("untitled", -1) { IsLoaded = true };
        _loaded.Add(Default);
        Active = Default;
    }

    /// <summary>The scene that new root objects join.</summary>
    public Scene Active { get; private set; }

    /// <summary>Holds objects marked to survive scene loads.</summary>
    public Scene Persistent { get; }

    internal Scene Default { get; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, int buildIndex, Action<Scene> build) => _definitions[name] = (buildIndex, build);

    public bool IsRegistered(string name) => _definitions.ContainsKey(name);

    /// <summary>The names of the registered scenes, in no particular order.</summary>
    public IEnumerable<string> RegisteredNames => _definitions.Keys;

    public Scene? Find(string name)
    {
        for (var i = 0; i < _loaded.Count; i++)
        {
            if (_loaded[i].Name == name) return _loaded[i];
        }
        return null;
    }

    /// <summary>
    /// Loads a registered scene. Without <paramref name="additive"/> every loaded scene is unloaded
    /// first (their objects destroyed at once, persistent objects kept). Unknown names log an error
    /// and return null.
    /// </summary>
    public Scene? Load(string name, bool additive = false)
    {
        if (!_definitions.TryGetValue(name, out var def))
        {
            Log.Error($"Scene '{name}' is not registered");
            return null;
        }
        if (!additive)
        {
            for (var i = _loaded.Count - 1; i >= 0; i--) UnloadScene(_loaded[i]);
            _world.FlushDestroyed();
        }
        var scene = new Scene(name, def.BuildIndex) { IsLoaded = true };
        _loaded.Add(scene);
        var previous = Active;
        Active = scene;
        using (_world.BeginConstruction(null))
        {
            try
            {
                def.Build(scene);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Building scene {name}");
            }
        }
        if (additive) Active = previous.IsLoaded ? previous : scene;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Unloads a loaded scene by name, destroying its objects at once.</summary>
    public void Unload(string name)
    {
        var scene = Find(name);
        if (scene is null) return;
        UnloadScene(scene);
        _world.FlushDestroyed();
    }

    private void UnloadScene(Scene scene)
    {
        for (var i = scene.Roots.Count - 1; i >= 0; i--) _world.Destroy(scene.Roots[i]);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (Active == scene) Active = _loaded.Count > 0 ? _loaded[^1] : Default;
        if (_loaded.Count == 0)
        {
            Default.IsLoaded = true;
            _loaded.Add(Default);
            Active = Default;
        }
    }

    /// <summary>Keeps an object (its root, and so everything under it) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject sceneObject)
    {
        var root = sceneObject.Transform.Root.SceneObject;
        if (root.Scene == Persistent) return;
        root.Scene?.Roots.Remove(root);
        Persistent.Roots.Add(root);
        SetSceneRecursive(root.Transform, Persistent);
    }

    internal static void SetSceneRecursive(Transform t, Scene? scene)
    {
        t.SceneObject.Scene = scene;
        for (var i = 0; i < t.ChildCount; i++) SetSceneRecursive(t.GetChild(i), scene);
    }
}

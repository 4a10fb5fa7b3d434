namespace FireDrill.Engine.Core;

/// <summary>
/// Scenes registered by build index and name, and loading. A load replaces every loaded scene at
/// the start of the next frame: all objects, components and sequence runs of the old scenes are
/// discarded and the new scene is made from its definition.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<SceneDefinition> _definitions = [];
    private readonly List<Scene> _loaded = [];
    private SceneDefinition? _pending;
    private int _pendingIndex;

    internal SceneManager(World world)
    {
        _world = world;
        var empty = new Scene(world, "Untitled", -1) { IsLoaded = true };
        _loaded.Add(empty);
    }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The scene that objects created at run time without a parent join.</summary>
    public Scene ActiveScene => _loaded[^1];

    public int Count => _definitions.Count;

    public bool IsLoadPending => _pending is not null;

    /// <summary>Raised after a scene has been made and its components created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers a scene under the next build index and returns that index.</summary>
    public int Register(SceneDefinition definition)
    {
        if (_definitions.Any(d => d.Name == definition.Name))
        {
            throw new ArgumentException($"a scene named '{definition.Name}' is registered already", nameof(definition));
        }
        _definitions.Add(definition);
        return _definitions.Count - 1;
    }

    public SceneDefinition? Definition(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _definitions.Count ? _definitions[buildIndex] : null;

    public void LoadScene(int buildIndex)
    {
        if (Definition(buildIndex) is not { } definition)
        {
            _world.Log.Error($"Scene with build index {buildIndex} couldn't be loaded: there are {_definitions.Count} scenes");
            return;
        }
        _pending = definition;
        _pendingIndex = buildIndex;
    }

    public void LoadScene(string name)
    {
        var index = _definitions.FindIndex(d => d.Name == name);
        if (index < 0)
        {
            _world.Log.Error($"Scene '{name}' couldn't be loaded: no scene of that name is registered");
            return;
        }
        LoadScene(index);
    }

    /// <summary>Loads a scene that is not registered, for tools and tests.</summary>
    public void LoadScene(SceneDefinition definition)
    {
        _pending = definition;
        _pendingIndex = _definitions.IndexOf(definition);
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is not { } definition)
        {
            return;
        }
        _pending = null;

        foreach (var old in _loaded.ToArray())
        {
            foreach (var root in old.Roots.ToArray())
            {
                _world.DestroyImmediate(root);
            }
            old.IsLoaded = false;
        }
        _loaded.Clear();

        var scene = new Scene(_world, definition.Name, _pendingIndex) { IsBuilding = true };
        _loaded.Add(scene);
        try
        {
            definition.Build(scene);
        }
        catch (Exception ex)
        {
            _world.Log.Error($"Scene '{definition.Name}' failed while being built: {ex.GetType().Name}: {ex.Message}");
        }
        scene.IsBuilding = false;
        scene.IsLoaded = true;
        _world.Clock.MarkSceneLoaded();
        if (_world.Trace.IsEnabled)
        {
            _world.Trace.Write("scene", ("name", scene.Name), ("index", scene.BuildIndex));
        }

        foreach (var o in scene.AllObjects().ToArray())
        {
            if (o.ActiveInHierarchy && !o.IsDestroyed)
            {
                _world.Lifecycle.ActiveChanged(o);
            }
        }
        SceneLoaded?.Invoke(scene);
    }
}

namespace FireDrill.Engine.Core;

/// <summary>A loaded scene: its root objects, in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public World World { get; }

    public string Name { get; }

    /// <summary>Index in the scene list, or -1 for a scene that was not registered.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The scene's objects are being made; their lifecycle calls wait until it is done.</summary>
    public bool IsBuilding { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates an object in this scene, as a root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => World.CreateObject(this, name, parent);

    /// <summary>Every object of the scene, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> AllObjects() => _roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    public override string ToString() => Name;

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
}

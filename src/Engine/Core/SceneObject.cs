namespace FireDrill.Engine.Core;

/// <summary>
/// An object of a scene: a name, a tag, an active switch, a transform in the hierarchy and the
/// components that give it behaviour. An object is active in the hierarchy when it and all its
/// ancestors are active; only then do its components receive lifecycle calls.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    /// <summary>Layer that default ray casts pass through.</summary>
    public const int IgnoreRaycastLayer = 2;

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal SceneObject(World world, Scene scene, string name)
    {
        World = world;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        Id = world.NextObjectId();
    }

    public World World { get; }

    public Scene Scene { get; private set; }

    public Transform Transform { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Ray-cast layer, 0 to 31. Default casts skip <see cref="IgnoreRaycastLayer"/>.</summary>
    public int Layer { get; set; }

    /// <summary>Creation order in the world; stable for sorting.</summary>
    public long Id { get; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>This object and every ancestor are active, and the object has not been destroyed.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked for destruction at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => Name;

    /// <summary>Activates or deactivates this object; the lifecycle calls follow at once.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        // A scene's initial state is data, not an event: only changes after the build are traced.
        if (World.Trace.IsEnabled && !Scene.IsBuilding)
        {
            World.Trace.Write("active", ("object", Name), ("value", value));
        }
        HierarchyChanged();
    }

    /// <summary>
    /// Adds a component of kind <typeparamref name="T"/>. <paramref name="configure"/> runs before the
    /// component's creation call, as scene data would. On an active object outside a scene build the
    /// component is created (and enabled) at once; otherwise when its object first becomes active.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        }
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        configure?.Invoke(component);
        World.Lifecycle.Added(component);
        if (ActiveInHierarchy && !Scene.IsBuilding)
        {
            World.Lifecycle.Activate(component);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of the kind on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if ((includeInactive || o.ActiveInHierarchy) && o.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first component of the kind on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        if (GetComponent<T>() is { } own)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(list);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>This object and its descendants, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var o in child.SceneObject.SelfAndDescendants())
            {
                yield return o;
            }
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene)
        {
            return;
        }
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.MoveToScene(scene);
        }
    }

    /// <summary>
    /// Re-derives "active in hierarchy" for this object and its descendants after a change of an
    /// active switch or of the parent, then delivers the lifecycle calls of every object whose state
    /// changed. The calls run after all states are updated, so a callback sees a consistent tree.
    /// </summary>
    internal void HierarchyChanged()
    {
        World.Physics.HierarchyChanged(this);
        var changed = new List<SceneObject>();
        UpdateActiveInHierarchy(Parent?.ActiveInHierarchy ?? true, changed);
        foreach (var o in changed)
        {
            World.Lifecycle.ActiveChanged(o);
        }
    }

    internal void UpdateActiveInHierarchy(bool parentActive, List<SceneObject>? changed)
    {
        var now = parentActive && _activeSelf && !IsDestroyed;
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            changed?.Add(this);
        }
        foreach (var child in Transform.Children)
        {
            child.SceneObject.UpdateActiveInHierarchy(now, changed);
        }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        ActiveInHierarchy = false;
    }
}

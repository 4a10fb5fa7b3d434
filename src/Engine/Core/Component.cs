namespace FireDrill.Engine.Core;

/// <summary>
/// A piece of behaviour or data attached to a scene object. The engine calls
/// <see cref="OnCreate"/> once, when the object is first active (after the scene's data is set),
/// and <see cref="OnDestroy"/> once when the component or its object is destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("the component is not attached");

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    /// <summary>The name of the component's scene object.</summary>
    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>Exact, case-sensitive comparison of the object's tag.</summary>
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public bool IsCreated { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    protected FrameClock Clock => World.Clock;

    protected Log Log => World.Log;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>"Kind on 'object'", the way log lines name a component.</summary>
    public override string ToString() => _sceneObject is null ? GetType().Name : $"{GetType().Name} on '{_sceneObject.Name}'";

    /// <summary>Called once when the component comes to life: the place to resolve working references.</summary>
    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Engine subsystems (physics, animation, rendering) register their components here.</summary>
    internal virtual void OnAddedToWorld()
    {
    }

    internal virtual void OnRemovedFromWorld()
    {
    }

    internal void Attach(SceneObject sceneObject) => _sceneObject = sceneObject;
}

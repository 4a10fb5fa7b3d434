namespace FireDrill.Engine.Rendering;

/// <summary>Draws its object with a material while switched on and active.</summary>
public abstract class Renderer : Behaviour
{
    private Material? _material;

    /// <summary>The material drawn with. Replacing it is part of the scenario's visible state, so it is traced.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            if (SceneObjectOrNull is { Scene.IsBuilding: false } && World.Trace.IsEnabled)
            {
                World.Trace.Write("material", ("object", Name), ("material", value?.Name));
            }
        }
    }

    internal override void OnAddedToWorld() => World.Graphics.Add(this);

    internal override void OnRemovedFromWorld() => World.Graphics.Remove(this);
}

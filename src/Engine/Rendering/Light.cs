namespace FireDrill.Engine.Rendering;

/// <summary>
/// A light that lit ("Standard") materials respond to. The renderer uses up to
/// <see cref="MaxLights"/> lights per frame, directional ones first; a scene without any light is
/// lit by a soft default light from above and behind the viewer.
/// </summary>
public sealed class Light : Behaviour
{
    public const int MaxLights = 4;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded out, in metres.</summary>
    public float Range { get; set; } = 10f;

    internal override void OnAddedToWorld() => World.Graphics.Add(this);

    internal override void OnRemovedFromWorld() => World.Graphics.Remove(this);
}

namespace FireDrill.Engine.Animation;

/// <summary>The local transform value that an animation track drives.</summary>
public enum TransformProperty
{
    LocalPosition,

    /// <summary>Euler angles in degrees, interpolated angle by angle.</summary>
    LocalEulerAngles,
    LocalScale,
}

namespace FireDrill.Engine.Rendering;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,

    /// <summary>A 10 × 10 square facing up (+y).</summary>
    Plane,

    /// <summary>A 1 × 1 square facing back (−z), towards a camera that looks along +z.</summary>
    Quad,
}

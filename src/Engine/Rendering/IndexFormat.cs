namespace FireDrill.Engine.Rendering;

/// <summary>Width of a mesh's indices: 16-bit meshes hold at most 65,535 vertices.</summary>
public enum IndexFormat
{
    UInt16,
    UInt32,
}

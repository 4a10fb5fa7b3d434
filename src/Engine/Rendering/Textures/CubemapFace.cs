namespace FireDrill.Engine.Rendering.Textures;

/// <summary>The faces of a cube render texture, in the order of their bits in a face mask.</summary>
public enum CubemapFace
{
    PositiveX,
    NegativeX,
    PositiveY,
    NegativeY,
    PositiveZ,
    NegativeZ,
}

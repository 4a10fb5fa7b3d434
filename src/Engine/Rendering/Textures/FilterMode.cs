namespace FireDrill.Engine.Rendering.Textures;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    /// <summary>The nearest pixel: blocky, exact.</summary>
    Point,

    Bilinear,

    /// <summary>Bilinear between mipmap levels; like <see cref="Bilinear"/> for textures without mipmaps.</summary>
    Trilinear,
}

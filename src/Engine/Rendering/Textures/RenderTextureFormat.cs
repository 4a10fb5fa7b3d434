namespace FireDrill.Engine.Rendering.Textures;

/// <summary>Colour format of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits each of red, green, blue and alpha (the default).</summary>
    ARGB32,

    /// <summary>One 8-bit channel.</summary>
    R8,
}

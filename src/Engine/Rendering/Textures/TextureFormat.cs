namespace FireDrill.Engine.Rendering.Textures;

/// <summary>How a texture's CPU pixels are laid out: bytes per pixel and their order.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue: 3 bytes per pixel.</summary>
    RGB24,

    /// <summary>Red, green, blue, alpha: 4 bytes per pixel.</summary>
    RGBA32,

    /// <summary>Alpha, red, green, blue: 4 bytes per pixel.</summary>
    ARGB32,

    /// <summary>Blue, green, red, alpha: 4 bytes per pixel.</summary>
    BGRA32,

    /// <summary>One 8-bit channel (luminance, or red): 1 byte per pixel.</summary>
    R8,
}

namespace FireDrill.Engine.Rendering.Textures;

/// <summary>Everything needed to make a render texture.</summary>
public record struct RenderTextureDescriptor(int Width, int Height, RenderTextureFormat ColorFormat = RenderTextureFormat.ARGB32, int DepthBufferBits = 24)
{
    /// <summary>Colour is stored sRGB-encoded (gamma) rather than linear.</summary>
    public bool SRGB { get; set; } = true;

    public TextureDimension Dimension { get; set; } = TextureDimension.Tex2D;

    /// <summary>Samples per pixel; the renderer here always uses 1.</summary>
    public int MsaaSamples { get; set; } = 1;

    public bool AutoGenerateMips { get; set; }
}

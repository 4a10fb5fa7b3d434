namespace FireDrill.Engine.Rendering.Textures;

/// <summary>
/// A texture that cameras render into and that <see cref="Graphics.Blit"/> draws into. Its pixels
/// live on the GPU (or, headless, in the null renderer's memory); <see cref="Graphics.ReadPixels"/>
/// brings them back. A cube render texture has six square faces.
/// </summary>
public class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
        : this(new RenderTextureDescriptor(width, height))
    {
    }

    public RenderTexture(int width, int height, int depthBits, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : this(new RenderTextureDescriptor(width, height, format, depthBits))
    {
    }

    public RenderTexture(RenderTextureDescriptor descriptor)
    {
        if (descriptor.Width <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(descriptor), "a render texture needs a positive width");
        }
        if (descriptor.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(descriptor), "a render texture needs a positive height");
        }
        if (descriptor.Dimension == TextureDimension.Cube && descriptor.Width != descriptor.Height)
        {
            throw new ArgumentException("the faces of a cube render texture are square", nameof(descriptor));
        }
        if (descriptor.DepthBufferBits is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(descriptor), "depth buffers have 0, 16, 24 or 32 bits");
        }
        Descriptor = descriptor;
        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
    }

    public RenderTextureDescriptor Descriptor { get; }

    public override int Width => Descriptor.Width;

    public override int Height => Descriptor.Height;

    public RenderTextureFormat Format => Descriptor.ColorFormat;

    public int DepthBufferBits => Descriptor.DepthBufferBits;

    public TextureDimension Dimension => Descriptor.Dimension;

    public bool SRGB => Descriptor.SRGB;

    /// <summary>Bumped by every draw into the texture (a camera render, a blit).</summary>
    public int ContentVersion { get; internal set; }

    /// <summary>Whether the renderer has made its storage; it does so on first use.</summary>
    public bool IsCreated => Gpu is not null;
}

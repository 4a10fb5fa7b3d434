namespace FireDrill.Engine;

/// <summary>An image the renderer can sample: a texture with CPU pixels, a render texture or a camera image.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";

    public abstract int Width { get; }

    public abstract int Height { get; }
}

namespace FireDrill.Engine.Rendering.Textures;

public enum TextureDimension
{
    /// <summary>A flat image.</summary>
    Tex2D,

    /// <summary>Six square faces around a point, rendered by <see cref="Camera.RenderToCubemap"/>.</summary>
    Cube,
}

namespace Brisa.Media.Textures;

/// <summary>Which source a <see cref="TextureEncoder"/> captures periodically.</summary>
public enum DravTextureType
{
    /// <summary>A texture with CPU-readable pixels.</summary>
    Texture2D = 0,

    /// <summary>A render texture.</summary>
    RenderTexture = 1,

    /// <summary>A live camera image.</summary>
    WebcamTexture = 2,
}

namespace FireDrill.Engine.Rendering;

/// <summary>What a camera renders besides its image, for the post-render hooks to read.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,

    /// <summary>
    /// A depth-and-normals texture of the camera's view (<see cref="Graphics.CameraDepthNormalsTexture"/>,
    /// bound as <c>_CameraDepthNormalsTexture</c> while its hooks run). Each pixel holds the view-space
    /// depth over the far clip plane in 16 bits (red the high byte, green the low one; 1 where nothing
    /// was drawn) and the view-space normal's x and y as blue and alpha (× 0.5 + 0.5), the normal
    /// pointing towards the camera. Only the GPU renderer draws it; headless there is none.
    /// </summary>
    DepthNormals = 2,
}

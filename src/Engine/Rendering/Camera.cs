namespace FireDrill.Engine;

/// <summary>A perspective camera looking along its object's +z, with y up.</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.05f;

    public float FarClipPlane { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Where the camera renders: a render texture, or the window when null.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Cameras render in ascending depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }
}

using System.Numerics;

namespace FireDrill.Engine.Rendering;

/// <summary>
/// A camera looking along its object's +z, with y up. While switched on it renders every frame into
/// <see cref="TargetTexture"/> or, without one, into the window; <see cref="Render"/> renders it once
/// on demand. After it has rendered, behaviours on its object that override
/// <see cref="Behaviour.OnRenderImage"/> receive its image (see there).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.05f;

    public float FarClipPlane { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Where the camera renders: a render texture, or the window when null.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Cameras render in ascending depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Layers drawn: bit n set draws objects on layer n.</summary>
    public int CullingMask { get; set; } = -1;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>What the camera renders besides its image for its post-render hooks (see <see cref="Rendering.DepthTextureMode"/>).</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Width of the image in pixels: the target texture's, or the window's.</summary>
    public int PixelWidth => TargetTexture?.Width ?? World.Graphics.ScreenWidth;

    public int PixelHeight => TargetTexture?.Height ?? World.Graphics.ScreenHeight;

    /// <summary>Width over height of the image.</summary>
    public float Aspect => (float)PixelWidth / Math.Max(1, PixelHeight);

    /// <summary>World to camera space: x right, y up, looking along −z (the GPU's convention).</summary>
    public Matrix4x4 WorldToCameraMatrix => ViewMatrix(Transform.Position, Transform.Rotation);

    private Matrix4x4? _customProjection;

    /// <summary>
    /// Camera space to clip space for the current image's aspect, depth mapped to [−1, 1]. Setting it
    /// replaces the projection made from the field of view and clip planes until
    /// <see cref="ResetProjectionMatrix"/>.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? Projection(Aspect);
        set => _customProjection = value;
    }

    /// <summary>A projection was set from outside and is used instead of the camera's own.</summary>
    public bool HasCustomProjection => _customProjection is not null;

    public void ResetProjectionMatrix() => _customProjection = null;

    private RenderTexture? _copyTo;
    private Texture2D? _readInto;
    private bool _copied;

    /// <summary>
    /// Asks for a copy of the next picture this camera renders, scaled into <paramref name="destination"/>
    /// and taken as soon as the camera (and its post-render hooks) have drawn it, before anything else
    /// is drawn over it: a second use of a picture that is rendered anyway costs a copy instead of a
    /// second render of the scene. <see cref="EndImageCopy"/> tells whether it was taken.
    /// </summary>
    public void CopyNextImageTo(RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        (_copyTo, _readInto, _copied) = (destination, null, false);
    }

    /// <summary>
    /// Asks for the pixels of the next picture this camera renders, read back into
    /// <paramref name="destination"/> (scaled to its size, rows bottom first) at the same moment as
    /// <see cref="CopyNextImageTo"/> takes its copy: for a picture that is wanted on the CPU, the
    /// copy on the GPU is saved. Replaces a copy asked for; <see cref="EndImageRead"/> tells whether it was taken.
    /// </summary>
    public void ReadNextImageInto(Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        (_copyTo, _readInto, _copied) = (null, destination, false);
    }

    /// <summary>Ends the copy asked for by <see cref="CopyNextImageTo"/>: the texture it was copied into, or null when the camera has not rendered since.</summary>
    public RenderTexture? EndImageCopy()
    {
        var copied = _copied ? _copyTo : null;
        (_copyTo, _readInto, _copied) = (null, null, false);
        return copied;
    }

    /// <summary>Ends the read asked for by <see cref="ReadNextImageInto"/>: the texture read into, or null when the camera has not rendered since.</summary>
    public Texture2D? EndImageRead()
    {
        var read = _copied ? _readInto : null;
        (_copyTo, _readInto, _copied) = (null, null, false);
        return read;
    }

    /// <summary>Where this camera's picture is still to be copied to, if anywhere.</summary>
    internal RenderTexture? PendingImageCopy => _copied ? null : _copyTo;

    /// <summary>Where this camera's picture is still to be read into, if anywhere.</summary>
    internal Texture2D? PendingImageRead => _copied ? null : _readInto;

    internal void ImageCopied() => _copied = true;

    /// <summary>Renders the camera once, now, into its target texture (or the window), post-render hooks included.</summary>
    public void Render() => World.Graphics.RenderCamera(this);

    /// <summary>
    /// Renders the six 90° views from the camera's position into the faces of a cube render texture
    /// (the faces whose bits are set in <paramref name="faceMask"/>, bit n for <see cref="CubemapFace"/> n).
    /// Returns false when the texture is not a cube.
    /// </summary>
    public bool RenderToCubemap(RenderTexture cubemap, int faceMask = 63) => World.Graphics.RenderCubemap(this, cubemap, faceMask);

    /// <summary>
    /// The rotation with which <see cref="RenderToCubemap"/> renders a face, from the camera's position
    /// with a 90° field of view: a pixel at (u, v) of the face looks along this rotation applied to
    /// (2u − 1, 2v − 1, 1).
    /// </summary>
    public static Quaternion CubemapFaceRotation(CubemapFace face) => Graphics.FaceRotation(face);

    /// <summary>The ray from the camera through a point of its image, in pixels from the bottom-left corner.</summary>
    public Ray ScreenPointToRay(Vector2 pixel) => ScreenPointToRay(pixel, Transform.Position, Transform.Rotation);

    /// <summary>The same for the camera placed at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public Ray ScreenPointToRay(Vector2 pixel, Vector3 position, Quaternion rotation)
    {
        var (w, h) = (Math.Max(1, PixelWidth), Math.Max(1, PixelHeight));
        var x = (2 * pixel.X / w) - 1;
        var y = (2 * pixel.Y / h) - 1;
        if (Orthographic)
        {
            var offset = new Vector3(x * OrthographicSize * Aspect, y * OrthographicSize, 0);
            return new Ray(position + Vector3.Transform(offset, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        }
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = Vector3.Normalize(new Vector3(x * t * Aspect, y * t, 1));
        return new Ray(position, Vector3.Transform(local, rotation));
    }

    /// <summary>Where a world point appears: pixels from the bottom-left corner, and the distance along the view (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), WorldToCameraMatrix * ProjectionMatrix);
        var depth = Vector3.Transform(world, Matrix4x4.Invert(Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity).Z;
        if (MathF.Abs(clip.W) < 1e-12f)
        {
            return new Vector3(float.NaN, float.NaN, depth);
        }
        return new Vector3(((clip.X / clip.W) + 1) * 0.5f * PixelWidth, ((clip.Y / clip.W) + 1) * 0.5f * PixelHeight, depth);
    }

    /// <summary>The projection the renderer uses for an image of that aspect: the one set from outside, if any.</summary>
    internal Matrix4x4 ProjectionFor(float aspect) => _customProjection ?? Projection(aspect);

    internal Matrix4x4 Projection(float aspect)
    {
        var (n, f) = (NearClipPlane, FarClipPlane);
        if (Orthographic)
        {
            var (hh, hw) = (OrthographicSize, OrthographicSize * aspect);
            return new Matrix4x4(
                1 / hw, 0, 0, 0,
                0, 1 / hh, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var t = 1 / MathF.Tan(FieldOfView * MathF.PI / 360f);
        // The GPU's perspective (row-vector layout): camera-space depth −n..−f maps to −1..1.
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, -(f + n) / (f - n), -1,
            0, 0, -2 * f * n / (f - n), 0);
    }

    /// <summary>The view matrix for a camera pose: world space into x right, y up, looking along −z.</summary>
    internal static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        // Our +z is forward; the GPU looks along −z. Only depth flips: on screen, a triangle that runs
        // clockwise seen from its front still runs clockwise, so the renderer takes clockwise as front.
        return view * Matrix4x4.CreateScale(1, 1, -1);
    }

    internal override void OnAddedToWorld() => World.Graphics.Add(this);

    internal override void OnRemovedFromWorld() => World.Graphics.Remove(this);
}

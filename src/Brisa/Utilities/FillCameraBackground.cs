using System.Numerics;

namespace Brisa.Utilities;

/// <summary>
/// Keeps a quad in front of a camera so that its texture covers the whole view: the quad stands at
/// <see cref="Dist"/> of the way from the near to the far clip plane, as large as the view there,
/// and grown along one axis to keep the texture's aspect, which crops the texture instead of
/// leaving bars. It runs after every other component's per-frame step, so it sees this frame's
/// camera and texture.
/// </summary>
public sealed class FillCameraBackground : Behaviour
{
    private const float DegreesToRadians = 0.017453292f;

    public SceneObject? quad;

    /// <summary>The camera filled; the main camera when not set.</summary>
    public Camera? mainCam;

    /// <summary>Where the quad stands between the near and the far clip plane, as a fraction.</summary>
    public float Dist = 0.5f;

    public float CW = 1;

    public float CH = 1;

    public float CAspect;

    public float TW = 1;

    public float TH = 1;

    public float TAspect = 1;

    public float ScaleMag = 1;

    public Vector3 quadScale;

    protected override void OnStart() => mainCam ??= World.Graphics.MainCamera;

    protected override void OnLateUpdate()
    {
        var cam = mainCam ?? throw new InvalidOperationException("FillCameraBackground needs a camera");
        var target = quad ?? throw new InvalidOperationException("FillCameraBackground needs its quad");
        var d = cam.NearClipPlane + ((cam.FarClipPlane - cam.NearClipPlane) * Dist);
        CAspect = (float)World.Graphics.ScreenWidth / Math.Max(1, World.Graphics.ScreenHeight);
        CH = 2 * d * MathF.Tan(cam.FieldOfView * DegreesToRadians / 2);
        CW = CAspect * CH;
        ScaleMag = 1;
        if (target.GetComponent<Renderer>()?.Material?.MainTexture is { } texture)
        {
            (TW, TH) = (texture.Width, texture.Height);
        }
        TAspect = TW / TH;
        if (CAspect < TAspect)
        {
            ScaleMag = TAspect / CAspect;
            quadScale = new Vector3(ScaleMag * CW, CH, 1);
        }
        else
        {
            ScaleMag = CAspect / TAspect;
            quadScale = new Vector3(CW, ScaleMag * CH, 1);
        }
        target.Transform.Position = cam.Transform.Position + (cam.Transform.Forward * d);
        target.Transform.LocalScale = quadScale;
    }
}

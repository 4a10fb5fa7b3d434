
namespace Brisa.Utilities;

/// <summary>
/// Keeps <see cref="targetCam"/>'s projection in step with <see cref="referenceCam"/>'s: about every
/// 5 ms it copies the reference's projection and rescales it to the field of view <see cref="fov"/>
/// (the reference's own unless <see cref="useCustomFOV"/>; never wider than the reference's with
/// <see cref="maxFovAsReference"/>). Only the two scale terms change, so the copy keeps the
/// reference's clip planes and any off-centre terms.
/// </summary>
public sealed class TargetProjectionMatrix : Behaviour
{
    /// <summary>Degrees to the tangent's argument of half the angle: 360 / π.</summary>
    private const float HalfAngleDivisor = 114.59156f;

    private const double CopyIntervalSeconds = 0.005;

    public Camera? referenceCam;

    public Camera? targetCam;

    public bool useCustomFOV;

    /// <summary>Vertical field of view applied to the target camera, in degrees.</summary>
    public float fov = 60;

    public bool maxFovAsReference;

    public bool allowUpdate = true;

    public bool ForceDisableUpdate;

    public void Action_UpdateFOV(float _fov) => fov = _fov;

    public void Action_SetAllowUpdate(bool _value) => allowUpdate = _value;

    public void Action_SetForceDisableUpdate(bool _value) => ForceDisableUpdate = _value;

    protected override void OnStart() => StartSequence(UpdateProjectionMatrixLoop());

    public IEnumerator<Wait> UpdateProjectionMatrixLoop()
    {
        while (true)
        {
            if (!allowUpdate || ForceDisableUpdate)
            {
                yield return Wait.EndOfFrame;
                continue;
            }
            var reference = referenceCam ?? throw new InvalidOperationException("TargetProjectionMatrix needs its referenceCam");
            var target = targetCam ?? throw new InvalidOperationException("TargetProjectionMatrix needs its targetCam");
            var copy = reference.ProjectionMatrix;
            if (!useCustomFOV)
            {
                fov = reference.FieldOfView;
            }
            if (maxFovAsReference && fov > reference.FieldOfView)
            {
                fov = reference.FieldOfView;
            }
            var c = MathF.Tan(fov / HalfAngleDivisor);
            copy.M11 = 1 / c / reference.Aspect;
            copy.M22 = 1 / c;
            target.FieldOfView = fov;
            target.ProjectionMatrix = copy;
            yield return Wait.Seconds(CopyIntervalSeconds);
        }
    }
}

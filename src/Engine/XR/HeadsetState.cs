using System.Numerics;

namespace FireDrill.Engine.XR;

/// <summary>
/// What the (simulated) headset reports: the head pose in the rig's tracking space and each
/// hand's tracking, pinch and pose. Hosts write it in the frame's input phase; the rig applies it
/// right after, before physics, so trigger contacts see this frame's hands.
/// </summary>
public sealed class HeadsetState
{
    /// <summary>Eye height of a standing trainee above the tracking space's floor.</summary>
    public const float StandingEyeHeight = 1.7f;

    private readonly List<CameraRig> _rigs = [];

    public Vector3 HeadPosition { get; set; } = new(0, StandingEyeHeight, 0);

    /// <summary>Head yaw in degrees; positive turns +z towards +x.</summary>
    public float Yaw { get; set; }

    /// <summary>Head pitch in degrees; positive looks down.</summary>
    public float Pitch { get; set; }

    public Quaternion HeadRotation => Rotations.FromEuler(Pitch, Yaw, 0);

    public HandState LeftHand { get; } = new();

    public HandState RightHand { get; } = new();

    /// <summary>Rendering goes to the headset (eye textures) rather than to a flat screen.</summary>
    public bool IsXREnabled { get; set; }

    public EyeTextureDescription EyeTexture { get; set; } = new(1440, 1584, BothEyesSideBySide: false);

    public HandState Hand(Handedness side) => side == Handedness.Left ? LeftHand : RightHand;

    /// <summary>The rig in use: the first active one.</summary>
    public CameraRig? ActiveRig => _rigs.FirstOrDefault(r => r.IsActiveAndEnabled);

    internal void Register(CameraRig rig) => _rigs.Add(rig);

    internal void Unregister(CameraRig rig) => _rigs.Remove(rig);

    internal void ApplyToRigs(World world)
    {
        foreach (var rig in _rigs)
        {
            if (!rig.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                rig.ApplyTracking(this);
            }
            catch (Exception ex)
            {
                world.Lifecycle.Report(rig, "tracking", ex);
            }
        }
    }
}

using System.Numerics;

namespace FireDrill.Training.Scenario.Relocation;

/// <summary>
/// A spawn point. Placing the trainee here turns the headset rig so that the eye faces world yaw
/// <see cref="degree"/>, moves it so that the eye stands vertically above <see cref="teleportPoint"/>,
/// makes it a child of this object and sets its height so that the eye is the default eye height
/// above this object, whatever the trainee's real height.
/// </summary>
public sealed class Recenter_Camera : Behaviour
{
    public const string CentreEyeName = "CenterEyeAnchor";

    /// <summary>The headset's camera rig that is moved.</summary>
    public CameraRig? m_RigComponent;

    /// <summary>Horizontal target: the eye ends vertically above it; its height is not used.</summary>
    public Transform? teleportPoint;

    /// <summary>The object carrying the <see cref="DefaultCameraY"/> that gives the eye height.</summary>
    public SceneObject? defaultCameraY;

    /// <summary>World yaw in whole degrees that the trainee faces after a placement.</summary>
    public int degree;

    /// <summary>Game seconds after creation at which <see cref="playOnAwake"/> places the trainee.</summary>
    public float resetPositionTime = 0.1f;

    public bool playOnAwake;

    public Transform? m_CameraRig { get; private set; }

    public Transform? m_CentreEyeAnchor { get; private set; }

    public SceneObject? centralniKamera { get; private set; }

    /// <summary>The rig's height below this object computed by the last placement.</summary>
    public float cameraY { get; private set; }

    protected override void OnCreate()
    {
        centralniKamera = World.Find(CentreEyeName)
            ?? throw new InvalidOperationException($"no active object named \"{CentreEyeName}\" to place");
        m_CentreEyeAnchor = centralniKamera.Transform;
        m_CameraRig = this.Require(m_RigComponent).Transform;
        if (playOnAwake)
        {
            Invoke(ResetVRPosition, resetPositionTime);
        }
    }

    public void ResetVRPosition()
    {
        var eye = this.Require(m_CentreEyeAnchor);
        var rig = this.Require(m_CameraRig);

        // Turning about the rig's own vertical axis by the difference of yaws makes the eye face
        // `degree` while the rig stays upright (roll and pitch of the head are left alone).
        var yaw = eye.EulerAngles.Y;
        rig.Rotate(0, 0 - yaw + degree, 0, Space.Self);

        var target = this.Require(teleportPoint).Position;
        var eyeAt = eye.Position;
        var rigAt = rig.Position;
        rig.Position = new Vector3(rigAt.X + target.X - eyeAt.X, rigAt.Y, rigAt.Z + target.Z - eyeAt.Z);

        rig.SetParent(Transform, keepWorldPose: true);

        var height = this.RequireComponent<DefaultCameraY>(defaultCameraY).cameraDefaultYValue;
        cameraY = height - eye.LocalPosition.Y;
        rig.LocalPosition = rig.LocalPosition with { Y = cameraY };

        if (World.Trace.IsEnabled)
        {
            World.Trace.Write("rig", ("spawn", Name), ("eye", eye.Position), ("yaw", eye.EulerAngles.Y));
        }
    }
}

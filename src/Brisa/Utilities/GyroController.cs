using System.Numerics;

namespace Brisa.Utilities;

/// <summary>
/// Turns the camera it sits on with the device's gyroscope, or, on a device without one, with a
/// drag of the second mouse button; a drag with <see cref="TouchDragRequireFingerCount"/> fingers
/// turns the view about the vertical as well. The camera is put inside a "Camera Container" (which
/// the gyroscope's frame is aligned on) inside an "Offset Container" (which the drags turn), so
/// that the gyroscope's absolute attitude and the user's drags add up instead of fighting.
/// </summary>
public sealed class GyroController : Behaviour
{
    public bool EnableGyroRoation = true;

    public bool EnableTouchDragRotation = true;

    public int TouchDragRequireFingerCount = 3;

    /// <summary>Degrees per normalised screen width per second of frame time.</summary>
    public float MD_speed = 3000;

    public bool gyroEnabled;

    public Gyroscope? gyro;

    public SceneObject? cameraContainer;

    public SceneObject? offsetContainer;

    public Quaternion rot;

    /// <summary>The camera's local rotation as Euler angles, refreshed every frame.</summary>
    public Vector3 localRotAng;

    public Vector2 MD_oldPos;

    public Vector2 MD_currentPos;

    public Vector2 MD_deltaPos;

    public bool ignoreFirstTouch;

    public static GyroController? instance => World.Current is { } world ? FirstInstance<GyroController>.In(world) : null;

    private InputState Input => World.Input;

    /// <summary>Turns the view by <paramref name="_angle"/> degrees about the world's up axis.</summary>
    public void AimingOffset(float _angle) => offsetContainer?.Transform.Rotate(0, _angle, 0, Space.World);

    /// <summary>Switches the gyroscope on and aligns the camera container on its frame; false when the device has none.</summary>
    public bool EnableGyro()
    {
        gyro = Input.Gyro;
        if (!gyro.IsSupported)
        {
            gyroEnabled = false;
            return false;
        }
        gyro.Enabled = true;
        if (cameraContainer is not null)
        {
            cameraContainer.Transform.Rotation = Rotations.FromEuler(90, 90, 0);
        }
        rot = new Quaternion(0, 0, 1, 0);
        gyro.UpdateInterval = 0.01f;
        gyroEnabled = true;
        return true;
    }

    protected override void OnCreate() => FirstInstance<GyroController>.Offer(this);

    protected override void OnStart()
    {
        var at = Transform.Position;
        cameraContainer = SceneObject.Scene.CreateObject("Camera Container");
        cameraContainer.Transform.Position = at;
        Transform.SetParent(cameraContainer.Transform, keepWorldPose: true);
        EnableGyro();
        offsetContainer = SceneObject.Scene.CreateObject("Offset Container");
        offsetContainer.Transform.Position = at;
        cameraContainer.Transform.SetParent(offsetContainer.Transform, keepWorldPose: true);
    }

    protected override void OnUpdate()
    {
        if (!gyroEnabled)
        {
            MouseDrag();
        }
        else if (EnableGyroRoation && gyro is not null)
        {
            // Attitude first: the device's frame turned into the camera's.
            Transform.LocalRotation = gyro.Attitude * rot;
        }
        localRotAng = Transform.LocalEulerAngles;
        if (EnableTouchDragRotation)
        {
            TouchDrag();
        }
    }

    private void MouseDrag()
    {
        if (Input.GetMouseButtonDown(MouseButton.Right))
        {
            MD_currentPos = Normalised(Input.MousePosition);
        }
        if (Input.GetMouseButton(MouseButton.Right))
        {
            MD_oldPos = MD_currentPos;
            MD_currentPos = Normalised(Input.MousePosition);
            MD_deltaPos = MD_currentPos - MD_oldPos;
            var dt = Clock.DeltaTime;
            offsetContainer?.Transform.Rotate(0, -MD_deltaPos.X * dt * MD_speed, 0, Space.World);
            offsetContainer?.Transform.Rotate(MD_deltaPos.Y * dt * MD_speed, 0, 0, Space.Self);
        }
    }

    private void TouchDrag()
    {
        if (Input.TouchCount >= TouchDragRequireFingerCount && Input.TouchCount > 0)
        {
            var first = Input.GetTouch(0);
            if (first.Phase != TouchPhase.Began)
            {
                MD_oldPos = MD_currentPos;
                MD_currentPos = Normalised(first.Position);
                MD_deltaPos = MD_currentPos - MD_oldPos;
            }
            else
            {
                MD_currentPos = Normalised(first.Position);
            }
            if (ignoreFirstTouch)
            {
                ignoreFirstTouch = false;
            }
            else
            {
                offsetContainer?.Transform.Rotate(0, -MD_deltaPos.X * Clock.DeltaTime * MD_speed, 0, Space.World);
            }
        }
        if (Input.TouchCount == 0)
        {
            ignoreFirstTouch = true;
        }
    }

    private Vector2 Normalised(Vector2 pixel) =>
        new(pixel.X / Math.Max(1, World.Graphics.ScreenWidth), pixel.Y / Math.Max(1, World.Graphics.ScreenHeight));
}

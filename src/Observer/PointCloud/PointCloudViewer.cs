using System.Numerics;
using Brisa.Media.PointCloud;
using Brisa.Requests;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.PointCloud;

/// <summary>
/// The observer's 3D view of the trainee's point cloud. V switches between the flat view and the
/// 3D view; in the 3D view the right mouse button drags the camera around a point in front of it
/// (orbit), the middle button moves that point (pan), the wheel goes nearer or further (zoom) and
/// 0 goes back to the trainee's own viewpoint. The cloud's object stands for the trainee's eye: the
/// trainee's viewpoint is its origin looking along +z. While the 3D view is open the viewer asks the
/// trainee's run for the point cloud every <see cref="RepeatSeconds"/> and says when it closes.
/// </summary>
public sealed class PointCloudViewer : Behaviour
{
    public const string HelpKey = "pointcloud.help";

    /// <summary>Seconds of real time between repeated requests; the trainee's run lets one lapse after <see cref="TraineeStreamSwitch.AskLastsSeconds"/>.</summary>
    public const double RepeatSeconds = 1;

    private const float DegreesPerPixel = 0.3f;
    private const float StartDistance = 2.5f;

    /// <summary>The orbiting camera; on while the 3D view is open.</summary>
    public Camera? ViewCamera;

    /// <summary>The flat view's picture, hidden while the 3D view is open.</summary>
    public RawImage? FlatView;

    /// <summary>The 3D view's help line.</summary>
    public UIText? Help;

    public DravPCStreamDecoder? Decoder;

    /// <summary>Raised with each request chunk; the scene wires it to the manager's send to the trainee.</summary>
    public ByteArrayEvent OnDataByteReadyEvent = new();

    /// <summary>This observer's id in its requests: random per run.</summary>
    public string ObserverId = Guid.NewGuid().ToString("N");

    private double _nextRequest;
    private Vector3 _pivot;
    private float _yaw;
    private float _pitch;
    private float _distance;

    public bool Is3D { get; private set; }

    /// <summary>Where the orbiting camera looks at, in the cloud's space.</summary>
    public Vector3 Pivot => _pivot;

    public float Distance => _distance;

    /// <summary>Opens or closes the 3D view (what V does).</summary>
    public void Toggle()
    {
        Is3D = !Is3D;
        if (ViewCamera is not null)
        {
            ViewCamera.Enabled = Is3D;
        }
        if (FlatView is not null)
        {
            FlatView.Enabled = !Is3D;
        }
        if (Help is not null)
        {
            Help.Enabled = Is3D;
        }
        if (Is3D)
        {
            TraineeViewpoint();
            _nextRequest = 0;
        }
        else
        {
            OnDataByteReadyEvent.Invoke(ObserverRequest.PointCloud(ObserverId, on: false).ToChunk());
        }
    }

    /// <summary>Puts the camera at the trainee's eye, looking where the trainee looks (what 0 does).</summary>
    public void TraineeViewpoint()
    {
        (_pivot, _yaw, _pitch, _distance) = (new Vector3(0, 0, StartDistance), 0, 0, StartDistance);
        Place();
    }

    protected override void OnStart()
    {
        if (ViewCamera is not null)
        {
            ViewCamera.Enabled = false;
        }
        if (Help is not null)
        {
            Help.Enabled = false;
        }
        TraineeViewpoint();
    }

    protected override void OnDisable()
    {
        if (Is3D)
        {
            Toggle();
        }
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.KeyboardCaptured)
        {
            return;
        }
        if (input.GetKeyDown(Key.V))
        {
            Toggle();
        }
        if (!Is3D)
        {
            return;
        }
        if (Clock.RealTime >= _nextRequest)
        {
            _nextRequest = Clock.RealTime + RepeatSeconds;
            OnDataByteReadyEvent.Invoke(ObserverRequest.PointCloud(ObserverId, on: true).ToChunk());
        }
        if (input.GetKeyDown(Key.Digit0))
        {
            TraineeViewpoint();
            return;
        }
        var delta = input.MouseDelta;
        if (input.GetMouseButton(MouseButton.Right))
        {
            // Dragging up looks from higher up, down on the cloud.
            Orbit(delta.X * DegreesPerPixel, delta.Y * DegreesPerPixel);
        }
        if (input.GetMouseButton(MouseButton.Middle))
        {
            Pan(delta.X, delta.Y);
        }
        if (input.MouseScroll != 0)
        {
            Zoom(input.MouseScroll);
        }
        Place();
    }

    /// <summary>Turns the camera around the point it looks at: <paramref name="yawDegrees"/> to the right, <paramref name="pitchDegrees"/> higher (as a right-drag does).</summary>
    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        _yaw += yawDegrees;
        _pitch = Math.Clamp(_pitch + pitchDegrees, -85, 85);
        Place();
    }

    /// <summary>Turns the camera around the point it looks at, to the right.</summary>
    public void Orbit(float yawDegrees) => Orbit(yawDegrees, 0);

    /// <summary>Raises the camera around the point it looks at, to look down on it.</summary>
    public void Tilt(float pitchDegrees) => Orbit(0, pitchDegrees);

    /// <summary>Moves the point looked at across the view, so the cloud follows a pointer moved by so many pixels (as a middle-drag does).</summary>
    public void Pan(float pixelsRight, float pixelsUp)
    {
        var rotation = Rotation;
        var metresPerPixel = _distance * 0.002f;
        _pivot -= (Vector3.Transform(Vector3.UnitX, rotation) * (pixelsRight * metresPerPixel)) + (Vector3.Transform(Vector3.UnitY, rotation) * (pixelsUp * metresPerPixel));
        Place();
    }

    /// <summary>Goes nearer the point looked at by 12 % a step (negative steps: further), as the wheel does.</summary>
    public void Zoom(float steps)
    {
        _distance = Math.Clamp(_distance * MathF.Pow(0.88f, steps), 0.2f, 60);
        Place();
    }

    private Quaternion Rotation => Rotations.FromEuler(_pitch, _yaw, 0);

    private void Place()
    {
        if (ViewCamera is null)
        {
            return;
        }
        var rotation = Rotation;
        ViewCamera.Transform.Rotation = rotation;
        ViewCamera.Transform.Position = _pivot - (Vector3.Transform(Vector3.UnitZ, rotation) * _distance);
        if (Decoder is { FramesDecoded: > 0 } d)
        {
            ViewCamera.FieldOfView = d.ReceivedCamera.VerticalFov;
        }
    }
}

using System.Numerics;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Relocation;

namespace FireDrill.Training.Tests.Scenario;

public sealed class RecenterCameraTests : IDisposable
{
    private readonly Stage _stage = new();
    private CameraRig _rig = null!;
    private Recenter_Camera _spawn = null!;
    private Transform _target = null!;

    public void Dispose() => _stage.Dispose();

    private Transform Eye => _rig.CenterEyeAnchor;

    private void Load(int degree = 0, Action<Recenter_Camera>? configure = null, bool withRig = true)
    {
        _stage.Load(scene =>
        {
            _rig = withRig ? HeadsetRig.Build(scene) : null!;
            var spawn = Stage.SpawnPoint(scene, "SPVelin", _rig, new Vector3(2, 0.5f, 3), degree);
            _target = scene.CreateObject("Target").Transform;
            _target.Position = new Vector3(10, 7, 5);
            _spawn = spawn.GetComponent<Recenter_Camera>()!;
            _spawn.teleportPoint = _target;
            configure?.Invoke(_spawn);
        });
    }

    private void Head(float yaw, Vector3? position = null)
    {
        _stage.World.Headset.Yaw = yaw;
        _stage.World.Headset.HeadPosition = position ?? new Vector3(0, HeadsetState.StandingEyeHeight, 0);
        _stage.World.Step();
    }

    [Theory]
    [InlineData(90, 30, 60)]
    [InlineData(90, 250, -160)]
    [InlineData(0, 0, 0)]
    [InlineData(-45, 10, -55)]
    public void The_rig_turns_by_the_difference_so_the_eye_faces_degree(int degree, float headYaw, float turn)
    {
        Load(degree);
        Head(headYaw);
        _spawn.ResetVRPosition();
        Assert.Equal(Rotations.Wrap(turn), _rig.Transform.EulerAngles.Y, 2);
        Assert.Equal(Rotations.Wrap(degree), Eye.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_eye_ends_above_the_teleport_point_at_the_default_height_above_the_spawn_point()
    {
        Load(degree: 90);
        Head(30, new Vector3(0.3f, 1.75f, 0.2f));
        _spawn.ResetVRPosition();

        // h = 1.6 with the eye 1.75 above its parent: the rig sits 0.15 below the spawn point.
        Assert.Same(_spawn.Transform, _rig.Transform.Parent);
        Assert.Equal(-0.15f, _spawn.cameraY, 4);
        Assert.Equal(-0.15f, _rig.Transform.LocalPosition.Y, 4);
        var eye = Eye.Position;
        Assert.Equal(10, eye.X, 4);
        Assert.Equal(5, eye.Z, 4);
        Assert.Equal(0.5f + 1.6f, eye.Y, 4);

        var rig = Assert.Single(_stage.Recorder.Of("rig"));
        Assert.Equal("SPVelin", rig.Text("spawn"));
        Assert.Equal(90, (float)rig["yaw"]!, 2);
    }

    [Fact]
    public void A_second_placement_without_head_movement_changes_nothing()
    {
        Load(degree: 90);
        Head(250, new Vector3(-0.2f, 1.8f, 0.4f));
        _spawn.ResetVRPosition();
        _stage.World.Step();
        var (position, rotation) = (_rig.Transform.Position, _rig.Transform.Rotation);

        _spawn.ResetVRPosition();
        Assert.True(Vector3.Distance(position, _rig.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, _rig.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void An_unset_teleport_point_turns_the_rig_but_does_not_move_it()
    {
        Load(degree: 90, configure: r => r.teleportPoint = null);
        Head(30, new Vector3(0.3f, 1.75f, 0.2f));
        var position = _rig.Transform.Position;

        var error = Assert.Throws<MissingReferenceException>(_spawn.ResetVRPosition);
        Assert.Equal("teleportPoint", error.Field);
        Assert.Equal(60, _rig.Transform.EulerAngles.Y, 2);
        Assert.Equal(position, _rig.Transform.Position);
        Assert.Null(_rig.Transform.Parent);
    }

    [Fact]
    public void Without_a_default_height_the_rig_is_moved_and_reparented_but_its_height_is_left()
    {
        Load(configure: r => r.defaultCameraY = null);
        Head(0);
        Assert.Throws<MissingReferenceException>(_spawn.ResetVRPosition);
        Assert.Same(_spawn.Transform, _rig.Transform.Parent);
        Assert.Equal(10, Eye.Position.X, 4);
        Assert.Equal(0, _rig.Transform.Position.Y, 4);
        Assert.Equal(0, _spawn.cameraY);
    }

    [Fact]
    public void With_playOnAwake_the_trainee_is_placed_resetPositionTime_after_creation()
    {
        Load(configure: r => { r.playOnAwake = true; r.resetPositionTime = 0.5f; });
        Assert.Null(_rig.Transform.Parent);
        _stage.World.RunFor(0.5);
        var rig = Assert.Single(_stage.Recorder.Of("rig"));
        Assert.Equal(0.5, rig.T, 6);
        Assert.Same(_spawn.Transform, _rig.Transform.Parent);
    }

    [Fact]
    public void Without_a_centre_eye_creation_fails_nothing_is_scheduled_and_every_placement_fails()
    {
        Load(withRig: false, configure: r => r.playOnAwake = true);
        _stage.World.RunFor(1);
        Assert.Contains("Recenter_Camera on 'SPVelin': OnCreate failed", Assert.Single(_stage.Errors));
        Assert.Empty(_stage.Recorder.Of("rig"));
        Assert.Throws<MissingReferenceException>(_spawn.ResetVRPosition);
    }
}

using System.Numerics;
using FireDrill.Training.Interaction;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Relocation;
using FireDrill.Training.Tests.Scenes;

namespace FireDrill.Training.Tests.Trainee;

/// <summary>
/// Where things stand once the trainee is placed: the tablet in front of them at every spawn point,
/// and no button or volume where the hands rest, which would fire on arrival.
/// </summary>
public sealed class PlacementTests : IDisposable
{
    private TrainingRun _run = new();

    public void Dispose() => _run.Dispose();

    public static TheoryData<string> SpawnPoints => ["SPVelin", "PresunPokoj", "PresunServer", "PresunRecepce", "PresunTechM", "SPPojistky"];

    public static TheoryData<int, string> AllSpawnPoints => new()
    {
        { 0, "SPStart" }, { 1, "SPVelin" }, { 1, "PresunPokoj" }, { 1, "PresunServer" }, { 1, "PresunRecepce" }, { 1, "PresunTechM" }, { 1, "SPPojistky" },
    };

    [Theory]
    [MemberData(nameof(AllSpawnPoints))]
    public void At_every_spawn_point_the_hands_at_rest_touch_no_volume_even_with_everything_shown(int scene, string spawn)
    {
        if (scene != 1)
        {
            _run.Dispose();
            _run = new TrainingRun(scene);
        }
        // Every button and zone shown at once, and the tablet's hand-choice volume on; the checks
        // that would react to that are switched off first.
        foreach (var check in _run.World.FindComponents<CheckSystem>())
        {
            check.Enabled = false;
        }
        foreach (var o in _run.World.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()))
        {
            o.SetActive(true);
        }
        if (_run.World.Find("Tablet") is { } tablet)
        {
            tablet.GetComponent<BoxCollider>()!.Enabled = true;
        }

        _run.Wait(0.5);
        _run.Object(spawn).GetComponent<Recenter_Camera>()!.ResetVRPosition();
        _run.World.Run(3);

        var hands = new[] { _run.Rig.RightHand.SceneObject, _run.Rig.LeftHand.SceneObject };
        var touched = _run.World.Physics.TriggerContacts
            .Where(c => hands.Any(h => c.A.SceneObject.Transform.IsChildOf(h.Transform) != c.B.SceneObject.Transform.IsChildOf(h.Transform)))
            .Select(c => $"{c.A.Name}-{c.B.Name}");
        Assert.Empty(touched);
    }

    [Theory]
    [MemberData(nameof(SpawnPoints))]
    public void The_tablet_is_held_in_front_of_the_trainee_facing_them_and_stays_when_they_look_away(string spawn)
    {
        _run.World.Headset.Yaw = 70;
        _run.Wait(0.5);
        _run.Object(spawn).GetComponent<Recenter_Camera>()!.ResetVRPosition();
        _run.World.Step();

        var tablet = _run.Object("Tablet").Transform;
        var eye = _run.Rig.CenterEyeAnchor;
        var toEye = eye.Position - tablet.Position;
        var yaw = Rotations.AboutY(eye.EulerAngles.Y);
        var ahead = Vector3.Transform(Vector3.UnitZ, yaw);
        var right = Vector3.Transform(Vector3.UnitX, yaw);
        // In front, a little left and below the eye, within reach.
        Assert.InRange(Vector3.Dot(-toEye, ahead), 0.3f, 0.5f);
        Assert.InRange(Vector3.Dot(-toEye, right), -0.3f, 0f);
        Assert.InRange(toEye.Y, 0.15f, 0.3f);
        // Its face (local −z) turned to the eye.
        var face = Vector3.Transform(-Vector3.UnitZ, tablet.Rotation);
        Assert.True(Vector3.Dot(face, Vector3.Normalize(toEye)) > 0.95f, $"the tablet's face points {face}");

        var before = tablet.Position;
        _run.World.Headset.Yaw = 10;
        _run.World.Headset.Pitch = 30;
        _run.Wait(1);
        Assert.Equal(before, tablet.Position);
    }
}

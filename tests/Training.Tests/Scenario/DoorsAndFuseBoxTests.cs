using System.Numerics;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Doors;

namespace FireDrill.Training.Tests.Scenario;

public sealed class DoorsAndFuseBoxTests : IDisposable
{
    private readonly Stage _stage = new();

    public void Dispose() => _stage.Dispose();

    private AnimaceDvereOtevreni LoadDoors(Action<Scene, AnimaceDvereOtevreni>? configure = null)
    {
        AnimaceDvereOtevreni doors = null!;
        _stage.Load(scene =>
        {
            var (rig, camera) = Stage.Headset(scene);
            doors = scene.CreateObject("Doors").AddComponent<AnimaceDvereOtevreni>(d =>
            {
                d.Camera = camera.SceneObject;
                d.SPPokoj = Stage.SpawnPoint(scene, "SPPokoj", rig, new Vector3(20, 0, 0));
            });
            configure?.Invoke(scene, doors);
            Stage.Fill(scene, doors, hidden: ["horeni1", "horeni2", "TlacitkaMenu", "TlacitkoPozar", "Avatar45", "HlasicPozaru"]);
            Stage.Animate(doors.Dvere1!);
            Stage.Animate(doors.Dvere2!);
            Stage.Volume<AnimaceDvereOtevreniTrigger>(scene, new Vector3(0, 1, 2), t => t.Korutin = doors);
            Stage.Volume<DvereOtevreni2Trigger>(scene, new Vector3(0.5f, 1, 2), t => t.Korotin = doors);
        });
        return doors;
    }

    [Theory]
    [InlineData(nameof(AnimaceDvereOtevreniTrigger), new[]
    {
        "0 Tlacitko1 off", "0 horeni1 on", "0 Dvere1 ! Otevrit", "1.11 SceneFaderIN fades In", "3 rig at SPPokoj", "3 Avatar4 off",
        "4 Avatar45 on", "4.11 SceneFader fades Out",
        "5 TlacitkaMenu on", "5 TlacitkoPozar on", "5 TlacickoTeleport off", "5 TlacitkoHasici off", "5 Dvere1 ! Zavrit",
    })]
    [InlineData(nameof(DvereOtevreni2Trigger), new[] { "0 Tlacitko2 off", "0 horeni2 on", "1 Dvere2 ! Otevrit", "1 HlasicPozaru on" })]
    public void A_door_trigger_runs_its_door_sequence(string trigger, string[] timeline)
    {
        LoadDoors();
        _stage.Touch(_stage.World.Find(trigger)!);
        _stage.At(7);
        Assert.Equal(timeline, _stage.Timeline());
        Assert.Empty(_stage.Errors);
    }

    [Fact]
    public void Door_1s_run_lasts_6_s()
    {
        var doors = LoadDoors();
        _stage.Call(doors.Otevreni);
        _stage.At(6 - (1.0 / 72));
        Assert.Equal(1, doors.RunningSequenceCount);
        _stage.At(6);
        Assert.Equal(0, doors.RunningSequenceCount);
    }

    [Fact]
    public void A_second_start_during_the_first_run_opens_closes_fades_and_places_twice()
    {
        // The second start comes after the first run's fade from black, so both of its fades start too.
        var doors = LoadDoors();
        _stage.Call(doors.Otevreni);
        _stage.At(4.5);
        doors.Otevreni();
        _stage.At(10);
        Assert.Equal(
            [
                "0 Dvere1 ! Otevrit", "1.11 SceneFaderIN fades In", "3 rig at SPPokoj", "4.11 SceneFader fades Out",
                "4.5 Dvere1 ! Otevrit", "5 Dvere1 ! Zavrit", "5.61 SceneFaderIN fades In", "7.5 rig at SPPokoj",
                "8.61 SceneFader fades Out", "9.5 Dvere1 ! Zavrit",
            ],
            _stage.Timeline().Where(l => l.Contains("Dvere1") || l.Contains("rig") || l.Contains("fades")));
    }

    [Fact]
    public void A_failed_placement_at_3_s_is_logged_and_the_view_fades_back_in_at_4_s()
    {
        LoadDoors((scene, d) => d.SPPokoj = scene.CreateObject("NoSpawnPoint"));
        _stage.Call(_stage.World.FindComponent<AnimaceDvereOtevreni>()!.Otevreni);
        _stage.At(8);
        Assert.Contains("placement at DoPokoje failed: MissingReferenceException: DoPokoje of AnimaceDvereOtevreni", Assert.Single(_stage.Errors));
        Assert.InRange(Stage.OverlayAlpha(_stage.World), 0f, 0.02f);
        Assert.Contains("4.11 SceneFader fades Out", _stage.Timeline());
    }

    [Theory]
    [InlineData(nameof(VikoPojistka), new[] { "0 ZonaVika off", "0 Viko enabled", "1 ZonaPojistka on" })]
    [InlineData(nameof(PojistkyShozeni), new[] { "0 ZonaPojistka off", "0 Pojistka enabled", "2 ButtonFinish on" })]
    public void The_fuse_box_triggers_open_the_lid_and_pull_the_fuses_in_any_order(string trigger, string[] timeline)
    {
        _stage.Load(scene =>
        {
            var box = scene.CreateObject("FuseBox").AddComponent<CorutinaAnimacePojistky>();
            Stage.Fill(scene, box, hidden: trigger == nameof(VikoPojistka) ? ["ZonaPojistka", "ButtonFinish"] : ["ButtonFinish"]);
            Stage.Animate(box.Viko!, enabled: false);
            Stage.Animate(box.Pojistka!, enabled: false);
            Stage.Volume<VikoPojistka>(scene, new Vector3(0, 1, 2), t => t.Corutina = box);
            Stage.Volume<PojistkyShozeni>(scene, new Vector3(0.5f, 1, 2), t => t.Corutina = box);
        });
        _stage.Touch(_stage.World.Find(trigger)!);
        _stage.At(3);
        Assert.Equal(timeline, _stage.Timeline());
    }

    private sealed class Keys(params Key[][] frames) : IInputSource
    {
        private int _frame;

        public void Update(World world)
        {
            foreach (var key in Enum.GetValues<Key>())
            {
                world.Input.SetKey(key, _frame < frames.Length && frames[_frame].Contains(key));
            }
            _frame++;
        }
    }

    [Fact]
    public void Space_opens_and_A_closes_the_door_and_both_in_one_frame_fire_both()
    {
        _stage.Load(scene =>
        {
            var door = scene.CreateObject("Dvere");
            Stage.Animate(door);
            scene.CreateObject("Keyboard").AddComponent<DvereZavreni>(d => d.Dvere = door);
        });
        _stage.Start();
        // Held keys fire once, when they go down.
        _stage.World.AddInputSource(new Keys([Key.Space], [Key.Space], [], [Key.A], [], [Key.Space, Key.A]));
        _stage.World.Run(6);
        Assert.Equal(
            ["0.01 Dvere ! Otevrit", "0.06 Dvere ! Zavrit", "0.08 Dvere ! Otevrit", "0.08 Dvere ! Zavrit"],
            _stage.Timeline());
    }
}

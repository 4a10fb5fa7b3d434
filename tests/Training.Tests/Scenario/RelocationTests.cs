using System.Numerics;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Relocation;

namespace FireDrill.Training.Tests.Scenario;

public sealed class RelocationTests : IDisposable
{
    private readonly Stage _stage = new();
    private CameraRig _rig = null!;

    public void Dispose() => _stage.Dispose();

    private CorutinaPremistovani LoadPremistovani(Action<CorutinaPremistovani>? configure = null)
    {
        CorutinaPremistovani relocation = null!;
        _stage.Load(scene =>
        {
            (_rig, var camera) = Stage.Headset(scene);
            relocation = scene.CreateObject("Relocation").AddComponent<CorutinaPremistovani>(r =>
            {
                r.kamera = camera.SceneObject;
                r.PresunVelin = Stage.SpawnPoint(scene, "PresunVelin", _rig, new Vector3(10, 0, 0));
                r.PresunPokoj = Stage.SpawnPoint(scene, "PresunPokoj", _rig, new Vector3(20, 0, 0));
                r.PresunRecepce = Stage.SpawnPoint(scene, "PresunRecepce", _rig, new Vector3(30, 0, 0));
                r.PresunServer = Stage.SpawnPoint(scene, "PresunServer", _rig, new Vector3(40, 0, 0));
                r.PresunTechM = Stage.SpawnPoint(scene, "PresunTechM", _rig, new Vector3(50, 0, 0));
            });
            Stage.Fill(scene, relocation, hidden: "DisplejMenu");
            configure?.Invoke(relocation);
            Stage.Volume<KVelinu>(scene, new Vector3(0, 1, 1.5f), k => k.Corutina = relocation);
        });
        return relocation;
    }

    [Theory]
    [InlineData(nameof(CorutinaPremistovani.SPVelin), "PresunVelin")]
    [InlineData(nameof(CorutinaPremistovani.SPRecepce), "PresunRecepce")]
    [InlineData(nameof(CorutinaPremistovani.SPVServer), "PresunServer")]
    [InlineData(nameof(CorutinaPremistovani.SPVTechM), "PresunTechM")]
    public void Four_destinations_fade_out_place_at_4_s_with_the_menu_and_fade_in_at_5_s(string operation, string spawn)
    {
        var relocation = LoadPremistovani();
        _stage.Call(() => typeof(CorutinaPremistovani).GetMethod(operation)!.Invoke(relocation, null));
        _stage.At(6);
        Assert.Equal(
            [
                "0 TlacitkaPremisteni off",
                "1.11 SceneFaderIN fades In",
                $"4 rig at {spawn}",
                "4 DisplejMenu on",
                "4 DisplejPremisteni off",
                "5 TlacitkaPremisteni on",
                "5.11 SceneFader fades Out",
            ],
            _stage.Timeline());
        Assert.Empty(_stage.Errors);
    }

    [Fact]
    public void The_room_shows_the_menu_at_once_hides_the_relocation_display_at_5_s_and_leaves_its_buttons()
    {
        var relocation = LoadPremistovani();
        _stage.Call(relocation.SPPokoj);
        _stage.At(6);
        Assert.Equal(
            [
                "0 DisplejMenu on",
                "1.11 SceneFaderIN fades In",
                "4 rig at PresunPokoj",
                "5 DisplejPremisteni off",
                "5.11 SceneFader fades Out",
            ],
            _stage.Timeline());
    }

    [Fact]
    public void The_headsets_fingertip_on_KVelinu_runs_the_move_to_the_control_room()
    {
        var relocation = LoadPremistovani();
        _stage.FingerTouch(_stage.World.Find(nameof(KVelinu))!);
        Assert.False(relocation.TlacitkaPremisteni!.ActiveSelf);
        _stage.At(5.5);
        Assert.Contains("4 rig at PresunVelin", _stage.Timeline());
        Assert.Equal(10, _rig.CenterEyeAnchor.Position.X, 4);
    }

    [Fact]
    public void A_failed_placement_is_logged_and_the_view_fades_back_in_where_the_trainee_stands()
    {
        var relocation = LoadPremistovani();
        relocation.PresunRecepce!.GetComponent<Recenter_Camera>()!.teleportPoint = null;
        var before = _rig.CenterEyeAnchor.Position;
        _stage.Call(relocation.SPRecepce);
        _stage.At(9);
        Assert.Equal(
            [
                "0 TlacitkaPremisteni off",
                "1.11 SceneFaderIN fades In",
                "4 DisplejMenu on",
                "4 DisplejPremisteni off",
                "5 TlacitkaPremisteni on",
                "5.11 SceneFader fades Out",
            ],
            _stage.Timeline());
        Assert.InRange(Stage.OverlayAlpha(_stage.World), 0f, 0.02f);
        Assert.Equal(before.X, _rig.CenterEyeAnchor.Position.X, 4);
        var error = Assert.Single(_stage.Errors);
        Assert.Contains("CorutinaPremistovani on 'Relocation': placement at SP3 failed", error);
        Assert.Contains("teleportPoint of Recenter_Camera on 'PresunRecepce' is not set", error);
    }

    [Fact]
    public void Resolution_stops_at_the_first_unset_spawn_point_and_only_later_destinations_fail()
    {
        var relocation = LoadPremistovani(r => r.PresunPokoj = null);
        Assert.Contains("PresunPokoj of CorutinaPremistovani on 'Relocation' is not set", Assert.Single(_stage.Errors));

        _stage.Call(relocation.SPVelin);
        _stage.At(4);
        Assert.Contains("4 rig at PresunVelin", _stage.Timeline());

        _stage.Call(relocation.SPVServer);
        _stage.At(4);
        Assert.Contains("placement at SP4 failed: MissingReferenceException: SP4 of CorutinaPremistovani", _stage.Errors[^1]);
    }

    private (CorutinaPokoj Room, CorutinaPokoj Reception) LoadPokoje()
    {
        CorutinaPokoj room = null!, reception = null!;
        _stage.Load(scene =>
        {
            (_rig, var camera) = Stage.Headset(scene);
            room = scene.CreateObject("RoomRelocation").AddComponent<CorutinaPokoj>(r =>
            {
                r.Kamera = camera;
                r.Premisteni = Stage.SpawnPoint(scene, "Room", _rig, new Vector3(20, 0, 0));
            });
            Stage.Fill(scene, room, hidden: ["DisplejM", "AvatarOn"]);
            reception = scene.CreateObject("ReceptionRelocation").AddComponent<CorutinaPokoj>(r =>
            {
                r.Kamera = camera;
                r.Premisteni = Stage.SpawnPoint(scene, "Reception", _rig, new Vector3(30, 0, 0));
                (r.DisplejM, r.DisplejPr, r.AvatarOn, r.AvatarOff) = (room.DisplejM, room.DisplejPr, room.AvatarOn, room.AvatarOff);
            });
            Stage.Volume<KPokoji>(scene, new Vector3(0, 1, 1), k => k.Korutina = room);
            Stage.Volume<KRecepci>(scene, new Vector3(0, 1, 2), k => k.Corutina = reception);
        });
        return (room, reception);
    }

    [Fact]
    public void Teleportace_fades_out_swaps_the_panels_at_1_s_places_at_3_s_and_fades_in_with_the_avatars_at_4_s()
    {
        var (room, _) = LoadPokoje();
        _stage.Call(room.Teleport);
        _stage.At(5);
        Assert.Equal(
            [
                "1 DisplejPr off",
                "1 DisplejM on",
                "1.11 SceneFaderIN fades In",
                "3 rig at Room",
                "4 AvatarOff off",
                "4 AvatarOn on",
                "4.11 SceneFader fades Out",
            ],
            _stage.Timeline());
    }

    [Fact]
    public void Two_relocations_touched_within_3_s_both_run_and_the_later_placement_wins()
    {
        LoadPokoje();
        _stage.Touch(_stage.World.Find(nameof(KPokoji))!);
        _stage.Touch(_stage.World.Find(nameof(KRecepci))!);
        _stage.At(5);
        Assert.Equal(["2.97 rig at Room", "3 rig at Reception"], _stage.Timeline().Where(l => l.Contains("rig")));
        Assert.Equal("Reception", _rig.Transform.Parent!.SceneObject.Name);
    }
}

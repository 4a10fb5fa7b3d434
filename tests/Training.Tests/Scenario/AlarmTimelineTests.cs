using System.Numerics;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Alarm;

namespace FireDrill.Training.Tests.Scenario;

public sealed class AlarmTimelineTests : IDisposable
{
    private readonly Stage _stage = new();
    private CorutinaCasovaniAlarmu _timeline = null!;

    public void Dispose() => _stage.Dispose();

    private void Load(string[] hidden, Action<Scene, CorutinaCasovaniAlarmu>? configure = null)
    {
        _stage.Load(scene =>
        {
            var (rig, camera) = Stage.Headset(scene);
            _timeline = scene.CreateObject("Timeline").AddComponent<CorutinaCasovaniAlarmu>(t =>
            {
                t.Kamera = camera;
                t.SPVelin = Stage.SpawnPoint(scene, "SPVelin", rig, new Vector3(10, 0, 0));
                t.SPPojistky = Stage.SpawnPoint(scene, "SPPojistky", rig, new Vector3(20, 0, 0));
            });
            Stage.Fill(scene, _timeline, hidden);
            Stage.Animate(_timeline.Dvere!);
            Stage.Animate(_timeline.Dvere2!);
            Stage.Animate(_timeline.Dvere3!);
            Stage.Panel(_timeline.DisplejMenu!);
            configure?.Invoke(scene, _timeline);
        });
    }

    private void Call(string operation) =>
        _stage.Call(() => typeof(CorutinaCasovaniAlarmu).GetMethod(operation)!.Invoke(_timeline, null));

    [Theory]
    [InlineData(nameof(CorutinaCasovaniAlarmu.SpustitPozar1),
        new[] { "SmokeAlarm", "Kour1", "Avatar3", "TlacitkaMenu" },
        new[] { "3 SmokeAlarm on", "3 Kour1 on", "3 Avatar2 off", "3 Avatar3 on", "3 DisplejMenu = HlaseniP1", "4 TlacitkaMenu on" })]
    [InlineData(nameof(CorutinaCasovaniAlarmu.VypnoutPozar1),
        new[] { "DisplejMenu", "DvereZavreni1" },
        new[] { "0 DisplejMenu = BezPozaru", "0 DisplejPozar off", "0 DisplejMenu on", "1 SmokeAlarm off", "1 Kour1 off", "1 DvereZavreni1 on" })]
    [InlineData(nameof(CorutinaCasovaniAlarmu.ZavreniD1),
        new[] { "Avatar7", "Avatar8", "SmokeAlarm", "TlacitkaMenu2", "Kour2" },
        new[]
        {
            "1.11 SceneFaderIN fades In", "3 rig at SPVelin", "4 Avatar6 off", "4 Avatar7 on", "4.11 SceneFader fades Out",
            "9 SmokeAlarm on", "9 Avatar7 off", "9 Avatar8 on", "9 DisplejMenu = HlaseniP2", "9 TlacitkaMenu2 on", "9 Kour2 on", "9 TypPozaru off",
        })]
    [InlineData(nameof(CorutinaCasovaniAlarmu.CallHasic),
        new[] { "DisplejMenu", "TlacitkaMenu", "TlacitkoCall" },
        new[] { "0 PremisteniR off", "0 Premisteni off", "0 TlacitkaMenu2 off", "1 DisplejPozar off", "1 DisplejMenu on", "1 TlacitkaMenu on", "2 TlacitkoCall on" })]
    [InlineData(nameof(CorutinaCasovaniAlarmu.ZavreniD2),
        new[] { "DisplejMenu", "TlacitkaMenu", "PremisteniR" },
        new[] { "0 tlacitkoZavreni2 off", "0 Dvere2 ! Zavrit", "1 DisplejMenu on", "1 TlacitkaMenu on", "1 PremisteniR on" })]
    [InlineData(nameof(CorutinaCasovaniAlarmu.TeleportPojistky),
        new[] { "Avatar15_5", "OtevreniVika" },
        new[]
        {
            "0 Dvere3 ! Otevrit", "1 TlacitkoZavreni3 off", "1.11 SceneFaderIN fades In", "4 rig at SPPojistky",
            "5 Dvere3 ! Zavrit", "5 Avatar15 off", "5 Avatar15_5 on", "5 OtevreniVika on", "5.11 SceneFader fades Out",
        })]
    public void Each_sequence_switches_exactly_its_objects_at_its_times(string operation, string[] hidden, string[] timeline)
    {
        Load(hidden);
        Call(operation);
        _stage.At(10);
        Assert.Equal(timeline, _stage.Timeline());
        Assert.Empty(_stage.Errors);
        Assert.Equal(0, _timeline.RunningSequenceCount);
    }

    [Theory]
    [InlineData(nameof(ZapnutiZavreniDveri1), "0 DisplejMenu = BezPozaru")]
    [InlineData(nameof(AnimaceZavreniDveri1Trigger), "0 DisplejMenu = BezPozaru")]
    [InlineData(nameof(DvereZavreni1), "3 rig at SPVelin")]
    [InlineData(nameof(ZavreniDveriD2), "0 Dvere2 ! Zavrit")]
    [InlineData(nameof(HlaseniPozaruTrigger), "2 TlacitkoCall on")]
    [InlineData(nameof(KPojistce), "4 rig at SPPojistky")]
    public void A_fingertip_in_a_trigger_volume_starts_its_sequence(string trigger, string line)
    {
        Load(["TlacitkoCall"], (scene, t) =>
        {
            var (at, name) = (new Vector3(0, 1, 2), "Volume");
            _ = trigger switch
            {
                nameof(ZapnutiZavreniDveri1) => Stage.Volume<ZapnutiZavreniDveri1>(scene, at, v => v.Korutin = t, name) as Component,
                nameof(AnimaceZavreniDveri1Trigger) => Stage.Volume<AnimaceZavreniDveri1Trigger>(scene, at, v => v.Korutin = t, name),
                nameof(DvereZavreni1) => Stage.Volume<DvereZavreni1>(scene, at, v => v.Korutin = t, name),
                nameof(ZavreniDveriD2) => Stage.Volume<ZavreniDveriD2>(scene, at, v => v.Korutin = t, name),
                nameof(HlaseniPozaruTrigger) => Stage.Volume<HlaseniPozaruTrigger>(scene, at, v => v.Corutina = t, name),
                _ => Stage.Volume<KPojistce>(scene, at, v => v.Korutina = t, name),
            };
        });
        _stage.Touch(_stage.World.Find("Volume")!);
        _stage.At(5);
        Assert.Contains(line, _stage.Timeline());
    }

    [Fact]
    public void ZpetVelin_on_the_door_1_trigger_starts_the_move_to_the_control_room_like_a_touch()
    {
        DvereZavreni1 trigger = null!;
        Load([], (scene, t) => trigger = Stage.Volume<DvereZavreni1>(scene, new Vector3(0, 1, 2), v => v.Korutin = t));
        _stage.Call(trigger.ZpetVelin);
        _stage.At(4.5);
        Assert.Equal(["1.11 SceneFaderIN fades In", "3 rig at SPVelin", "4 Avatar6 off", "4.11 SceneFader fades Out"], _stage.Timeline());
    }

    [Fact]
    public void A_second_start_runs_alongside_the_first_with_its_own_fade_and_move()
    {
        // The second run switches both faders off at 2 s, so its switch-on at 3 s starts a second
        // fade to black; its fade from black at 6 s starts nothing, the first run having switched
        // that fader on at 4 s.
        Load(["Avatar7"]);
        Call(nameof(CorutinaCasovaniAlarmu.ZavreniD1));
        _stage.At(2);
        _timeline.ZavreniD1();
        _stage.At(7);
        Assert.Equal(
            [
                "1.11 SceneFaderIN fades In", "3 rig at SPVelin", "3.11 SceneFaderIN fades In", "4 Avatar6 off", "4 Avatar7 on",
                "4.11 SceneFader fades Out", "5 rig at SPVelin",
            ],
            _stage.Timeline());
    }

    [Fact]
    public void Ending_the_first_fire_during_its_first_3_s_is_overridden_by_its_step_at_3_s()
    {
        Load(["DvereZavreni1", "Avatar3", "TlacitkaMenu"]);
        Call(nameof(CorutinaCasovaniAlarmu.SpustitPozar1));
        _stage.At(1);
        _timeline.VypnoutPozar1();
        _stage.At(5);
        Assert.Equal(
            [
                "1 DisplejMenu = BezPozaru", "1 DisplejPozar off", "2 SmokeAlarm off", "2 Kour1 off", "2 DvereZavreni1 on",
                "3 SmokeAlarm on", "3 Kour1 on", "3 Avatar2 off", "3 Avatar3 on", "3 DisplejMenu = HlaseniP1", "4 TlacitkaMenu on",
            ],
            _stage.Timeline());
    }

    [Fact]
    public void An_unset_reference_ends_its_run_at_that_step_and_other_runs_go_on()
    {
        Load(["SmokeAlarm", "TlacitkaMenu", "PremisteniR"], (_, t) => t.Kour1 = null);
        Call(nameof(CorutinaCasovaniAlarmu.SpustitPozar1));
        _stage.At(2.5);
        _timeline.ZavreniD2();
        _stage.At(5);
        Assert.Equal(
            ["2.5 tlacitkoZavreni2 off", "2.5 Dvere2 ! Zavrit", "3 SmokeAlarm on", "3.5 TlacitkaMenu on", "3.5 PremisteniR on"],
            _stage.Timeline());
        Assert.Equal(
            "CorutinaCasovaniAlarmu on 'Timeline': sequence Pozar1 failed: MissingReferenceException: Kour1 of CorutinaCasovaniAlarmu on 'Timeline' is not set",
            Assert.Single(_stage.Errors));
    }

    [Fact]
    public void A_menu_display_without_a_mesh_renderer_fails_the_picture_step()
    {
        Load([], (_, t) => t.DisplejMenu = _stage.World.Scenes.ActiveScene.CreateObject("Bare"));
        Call(nameof(CorutinaCasovaniAlarmu.VypnoutPozar1));
        Assert.Contains("DisplejMenu of CorutinaCasovaniAlarmu on 'Timeline' ('Bare') has no MeshRenderer", Assert.Single(_stage.Errors));
        Assert.Empty(_stage.Timeline());
    }

    [Fact]
    public void Resolution_stops_at_the_first_unset_door_and_the_faders_after_it_stay_unset()
    {
        Load(["Avatar3"], (_, t) => t.Dvere2 = null);
        Assert.Contains("OnCreate failed: MissingReferenceException: Dvere2 of CorutinaCasovaniAlarmu", Assert.Single(_stage.Errors));

        Call(nameof(CorutinaCasovaniAlarmu.TeleportPojistky));
        Assert.Contains("sequence PresunKPojistce failed: MissingReferenceException: Odtemnit of CorutinaCasovaniAlarmu", _stage.Errors[^1]);
        Assert.Empty(_stage.Timeline());

        // A sequence that needs none of the working references still runs.
        Call(nameof(CorutinaCasovaniAlarmu.SpustitPozar1));
        _stage.At(3);
        Assert.Contains("3 Avatar3 on", _stage.Timeline());
    }
}

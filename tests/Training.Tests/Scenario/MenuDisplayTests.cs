using System.Numerics;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Menu;

namespace FireDrill.Training.Tests.Scenario;

public sealed class MenuDisplayTests : IDisposable
{
    private readonly Stage _stage = new();
    private CorutinaTypDispleje _display = null!;

    public void Dispose() => _stage.Dispose();

    private void Load(string[] hidden, Action<CorutinaTypDispleje>? configure = null)
    {
        _stage.Load(scene =>
        {
            _display = scene.CreateObject("Displays").AddComponent<CorutinaTypDispleje>();
            Stage.Fill(scene, _display, hidden);
            configure?.Invoke(_display);
            Stage.Volume<TypPozaru>(scene, new Vector3(0, 1, 2), t => t.Corutina = _display);
            Stage.Volume<Premisteni>(scene, new Vector3(0.5f, 1, 2), t => t.Corutina = _display);
            Stage.Volume<ZpetMenu>(scene, new Vector3(1, 1, 2), t => t.Corutina = _display);
        });
    }

    private void Call(string operation) =>
        _stage.Call(() => typeof(CorutinaTypDispleje).GetMethod(operation)!.Invoke(_display, null));

    private static readonly string[] s_fireDisplay =
    [
        "0 DisplejPozar on", "0 DisplejMenu off", "0 DisplejPremisteni off",
        "1 TlacickaPozar on", "1 TlacitkaMenu off", "1 TlacitkaPremisteni off",
    ];

    public static TheoryData<string, string[], string[]> Sequences => new()
    {
        { nameof(CorutinaTypDispleje.Pozar), ["DisplejPozar", "TlacickaPozar"], s_fireDisplay },
        { nameof(CorutinaTypDispleje.Premisteni), ["DisplejPozar", "TlacickaPozar"], s_fireDisplay },
        {
            nameof(CorutinaTypDispleje.Menu), ["DisplejMenu", "TlacitkaMenu"],
            [
                "0 DisplejPozar off", "0 DisplejMenu on", "0 DisplejPremisteni off",
                "1 TlacickaPozar off", "1 TlacitkaMenu on", "1 TlacitkaPremisteni off",
            ]
        },
        {
            nameof(CorutinaTypDispleje.Pozar2), ["DisplejPozar", "TlacickaPozar", "SkutecnyPoplach"],
            [
                "0 FalesnyPoplach off", "0 DisplejPozar on", "0 DisplejMenu off", "0 DisplejPremisteni off", "0 TypPozaruS off",
                "1 TlacickaPozar on", "1 TlacitkaMenu off", "1 TlacitkaPremisteni off", "1 SkutecnyPoplach on",
            ]
        },
        {
            nameof(CorutinaTypDispleje.Teleportovani), ["DisplejPremisteni", "TlacitkaPremisteni"],
            [
                "0 DisplejPozar off", "0 DisplejMenu off", "0 DisplejPremisteni on",
                "1 TlacickaPozar off", "1 TlacitkaMenu off", "1 TlacitkaPremisteni on",
            ]
        },
        {
            nameof(CorutinaTypDispleje.Premisteni2), ["DisplejPremisteni", "TlacitkaPremisteni", "PremisteniServer"],
            [
                "0 PremisteniPokoj off", "0 DisplejPozar off", "0 DisplejMenu off", "0 DisplejPremisteni on",
                "1 TlacitkaMenu2 off", "1 TlacickaPozar off", "1 TlacitkaMenu off", "1 TlacitkaPremisteni on", "1 PremisteniServer on",
            ]
        },
        {
            nameof(CorutinaTypDispleje.PremisteniRecepce), ["DisplejPremisteni", "TlacitkaPremisteni", "RecepceTel"],
            [
                "0 PokojTel off", "0 VelinTel off", "0 ServerTel off", "0 TechMTel off",
                "0 DisplejPozar off", "0 DisplejMenu off", "0 DisplejPremisteni on",
                "1 TlacickaPozar off", "1 TlacitkaMenu off", "1 TlacitkaPremisteni on", "1 RecepceTel on",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_sequence_switches_the_panels_at_once_and_their_buttons_a_second_later(string operation, string[] hidden, string[] timeline)
    {
        Load(hidden);
        Call(operation);
        _stage.At(2);
        Assert.Equal(timeline, _stage.Timeline());
    }

    [Fact]
    public void The_back_to_menu_trigger_shows_the_menu_display_and_its_buttons()
    {
        Load(["DisplejMenu", "TlacitkaMenu"]);
        _stage.Touch(_stage.World.Find(nameof(ZpetMenu))!);
        Assert.True(_display.DisplejMenu!.ActiveSelf);
        Assert.False(_display.DisplejPozar!.ActiveSelf);
        _stage.At(1);
        Assert.True(_display.TlacitkaMenu!.ActiveSelf);
        Assert.False(_display.TlacickaPozar!.ActiveSelf);
    }

    [Fact]
    public void Touching_the_fire_type_then_relocation_half_a_second_later_ends_on_the_relocation_display_with_its_buttons()
    {
        Load(["DisplejPozar", "DisplejPremisteni", "TlacickaPozar", "TlacitkaPremisteni"]);
        _stage.Touch(_stage.World.Find(nameof(TypPozaru))!);
        _stage.At(0.5 - (1.0 / 72));
        _stage.Touch(_stage.World.Find(nameof(Premisteni))!);

        // From 1 s after the first touch to 1 s after the second: relocation panel, fire buttons.
        _stage.At(0.5);
        Assert.Equal([false, false, true], Panels());
        Assert.Equal([true, false, false], Buttons());

        _stage.At(1);
        Assert.Equal([false, false, true], Panels());
        Assert.Equal([false, false, true], Buttons());
    }

    private bool[] Panels() => [_display.DisplejPozar!.ActiveSelf, _display.DisplejMenu!.ActiveSelf, _display.DisplejPremisteni!.ActiveSelf];

    private bool[] Buttons() => [_display.TlacickaPozar!.ActiveSelf, _display.TlacitkaMenu!.ActiveSelf, _display.TlacitkaPremisteni!.ActiveSelf];

    [Fact]
    public void The_real_fire_removes_the_false_alarm_choice_for_good()
    {
        Load(["SkutecnyPoplach"]);
        _display.Pozar2();
        _stage.World.RunFor(1);
        _display.Pozar();
        _stage.World.RunFor(1);
        Assert.False(_display.FalesnyPoplach!.ActiveSelf);
        Assert.False(_display.TypPozaruS!.ActiveSelf);
        Assert.True(_display.SkutecnyPoplach!.ActiveSelf);
    }

    [Fact]
    public void An_unset_field_ends_the_run_and_the_actions_before_it_stay_done()
    {
        Load(["DisplejPozar", "TlacickaPozar"], d => d.DisplejMenu = null);
        Call(nameof(CorutinaTypDispleje.Pozar));
        _stage.At(2);
        Assert.Equal(["0 DisplejPozar on"], _stage.Timeline());
        Assert.Contains("sequence VyberPozaru failed: MissingReferenceException: DisplejMenu of CorutinaTypDispleje", Assert.Single(_stage.Errors));
    }
}

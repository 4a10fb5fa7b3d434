namespace FireDrill.Training.Tests.Scenes;

/// <summary>The parts of the path that the walkthrough does not take: the other hand, the other way to the reception, quitting.</summary>
public sealed class PathTests : IDisposable
{
    private TrainingRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_hand_that_touches_the_lit_tablet_works_the_buttons_and_the_other_index_tip_goes_dead()
    {
        _run.Wait(0.5);
        // A hand laid on the tablet's picture, clear of its start button.
        var picture = _run.Object("Tablet").Transform.TransformPoint(new System.Numerics.Vector3(0, 0.09f, 0));
        _run.TouchAt(picture, TouchTrigger.LeftHand);
        Assert.True(_run.Object("Finger2").GetComponent<SphereCollider>()!.Enabled, "before the start the tablet takes no choice");

        _run.Touch("TlacitkoS");
        Assert.True(_run.Shown("TabletZvyrazneni"));
        _run.TouchAt(picture, TouchTrigger.LeftHand);
        Assert.False(_run.Object("Finger2").GetComponent<SphereCollider>()!.Enabled);
        Assert.True(_run.Object("Finger4").GetComponent<SphereCollider>()!.Enabled);
        Assert.False(_run.Object("Tablet").GetComponent<BoxCollider>()!.Enabled);

        // The first alarm and its menu come by themselves; the left index tip opens the fire display.
        _run.Wait(4.2);
        Assert.True(_run.Shown("SmokeAlarm") && _run.Shown("TlacitkaMenu"));
        _run.Touch("TypPozaru");
        Assert.True(_run.Shown("DisplejPozar"));
        Assert.Empty(_run.Problems);
    }

    [Fact]
    public void The_false_alarm_shows_smoke_from_the_toaster_and_never_a_flame()
    {
        _run.Wait(0.5);
        _run.Touch("TlacitkoS");
        _run.Touch("Tablet", TouchTrigger.RightHand);
        _run.Wait(4.2);
        _run.Touch("Tlacitko1");
        _run.Wait(4);

        Assert.Equal("PresunPokoj", _run.Rig.Transform.Parent?.SceneObject.Name);
        Assert.True(_run.Shown("horeni1"));
        var burning = _run.World.Scenes.LoadedScenes.SelectMany(s => s.AllObjects())
            .Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<ParticleSystem>())
            .Where(ps => ps.Material?.Shader == "Particles/Additive")
            .Select(ps => ps.SceneObject.Name);
        Assert.Empty(burning);
        Assert.Null(_run.Object("horeni1").GetComponent<Light>());
        Assert.Empty(_run.Problems);
    }

    [Fact]
    public void With_door_2_closed_the_reception_menu_offers_the_reception_alone_and_leads_there()
    {
        // Out of the path's order: the door-2 button before anything else (shown as the open door
        // shows it), so the first menu's buttons are still there beside the reception's relocation button.
        _run.Wait(0.5);
        _run.Touch("TlacitkoS");
        _run.Object("HlasicPozaru").SetActive(true);
        _run.Touch("tlacitkoZavreni2");
        _run.Wait(1.1);
        Assert.True(_run.Shown("PremisteniR"));

        _run.Touch("PremisteniR");
        _run.Wait(1.1);
        var offered = new[] { "ZpetVelin", "PremisteniPokoj", "PremisteniServer", "RecepceTel", "TechMTel", "ZpetMenuPremisteni" }.Where(_run.Shown);
        Assert.Equal(["RecepceTel", "ZpetMenuPremisteni"], offered);

        _run.Touch("RecepceTel");
        _run.Wait(4.5);
        Assert.Equal("PresunRecepce", _run.Rig.Transform.Parent?.SceneObject.Name);
        Assert.True(_run.Shown("DisplejMenu"));
        Assert.True(_run.Shown("Avatar12") && !_run.Shown("Avatar11"));
        Assert.Empty(_run.Problems);
    }

    [Fact]
    public void Pulling_the_breakers_shows_the_finish_alone_on_the_tablet_and_its_quit_volume_ends_the_application()
    {
        _run.Wait(0.5);
        _run.Object("TechM").SetActive(true);
        _run.Object("ZonaPojistka").SetActive(true);
        _run.Touch("ZonaPojistka");
        Assert.False(_run.Shown("Napeti"));
        _run.Wait(2.1);
        Assert.True(_run.Shown("ButtonFinish"));
        Assert.False(_run.Shown("DisplejMenu") || _run.Shown("DisplejPozar") || _run.Shown("DisplejPremisteni"));
        Assert.Contains(_run.Recorder.Of("sound"), e => e.Text("clip") == "Hotovo");

        _run.Touch("QUIT_APK", TouchTrigger.RightHand);
        Assert.True(_run.World.Application.IsQuitRequested);
    }

    [Fact]
    public void The_start_scene_start_button_vanishes_when_touched_and_the_training_loads_three_seconds_later()
    {
        _run.Dispose();
        _run = new TrainingRun(0);
        _run.Wait(0.5);
        _run.Touch("Start");
        Assert.False(_run.Object("Start").GetComponentInChildren<MeshRenderer>()!.Enabled);
        _run.Wait(2.9);
        Assert.Equal("Start", _run.World.Scenes.ActiveScene.Name);
        _run.Wait(0.2);
        Assert.Equal("Training", _run.World.Scenes.ActiveScene.Name);
        Assert.Empty(_run.Problems);
    }
}

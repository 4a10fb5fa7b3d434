using FireDrill.Training.Building.Fire;
using FireDrill.Training.Trainee;

namespace FireDrill.Training.Tests.Scenes;

/// <summary>The scene's own texts say what is happening now: the fire panel, the call's picture, the office's instruction, the close button by door 2.</summary>
public sealed class SceneTextTests : IDisposable
{
    private readonly TrainingRun _run = new();

    public SceneTextTests()
    {
        _run.Wait(0.5);
        _run.Touch("TlacitkoS");
        _run.Touch("Tablet", TouchTrigger.RightHand);
    }

    public void Dispose() => _run.Dispose();

    private string Picture(string name) => (_run.Object(name).GetComponent<MeshRenderer>() ?? _run.Object(name).Transform.Find("Obraz")!.SceneObject.GetComponent<MeshRenderer>())!.Material!.Name;

    [Fact]
    public void The_fire_panel_shows_each_alarm_with_its_zone_and_normal_between_them()
    {
        var panel = _run.Object("FireAlarm").GetComponent<FirePanelDisplay>()!;
        Assert.Equal(("FireAlarmObraz", -1), (Picture("FireAlarm"), panel.ShowingZone));

        _run.Wait(4.2);
        Assert.Equal(("FireAlarmObrazPoplach", 0), (Picture("FireAlarm"), panel.ShowingZone));

        // The false alarm judged: the alarm goes a second later, and the panel is back to normal.
        _run.Touch("TypPozaru");
        _run.Wait(1.1);
        _run.Touch("FalesnyPoplach");
        _run.Wait(1.2);
        Assert.False(_run.Shown("SmokeAlarm"));
        Assert.Equal(("FireAlarmObraz", -1), (Picture("FireAlarm"), panel.ShowingZone));

        // Back in the control room the second alarm is the server room's.
        _run.Touch("DvereZavreni1");
        _run.Wait(9.2);
        Assert.True(_run.Shown("SmokeAlarm"));
        Assert.Equal(("FireAlarmObrazPoplach", 1), (Picture("FireAlarm"), panel.ShowingZone));
    }

    [Fact]
    public void The_office_instruction_moves_on_once_its_door_is_open()
    {
        _run.Wait(4.2);
        Assert.Equal("HlaseniP1", Picture("DisplejMenu"));
        _run.Touch("Tlacitko1");
        Assert.Equal("VKancelari", Picture("DisplejMenu"));
    }

    [Fact]
    public void The_call_picture_follows_the_call_from_the_ringing_to_the_brigade_sent()
    {
        _run.Wait(4.2);
        _run.Object("TlacitkoCall").SetActive(true);
        _run.Touch("TlacitkoCall");
        var subtitles = _run.World.FindComponent<CallSubtitles>()!;
        Assert.Equal("Volame", Picture("DisplejMenu"));

        // Each picture comes with its line of the call, and not before.
        foreach (var (line, picture, before) in new[] { (CallSubtitles.ConnectedLine, "NaLince", "Volame"), (CallSubtitles.DispatchLine, "PoHovoru", "NaLince") })
        {
            _run.Wait(CallSubtitles.Lines[line].From - subtitles.SinceStart!.Value - 0.2);
            Assert.Equal(before, Picture("DisplejMenu"));
            _run.Wait(0.4);
            Assert.Equal((picture, line), (Picture("DisplejMenu"), subtitles.Shown));
        }
        // The call over, the last picture stays.
        _run.Wait(CallSubtitles.EndsAt);
        Assert.Equal(("PoHovoru", -1), (Picture("DisplejMenu"), subtitles.Shown));
    }

    [Fact]
    public void The_close_button_by_door_2_comes_with_the_open_door()
    {
        _run.Object("Tlacitko2").SetActive(true);
        Assert.False(_run.Shown("tlacitkoZavreni2"));

        _run.Touch("Tlacitko2");
        Assert.False(_run.Shown("tlacitkoZavreni2"));
        _run.Wait(1.1);
        Assert.True(_run.Shown("tlacitkoZavreni2"));
        Assert.Empty(_run.Problems);
    }
}

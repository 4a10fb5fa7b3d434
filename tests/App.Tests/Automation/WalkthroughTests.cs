using FireDrill.App;
using FireDrill.App.Hosting;

namespace FireDrill.App.Tests.Automation;

/// <summary>
/// Plays scripts/walkthrough.txt headless at 72 fps, as <c>fire-drill --headless --fps 72 --script
/// scripts/walkthrough.txt --trace FILE</c> does, and reads the trace back: every stage of the
/// trainee's path must appear, in order, from the start scene to the restart of the training.
/// </summary>
public sealed class WalkthroughTests
{
    private static readonly (string Stage, Func<TraceEvent, bool> Seen)[] s_path =
    [
        ("the start scene", Scene("Start")),
        ("the start button touched", Touch("Start")),
        ("the view fading to black", e => e.Kind == "fade" && e.Text("fader") == "SceneFaderIN" && e.Text("phase") == "start"),
        ("the training loaded", Scene("Training")),
        ("the trainee in the control room", Rig("SPVelin")),
        ("the start button of the training", Touch("TlacitkoS")),
        ("the tablet lit", Active("TabletZvyrazneni", true)),
        ("the hand chosen", Touch("Tablet rukaPrava")),
        ("the first alarm", Active("SmokeAlarm", true)),
        ("its smoke", Active("Kour1", true)),
        ("its picture", Material("DisplejMenu", "HlaseniP1")),
        ("the menu", Active("TlacitkaMenu", true)),
        ("the fire display", Active("DisplejPozar", true)),
        ("back to the menu", Active("DisplejMenu", true)),
        ("the relocation display", Active("DisplejPremisteni", true)),
        ("the toaster smoking behind door 1", Active("horeni1", true)),
        ("door 1 opening", Trigger("Dvere", "Otevrit")),
        ("the trainee in the office", Rig("PresunPokoj")),
        ("door 1 closing behind", Trigger("Dvere", "Zavrit")),
        ("the false alarm's picture", Material("DisplejMenu", "BezPozaru")),
        ("the alarm off", Active("SmokeAlarm", false)),
        ("its smoke gone", Active("Kour1", false)),
        ("the way back offered", Active("DvereZavreni1", true)),
        ("the trainee back in the control room", Rig("SPVelin")),
        ("the second alarm", Active("SmokeAlarm", true)),
        ("its picture", Material("DisplejMenu", "HlaseniP2")),
        ("the second menu", Active("TlacitkaMenu2", true)),
        ("its smoke", Active("Kour2", true)),
        ("the server room offered", Active("PremisteniServer", true)),
        ("the trainee at the server room", Rig("PresunServer")),
        ("the fire behind door 2", Active("horeni2", true)),
        ("door 2 opening", Trigger("Dvere2", "Otevrit")),
        ("the call point", Active("HlasicPozaru", true)),
        ("the call point pressed", Active("hlasicPozaru", true)),
        ("the real fire on the fire display", Active("SkutecnyPoplach", true)),
        ("the call button", Active("TlacitkoCall", true)),
        ("the call to the brigade", e => e.Kind == "sound" && e.Text("object") == "Volani" && e.Text("action") == "play"),
        ("door 2 closing", Trigger("Dvere2", "Zavrit")),
        ("the extinguisher off its holder", Active("HighLight", true)),
        ("and back on it", Active("HighLight", false)),
        ("the way to the reception", Active("TlacitkoKRecepci", true)),
        ("door 2's button used", Active("tlacitkoZavreni2", false)),
        ("the reception's relocation button", Active("PremisteniR", true)),
        ("the trainee at the reception", Rig("PresunRecepce")),
        ("door 3 opening", Trigger("Dvere3", "Otevrit")),
        ("the trainee at the fuse box", Rig("SPPojistky")),
        ("door 3 closing", Trigger("Dvere3", "Zavrit")),
        ("the lid's zone", Active("OtevreniVika", true)),
        ("the lid opening", Enabled("Viko")),
        ("the breakers' zone", Active("ZonaPojistka", true)),
        ("the breakers going down", Enabled("Pojistka")),
        ("the finish", Active("ButtonFinish", true)),
        ("the restart volume touched", Touch("ResetScene")),
        ("the training loaded again", Scene("Training")),
        ("the trainee in the control room again", Rig("SPVelin")),
    ];

    [Fact]
    public void The_walkthrough_plays_the_whole_path_in_order_and_restarts_the_training()
    {
        var recorder = new TraceRecorder();
        using (var session = Session.Create(new AppOptions { Headless = true, Fps = 72, ScriptPath = Walkthrough(), Quiet = true }, WorldOptions.Simulated(72)))
        {
            session.World.Trace.AddSink(recorder);
            while (!session.IsOver(session.World.Clock.GameTime) && session.World.Clock.GameTime < 300)
            {
                session.World.Step();
            }
            Assert.True(session.World.Application.IsQuitRequested, "the walkthrough ends with quit");
            Assert.Empty(session.World.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
        }

        var events = recorder.Events;
        var at = 0;
        foreach (var (stage, seen) in s_path)
        {
            var found = events.Skip(at).Select((e, i) => (e, i)).FirstOrDefault(x => seen(x.e));
            Assert.True(found.e is not null, $"stage not reached after event {at} ({(at > 0 ? events[at - 1] : null)}): {stage}");
            at += found.i + 1;
        }
    }

    [Fact]
    public void The_first_alarm_follows_the_start_by_three_seconds_and_the_menu_by_one_more()
    {
        var recorder = new TraceRecorder();
        using var session = Session.Create(new AppOptions { Headless = true, Fps = 72, ScriptPath = Walkthrough(), Quiet = true, Seconds = 20 }, WorldOptions.Simulated(72));
        session.World.Trace.AddSink(recorder);
        while (!session.IsOver(session.World.Clock.GameTime))
        {
            session.World.Step();
        }
        var start = recorder.Of("active").First(e => e.Text("object") == "TabletZvyrazneni").T;
        var alarm = recorder.Of("active").First(e => e.Text("object") == "SmokeAlarm").T;
        var menu = recorder.Of("active").First(e => e.Text("object") == "TlacitkaMenu").T;
        // The completion check sees the lit tablet in the frame of the touch and starts the first fire.
        Assert.Equal(3, alarm - start, 3);
        Assert.Equal(1, menu - alarm, 3);
    }

    private static string Walkthrough()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, "scripts", "walkthrough.txt");
            if (File.Exists(script))
            {
                return script;
            }
        }
        throw new FileNotFoundException("scripts/walkthrough.txt not found above the test's folder");
    }

    private static Func<TraceEvent, bool> Scene(string name) => e => e.Kind == "scene" && e.Text("name") == name;

    private static Func<TraceEvent, bool> Touch(string args) => e => e.Kind == "action" && e.Text("verb") == "touch" && e.Text("args") == args;

    private static Func<TraceEvent, bool> Rig(string spawn) => e => e.Kind == "rig" && e.Text("spawn") == spawn;

    private static Func<TraceEvent, bool> Active(string name, bool value) =>
        e => e.Kind == "active" && e.Text("object") == name && e["value"] is bool v && v == value;

    private static Func<TraceEvent, bool> Material(string name, string material) =>
        e => e.Kind == "material" && e.Text("object") == name && e.Text("material") == material;

    private static Func<TraceEvent, bool> Trigger(string name, string trigger) =>
        e => e.Kind == "animator" && e.Text("object") == name && e.Text("trigger") == trigger;

    private static Func<TraceEvent, bool> Enabled(string name) =>
        e => e.Kind == "animator" && e.Text("object") == name && e["enabled"] is true;
}

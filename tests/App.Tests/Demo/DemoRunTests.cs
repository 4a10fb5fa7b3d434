using FireDrill.App;
using FireDrill.App.Hosting;

namespace FireDrill.App.Tests.Demo;

public sealed class DemoRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-demo-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("Demo", "Cs", "Demo: stiskněte červené tlačítko")]
    [InlineData("Demo", "En", "Demo: press the red button")]
    [InlineData("SoundCheck", "Cs", "Zkouška zvuku: tón 1000 Hz pro pozorovatele")]
    [InlineData("SoundCheck", "En", "Sound check: a 1000 Hz tone for the observers")]
    public void The_developer_scenes_speak_the_run_s_language(string scene, string language, string status)
    {
        using var session = Session.Create(new AppOptions { Headless = true, Seconds = 1, Quiet = true, Scene = scene, Language = Enum.Parse<FireDrill.Training.Texts.Language>(language) }, WorldOptions.Simulated(72));
        session.World.Run(2);
        Assert.Equal(status, session.World.FindComponents<UIText>().Single(t => t.SceneObject.Name == "Status").Text);
        Assert.DoesNotContain(session.World.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_touch_of_the_demo_button_shows_the_sign_72_frames_later()
    {
        var script = Path.Combine(_dir, "demo.txt");
        File.WriteAllText(script, "0.5 touch Button\n");
        var recorder = new TraceRecorder();
        using var session = Session.Create(new AppOptions { Headless = true, ScriptPath = script, Seconds = 3, Quiet = true, Scene = "Demo" }, WorldOptions.Simulated(72));
        session.World.Trace.AddSink(recorder);
        while (!session.IsOver(session.World.Clock.GameTime))
        {
            session.World.Step();
        }

        var touch = Assert.Single(recorder.Of("action"));
        var shown = Assert.Single(recorder.Of("active"), e => e.Text("object") == "Sign");
        Assert.Equal(true, shown["value"]);
        Assert.Equal(touch.Frame + 72, shown.Frame);
        Assert.Empty(session.World.Log.Errors);
    }

    [Fact]
    public void A_script_that_names_a_missing_object_logs_an_error_with_its_line_and_ends_the_run()
    {
        var script = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(script, "# nothing here\n0.1 touch Nowhere\n");
        using var session = Session.Create(new AppOptions { Headless = true, ScriptPath = script, Quiet = true, Scene = "Demo" }, WorldOptions.Simulated(72));
        session.World.Run(20);
        Assert.Contains("script line 2: touch: no active object named 'Nowhere'", Assert.Single(session.World.Log.Errors).Message);
        Assert.True(session.IsOver(session.World.Clock.GameTime));
        Assert.Equal(Session.FailedExitCode, session.ExitCode);
    }

    [Fact]
    public void Unreadable_files_are_reported_before_anything_runs()
    {
        var ex = Assert.Throws<BadInputException>(() => Session.Create(
            new AppOptions { ScriptPath = Path.Combine(_dir, "missing.txt") }, WorldOptions.Simulated(72)));
        Assert.Contains("cannot read the script", ex.Message);
        Assert.Throws<BadInputException>(() => Session.Create(
            new AppOptions { TracePath = Path.Combine(_dir, "no-such-dir", "t.jsonl") }, WorldOptions.Simulated(72)));
    }
}

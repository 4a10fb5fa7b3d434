using System.Globalization;
using System.Text.Json;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// The executable, headless, with the walkthrough changed to press the call point just inside and
/// just past the minute after door 2 opens on the fire: the assessment judges the press by the
/// touch, not by the call point lighting up a second later.
/// </summary>
public sealed class ActionTimeProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-action-time-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(59.4, false)]
    [InlineData(60.5, true)]
    public void The_call_point_is_judged_by_the_time_of_the_press(double afterDoor, bool late)
    {
        // In the walkthrough the call point is pressed 3 s after door 2's push plate.
        var walkthrough = File.ReadAllText(RepositoryFiles.Find(Path.Combine("scripts", "walkthrough.txt")));
        var pressed = "+0.5  look 0 11\n+2.5  touch Tlacitko\n";
        Assert.Contains(pressed, walkthrough);
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllText(script, walkthrough.Replace(pressed,
            string.Create(CultureInfo.InvariantCulture, $"+0.5  look 0 11\n+{afterDoor - 0.5:0.0} touch Tlacitko\n"), StringComparison.Ordinal));
        var trace = Path.Combine(_dir, "trace.jsonl");

        var (code, _, stderr) = WindowRunTests.RunApp(["--headless", "--fps", "72", "--script", script, "--trace", trace,
            "--report", Path.Combine(_dir, "reports"), "--store", Path.Combine(_dir, "sessions.db"), "--quiet",
            "--server-port", $"{TestPorts.FreeUdpPort()}", "--client-port", $"{TestPorts.FreeUdpPort()}"], keepDisplay: false);
        Assert.True(code == 0, stderr);

        var report = JsonDocument.Parse(File.ReadAllText(Directory.GetFiles(Path.Combine(_dir, "reports"), "report.json", SearchOption.AllDirectories).Single())).RootElement;
        var rules = report.GetProperty("mistakes").EnumerateArray().Select(m => m.GetProperty("rule").GetString()).ToList();
        Assert.Equal(late, rules.Contains("call-point-late"));

        // The stage carries the touch's time (game time since the training's load), and the
        // second after it at which the call point lit up beside it.
        var events = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var loaded = events.Last(e => e.GetProperty("kind").GetString() == "scene" && e.GetProperty("name").GetString() == "Training"
            && e.GetProperty("t").GetDouble() < 100).GetProperty("t").GetDouble();
        var touched = events.Single(e => e.GetProperty("kind").GetString() == "action" && e.GetProperty("args").GetString() == "Tlacitko").GetProperty("t").GetDouble();
        var stage = report.GetProperty("stages").EnumerateArray().Single(s => s.GetProperty("stage").GetString() == "call-point");
        var frame = 1.0 / 72;
        Assert.InRange(stage.GetProperty("t").GetDouble() - (touched - loaded), -0.001, 2 * frame + 0.001);
        Assert.Equal(stage.GetProperty("t").GetDouble() + 1, stage.GetProperty("reactedAt").GetDouble(), 1.5 * frame);
    }
}

using System.Text.Json;
using System.Xml.Linq;
using FireDrill.App.Hosting;
using FireDrill.Training.Assessment;

namespace FireDrill.App.Tests.Hosting;

/// <summary>
/// Scripted training runs, headless on the simulated clock, read back through the reports they
/// write: which stages were reached, which mistakes were caught, and that the three files agree
/// with each other and with the trace.
/// </summary>
public sealed class AssessmentRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-assessment-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_walkthrough_reaches_every_stage_in_order_with_no_mistake_and_the_files_agree_with_the_trace()
    {
        var (record, trace) = Play(File.ReadAllText(Script("walkthrough.txt")));

        Assert.Equal(SessionOutcome.Finished, record.Outcome);
        Assert.Equal(Procedure.Stages.Select(s => s.Key), record.Stages.Select(s => s.Stage));
        Assert.Empty(record.Mistakes);
        Assert.Equal((true, VerdictRules.FullScore), (record.Verdict!.Passed, record.Verdict.Score));

        // Stage times are game time since the training's load, as the trace shows it.
        var loaded = trace.Of("scene").Last(e => e.Text("name") == "Training" && e.T < record.Stages[^1].T + 1e-6).T;
        // The alarm is noticed by the look at the fire panel, which the walkthrough casts while it sounds.
        var alarm = trace.Of("active").First(e => e.Text("object") == "SmokeAlarm" && e["value"] is true).T;
        var look = trace.Of("action").First(e => e.Text("verb") == "look" && e.T > alarm).T;
        var finish = trace.Of("active").First(e => e.Text("object") == "ButtonFinish" && e["value"] is true).T;
        Assert.Equal(look - loaded, record.Stages[0].T, 3);
        Assert.Equal(finish - loaded, record.Stages[^1].T, 3);

        // A stage the trainee brings on is stamped with the touch, and the scene's answer beside it.
        foreach (var (stage, touched, answer) in new[] { ("door1-checked", "Tlacitko1", 3.0), ("call-point", "Tlacitko", 1.0), ("fire-reported", "SkutecnyPoplach", 2.0), ("brigade-called", "TlacitkoCall", 0) })
        {
            var reached = record.Stages.Single(s => s.Stage == stage);
            var touch = trace.Of("action").Single(e => e.Text("args") == touched).T - loaded;
            Assert.InRange(reached.T - touch, 0, 2.0 / 72);
            Assert.Equal(answer, (reached.ReactedAt ?? reached.T) - reached.T, 1.5 / 72);
        }

        var folder = Assert.Single(Directory.GetDirectories(_dir));
        AssertFilesAgree(record, folder);
    }

    /// <summary>
    /// Each script makes its mistakes, and only those, each on the stage in progress when it was made
    /// (the furthest stage reached): the rules are reachable from a script.
    /// </summary>
    [Theory]
    [InlineData("mistakes.txt", false, 70, new[] { "real-fire-at-false-alarm@door1-checked", "call-point-late@second-alarm", "extinguisher-at-electrical-fire@brigade-called" })]
    [InlineData("second-alarm", false, 100, new[] { "false-alarm-at-real-fire@call-point" })]
    [InlineData("hesitation", true, 90, new[] { "hesitation@alarm-seen" })]
    public void Each_rule_fires_from_its_script(string script, bool passed, int score, string[] made)
    {
        var rules = made.Select(m => m.Split('@')[0]).ToArray();
        var text = script switch
        {
            "second-alarm" => File.ReadAllText(Script("walkthrough.txt"))
                .Replace("+3.0  touch SkutecnyPoplach\n", "+3.0  touch FalesnyPoplach2\n+3.0  touch SkutecnyPoplach\n", StringComparison.Ordinal),
            // The trainee stands at the tablet for 80 s before opening the office door.
            "hesitation" => File.ReadAllText(Script("walkthrough.txt"))
                .Replace("+3.0  touch Tlacitko1\n", "+83.0 touch Tlacitko1\n", StringComparison.Ordinal),
            _ => File.ReadAllText(Script(script)),
        };
        var (record, _) = Play(text);

        Assert.Equal(SessionOutcome.Finished, record.Outcome);
        Assert.Equal(made, record.Mistakes.Select(m => $"{m.Rule}@{m.Stage}"));
        Assert.Equal((passed, score), (record.Verdict!.Passed, record.Verdict.Score));
        var folder = Assert.Single(Directory.GetDirectories(_dir));
        AssertFilesAgree(record, folder);
        var html = XDocument.Parse(File.ReadAllText(Path.Combine(folder, "report.html"))).Root!.Value;
        foreach (var rule in rules)
        {
            Assert.Contains(Training.Texts.TextTable.Get(Training.Texts.Language.Cs, $"mistake.{rule}.instead"), html);
        }
    }

    [Fact]
    public void A_run_that_ends_early_reports_an_abandoned_session()
    {
        var text = string.Join('\n', File.ReadAllText(Script("walkthrough.txt")).Split('\n').TakeWhile(l => !l.Contains("Premisteni2", StringComparison.Ordinal))) + "\n+2.0 quit\n";
        var (record, _) = Play(text);

        Assert.Equal(SessionOutcome.Abandoned, record.Outcome);
        Assert.Equal(["alarm-seen", "door1-checked", "alarm-judged"], record.Stages.Select(s => s.Stage).Take(3));
        var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assert.Single(Directory.GetDirectories(_dir)), "report.json")));
        Assert.Equal("abandoned", json.RootElement.GetProperty("outcome").GetString());
    }

    private (SessionRecord Record, TraceRecorder Trace) Play(string script)
    {
        var path = Path.Combine(_dir, "..", Path.GetFileName(_dir) + ".txt");
        File.WriteAllText(path, script);
        try
        {
            var trace = new TraceRecorder();
            SessionRecord? finished = null;
            var options = new AppOptions
            {
                Headless = true, Fps = 72, ScriptPath = path, Quiet = true, ReportFolder = _dir, Trainee = "Tester",
                Store = Path.Combine(_dir, "sessions.db"),
                // Runs side by side in one test process: ports of their own.
                ServerPort = TestPorts.FreeUdpPort(), ClientPort = TestPorts.FreeUdpPort(), DiscoveryPort = TestPorts.FreeUdpPort(),
            };
            using (var session = Session.Create(options, WorldOptions.Simulated(72)))
            {
                session.World.Trace.AddSink(trace);
                Assessor.Of(session.World).SessionEnded += r => finished ??= r;
                while (!session.IsOver(session.World.Clock.GameTime) && session.World.Clock.GameTime < 400)
                {
                    session.World.Step();
                }
            }
            return (finished ?? throw new Xunit.Sdk.XunitException("no session ended"), trace);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void AssertFilesAgree(SessionRecord record, string folder)
    {
        Assert.StartsWith($"{record.StartedAt:yyyyMMdd-HHmmss}-Tester-", Path.GetFileName(folder));

        // The page is one self-contained, well-formed document: nothing it loads from elsewhere.
        var html = XDocument.Parse(File.ReadAllText(Path.Combine(folder, "report.html")));
        Assert.DoesNotContain(html.Descendants(), e => e.Attribute("src") is not null || e.Name.LocalName is "link" or "script");
        Assert.Single(html.Descendants(), e => e.Name.LocalName == "svg");

        var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "report.json"))).RootElement;
        Assert.Equal(record.SessionId.ToString(), json.GetProperty("sessionId").GetString());
        var jsonStages = json.GetProperty("stages").EnumerateArray().Select(s => (s.GetProperty("stage").GetString()!, s.GetProperty("t").GetDouble())).ToList();
        var jsonMistakes = json.GetProperty("mistakes").EnumerateArray().Select(m => (m.GetProperty("rule").GetString()!, m.GetProperty("t").GetDouble())).ToList();
        Assert.Equal(record.Stages.Select(s => (s.Stage, Math.Round(s.T, 3))), jsonStages);
        Assert.Equal(record.Mistakes.Select(m => (m.Rule, Math.Round(m.T, 3))), jsonMistakes);

        var rows = File.ReadAllLines(Path.Combine(folder, "report.csv")).Skip(1).Select(l => l.Split(',')).ToList();
        Assert.Equal(jsonStages.Select(s => s.Item1), rows.Where(r => r[0] == "stage").Select(r => r[2]));
        Assert.Equal(jsonMistakes.Select(m => m.Item1), rows.Where(r => r[0] == "mistake").Select(r => r[2]));
        Assert.Equal(jsonStages.Select(s => s.Item2), rows.Where(r => r[0] == "stage").Select(r => double.Parse(r[4], System.Globalization.CultureInfo.InvariantCulture)));
    }

    private static string Script(string name) => RepositoryFiles.Find(Path.Combine("scripts", name));
}

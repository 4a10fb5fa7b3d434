using System.Diagnostics;
using FireDrill.App.Hosting;
using FireDrill.Observer.Assessment;
using FireDrill.Records;
using FireDrill.Training.Assessment;
using FireDrill.Training.Scenes;

namespace FireDrill.App.Tests.Hosting;

/// <summary>
/// A trainee's run and an observer in one process on loopback, each on its own simulated clock:
/// the trainee plays the mistakes script while the observer joins late (the trainee's clock runs
/// far ahead of the wall clock the network keeps), asks for what it missed, and ends up with the
/// same stages and mistakes, its own notes, and a report of its own.
/// </summary>
public sealed class AssessmentStreamingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-assessment-net-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Both write the session to one store: it holds one session, the observer's notes added to the trainee's record.</summary>
    [Fact]
    public void A_late_observer_gets_every_stage_and_mistake_and_writes_the_same_report_with_its_notes()
    {
        var script = Path.Combine(_dir, "script.txt");
        var lines = File.ReadAllLines(RepositoryFiles.Find("scripts/mistakes.txt"));
        // Everything up to the finish; the run then stays in the training instead of restarting it.
        File.WriteAllLines(script, lines.TakeWhile(l => !l.Contains("ResetScene", StringComparison.Ordinal)));
        var serverPort = TestPorts.FreeUdpPort();
        var clientPort = TestPorts.FreeUdpPort();
        var store = Path.Combine(_dir, "sessions.db");
        var discoveryPort = TestPorts.FreeUdpPort();

        using var trainee = Session.Create(new AppOptions
        {
            Headless = true, Quiet = true, ScriptPath = script, ServerPort = serverPort, ClientPort = clientPort,
            Trainee = "Jana Nováková", ReportFolder = Path.Combine(_dir, "trainee"), Store = store, Station = "PC-1", DiscoveryPort = discoveryPort,
        }, WorldOptions.Simulated(72));
        using var observer = Session.Create(new AppOptions
        {
            Mode = AppMode.Observe, Headless = true, Quiet = true, ServerPort = serverPort, ClientPort = clientPort, ServerIp = "127.0.0.1",
            ReportFolder = Path.Combine(_dir, "observer"), Store = store, DiscoveryPort = discoveryPort,
        }, WorldOptions.Simulated(72));
        SessionRecord? traineeRecord = null, observed = null;
        Assessor.Of(trainee.World).SessionEnded += r => traineeRecord ??= r;
        Assessor.Of(observer.World).SessionEnded += r => observed ??= r;

        // The observer comes late: the trainee has reached three stages before it starts.
        while (Assessor.Of(trainee.World).Current is not { Stages.Count: >= 3 } && trainee.World.Clock.GameTime < 200)
        {
            trainee.World.Step();
        }
        var wall = Stopwatch.StartNew();
        var noted = false;
        while (observed is null && wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            trainee.World.Step();
            observer.World.Step();
            if (!noted && observer.World.FindComponent<ObserverAssessment>() is { Record.Stages.Count: >= 2 } watching)
            {
                watching.AddNote("váhá u dveří, pak \"rychle\"");
                noted = true;
            }
        }

        Assert.NotNull(traineeRecord);
        Assert.True(observed is not null, "the observer's session did not end within 60 s");
        Assert.Equal(traineeRecord.SessionId, observed.SessionId);
        Assert.Equal("Jana Nováková", observed.Trainee);
        Assert.Equal(SessionOutcome.Finished, observed.Outcome);
        Assert.True(observer.World.FindComponent<ObserverAssessment>()!.RequestsSent > 0, "the late observer never asked for what it missed");
        Assert.Equal(traineeRecord.Stages, observed.Stages);
        Assert.Equal(traineeRecord.Mistakes, observed.Mistakes);
        // The same verdict on both sides: the extinguisher taken to the fire fails the training.
        Assert.Equal((false, 70), (traineeRecord.Verdict!.Passed, traineeRecord.Verdict.Score));
        Assert.Equal((traineeRecord.Verdict.Passed, traineeRecord.Verdict.Score), (observed.Verdict!.Passed, observed.Verdict.Score));
        // The trainer's caption says so once the session has ended.
        observer.World.Step();
        Assert.Contains(VerdictText.Of(observed.Verdict, Training.Texts.Language.Cs), observer.World.FindComponent<ObserverAssessment>()!.Caption!.Text);
        Assert.Empty(traineeRecord.Notes);
        Assert.Equal("váhá u dveří, pak \"rychle\"", Assert.Single(observed.Notes).Text);

        var traineeReport = Assert.Single(Directory.GetDirectories(Path.Combine(_dir, "trainee")));
        var observerReport = Assert.Single(Directory.GetDirectories(Path.Combine(_dir, "observer")));
        Assert.Equal(Path.GetFileName(traineeReport), Path.GetFileName(observerReport));
        Assert.Contains("rychle", File.ReadAllText(Path.Combine(observerReport, "report.csv")));

        trainee.Dispose();
        observer.Dispose();
        using var records = new SqliteSessionStore(store);
        records.Open();
        var kept = Assert.Single(records.Sessions());
        Assert.Equal((traineeRecord.SessionId, "PC-1", 12), (kept.SessionId, kept.Station, kept.Stages.Count));
        Assert.Equal(3, kept.Mistakes.Count);
        Assert.Equal((false, 70), (kept.Passed, kept.Score));
        Assert.Equal("váhá u dveří, pak \"rychle\"", Assert.Single(kept.Notes).Text);
    }
}

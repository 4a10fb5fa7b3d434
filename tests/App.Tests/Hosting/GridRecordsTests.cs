using System.Diagnostics;
using FireDrill.App.Hosting;
using FireDrill.Observer.Grid;
using FireDrill.Records;
using FireDrill.Training.Assessment;
using FireDrill.Training.Scenes;

namespace FireDrill.App.Tests.Hosting;

/// <summary>
/// A trainee's run and a trainer's grid in one process on loopback, each on its own simulated clock:
/// the trainee's cell keeps the session as a single observer does, with the trainer's note: a report
/// of its own, and the note in the store's one session.
/// </summary>
public sealed class GridRecordsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-grid-records-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_grid_cell_writes_the_report_store_row_and_notes_of_its_trainees_session()
    {
        var script = Path.Combine(_dir, "script.txt");
        // Everything up to the finish; the run then stays in the training instead of restarting it.
        File.WriteAllLines(script, File.ReadAllLines(RepositoryFiles.Find("scripts/walkthrough.txt")).TakeWhile(l => !l.Contains("ResetScene", StringComparison.Ordinal)));
        var (serverPort, clientPort, discoveryPort) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
        var store = Path.Combine(_dir, "sessions.db");
        using var trainee = Session.Create(new AppOptions
        {
            Headless = true, Quiet = true, ScriptPath = script, ServerPort = serverPort, ClientPort = clientPort, DiscoveryPort = discoveryPort,
            Trainee = "Jana Nováková", Station = "PC-1", ReportFolder = Path.Combine(_dir, "trainee"), Store = store,
        }, WorldOptions.Simulated(72));
        using var grid = Session.Create(new AppOptions
        {
            Mode = AppMode.Observe, Grid = true, Headless = true, Quiet = true, ClientPort = clientPort, DiscoveryPort = discoveryPort,
            ReportFolder = Path.Combine(_dir, "grid"), Store = store,
        }, WorldOptions.Simulated(60));
        SessionRecord? kept = null;
        Assessors.Of(grid.World).Added += a => a.SessionEnded += r => kept ??= r;

        var wall = Stopwatch.StartNew();
        var noted = false;
        while (kept is null && wall.Elapsed < TimeSpan.FromSeconds(90))
        {
            trainee.World.Step();
            grid.World.Step();
            if (!noted && grid.World.FindComponent<TraineeGrid>()?.Cells.FirstOrDefault()?.Assessment is { Record.Stages.Count: >= 2 } cell)
            {
                cell.AddNote("zaváhala u dveří");
                noted = true;
            }
        }
        Assert.True(kept is not null, "the cell's session did not end within 90 s");
        Assert.Equal(("Jana Nováková", SessionOutcome.Finished), (kept.Trainee, kept.Outcome));
        var report = Assert.Single(Directory.GetDirectories(Path.Combine(_dir, "grid")));
        Assert.Equal(Path.GetFileName(Assert.Single(Directory.GetDirectories(Path.Combine(_dir, "trainee")))), Path.GetFileName(report));
        Assert.Contains("zaváhala u dveří", File.ReadAllText(Path.Combine(report, "report.csv")));

        trainee.Dispose();
        grid.Dispose();
        using var records = new SqliteSessionStore(store);
        records.Open();
        var session = Assert.Single(records.Sessions());
        Assert.Equal((kept.SessionId, "PC-1"), (session.SessionId, session.Station));
        Assert.Equal("zaváhala u dveří", Assert.Single(session.Notes).Text);
    }
}

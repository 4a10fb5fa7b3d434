namespace FireDrill.App.Tests.Processes;

/// <summary>
/// The built application, twice, side by side on loopback: the trainee's run and an observer find
/// each other by themselves, and the observer shows the trainee's view. One pair of runs serves
/// every test here.
/// </summary>
public sealed class TraineeAndObserverProcessTests(TraineeAndObserverRun run) : IClassFixture<TraineeAndObserverRun>
{
    private static readonly TimeSpan s_within = TimeSpan.FromSeconds(6);

    [Fact]
    public void Trainee_and_observer_started_side_by_side_find_each_other_within_6_seconds()
    {
        Assert.True(LoggedInTime(run.Trainee, "OnClientConnected: 127.0.0.1"),
            $"the trainee's run logged no connected observer within 6 s:\n{run.Trainee.Output}");
        Assert.True(LoggedInTime(run.Observer, "OnFoundServer: 127.0.0.1"),
            $"the observer logged no found server within 6 s:\n{run.Observer.Output}");
    }

    [Fact]
    public void The_observer_shows_the_trainees_view_within_6_seconds_of_starting()
    {
        // The observer's own run lasts 6 s: whatever it shows, it shows within 6 s of starting.
        Assert.True(run.Observer.WaitForExit(TimeSpan.FromSeconds(20)) is not null, $"the observer did not end after its 6 s:\n{run.Observer.Output}");

        var shown = File.ReadLines(run.Trace).Where(l => l.Contains("\"kind\":\"frame-shown\"", StringComparison.Ordinal)).ToList();
        Assert.True(shown.Count > 0, $"the observer showed no frame within 6 s:\n{run.Observer.Output}");
        Assert.Contains("\"width\":1280,\"height\":720", shown[0], StringComparison.Ordinal);
    }

    /// <summary>Printed within 6 s of the start of both runs, whichever test of the class asks first.</summary>
    private bool LoggedInTime(RunningApp app, string line) =>
        app.WaitForLine(line, run.StartedAt + s_within - DateTime.UtcNow) && app.FirstSeen(line) - run.StartedAt <= s_within;
}

using System.Diagnostics;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// The built application, twice, side by side on loopback: the trainee's run and an observer find
/// each other by themselves. Both processes are bounded by --seconds and killed at the end.
/// </summary>
[Collection(RealTimeProcesses.Name)]
public sealed class TraineeAndObserverProcessTests : IDisposable
{
    private readonly List<RunningApp> _apps = [];

    public void Dispose()
    {
        foreach (var app in _apps)
        {
            app.Dispose();
        }
    }

    [Fact]
    public void Trainee_and_observer_started_side_by_side_find_each_other_within_6_seconds()
    {
        var serverPort = TestPorts.FreeUdpPort();
        var clientPort = TestPorts.FreeUdpPort();
        string[] ports = ["--server-port", $"{serverPort}", "--client-port", $"{clientPort}", "--discovery-port", $"{TestPorts.FreeUdpPort()}"];
        var clock = Stopwatch.StartNew();
        var trainee = Start(["--headless", "--realtime", "--seconds", "20", .. ports]);
        var observer = Start(["observe", "--headless", "--realtime", "--seconds", "20", .. ports]);

        // The observer listens on a loopback address of its own, so the trainee names that one.
        Assert.True(Waiting.Until(() => trainee.Output.Contains("OnClientConnected: 127.", StringComparison.Ordinal), TimeSpan.FromSeconds(6) - clock.Elapsed),
            $"the trainee's run logged no connected observer within 6 s:\n{trainee.Output}");
        Assert.True(observer.WaitForLine("OnFoundServer: 127.0.0.1", TimeSpan.FromSeconds(6) - clock.Elapsed),
            $"the observer logged no found server within 6 s:\n{observer.Output}");
    }

    [Fact]
    public void The_observer_shows_the_trainees_view_within_6_seconds_of_starting()
    {
        var serverPort = TestPorts.FreeUdpPort();
        var clientPort = TestPorts.FreeUdpPort();
        string[] ports = ["--server-port", $"{serverPort}", "--client-port", $"{clientPort}", "--discovery-port", $"{TestPorts.FreeUdpPort()}"];
        var trace = Path.Combine(Path.GetTempPath(), $"fire-drill-observer-{Guid.NewGuid():N}.jsonl");
        try
        {
            Start(["--headless", "--realtime", "--seconds", "20", .. ports]);
            // The observer's own run lasts 6 s: whatever it shows, it shows within 6 s of starting.
            var observer = Start(["observe", "--headless", "--realtime", "--seconds", "6", "--trace", trace, .. ports]);
            Assert.True(observer.WaitForExit(TimeSpan.FromSeconds(20)) is not null, $"the observer did not end after its 6 s:\n{observer.Output}");

            var shown = File.ReadLines(trace).Where(l => l.Contains("\"kind\":\"frame-shown\"", StringComparison.Ordinal)).ToList();
            Assert.True(shown.Count > 0, $"the observer showed no frame within 6 s:\n{observer.Output}");
            Assert.Contains("\"width\":1280,\"height\":720", shown[0], StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(trace);
        }
    }

    private RunningApp Start(string[] args)
    {
        var app = new RunningApp(args);
        _apps.Add(app);
        return app;
    }
}

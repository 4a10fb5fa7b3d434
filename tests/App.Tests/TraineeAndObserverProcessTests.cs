using System.Diagnostics;

namespace FireDrill.App.Tests;

/// <summary>
/// The built application, twice, side by side on loopback: the trainee's run and an observer find
/// each other by themselves. Both processes are bounded by --seconds and killed at the end.
/// </summary>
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
        var serverPort = RunningApp.FreeUdpPort();
        var clientPort = RunningApp.FreeUdpPort();
        string[] ports = ["--server-port", $"{serverPort}", "--client-port", $"{clientPort}"];
        var clock = Stopwatch.StartNew();
        var trainee = Start(["--headless", "--realtime", "--seconds", "20", .. ports]);
        var observer = Start(["observe", "--headless", "--realtime", "--seconds", "20", .. ports]);

        Assert.True(trainee.WaitForLine("OnClientConnected: 127.0.0.1", TimeSpan.FromSeconds(6) - clock.Elapsed),
            $"the trainee's run logged no connected observer within 6 s:\n{trainee.Output}");
        Assert.True(observer.WaitForLine("OnFoundServer: 127.0.0.1", TimeSpan.FromSeconds(6) - clock.Elapsed),
            $"the observer logged no found server within 6 s:\n{observer.Output}");
    }

    private RunningApp Start(string[] args)
    {
        var app = new RunningApp(args);
        _apps.Add(app);
        return app;
    }
}

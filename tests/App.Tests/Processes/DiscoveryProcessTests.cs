namespace FireDrill.App.Tests.Processes;

/// <summary>
/// The built application twice on loopback: an observer that is told neither the trainee's address
/// nor its server port finds the trainee's run through the discovery search and shows its view.
/// </summary>
[Collection(WindowedTrainee.Name)]
public sealed class DiscoveryProcessTests : IDisposable
{
    private readonly List<RunningApp> _apps = [];
    private readonly string _dir = Directory.CreateTempSubdirectory("fire-drill-discovery-").FullName;

    public void Dispose()
    {
        foreach (var app in _apps)
        {
            app.Dispose();
        }
        Directory.Delete(_dir, recursive: true);
    }

    [DisplayFact]
    public void An_observer_without_the_server_port_finds_the_trainee_by_discovery_and_shows_its_view()
    {
        // A server port that is neither the default nor the client's: only discovery can tell it.
        var (serverPort, clientPort, discoveryPort) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
        var trace = Path.Combine(_dir, "observer.jsonl");

        // In a window: a headless trainee sends its unchanging picture once, before any observer could
        // register. At 30 frames a second, the view's own rate, the window takes half the cores it does at 72.
        Start(["--seconds", "25", "--scene", "Demo", "--fps", "30",
            "--server-port", $"{serverPort}", "--client-port", $"{clientPort}", "--discovery-port", $"{discoveryPort}"]);
        var observer = Start(["observe", "--headless", "--realtime", "--seconds", "10", "--trace", trace,
            "--client-port", $"{clientPort}", "--discovery-port", $"{discoveryPort}"]);

        Assert.True(observer.WaitForLine($"Watching the trainee at 127.0.0.1 : {serverPort}", TimeSpan.FromSeconds(8)),
            $"the observer chose no trainee within 8 s:\n{observer.Output}");
        Assert.True(observer.WaitForExit(TimeSpan.FromSeconds(20)) is not null, $"the observer did not end after its 10 s:\n{observer.Output}");
        var shown = File.ReadLines(trace).Count(l => l.Contains("\"kind\":\"frame-shown\"", StringComparison.Ordinal));
        Assert.True(shown > 0, $"the observer showed none of the trainee's frames:\n{observer.Output}");
    }

    private RunningApp Start(string[] args)
    {
        var app = new RunningApp(args);
        _apps.Add(app);
        return app;
    }
}

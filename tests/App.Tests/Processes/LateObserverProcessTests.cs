using System.Text.Json;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// An observer that joins a trainee who has been idle for a while (nothing on the trainee's screen
/// changes, so the similar-frame skip sends nothing new) still gets a picture at once: the
/// trainee's run sends its current frame when an observer registers.
/// </summary>
public sealed class LateObserverProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-late-").FullName;
    private readonly List<RunningApp> _apps = [];

    public void Dispose()
    {
        foreach (var app in _apps)
        {
            app.Dispose();
        }
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void An_observer_started_once_the_trainee_has_settled_idle_shows_a_picture_within_2_s_of_finding_it()
    {
        var discoveryPort = TestPorts.FreeUdpPort();
        string[] ports = ["--server-port", $"{TestPorts.FreeUdpPort()}", "--client-port", $"{TestPorts.FreeUdpPort()}", "--discovery-port", $"{discoveryPort}"];
        var trace = Path.Combine(_dir, "observer.jsonl");
        var trainee = Start(["--headless", "--realtime", "--seconds", "30", "--quiet", .. ports]);
        // Its discovery answers only some seconds after its start: by then its scene has settled, and
        // with nobody watching it has sent nothing since.
        Assert.True(DiscoveryProbe.Answers(discoveryPort, TimeSpan.FromSeconds(20)), $"the trainee's run never answered a search:\n{trainee.Output}");
        var observer = Start(["observe", "--headless", "--realtime", "--seconds", "8", "--trace", trace, .. ports]);
        Assert.True(observer.WaitForExit(TimeSpan.FromSeconds(30)) == 0, $"the observer did not end well:\n{observer.Output}");

        var events = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var found = events.FirstOrDefault(e => e.GetProperty("kind").GetString() == "net" && e.GetProperty("event").GetString() == "server-found");
        Assert.True(found.ValueKind != JsonValueKind.Undefined, $"the observer never found the trainee:\n{observer.Output}\n{trainee.Output}");
        var shown = events.FirstOrDefault(e => e.GetProperty("kind").GetString() == "frame-shown");
        Assert.True(shown.ValueKind != JsonValueKind.Undefined, $"the observer showed no picture of the idle trainee:\n{observer.Output}");
        Assert.InRange(shown.GetProperty("t").GetDouble() - found.GetProperty("t").GetDouble(), 0, 2);
    }

    private RunningApp Start(string[] args)
    {
        var app = new RunningApp(args);
        _apps.Add(app);
        return app;
    }
}

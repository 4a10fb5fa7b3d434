namespace FireDrill.App.Tests.Processes;

/// <summary>
/// The trainee's energy saving in the built application: a headless trainee's run and an observer
/// side by side on loopback (free ports), each bounded by --seconds and killed at the end.
/// </summary>
public sealed class EnergySavingProcessTests : IDisposable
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
    public void A_trainee_left_idle_goes_to_sleep_and_its_observer_says_so()
    {
        string[] ports = ["--server-port", $"{TestPorts.FreeUdpPort()}", "--client-port", $"{TestPorts.FreeUdpPort()}"];
        var trainee = Start(["--headless", "--realtime", "--seconds", "20", "--sleep-after", "5", .. ports]);
        var observer = Start(["observe", "--headless", "--realtime", "--seconds", "20", .. ports]);

        Assert.True(trainee.WaitForLine("sleep mode: the trainee is idle", TimeSpan.FromSeconds(12)),
            $"the trainee's run did not go to sleep:\n{trainee.Output}");
        Assert.True(observer.WaitForLine("trainee idle", TimeSpan.FromSeconds(5)),
            $"the observer did not say that the trainee is idle:\n{observer.Output}\n--- trainee:\n{trainee.Output}");
    }

    private RunningApp Start(string[] args)
    {
        var app = new RunningApp(args);
        _apps.Add(app);
        return app;
    }
}

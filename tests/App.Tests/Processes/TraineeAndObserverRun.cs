namespace FireDrill.App.Tests.Processes;

/// <summary>
/// One trainee's run and one observer started side by side on loopback, on ports of their own, for
/// the tests of a class to share. The observer's run lasts 6 s and keeps a trace; the trainee's
/// outlasts it. Both are killed when the class is done.
/// </summary>
public sealed class TraineeAndObserverRun : IDisposable
{
    public const double ObserverSeconds = 6;

    public TraineeAndObserverRun()
    {
        string[] ports = ["--server-port", $"{TestPorts.FreeUdpPort()}", "--client-port", $"{TestPorts.FreeUdpPort()}", "--discovery-port", $"{TestPorts.FreeUdpPort()}"];
        Trainee = new RunningApp(["--headless", "--realtime", "--seconds", "20", .. ports]);
        Observer = new RunningApp(["observe", "--headless", "--realtime", "--seconds", $"{ObserverSeconds}", "--trace", Trace, .. ports]);
    }

    /// <summary>Just before the two were started.</summary>
    public DateTime StartedAt { get; } = DateTime.UtcNow;

    public string Trace { get; } = Path.Combine(Path.GetTempPath(), $"fire-drill-observer-{Guid.NewGuid():N}.jsonl");

    public RunningApp Trainee { get; }

    public RunningApp Observer { get; }

    public void Dispose()
    {
        Observer.Dispose();
        Trainee.Dispose();
        File.Delete(Trace);
    }
}

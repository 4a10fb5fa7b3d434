namespace FireDrill.App.Hosting;

/// <summary>
/// For long runs (<c>--memory-every S</c>, what <c>scripts/soak</c> asks for): every S seconds of wall
/// time it collects all the garbage, compacting, and traces the memory as "memory" events: the managed
/// heap left ("managed", bytes) and the process's resident memory ("rss", bytes). A leak shows as a
/// heap that grows after each full collection; the resident memory alone also holds what the
/// collector keeps in reserve. The timer's thread writes to the trace, which takes any thread.
/// </summary>
public sealed class MemorySampler : IDisposable
{
    private readonly Timer _timer;
    private readonly World _world;

    public MemorySampler(World world, double everySeconds)
    {
        _world = world;
        var period = TimeSpan.FromSeconds(everySeconds);
        _timer = new Timer(_ => Sample(), null, period, period);
    }

    /// <summary>Collects everything and traces what is left.</summary>
    public void Sample()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        _world.Trace.Write("memory", ("managed", GC.GetTotalMemory(forceFullCollection: false)), ("rss", Environment.WorkingSet));
    }

    public void Dispose() => _timer.Dispose();
}

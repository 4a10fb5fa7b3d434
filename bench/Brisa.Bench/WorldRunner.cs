using System.Collections.Concurrent;
using System.Diagnostics;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// A world on the real-time clock, built and stepped on a thread of its own as a host would: at
/// <c>fps</c> frames a second, or as fast as it can when that is 0. Work posted from other threads
/// runs on its thread between frames.
/// </summary>
public sealed class WorldRunner : IDisposable
{
    private readonly Thread _thread;
    private readonly ConcurrentQueue<Action<World>> _work = new();
    private volatile bool _stop;

    /// <summary>Starts the thread and returns once <paramref name="setup"/> has run on it.</summary>
    public WorldRunner(string name, int fps, Action<World> setup)
    {
        using var ready = new ManualResetEventSlim();
        _thread = new Thread(() => Run(fps, setup, ready)) { IsBackground = true, Name = name };
        _thread.Start();
        ready.Wait();
    }

    public World World { get; } = new(new WorldOptions());

    public void Post(Action<World> work) => _work.Enqueue(work);

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    private void Run(int fps, Action<World> setup, ManualResetEventSlim ready)
    {
        setup(World);
        ready.Set();
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (!_stop)
        {
            while (_work.TryDequeue(out var work))
            {
                work(World);
            }
            World.Step();
            if (fps <= 0)
            {
                Thread.Yield();
                continue;
            }
            next += 1.0 / fps;
            var ahead = next - clock.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            else if (ahead < -0.25)
            {
                next = clock.Elapsed.TotalSeconds;
            }
        }
        World.Shutdown();
    }
}

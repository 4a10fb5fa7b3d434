using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// A world on the real-time clock, built and stepped on a thread of its own as a host would: at
/// <c>fps</c> frames a second, or as fast as it can when that is 0. Work posted from other threads
/// runs on its thread between frames.
/// <para>Frames start at <c>epoch + (k + phase) / fps</c> on the <see cref="Stopwatch"/> timestamp
/// scale, so two runners given one epoch keep the phase between their frames that their phases say.
/// With <c>gpu</c> and a display, the world draws with the GL renderer in a hidden window made on its
/// thread (one per process: the window library keeps one window); <see cref="OnGpu"/> says whether it does.</para>
/// </summary>
public sealed class WorldRunner : IDisposable
{
    private readonly Thread _thread;
    private readonly ConcurrentQueue<Action<World>> _work = new();
    private volatile bool _stop;
    private readonly Action<double>? _stepped;

    /// <summary>Starts the thread and returns once <paramref name="setup"/> has run on it.</summary>
    public WorldRunner(string name, int fps, Action<World> setup, double phase = 0, long epoch = 0, bool gpu = false)
        : this(name, fps, setup, stepped: null, phase, epoch, gpu)
    {
    }

    /// <summary>As above; <paramref name="stepped"/> hears the wall time of each frame's step, in milliseconds, on the world's thread.</summary>
    public WorldRunner(string name, int fps, Action<World> setup, Action<double>? stepped, double phase = 0, long epoch = 0, bool gpu = false)
    {
        _stepped = stepped;
        using var ready = new ManualResetEventSlim();
        _thread = new Thread(() => Run(fps, setup, ready, phase, epoch == 0 ? Stopwatch.GetTimestamp() : epoch, gpu)) { IsBackground = true, Name = name };
        _thread.Start();
        ready.Wait();
    }

    public World World { get; } = new(new WorldOptions());

    public bool OnGpu { get; private set; }

    public void Post(Action<World> work) => _work.Enqueue(work);

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    private void Run(int fps, Action<World> setup, ManualResetEventSlim ready, double phase, long epoch, bool gpu)
    {
        if (gpu && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(1280, 720, "FireDrill bench");
            OnGpu = Raylib.IsWindowReady();
            if (OnGpu)
            {
                World.Graphics.UseGpu(() => (1280, 720));
            }
        }
        setup(World);
        ready.Set();
        double Seconds() => (Stopwatch.GetTimestamp() - epoch) / (double)Stopwatch.Frequency;
        var frame = fps > 0 ? Math.Ceiling((Seconds() * fps) - phase) : 0;
        while (!_stop)
        {
            while (_work.TryDequeue(out var work))
            {
                work(World);
            }
            var began = Stopwatch.GetTimestamp();
            World.Step();
            _stepped?.Invoke(Stopwatch.GetElapsedTime(began).TotalMilliseconds);
            if (fps <= 0)
            {
                Thread.Yield();
                continue;
            }
            frame++;
            var ahead = ((frame + phase) / fps) - Seconds();
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            else if (ahead < -0.25)
            {
                // Far behind: keep the phase, skip the frames missed.
                frame = Math.Ceiling((Seconds() * fps) - phase);
            }
        }
        World.Shutdown();
        if (OnGpu)
        {
            Raylib.CloseWindow();
        }
    }
}

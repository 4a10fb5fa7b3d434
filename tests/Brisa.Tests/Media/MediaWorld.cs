using System.Diagnostics;
using Brisa.Network;

namespace Brisa.Tests.Media;

/// <summary>
/// A world on the simulated clock with the headless renderer and a trace recorder, and a scene
/// built by the test. Disposing shuts it down and waits for its dispatcher workers (JPEG jobs) to end.
/// </summary>
public sealed class MediaWorld : IDisposable
{
    public MediaWorld(Action<Scene> build, int screenWidth = 1280, int screenHeight = 720, int fps = 72, TickCounter? ticks = null)
    {
        World = new World(WorldOptions.Simulated(fps));
        if (ticks is not null)
        {
            TickCounter.Provide(World, ticks);
        }
        World.Trace.AddSink(Trace);
        World.AddRenderer(World.Graphics);
        World.Graphics.SetHeadlessScreenSize(screenWidth, screenHeight);
        World.Scenes.LoadScene(new SceneDefinition("Media", build));
        World.Step();
    }

    public World World { get; }

    public TraceRecorder Trace { get; } = new();

    public IReadOnlyList<LogEntry> Problems => [.. World.Log.Entries.Where(e => e.Level != LogLevel.Info)];

    public void Step(int frames = 1) => World.Run(frames);

    /// <summary>
    /// Steps until the condition holds; fails after <paramref name="frames"/> frames or 10 s of wall time.
    /// Worker jobs are real threads (and the thread pool may be busy with other tests' sockets), so
    /// after the first few frames each step also gives them a millisecond.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, int frames = 100_000)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; !condition(); i++)
        {
            if (i >= frames || clock.ElapsedMilliseconds > 10_000)
            {
                throw new Xunit.Sdk.XunitException($"gave up waiting for {what} after {i} frames");
            }
            World.Step();
            if (i > 10)
            {
                Thread.Sleep(1);
            }
        }
    }

    public void Dispose() => Workers.ShutDownAndWait(World, "JPEG workers");
}

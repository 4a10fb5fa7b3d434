using BenchmarkDotNet.Attributes;
using FireDrill.App.Hosting;
using Raylib_cs;

namespace FireDrill.App.Bench;

/// <summary>
/// The training scene in the window on this machine's software GL (under Xvfb), one whole frame at
/// 1280 × 720, swap included, at its most demanding moments (goal: 72 frames per second, a frame
/// under 13.9 ms) at the <see cref="TrainingMoments"/>.
/// </summary>
[MemoryDiagnoser]
public class TrainingFrameBenchmark
{
    private World _world = null!;

    [Params(TrainingMoments.ControlRoomAlarm, TrainingMoments.ServerRoomFire)]
    public string Moment { get; set; } = "ControlRoomAlarm";

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(WindowHost.WindowFlags);
        Raylib.InitWindow(1280, 720, "FireDrill training bench");
        Raylib.SetTargetFPS(0);
        _world = new World(WorldOptions.Simulated(72));
        _world.Graphics.UseGpu(() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        _world.AddRenderer(_world.Graphics);
        BenchNetwork.KeepToLoopback(_world);
        AppScenes.Register(_world);
        _world.Scenes.LoadScene(1);
        Frames(1);

        TrainingMoments.Begin(_world, Moment);
        // Long enough for the alarm, a full door swing and smoke that has filled out.
        Frames(72 * 8);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Shutdown();
        Raylib.CloseWindow();
    }

    [Benchmark]
    public void TrainingFrame()
    {
        Raylib.BeginDrawing();
        _world.Step();
        Raylib.EndDrawing();
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            TrainingFrame();
        }
    }
}

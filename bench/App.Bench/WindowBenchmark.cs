using BenchmarkDotNet.Attributes;
using FireDrill.App.Demo;
using FireDrill.App.Hosting;
using Raylib_cs;

namespace FireDrill.App.Bench;

/// <summary>
/// The window on this machine's software GL (under Xvfb): one whole frame of the demo scene at
/// 1280 × 720, swap included (goal: 72 frames per second, under 13.9 ms), and the synchronous
/// readback of a 1280 × 720 render texture as RGB rows (goal: under 5 ms). Setup and benchmark run
/// on one thread, the one that owns the GL context.
/// </summary>
[MemoryDiagnoser]
public class WindowBenchmark
{
    private World _world = null!;
    private RenderTexture _target = null!;
    private FireDrill.Engine.Rendering.Textures.Texture2D _captured = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(WindowHost.WindowFlags);
        Raylib.InitWindow(1280, 720, "FireDrill bench");
        Raylib.SetTargetFPS(0);
        _world = new World();
        _world.Graphics.UseGpu(() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        _world.AddRenderer(_world.Graphics);
        _world.Scenes.Register(DemoScene.Definition);
        _world.Scenes.LoadScene(0);
        _world.Headset.Pitch = 24;
        _target = new RenderTexture(1280, 720);
        _captured = new FireDrill.Engine.Rendering.Textures.Texture2D(1280, 720, TextureFormat.RGB24);
        for (var i = 0; i < 30; i++)
        {
            DemoFrame();
        }
        _world.Graphics.Blit(_captured, _target);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Shutdown();
        Raylib.CloseWindow();
    }

    [Benchmark]
    public void DemoFrame()
    {
        Raylib.BeginDrawing();
        _world.Step();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void ReadbackRgb720p() => _world.Graphics.ReadPixels(_target, _captured);
}

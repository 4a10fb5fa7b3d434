using BenchmarkDotNet.Attributes;
using FireDrill.App;
using FireDrill.Training.Scenario;
using Raylib_cs;
using FireDrill.Training.Scenario.Alarm;
using FireDrill.Training.Scenario.Relocation;
using FireDrill.App.Hosting;
using FireDrill.Training.Scenario.Doors;

namespace FireDrill.App.Bench;

/// <summary>
/// The training scene in the window on this machine's software GL (under Xvfb), one whole frame at
/// 1280 × 720, swap included, at its most demanding moments (goal: 72 frames per second, a frame
/// under 13.9 ms): the control room at the first alarm (smoke at the door, the blinking beacon and
/// its light, the corridor camera feeding the wall screen, the tablet) and the server room door
/// open on the fire (flames, thick smoke, the fire's light). The scene is brought to each moment on
/// the simulated clock by the scenario's own operations, as its touch triggers would.
/// </summary>
[MemoryDiagnoser]
public class TrainingFrameBenchmark
{
    private World _world = null!;

    [Params("ControlRoomAlarm", "ServerRoomFire")]
    public string Moment { get; set; } = "ControlRoomAlarm";

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 720, "FireDrill training bench");
        Raylib.SetTargetFPS(0);
        _world = new World(WorldOptions.Simulated(72));
        _world.Graphics.UseGpu(() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        _world.AddRenderer(_world.Graphics);
        BenchNetwork.KeepToLoopback(_world);
        AppScenes.Register(_world);
        _world.Scenes.LoadScene(1);
        Frames(1);
        _world.Headset.Pitch = 14;

        Component<CorutinaCasovaniAlarmu>("CorutinaCasovaniAlarmu").SpustitPozar1();
        if (Moment == "ServerRoomFire")
        {
            _world.Find("PresunServer")!.GetComponent<Recenter_Camera>()!.ResetVRPosition();
            Component<AnimaceDvereOtevreni>("AnimaceDvereOtevreni").OtevreniServer();
            Find("Kour2").SetActive(true);
            _world.Headset.Pitch = 6;
        }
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

    private SceneObject Find(string name) =>
        _world.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).First(o => o.Name == name);

    private T Component<T>(string objectName) where T : class => Find(objectName).GetComponent<T>()!;
}

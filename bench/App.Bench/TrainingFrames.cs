using System.Diagnostics;
using Brisa.Media;
using FireDrill.App.Hosting;
using FireDrill.Training.Scenario.Alarm;
using Raylib_cs;

namespace FireDrill.App.Bench;

/// <summary>
/// <c>frames [ROUNDS]</c>: the training scene in the window at the control room's first alarm, one
/// whole frame at 1280 × 720, swap included, timed one by one and split into the frames in which the
/// view encoder captured (as it does while an observer watches) and the others, with the bytes each
/// frame allocated on the main thread. Rounds of 240 training frames alternate with 240 frames of an
/// empty scene in the same window, the anchor: what the window, the swap and the machine's load cost
/// by themselves at that moment.
/// </summary>
public static class TrainingFrames
{
    private const int FramesPerRound = 240;

    public static void Run(string[] args)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 720, "FireDrill training frames");
        Raylib.SetTargetFPS(0);
        try
        {
            using var training = new FrameWorld(build: world =>
            {
                BenchNetwork.KeepToLoopback(world);
                AppScenes.Register(world);
                world.Scenes.LoadScene(1);
            });
            training.Frames(1);
            training.World.Headset.Pitch = 14;
            var encoder = training.World.FindComponents<GameViewEncoder>(includeInactive: true).Single(e => e.label == 1001);
            // As while an observer is registered: the encoder captures at its rate.
            encoder.IsWatched = () => true;
            training.Frames(72 * 4);
            var alarm = training.World.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).First(o => o.Name == "CorutinaCasovaniAlarmu");
            alarm.GetComponent<CorutinaCasovaniAlarmu>()!.SpustitPozar1();
            training.Frames(72 * 8);
            var capturing = false;
            encoder.CaptureStarting = _ => capturing = true;

            using var empty = new FrameWorld(build: world => world.Scenes.LoadScene(new SceneDefinition("Empty", scene =>
                scene.CreateObject("Camera").AddComponent<Camera>())));
            empty.Frames(60);

            var capture = new List<(double Ms, long Bytes)>();
            var other = new List<(double Ms, long Bytes)>();
            var anchor = new List<(double Ms, long Bytes)>();
            for (var round = 0; round < rounds; round++)
            {
                for (var i = 0; i < FramesPerRound; i++)
                {
                    capturing = false;
                    var frame = training.TimedFrame();
                    (capturing ? capture : other).Add(frame);
                }
                for (var i = 0; i < FramesPerRound; i++)
                {
                    anchor.Add(empty.TimedFrame());
                }
            }
            Console.WriteLine($"training frame at 1280 x 720 in the window, {rounds} rounds of {FramesPerRound} frames, interleaved with the anchor (goal p50 <= 11 ms on a quiet machine, 0 B a frame)");
            Print("frames with a view capture", capture);
            Print("frames without", other);
            Print("anchor: an empty scene", anchor);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Print(string what, List<(double Ms, long Bytes)> frames)
    {
        if (frames.Count == 0)
        {
            Console.WriteLine($"  {what,-28} none");
            return;
        }
        var ms = frames.Select(f => f.Ms).Order().ToArray();
        var bytes = frames.Select(f => f.Bytes).Order().ToArray();
        Console.WriteLine($"  {what,-28} p50 {At(ms, 0.5),6:F2} ms  p99 {At(ms, 0.99),6:F2} ms   allocated p50 {At(bytes, 0.5),8:N0} B  p99 {At(bytes, 0.99),8:N0} B  ({frames.Count} frames)");
    }

    private static T At<T>(T[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(p * sorted.Length) - 1))];

    /// <summary>A world on the GL renderer of the window, stepped one frame at a time between the window's begin and end of drawing.</summary>
    private sealed class FrameWorld : IDisposable
    {
        public FrameWorld(Action<World> build)
        {
            World = new World(WorldOptions.Simulated(72));
            World.Graphics.UseGpu(() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
            World.AddRenderer(World.Graphics);
            build(World);
        }

        public World World { get; }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Frame();
            }
        }

        public (double Ms, long Bytes) TimedFrame()
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            Frame();
            return (Stopwatch.GetElapsedTime(start).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }

        public void Dispose() => World.Shutdown();

        private void Frame()
        {
            Raylib.BeginDrawing();
            World.Step();
            Raylib.EndDrawing();
        }
    }
}

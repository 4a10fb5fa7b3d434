using System.Diagnostics;
using System.Globalization;
using Brisa.Media.View;
using FireDrill.App.Hosting;
using Raylib_cs;

namespace FireDrill.App.Bench;

/// <summary>
/// <c>frames [ROUNDS [WIDTHxHEIGHT [SAMPLES]]]</c>: the training scene in the window (1280 × 720 unless
/// asked; multisampled as the renderer chooses unless SAMPLES says), one whole frame, swap included, timed one by one at each of the
/// <see cref="TrainingMoments"/>, the frames in which the view encoder captured (as it does while an
/// observer watches) apart from the others, with the bytes each frame allocated on the main thread.
/// Rounds of 240 frames of each moment alternate with 240 frames of an empty scene in the same
/// window, the anchor: what the window, the swap and the machine's load cost by themselves at that
/// moment. Each round's p50 is printed too, for the spread, and on a software GL the CPU time its
/// drawing threads took a frame, which the machine's other load moves far less than the frame time.
/// </summary>
public static class TrainingFrames
{
    private const int FramesPerRound = 240;

    private static int? s_samples;

    public static void Run(string[] args)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        var (width, height) = args.Length > 2 && args[2].Split('x') is [var w, var h] ? (int.Parse(w), int.Parse(h)) : (1280, 720);
        s_samples = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(WindowHost.WindowFlags);
        Raylib.InitWindow(width, height, "FireDrill training frames");
        Raylib.SetTargetFPS(0);
        try
        {
            var moments = new List<Moment>();
            foreach (var name in new[] { TrainingMoments.ControlRoomAlarm, TrainingMoments.ServerRoomFire })
            {
                var world = new FrameWorld(build: world =>
                {
                    BenchNetwork.KeepToLoopback(world);
                    AppScenes.Register(world);
                    world.Scenes.LoadScene(1);
                });
                world.Frames(1);
                var encoder = world.World.FindComponents<GameViewEncoder>(includeInactive: true).Single(e => e.label == 1001);
                // As while an observer is registered: the encoder captures at its rate.
                encoder.IsWatched = () => true;
                world.Frames(72 * 4);
                TrainingMoments.Begin(world.World, name);
                // Long enough for the alarm, a full door swing, and smoke that has gathered under the ceilings.
                world.Frames(72 * (name == TrainingMoments.ServerRoomFire ? 30 : 8));
                var moment = new Moment(name, world);
                encoder.CaptureStarting = _ => moment.Capturing = true;
                moments.Add(moment);
            }

            using var empty = new FrameWorld(build: world => world.Scenes.LoadScene(new SceneDefinition("Empty", scene =>
                scene.CreateObject("Camera").AddComponent<Camera>())));
            empty.Frames(60);

            var anchor = new Frames();
            var anchorCpu = 0.0;
            for (var round = 0; round < rounds; round++)
            {
                foreach (var moment in moments)
                {
                    moment.Round(FramesPerRound);
                }
                anchor.BeginRound();
                var cpu = RendererThreads.CpuMs();
                for (var i = 0; i < FramesPerRound; i++)
                {
                    anchor.Add(empty.TimedFrame());
                }
                anchorCpu += RendererThreads.CpuMs() - cpu;
            }
            var graphics = moments[0].World.World.Graphics;
            Console.WriteLine($"training frame at {width} x {height} in the window, {graphics.Multisampling} samples a pixel ({(graphics.IsSoftwareRenderer ? "software GL" : "GPU")}), {rounds} rounds of {FramesPerRound} frames, interleaved with the anchor");
            Console.WriteLine("  (budget on a quiet machine: p50 <= 13.9 ms and p99 <= 20 ms at 1280 x 720, p50 < 33.3 ms at 1920 x 1080, 0 B a frame)");
            foreach (var moment in moments)
            {
                Console.WriteLine($"  {moment.Name}{RendererCpu(moment.RendererCpuMs, moment.All.Count)}");
                Print("all frames", moment.All);
                Print("frames with a view capture", moment.Capture);
                Print("frames without", moment.Other);
                moment.World.Dispose();
            }
            Print("anchor: an empty scene", anchor);
            if (anchorCpu > 0)
            {
                Console.WriteLine($"    {RendererCpu(anchorCpu, anchor.Count).TrimStart()}");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Print(string what, Frames frames)
    {
        if (frames.Count == 0)
        {
            Console.WriteLine($"    {what,-28} none");
            return;
        }
        var ms = frames.Times.Order().ToArray();
        var bytes = frames.Bytes.Order().ToArray();
        var rounds = string.Join(" ", frames.RoundMedians().Select(m => m.ToString("F1", CultureInfo.InvariantCulture)));
        Console.WriteLine($"    {what,-28} p50 {At(ms, 0.5),6:F2} ms  p99 {At(ms, 0.99),6:F2} ms   allocated p50 {At(bytes, 0.5),8:N0} B  p99 {At(bytes, 0.99),8:N0} B  max {bytes[^1],8:N0} B  ({frames.Count} frames; p50 by round: {rounds})");
    }

    private static string RendererCpu(double ms, int frames) =>
        ms > 0 ? $"   (software GL threads: {ms / frames:F1} ms of CPU a frame)" : "";

    private static T At<T>(T[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(p * sorted.Length) - 1))];

    /// <summary>One moment's world and its frames, split by whether the view encoder captured in them.</summary>
    private sealed class Moment(string name, FrameWorld world)
    {
        public string Name { get; } = name;

        public FrameWorld World { get; } = world;

        public bool Capturing { get; set; }

        public Frames All { get; } = new();

        public Frames Capture { get; } = new();

        public Frames Other { get; } = new();

        /// <summary>CPU time of the software GL's threads over all rounds.</summary>
        public double RendererCpuMs { get; private set; }

        public void Round(int frames)
        {
            var cpu = RendererThreads.CpuMs();
            All.BeginRound();
            Capture.BeginRound();
            Other.BeginRound();
            for (var i = 0; i < frames; i++)
            {
                Capturing = false;
                var frame = World.TimedFrame();
                All.Add(frame);
                (Capturing ? Capture : Other).Add(frame);
            }
            RendererCpuMs += RendererThreads.CpuMs() - cpu;
        }
    }

    /// <summary>Frame times and allocations, with where each round began.</summary>
    private sealed class Frames
    {
        private readonly List<int> _roundStarts = [];

        public List<double> Times { get; } = [];

        public List<long> Bytes { get; } = [];

        public int Count => Times.Count;

        public void BeginRound() => _roundStarts.Add(Times.Count);

        public void Add((double Ms, long Bytes) frame)
        {
            Times.Add(frame.Ms);
            Bytes.Add(frame.Bytes);
        }

        public IEnumerable<double> RoundMedians()
        {
            for (var i = 0; i < _roundStarts.Count; i++)
            {
                var end = i + 1 < _roundStarts.Count ? _roundStarts[i + 1] : Times.Count;
                var round = Times.GetRange(_roundStarts[i], end - _roundStarts[i]).Order().ToArray();
                if (round.Length > 0)
                {
                    yield return At(round, 0.5);
                }
            }
        }
    }

    /// <summary>A world on the GL renderer of the window, stepped one frame at a time between the window's begin and end of drawing.</summary>
    private sealed class FrameWorld : IDisposable
    {
        public FrameWorld(Action<World> build)
        {
            World = new World(WorldOptions.Simulated(72));
            World.Graphics.UseGpu(() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
            World.Graphics.Multisampling = s_samples ?? World.Graphics.Multisampling;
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

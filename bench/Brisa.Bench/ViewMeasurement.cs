using System.Globalization;
using Brisa.Media.Jpeg;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// The view stream's measurements, side by side in one run and printed as a report: JPEG
/// throughput of the adapter against tjbench on one core, frame-ready to texture-ready latency on
/// loopback, frames delivered to eight observers, and allocations per frame.
/// </summary>
public static class ViewMeasurement
{
    /// <summary>
    /// <c>view [SECONDS [SECTION [PHASE_SECONDS [ROUNDS]]]]</c>: the delivery run lasts SECONDS (60 by default);
    /// SECTION is one of jpeg, latency, delivery, alloc (all of them by default), or decode (only when named:
    /// the observer's two ways of decoding over ROUNDS rounds, 3 by default); each latency phase lasts
    /// PHASE_SECONDS (5).
    /// </summary>
    public static void Run(string[] args)
    {
        var deliverySeconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) ? s : 60;
        var only = args.Length > 2 ? args[2] : "all";
        bool Section(string name) => only == "all" || only == name;
        if (Section("jpeg"))
        {
            Throughput();
        }
        if (Section("latency"))
        {
            Latency(args.Length > 3 && double.TryParse(args[3], CultureInfo.InvariantCulture, out var p) ? p : 5);
        }
        if (only == "decode")
        {
            ViewDecodeComparison.Run(args.Length > 3 && double.TryParse(args[3], CultureInfo.InvariantCulture, out var d) ? d : 5,
                args.Length > 4 && int.TryParse(args[4], CultureInfo.InvariantCulture, out var n) ? n : 3);
        }
        if (Section("delivery"))
        {
            Console.WriteLine($"the view to 8 observers over {deliverySeconds:F0} s, StreamFPS 30, every world at 72 fps, sender thread (goal: >= 29.5 fps sent, all shown)");
            var delivery = ViewDelivery.Run(BenchPorts.FreePair(), 8, deliverySeconds);
            Console.WriteLine($"  sent {delivery.Sent} frames: {delivery.Sent / deliverySeconds:F2} fps; shown {string.Join(", ", delivery.Shown)}" +
                $" ({delivery.Shown.Min() / deliverySeconds:F2} - {delivery.Shown.Max() / deliverySeconds:F2} fps); trainee on {(delivery.OnGpu ? "the GL renderer" : "the headless renderer")}");
        }
        if (Section("alloc"))
        {
            Console.WriteLine("allocated per frame beyond the format's arrays (goal: none)");
            Console.WriteLine($"  encoder, TurboJPEG on the main thread  {ViewAllocations.Encoder(asyncMode: false),8:N0} bytes");
            Console.WriteLine($"  encoder, TurboJPEG on a worker         {ViewAllocations.Encoder(asyncMode: true),8:N0} bytes");
            Console.WriteLine($"  decoder, TurboJPEG on the main thread  {ViewAllocations.Decoder(),8:N0} bytes");
            Console.WriteLine($"  decoder, decoding on arrival           {ViewAllocations.Decoder(onArrival: true),8:N0} bytes");
        }
    }

    private static void Throughput()
    {
        var core = Math.Min(2, Environment.ProcessorCount - 1);
        var rows = ViewFrame.Rows();
        var jpeg = DravExtensionMethods.EncodeRows(rows, ViewFrame.Width, ViewFrame.Height, JpegPixelLayout.Rgb, JpegThroughput.Quality, DravChromaSubsamplingOption.Subsampling420);
        var ppm = Path.Combine(Path.GetTempPath(), $"brisa-view-{Environment.ProcessId}.ppm");
        ViewFrame.WritePpm(rows, ppm);
        try
        {
            Console.WriteLine($"view frame 1280 x 720, 4:2:0, quality {JpegThroughput.Quality}: JPEG of {jpeg.Length:N0} bytes ({(jpeg.Length + 8095) / 8096} chunks)");
            Console.WriteLine($"JPEG throughput on core {core}, megapixels/s: medians of 5 rounds, each round the adapter then tjbench;");
            Console.WriteLine("  the ratio is the median of the rounds' own ratios, so load from other processes counts against both alike");
            var ours = new List<(double E, double D)>();
            var theirs = new List<(double E, double D)>();
            for (var round = 0; round < 5; round++)
            {
                ours.Add(JpegThroughput.Adapter(rows, core, 2));
                theirs.Add(JpegThroughput.Tjbench(ppm, core, 2));
            }
            var encodeRatio = Median(ours.Zip(theirs, (o, t) => o.E / t.E));
            var decodeRatio = Median(ours.Zip(theirs, (o, t) => o.D / t.D));
            var (oe, od) = (Median(ours.Select(r => r.E)), Median(ours.Select(r => r.D)));
            var (te, td) = (Median(theirs.Select(r => r.E)), Median(theirs.Select(r => r.D)));
            Console.WriteLine($"  encode  adapter {oe,7:F1}  tjbench {te,7:F1}  ratio {encodeRatio:F2} (goal >= 0.95)   adapter {1280 * 720 / oe / 1000:F2} ms a frame");
            Console.WriteLine($"  decode  adapter {od,7:F1}  tjbench {td,7:F1}  ratio {decodeRatio:F2} (goal >= 0.95)   adapter {1280 * 720 / od / 1000:F2} ms a frame");
        }
        finally
        {
            File.Delete(ppm);
        }
    }

    private const int Phases = 8;

    /// <summary>One sender set-up's latencies over the phases.</summary>
    private sealed class Sweep(string what, bool mainThreadSender, bool queueFromWorker, bool decodeOnArrival)
    {
        public string What { get; } = what;
        public bool MainThreadSender { get; } = mainThreadSender;
        public bool QueueFromWorker { get; } = queueFromWorker;
        public bool DecodeOnArrival { get; } = decodeOnArrival;
        public List<double> ObserverFrames { get; } = [];
        public List<double> All { get; } = [];
        public List<double> Floors { get; } = [];
        public List<double> P50Ratios { get; } = [];
        public List<double> P99Ratios { get; } = [];
        public List<double> Capture { get; } = [];
        public List<double> Encode { get; } = [];
        public List<double> ToObserver { get; } = [];
        public List<double> Decode { get; } = [];
        public List<string> Lines { get; } = [];
    }

    /// <summary>
    /// Latency of the view against the pacing floor of the same run, both worlds paced at 72 fps, swept
    /// over <see cref="Phases"/> phases between their frames (each phase a run of its own, the set-ups
    /// interleaved phase by phase so that load falls on all alike), then once with both worlds stepping as
    /// fast as they can. The set-ups: the observer decoding each frame at its next frame on the main thread
    /// (the way it was) against decoding it on arrival (as the observer runs); on the trainee's side the
    /// chunks queued by the main thread once it finds the JPEG worker done (the way it was), queued by the
    /// worker itself (as the trainee runs), and the main-thread sender.
    /// </summary>
    private static void Latency(double secondsPerPhase)
    {
        Console.WriteLine($"capture-start to texture-ready on loopback, 1280 x 720 at 30 fps, quality 40, {secondsPerPhase:F0} s per phase, load {Load()}");
        Console.WriteLine("  anchor per run: a 16-byte marker sent at capture start, taken at the observer's next frame (the pacing floor)");
        Console.WriteLine("  goals: p50 <= 1.1 x and p99 <= 1.2 x the floor across phases");
        Sweep[] sweeps =
        [
            new("sender thread, chunks queued by the JPEG worker, observer decoding at its next frame on the main thread (before)", false, true, false),
            new("sender thread, chunks queued by the JPEG worker, observer decoding on arrival (as trainee and observer run)", false, true, true),
            new("sender thread, chunks queued by the main thread when it finds the JPEG done (before), observer decoding on arrival", false, false, true),
            new("main-thread sender, chunks queued by the JPEG worker, observer decoding on arrival", true, true, true),
        ];
        var gpu = false;
        for (var k = 0; k < Phases; k++)
        {
            var phase = (double)k / Phases;
            foreach (var sweep in sweeps)
            {
                var r = ViewLatency.Run(BenchPorts.FreePair(), 72, 72, sweep.MainThreadSender, secondsPerPhase, phase, sweep.QueueFromWorker, sweep.DecodeOnArrival);
                sweep.ObserverFrames.AddRange(r.ObserverFrames);
                gpu = r.OnGpu;
                sweep.All.AddRange(r.Latencies);
                sweep.Floors.AddRange(r.Floor);
                sweep.Capture.AddRange(r.Stages.Capture);
                sweep.Encode.AddRange(r.Stages.Encode);
                sweep.ToObserver.AddRange(r.Stages.ToObserver);
                sweep.Decode.AddRange(r.Stages.Decode);
                var (p50, p99) = (ViewLatency.Percentile(r.Latencies, 0.5), ViewLatency.Percentile(r.Latencies, 0.99));
                var (f50, f99) = (ViewLatency.Percentile(r.Floor, 0.5), ViewLatency.Percentile(r.Floor, 0.99));
                sweep.P50Ratios.Add(p50 / f50);
                sweep.P99Ratios.Add(p99 / f99);
                sweep.Lines.Add($"    phase {phase:F3}: p50 {p50,6:F2} ms  p99 {p99,6:F2} ms   floor p50 {f50,6:F2}  p99 {f99,6:F2}   ratio {p50 / f50:F2} / {p99 / f99:F2}  ({r.Latencies.Length} frames, {r.Lost} not shown)");
            }
        }
        foreach (var sweep in sweeps)
        {
            Console.WriteLine($"  both worlds at 72 fps, {sweep.What}");
            sweep.Lines.ForEach(Console.WriteLine);
            var pooled = sweep.All.Order().ToArray();
            var pooledFloor = sweep.Floors.Order().ToArray();
            Console.WriteLine($"    all phases: p50 {ViewLatency.Percentile(pooled, 0.5):F2} ms  p99 {ViewLatency.Percentile(pooled, 0.99):F2} ms   floor p50 {ViewLatency.Percentile(pooledFloor, 0.5):F2}  p99 {ViewLatency.Percentile(pooledFloor, 0.99):F2}");
            Console.WriteLine($"    ratio p50 median {Median(sweep.P50Ratios):F2} [{sweep.P50Ratios.Min():F2} - {sweep.P50Ratios.Max():F2}], p99 median {Median(sweep.P99Ratios):F2} [{sweep.P99Ratios.Min():F2} - {sweep.P99Ratios.Max():F2}]");
            Console.WriteLine("    where it goes, all phases (ms):");
            Console.WriteLine($"      capture start -> pixels read back             {Stage(sweep.Capture)}");
            Console.WriteLine($"      pixels -> chunks queued                       {Stage(sweep.Encode)}");
            if (sweep.DecodeOnArrival)
            {
                Console.WriteLine($"      queued -> the observer's receiver has the last {Stage(sweep.ToObserver)}   (sender, loopback)");
                Console.WriteLine($"      last chunk -> texture ready                    {Stage(sweep.Decode)}   (decode on a worker, the wait for the observer's next frame, upload)");
            }
            else
            {
                Console.WriteLine($"      queued -> the observer's pump takes the last   {Stage(sweep.ToObserver)}   (sender, loopback, the wait for the observer's next frame)");
                Console.WriteLine($"      last chunk -> texture ready                    {Stage(sweep.Decode)}   (decode and upload on the main thread)");
            }
            Console.WriteLine($"    the observer's frame time while streaming (its whole step, ms): {Stage(sweep.ObserverFrames)}");
        }
        Console.WriteLine($"  capture: {(gpu ? "GL renderer in a hidden window (as the training's window)" : "headless renderer: no display, the capture is a CPU copy, not the training's GPU path")}");
        var free = ViewLatency.Run(BenchPorts.FreePair(), 0, 0, false, secondsPerPhase);
        Console.WriteLine($"  both worlds stepping as fast as they can, sender thread: p50 {ViewLatency.Percentile(free.Latencies, 0.5):F2} ms  p99 {ViewLatency.Percentile(free.Latencies, 0.99):F2} ms" +
            $"   floor p50 {ViewLatency.Percentile(free.Floor, 0.5):F2}  p99 {ViewLatency.Percentile(free.Floor, 0.99):F2}  ({free.Latencies.Length} frames, {free.Lost} not shown)");
        Console.WriteLine($"    stages p50: capture {Median(free.Stages.Capture):F2}, to queued {Median(free.Stages.Encode):F2}, to the observer's pump {Median(free.Stages.ToObserver):F2}, decode and upload {Median(free.Stages.Decode):F2} ms; load {Load()}");
    }

    private static string Stage(List<double> stage) =>
        stage.Count == 0 ? "none" : $"p50 {Median(stage),6:F2}  p99 {ViewLatency.Percentile([.. stage.Order()], 0.99),6:F2}";

    /// <summary>The machine's load averages, as <c>uptime</c> shows them.</summary>
    internal static string Load() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}

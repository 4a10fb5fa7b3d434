using System.Globalization;
using Brisa.Media;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// The view stream's measurements, side by side in one run and printed as a report: JPEG
/// throughput of the adapter against tjbench on one core, frame-ready to texture-ready latency on
/// loopback, frames delivered to eight observers, and allocations per frame.
/// </summary>
public static class ViewMeasurement
{
    /// <summary>
    /// <c>view [SECONDS [SECTION [PHASE_SECONDS]]]</c>: the delivery run lasts SECONDS (60 by default); SECTION
    /// is one of jpeg, latency, delivery, alloc (all by default); each latency phase lasts PHASE_SECONDS (5).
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

    /// <summary>
    /// Latency of the view against the pacing floor of the same run, both worlds paced at 72 fps, swept
    /// over <see cref="Phases"/> phases between their frames (each phase a run of its own), then once with
    /// both worlds stepping as fast as they can.
    /// </summary>
    private static void Latency(double secondsPerPhase)
    {
        Console.WriteLine($"capture-start to texture-ready on loopback, 1280 x 720 at 30 fps, quality 40, {secondsPerPhase:F0} s per phase");
        Console.WriteLine("  anchor per run: a 16-byte marker sent at capture start, taken at the observer's next frame (the pacing floor)");
        Console.WriteLine("  goals: p50 <= 1.1 x and p99 <= 1.2 x the floor across phases");
        foreach (var (mainThreadSender, what) in new[] { (false, "sender thread (as the trainee runs)"), (true, "main-thread sender") })
        {
            Console.WriteLine($"  both worlds at 72 fps, {what}");
            var all = new List<double>();
            var floors = new List<double>();
            var p50Ratios = new List<double>();
            var p99Ratios = new List<double>();
            var gpu = false;
            for (var k = 0; k < Phases; k++)
            {
                var phase = (double)k / Phases;
                var r = ViewLatency.Run(BenchPorts.FreePair(), 72, 72, mainThreadSender, secondsPerPhase, phase);
                gpu = r.OnGpu;
                all.AddRange(r.Latencies);
                floors.AddRange(r.Floor);
                var (p50, p99) = (ViewLatency.Percentile(r.Latencies, 0.5), ViewLatency.Percentile(r.Latencies, 0.99));
                var (f50, f99) = (ViewLatency.Percentile(r.Floor, 0.5), ViewLatency.Percentile(r.Floor, 0.99));
                p50Ratios.Add(p50 / f50);
                p99Ratios.Add(p99 / f99);
                Console.WriteLine($"    phase {phase:F3}: p50 {p50,6:F2} ms  p99 {p99,6:F2} ms   floor p50 {f50,6:F2}  p99 {f99,6:F2}   ratio {p50 / f50:F2} / {p99 / f99:F2}  ({r.Latencies.Length} frames, {r.Lost} not shown)");
            }
            var pooled = all.Order().ToArray();
            var pooledFloor = floors.Order().ToArray();
            Console.WriteLine($"    all phases: p50 {ViewLatency.Percentile(pooled, 0.5):F2} ms  p99 {ViewLatency.Percentile(pooled, 0.99):F2} ms   floor p50 {ViewLatency.Percentile(pooledFloor, 0.5):F2}  p99 {ViewLatency.Percentile(pooledFloor, 0.99):F2}");
            Console.WriteLine($"    ratio p50 median {Median(p50Ratios):F2} [{p50Ratios.Min():F2} - {p50Ratios.Max():F2}], p99 median {Median(p99Ratios):F2} [{p99Ratios.Min():F2} - {p99Ratios.Max():F2}]");
            Console.WriteLine($"    capture: {(gpu ? "GL renderer in a hidden window (as the training's window)" : "headless renderer: no display, the capture is a CPU copy, not the training's GPU path")}");
        }
        var free = ViewLatency.Run(BenchPorts.FreePair(), 0, 0, false, secondsPerPhase);
        Console.WriteLine($"  both worlds stepping as fast as they can, sender thread: p50 {ViewLatency.Percentile(free.Latencies, 0.5):F2} ms  p99 {ViewLatency.Percentile(free.Latencies, 0.99):F2} ms" +
            $"   floor p50 {ViewLatency.Percentile(free.Floor, 0.5):F2}  p99 {ViewLatency.Percentile(free.Floor, 0.99):F2}  ({free.Latencies.Length} frames, {free.Lost} not shown)");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}

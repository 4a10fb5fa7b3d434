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
    /// <c>view [SECONDS [SECTION]]</c>: the delivery run lasts SECONDS (60 by default); SECTION is one of
    /// jpeg, latency, delivery, alloc (all by default).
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
            Latency();
        }
        if (Section("delivery"))
        {
            Console.WriteLine($"frames delivered to 8 observers over {deliverySeconds:F0} s at 30 fps, every world at 72 fps (goal: all)");
            var delivery = ViewDelivery.Run(46_340, 8, deliverySeconds);
            Console.WriteLine($"  sent {delivery.Sent}; shown {string.Join(", ", delivery.Shown)}");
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

    private static void Latency()
    {
        Console.WriteLine("frame-ready to texture-ready on loopback, 1280 x 720 at 30 fps, quality 40, 15 s (goal p50 <= 8 ms, p99 <= 15 ms)");
        var port = 46_300;
        foreach (var (traineeFps, observerFps, mainThreadSender, what) in new[]
                 {
                     (72, 72, true, "both worlds at 72 fps, main-thread sender"),
                     (72, 72, false, "both worlds at 72 fps, sender thread (as the trainee runs)"),
                     (0, 0, false, "both worlds stepping as fast as they can, sender thread"),
                 })
        {
            var r = ViewLatency.Run(port, traineeFps, observerFps, mainThreadSender, 15);
            port += 2;
            Console.WriteLine($"  {what,-60} p50 {r.P50Ms,6:F2} ms  p99 {r.P99Ms,6:F2} ms  max {r.MaxMs,6:F2} ms  ({r.Frames} frames, {r.Lost} not shown)");
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}

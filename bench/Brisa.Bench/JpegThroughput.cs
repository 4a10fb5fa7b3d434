using System.Diagnostics;
using System.Globalization;
using Brisa.Media.Jpeg;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// Encode and decode throughput of the TurboJPEG adapter against tjbench (libjpeg-turbo's own
/// plain loop) on the same 1280 × 720 frame, the same settings (bottom-up RGB, 4:2:0, quality 40)
/// and the same core, in megapixels per second.
/// </summary>
public static class JpegThroughput
{
    public const int Quality = 40;

    public static (double Encode, double Decode) Adapter(byte[] rows, int core, double seconds)
    {
        var result = (0.0, 0.0);
        var thread = new Thread(() =>
        {
            ThreadAffinity.PinCurrentThread(core);
            var jpeg = DravExtensionMethods.EncodeRows(rows, ViewFrame.Width, ViewFrame.Height, JpegPixelLayout.Rgb, Quality, DravChromaSubsamplingOption.Subsampling420);
            var encode = Rate(seconds, () => DravExtensionMethods.EncodeRows(rows, ViewFrame.Width, ViewFrame.Height, JpegPixelLayout.Rgb, Quality, DravChromaSubsamplingOption.Subsampling420));
            var decoded = new byte[rows.Length];
            // As the decoder does it: the header first (size checked), then the rows into the texture's own pixels.
            var decode = Rate(seconds, () =>
            {
                var (w, h) = DravExtensionMethods.ReadJpegSize(jpeg);
                DravExtensionMethods.DecodeInto(jpeg, decoded, w, h, JpegPixelLayout.Rgb);
            });
            result = (encode, decode);
        });
        thread.Start();
        thread.Join();
        return result;
    }

    /// <summary>tjbench on <paramref name="ppm"/>, pinned by taskset; its quiet table's compression and decompression columns.</summary>
    public static (double Encode, double Decode) Tjbench(string ppm, int core, double seconds)
    {
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-c", $"{core}", "tjbench", ppm, $"{Quality}", "-rgb", "-bottomup", "-subsamp", "420",
                     "-benchtime", seconds.ToString(CultureInfo.InvariantCulture), "-warmup", "1", "-nowrite", "-quiet" })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // "RGB  (BU)  4:2:0    40    1280   720     414.2   ...": compression at column 6, decompression at 8.
        var row = output.Split('\n').Last(l => l.StartsWith("RGB", StringComparison.Ordinal));
        var cells = row.Replace("(BU)", "", StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (double.Parse(cells[5], CultureInfo.InvariantCulture), double.Parse(cells[7], CultureInfo.InvariantCulture));
    }

    /// <summary>Megapixels per second of <paramref name="work"/> on one frame, after a second of warm-up.</summary>
    private static double Rate(double seconds, Action work)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1)
        {
            work();
        }
        var count = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            work();
            count++;
        }
        return (double)ViewFrame.Width * ViewFrame.Height * count / clock.Elapsed.TotalSeconds / 1e6;
    }
}

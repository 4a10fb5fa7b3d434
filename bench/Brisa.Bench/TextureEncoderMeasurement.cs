using System.Diagnostics;
using Brisa.Media.Textures;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// Frames per second that a <see cref="TextureEncoder"/> streams of a 640 × 360 texture (the trainer's
/// camera at half size) when nothing else limits it: a simulated world stepped as fast as it goes,
/// a capture tick every second frame as the encoder's sender allows, TurboJPEG at quality 40 and
/// 4:2:0 on the main thread, every frame sent; against tjbench's compression rate on the same frame,
/// on the same core.
/// </summary>
public static class TextureEncoderMeasurement
{
    public const int Width = 640;
    public const int Height = 360;

    public static void Run(int rounds = 5, double seconds = 2)
    {
        var core = Math.Min(3, Environment.ProcessorCount - 1);
        var rows = HalfSize(ViewFrame.Rows());
        var ppm = Path.Combine(Path.GetTempPath(), $"brisa-texture-{Environment.ProcessId}.ppm");
        ViewFrame.WritePpm(rows, Width, Height, ppm);
        try
        {
            Console.WriteLine($"texture encoder at {Width} x {Height}, quality {JpegThroughput.Quality}, 4:2:0, on core {core}: frames/s, {rounds} rounds of {seconds} s");
            var ours = new List<double>();
            var theirs = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                ours.Add(EncoderFps(rows, core, seconds));
                theirs.Add(JpegThroughput.Tjbench(ppm, core, seconds).Encode * 1e6 / (Width * Height));
            }
            var ratios = ours.Zip(theirs, (o, t) => o / t).ToList();
            Console.WriteLine($"  texture encoder  median {LargeFileMeasurement.Median(ours),7:F0}  range {ours.Min():F0}–{ours.Max():F0}");
            Console.WriteLine($"  tjbench          median {LargeFileMeasurement.Median(theirs),7:F0}  range {theirs.Min():F0}–{theirs.Max():F0}");
            Console.WriteLine($"  ratio (median of the rounds' ratios) {LargeFileMeasurement.Median(ratios):F2}, range {ratios.Min():F2}–{ratios.Max():F2}; the encoder also copies the texture and steps a frame between captures");
        }
        finally
        {
            File.Delete(ppm);
        }
    }

    private static double EncoderFps(byte[] rows, int core, double seconds)
    {
        var fps = 0.0;
        var thread = new Thread(() =>
        {
            ThreadAffinity.PinCurrentThread(core);
            using var world = new World(WorldOptions.Simulated(10_000));
            var texture = new Texture2D(Width, Height, TextureFormat.RGB24);
            rows.CopyTo(texture.PixelData);
            var sent = 0;
            world.Scenes.LoadScene(new SceneDefinition("Bench", scene =>
                scene.CreateObject("Texture").AddComponent<TextureEncoder>(e =>
                {
                    e.StreamTexture = texture;
                    e.StreamFPS = 100_000;
                    e.FastMode = true;
                    e.ignoreSimilarTexture = false;
                    e.OnDataByteReadyEvent.AddListener(chunk => sent += BitConverter.ToInt32(chunk, 12) == 0 ? 1 : 0);
                })));
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1)
            {
                world.Step();
            }
            sent = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                world.Step();
            }
            fps = sent / clock.Elapsed.TotalSeconds;
        });
        thread.Start();
        thread.Join();
        return fps;
    }

    /// <summary>Every second pixel of every second row: the 1280 × 720 view frame at half size.</summary>
    private static byte[] HalfSize(byte[] full)
    {
        var half = new byte[Width * Height * 3];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                full.AsSpan(((2 * y * ViewFrame.Width) + (2 * x)) * 3, 3).CopyTo(half.AsSpan(((y * Width) + x) * 3));
            }
        }
        return half;
    }
}

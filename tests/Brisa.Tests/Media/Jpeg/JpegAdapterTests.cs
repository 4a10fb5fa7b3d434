using System.Diagnostics;
using Brisa.Media.Jpeg;

namespace Brisa.Tests.Media.Jpeg;

public sealed class JpegAdapterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brisa-jpeg-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A 64 × 32 image, rows bottom first: red in the bottom half, blue in the top half.</summary>
    private static byte[] RedBelowBlue(int width, int height, JpegPixelLayout layout)
    {
        var bpp = DravExtensionMethods.BytesPerPixel(layout);
        var rows = new byte[width * height * bpp];
        for (var y = 0; y < height; y++)
        {
            var red = y < height / 2;
            for (var x = 0; x < width; x++)
            {
                var p = ((y * width) + x) * bpp;
                byte r = red ? (byte)230 : (byte)20, g = 30, b = red ? (byte)20 : (byte)220;
                switch (layout)
                {
                    case JpegPixelLayout.Rgb: (rows[p], rows[p + 1], rows[p + 2]) = (r, g, b); break;
                    case JpegPixelLayout.Rgba: (rows[p], rows[p + 1], rows[p + 2], rows[p + 3]) = (r, g, b, 255); break;
                    case JpegPixelLayout.Argb: (rows[p], rows[p + 1], rows[p + 2], rows[p + 3]) = (255, r, g, b); break;
                    case JpegPixelLayout.Bgra: (rows[p], rows[p + 1], rows[p + 2], rows[p + 3]) = (b, g, r, 255); break;
                }
            }
        }
        return rows;
    }

    /// <summary>The colour ImageMagick sees at a pixel, counting rows from the top as image files do.</summary>
    private string PixelFromTop(byte[] jpeg, int x, int y)
    {
        var path = Path.Combine(_dir, Guid.NewGuid() + ".jpg");
        File.WriteAllBytes(path, jpeg);
        var psi = new ProcessStartInfo("convert", [path, "-format", $"%[fx:int(255*p{{{x},{y}}}.r)],%[fx:int(255*p{{{x},{y}}}.g)],%[fx:int(255*p{{{x},{y}}}.b)]", "info:"])
        {
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20_000));
        return output.Trim();
    }

    private static (int R, int G, int B) Parse(string rgb)
    {
        var parts = rgb.Split(',').Select(int.Parse).ToArray();
        return (parts[0], parts[1], parts[2]);
    }

    [Theory]
    [InlineData(JpegPixelLayout.Rgb)]
    [InlineData(JpegPixelLayout.Rgba)]
    [InlineData(JpegPixelLayout.Argb)]
    [InlineData(JpegPixelLayout.Bgra)]
    public void Bottom_first_rows_of_every_layout_come_out_upright_in_an_independent_decoder(JpegPixelLayout layout)
    {
        var jpeg = DravExtensionMethods.EncodeRows(RedBelowBlue(64, 32, layout), 64, 32, layout, 90, DravChromaSubsamplingOption.Subsampling444);
        var top = Parse(PixelFromTop(jpeg, 32, 4));
        var bottom = Parse(PixelFromTop(jpeg, 32, 28));
        Assert.True(top.B > 180 && top.R < 60, $"top should be blue, was {top}");
        Assert.True(bottom.R > 180 && bottom.B < 60, $"bottom should be red, was {bottom}");
    }

    [Fact]
    public void Raw_texture_data_picks_rgb_or_rgba_by_its_length_and_round_trips()
    {
        foreach (var layout in new[] { JpegPixelLayout.Rgb, JpegPixelLayout.Rgba })
        {
            var rows = RedBelowBlue(64, 32, layout);
            var jpeg = rows.DravRawTextureDataToJPG(64, 32, 95, DravChromaSubsamplingOption.Subsampling420);
            var back = jpeg.DravJPGToRawTextureData(JpegPixelLayout.Rgb, out var w, out var h);
            Assert.Equal((64, 32), (w, h));
            Assert.True(back[(5 * 64 + 10) * 3] > 200, "bottom rows stay red");
            Assert.True(back[(28 * 64 + 10) * 3 + 2] > 190, "top rows stay blue");
        }
    }

    [Theory]
    [InlineData(DravChromaSubsamplingOption.Subsampling444, "1x1,1x1,1x1")]
    [InlineData(DravChromaSubsamplingOption.Subsampling422, "2x1,1x1,1x1")]
    [InlineData(DravChromaSubsamplingOption.Subsampling420, "2x2,1x1,1x1")]
    [InlineData((DravChromaSubsamplingOption)9, "2x2,1x1,1x1")]
    [InlineData(DravChromaSubsamplingOption.Gray, "1x1")]
    public void Subsampling_comes_out_as_asked(DravChromaSubsamplingOption option, string factors)
    {
        var jpeg = DravExtensionMethods.EncodeRows(RedBelowBlue(64, 32, JpegPixelLayout.Rgb), 64, 32, JpegPixelLayout.Rgb, 80, option);
        var path = Path.Combine(_dir, "s.jpg");
        File.WriteAllBytes(path, jpeg);
        var psi = new ProcessStartInfo("identify", ["-format", "%[jpeg:sampling-factor]", path]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd().Trim();
        Assert.True(p.WaitForExit(20_000));
        Assert.Equal(factors, output);
    }

    [Fact]
    public void Grey_decoding_gives_one_byte_per_pixel()
    {
        var jpeg = DravExtensionMethods.EncodeRows(RedBelowBlue(16, 16, JpegPixelLayout.Rgb), 16, 16, JpegPixelLayout.Rgb, 80, DravChromaSubsamplingOption.Subsampling420);
        Assert.Equal(16 * 16, jpeg.DravJPGToRawTextureData(JpegPixelLayout.Gray, out _, out _).Length);
    }

    [Fact]
    public void Codecs_of_many_threads_at_once_are_pooled_and_the_pool_keeps_only_a_few()
    {
        var rows = RedBelowBlue(640, 480, JpegPixelLayout.Rgb);
        using var start = new Barrier(16);
        var sizes = new int[16];
        var threads = Enumerable.Range(0, 16).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            var jpeg = DravExtensionMethods.EncodeRows(rows, 640, 480, JpegPixelLayout.Rgb, 80, DravChromaSubsamplingOption.Subsampling420);
            sizes[i] = jpeg.DravJPGToRawTextureData(JpegPixelLayout.Rgb, out _, out _).Length;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));

        Assert.All(sizes, s => Assert.Equal(rows.Length, s));
        Assert.InRange(TurboJpegCodec.IdleCount, 0, TurboJpegCodec.MaxIdle);
        TurboJpegCodec.ReleaseIdle();
        // Released sets are made anew when needed.
        Assert.Equal(rows.Length, DravExtensionMethods.EncodeRows(rows, 640, 480, JpegPixelLayout.Rgb, 80, DravChromaSubsamplingOption.Subsampling420)
            .DravJPGToRawTextureData(JpegPixelLayout.Rgb, out _, out _).Length);
    }

    [Fact]
    public void A_header_announcing_65500_squared_and_random_bytes_are_refused_without_allocating()
    {
        var jpeg = DravExtensionMethods.EncodeRows(RedBelowBlue(16, 16, JpegPixelLayout.Rgb), 16, 16, JpegPixelLayout.Rgb, 80, DravChromaSubsamplingOption.Subsampling420);
        var forged = (byte[])jpeg.Clone();
        var sof = FindMarker(forged, 0xC0);
        forged[sof + 5] = 0xFF; forged[sof + 6] = 0xDC;
        forged[sof + 7] = 0xFF; forged[sof + 8] = 0xDC;
        Assert.Equal((65500, 65500), DravExtensionMethods.ReadJpegSize(forged));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<JpegException>(() => forged.DravJPGToRawTextureData(JpegPixelLayout.Rgb, out _, out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);
        Assert.Contains("65500", ex.Message);

        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var junk = new byte[random.Next(0, 600)];
            random.NextBytes(junk);
            if (i % 2 == 0 && junk.Length > 2)
            {
                (junk[0], junk[1]) = (0xFF, 0xD8);
            }
            Assert.Throws<JpegException>(() => junk.DravJPGToRawTextureData(JpegPixelLayout.Rgb, out _, out _));
        }
        var truncated = jpeg[..(jpeg.Length / 2)];
        Assert.Throws<JpegException>(() => truncated.DravJPGToRawTextureData(JpegPixelLayout.Rgb, out _, out _));

        // A good image still decodes after all those failures on this thread.
        Assert.Equal(16 * 16 * 3, jpeg.DravJPGToRawTextureData(JpegPixelLayout.Rgb, out _, out _).Length);
    }

    [Fact]
    public void A_large_image_whose_data_end_early_is_refused_after_a_trial_at_an_eighth_and_a_whole_one_decodes()
    {
        var whole = DravExtensionMethods.EncodeRows(RedBelowBlue(2400, 2000, JpegPixelLayout.Rgb), 2400, 2000, JpegPixelLayout.Rgb, 40, DravChromaSubsamplingOption.Subsampling420);
        Assert.Equal(2400 * 2000, whole.DravJPGToRawTextureData(JpegPixelLayout.Gray, out var w, out var h).Length);
        Assert.Equal((2400, 2000), (w, h));

        var cut = whole[..(whole.Length * 3 / 4)];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<JpegException>(() => cut.DravJPGToRawTextureData(JpegPixelLayout.Rgb, out _, out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);
        Assert.Contains("do not hold", ex.Message);
    }

    private static int FindMarker(byte[] jpeg, byte marker)
    {
        for (var i = 0; i < jpeg.Length - 1; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == marker)
            {
                return i;
            }
        }
        throw new InvalidOperationException("no such marker");
    }
}

using System.Diagnostics;
using Brisa.Media.Jpeg;
using FireDrill.Observer.Recording;

namespace FireDrill.Observer.Tests.Recording;

/// <summary>The pieces a recording's file is finished with: ffmpeg's metadata file, the frame length mended in place, the caption burnt in.</summary>
public sealed class RecordingFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-recording-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_metadata_file_escapes_what_ffmpeg_reads_specially_and_each_chapter_ends_where_the_next_begins()
    {
        var text = MatroskaRecorder.FfMetadata(
            new Dictionary<string, string> { ["TRAINEE"] = "Jana; Nováková = #1 \\ dva\nřádky" },
            [(TimeSpan.FromSeconds(12.5), "Hlásič požáru stisknut"), (TimeSpan.Zero, "Začátek záznamu"), (TimeSpan.FromSeconds(99), "after the end")],
            TimeSpan.FromSeconds(30));
        Assert.Equal(
            ";FFMETADATA1\nTRAINEE=Jana\\; Nováková \\= \\#1 \\\\ dva\\\nřádky\n" +
            "\n[CHAPTER]\nTIMEBASE=1/1000\nSTART=0\nEND=12500\ntitle=Začátek záznamu\n" +
            "\n[CHAPTER]\nTIMEBASE=1/1000\nSTART=12500\nEND=30000\ntitle=Hlásič požáru stisknut\n", text);
    }

    [Fact]
    public void The_video_tracks_frame_length_is_read_and_set_in_place()
    {
        var file = Path.Combine(_dir, "five.mkv");
        Ffmpeg("-f", "lavfi", "-i", "testsrc=size=64x48:rate=5", "-t", "2", "-c:v", "mjpeg", "-f", "matroska", file);
        Assert.Equal(200_000_000, MatroskaHeader.VideoDefaultDuration(file));
        var length = new FileInfo(file).Length;

        Assert.True(MatroskaHeader.SetVideoDefaultDuration(file, 66_666_667));
        Assert.Equal(66_666_667, MatroskaHeader.VideoDefaultDuration(file));
        Assert.Equal(length, new FileInfo(file).Length);
        // A player reads the rate from it: 15 a second now, not the 5 it was made at.
        var rate = Ffprobe("-select_streams", "v", "-show_entries", "stream=avg_frame_rate", "-of", "csv=p=0", file).Split('/').Select(double.Parse).ToArray();
        Assert.Equal(15, rate[0] / rate[1], 0.01);
        Assert.False(MatroskaHeader.SetVideoDefaultDuration(Path.Combine(_dir, "five.mkv"), long.MaxValue));
    }

    [Theory]
    [InlineData(JpegPixelLayout.Rgb, 3, 0)]
    [InlineData(JpegPixelLayout.Rgba, 4, 0)]
    [InlineData(JpegPixelLayout.Argb, 4, 1)]
    [InlineData(JpegPixelLayout.Bgra, 4, 2)]
    public void A_caption_lands_in_the_pictures_top_left_corner_in_the_pictures_own_channel_order(JpegPixelLayout layout, int bytes, int red)
    {
        // A 2 × 2 caption: opaque red in its top-left pixel, the rest clear; rows bottom first.
        var caption = new RecordingCaption("x", [0, 0, 0, 0, 0, 0, 0, 0, 255, 0, 0, 255, 0, 0, 0, 0], 2, 2);
        const int Width = 10, Height = 6, Margin = 1;
        var rows = new byte[Width * Height * bytes];
        caption.BurnInto(rows, Width, Height, layout, Margin);

        // The picture's top row is its last; the caption's top-left pixel goes one pixel in from the corner.
        var at = (((Height - 1 - Margin) * Width) + Margin) * bytes;
        Assert.Equal(255, rows[at + red]);
        Assert.Equal(255, rows.Sum(b => (int)b));
    }

    private void Ffmpeg(params string[] args) => Run("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", .. args]);

    private static string Ffprobe(params string[] args) => Run("ffprobe", ["-v", "error", .. args]).Trim();

    private static string Run(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), $"{program} did not finish");
        Assert.True(process.ExitCode == 0, $"{program}: {process.StandardError.ReadToEnd()}");
        return output;
    }
}

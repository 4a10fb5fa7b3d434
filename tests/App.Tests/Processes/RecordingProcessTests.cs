using System.Diagnostics;
using FireDrill.App.Hosting;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// An observer records a trainee's run on loopback (--record): the file is Matroska that ffmpeg
/// reads, with one picture for each picture shown and the sound beside them. The trainee runs in a
/// window (under the tests' virtual display), which streams a picture for every capture, at 30
/// frames a second: as fast as its view streams, and half the cores a software-drawn window takes at 72.
/// </summary>
[Collection(WindowedTrainee.Name)]
public sealed class RecordingProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-recording-").FullName;
    private readonly List<RunningApp> _apps = [];

    public void Dispose()
    {
        foreach (var app in _apps)
        {
            app.Dispose();
        }
        Directory.Delete(_dir, recursive: true);
    }

    [DisplayFact]
    public void The_recording_has_a_picture_for_every_picture_shown_and_the_sound()
    {
        string[] ports = ["--server-port", $"{TestPorts.FreeUdpPort()}", "--client-port", $"{TestPorts.FreeUdpPort()}", "--discovery-port", $"{TestPorts.FreeUdpPort()}"];
        var file = Path.Combine(_dir, "watched.mkv");
        var trace = Path.Combine(_dir, "observer.jsonl");
        Start(["--scene", "Demo", "--fps", "30", "--seconds", "20", "--quiet", .. ports]);
        var observer = Start(["observe", "--headless", "--realtime", "--seconds", "8", "--server-ip", "127.0.0.1", "--record", file, "--trace", trace, .. ports]);
        Assert.True(observer.WaitForExit(TimeSpan.FromSeconds(30)) == 0, $"the observer did not end well:\n{observer.Output}");

        // The view's pictures: the demo room streams two small ones of other labels beside it, which are not recorded.
        var shown = File.ReadLines(trace).Count(l => l.Contains("\"kind\":\"frame-shown\",\"label\":1001", StringComparison.Ordinal));
        Assert.True(shown > 0, $"the observer showed nothing:\n{observer.Output}");
        // Every picture shown is either in the file or said to be dropped (a machine too busy to keep up).
        var said = System.Text.RegularExpressions.Regex.Match(observer.Output,
            $@"recorded (\d+) pictures with their sound to {System.Text.RegularExpressions.Regex.Escape(file)}(?: \((\d+) pictures and \d+ sound blocks dropped while the disk was behind\))?");
        Assert.True(said.Success, observer.Output);
        var written = int.Parse(said.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var dropped = said.Groups[2].Success ? int.Parse(said.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
        Assert.Equal(shown, written + dropped);
        var probe = Ffprobe("-count_frames", "-show_entries", "stream=codec_type,codec_name,nb_read_frames", "-of", "csv=p=0", file);
        Assert.Equal([$"mjpeg,video,{written}", "pcm_s16le,audio"], probe.Select(l => l.StartsWith("pcm", StringComparison.Ordinal) ? string.Join(',', l.Split(',')[..2]) : l));
    }

    /// <summary>The trainee's run ends and a new one starts: the observer, never restarted, shows the new run within 10 s.</summary>
    [DisplayFact]
    public void An_observer_shows_a_trainee_that_started_again_without_being_restarted()
    {
        string[] ports = ["--server-port", $"{TestPorts.FreeUdpPort()}", "--client-port", $"{TestPorts.FreeUdpPort()}", "--discovery-port", $"{TestPorts.FreeUdpPort()}"];
        var trace = Path.Combine(_dir, "observer.jsonl");
        var first = Start(["--scene", "Demo", "--fps", "30", "--seconds", "7", "--quiet", .. ports]);
        var clock = Stopwatch.StartNew();
        var observer = Start(["observe", "--headless", "--realtime", "--seconds", "20", "--trace", trace, .. ports]);
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(30)) is not null, "the first run did not end");
        var secondAt = clock.Elapsed.TotalSeconds;
        Start(["--scene", "Demo", "--fps", "30", "--seconds", "20", "--quiet", .. ports]);
        Assert.True(observer.WaitForExit(TimeSpan.FromSeconds(40)) is not null, $"the observer did not end:\n{observer.Output}");

        // The observer's trace counts its own (real) time from its start, as the clock above does.
        var shown = File.ReadLines(trace).Where(l => l.Contains("\"kind\":\"frame-shown\"", StringComparison.Ordinal))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("t").GetDouble()).ToList();
        Assert.Contains(shown, t => t < secondAt);
        Assert.Contains(shown, t => t > secondAt + 1 && t < secondAt + 10);
    }

    [Fact]
    public void A_recording_file_that_cannot_be_written_is_refused_before_the_run() =>
        Assert.StartsWith("cannot record to '/dev/null/watched.mkv'",
            Assert.Throws<BadInputException>(() => Session.Create(new AppOptions { Mode = AppMode.Observe, Headless = true, Quiet = true, RecordPath = "/dev/null/watched.mkv" },
                WorldOptions.Simulated(30))).Message);

    private RunningApp Start(string[] args)
    {
        var app = new RunningApp(args);
        _apps.Add(app);
        return app;
    }

    private static string[] Ffprobe(params string[] args)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-v");
        start.ArgumentList.Add("error");
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "ffprobe did not finish");
        Assert.True(process.ExitCode == 0, $"ffprobe cannot read the recording: {process.StandardError.ReadToEnd()}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}

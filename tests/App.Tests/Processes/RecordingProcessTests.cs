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
        // Every picture shown is either in the file or said to be dropped (a machine too busy to keep up),
        // and the file holds the last picture again wherever none came for a while.
        var said = s_closingLine.Match(observer.Output);
        Assert.True(said.Success, observer.Output);
        var written = Number(said, "written");
        var dropped = System.Text.RegularExpressions.Regex.Matches(said.Value, @"(\d+) pictures dropped").Sum(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(shown, written - Number(said, "repeated") + dropped);
        var probe = Ffprobe.Lines("-count_frames", "-show_entries", "stream=codec_type,codec_name,nb_read_frames", "-of", "csv=p=0", file);
        Assert.Equal([$"mjpeg,video,{written}", "pcm_s16le,audio"], probe.Select(l => l.StartsWith("pcm", StringComparison.Ordinal) ? string.Join(',', l.Split(',')[..2]) : l));
    }

    /// <summary>
    /// A trainee's training recorded until, and on after, its run ends: the file names the trainee, the
    /// station and the session, has a chapter at each stage reached, its frame rate is its frames over
    /// its duration, and the sound goes on where the pictures stopped.
    /// </summary>
    [DisplayFact]
    public void A_recording_carries_who_and_which_session_a_chapter_per_stage_its_true_rate_and_the_sound_after_the_pictures_stop()
    {
        string[] ports = ["--server-port", $"{TestPorts.FreeUdpPort()}", "--client-port", $"{TestPorts.FreeUdpPort()}", "--discovery-port", $"{TestPorts.FreeUdpPort()}"];
        var file = Path.Combine(_dir, "training.mkv");
        // Far enough into the walkthrough for the first two stages, then the run ends.
        Start(["--seconds", "32", "--quiet", "--script", RepositoryFiles.Find("scripts/walkthrough.txt"), "--trainee", "Jana Nováková", "--station", "PC-3",
            "--report", Path.Combine(_dir, "trainee"), .. ports]);
        var observer = Start(["observe", "--headless", "--realtime", "--seconds", "60", "--language", "en", "--record", file, "--report", Path.Combine(_dir, "observer"), .. ports]);
        Assert.True(observer.WaitForExit(TimeSpan.FromSeconds(90)) == 0, $"the observer did not end well:\n{observer.Output}");

        var said = s_closingLine.Match(observer.Output);
        Assert.True(said.Success, observer.Output);
        Assert.DoesNotContain("sound blocks dropped", said.Value, StringComparison.Ordinal);
        var tags = Ffprobe.Lines("-show_entries", "format_tags=TRAINEE,STATION,SESSION", "-of", "default=nw=1", file);
        Assert.Contains("TAG:TRAINEE=Jana Nováková", tags);
        Assert.Contains("TAG:STATION=PC-3", tags);
        Assert.Contains(tags, t => t.StartsWith("TAG:SESSION=", StringComparison.Ordinal) && Guid.TryParse(t["TAG:SESSION=".Length..], out _));
        var chapters = Ffprobe.Lines("-show_chapters", "-of", "csv=p=0", file).Select(c => c.Split(',')[^1]).ToList();
        Assert.Equal(["The recording begins", "Alarm noticed", "Office checked"], chapters.Take(3));

        var frames = int.Parse(Ffprobe.Lines("-count_packets", "-select_streams", "v", "-show_entries", "stream=nb_read_packets", "-of", "csv=p=0", file)[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Number(said, "written"), frames);
        var duration = Seconds(Ffprobe.Lines("-show_entries", "format=duration", "-of", "csv=p=0", file)[0]);
        var rate = Ffprobe.Lines("-select_streams", "v", "-show_entries", "stream=avg_frame_rate", "-of", "csv=p=0", file)[0].Split('/');
        Assert.InRange(Seconds(rate[0]) / Seconds(rate[1]), frames / duration * 0.98, frames / duration * 1.02);
        // The pictures stopped about 30 s before the end; the sound goes on to it.
        var lastSound = Seconds(Ffprobe.Lines("-select_streams", "a", "-show_entries", "packet=pts_time", "-of", "csv=p=0", file)[^1]);
        Assert.True(duration > 50 && lastSound > duration - 1, $"the recording lasts {duration} s, its sound {lastSound} s");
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

    /// <summary>The observer's last line about a recording: how many pictures are in the file, how many of them repeats, and what was lost.</summary>
    private static readonly System.Text.RegularExpressions.Regex s_closingLine = new(
        @"recorded (?<written>\d+) pictures(?: \((?<repeated>\d+) of them the last picture again, while none came\))? with their sound to \S+[^\n]*");

    private static int Number(System.Text.RegularExpressions.Match line, string group) =>
        line.Groups[group].Success ? int.Parse(line.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;

    private static double Seconds(string text) => double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    private RunningApp Start(string[] args)
    {
        var app = new RunningApp(args);
        _apps.Add(app);
        return app;
    }
}

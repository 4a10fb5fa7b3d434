using FireDrill.App.Demo;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// The built application on loopback, in real time: the trainee's run plays the sound-check tone
/// (1 kHz) and hears a sound file as its microphone (600 Hz); the observer writes what it plays to a
/// WAV, in which the tone never falters and the microphone hardly ever. Both runs are bounded by --seconds and killed at the end if they are still running.
/// </summary>
[Collection(nameof(SoundTiming))]
public sealed class SoundStreamingProcessTests : IDisposable
{
    private const double Seconds = 9;
    private const double TraineeOutlives = 2;
    private const int WindowFrames = 480;

    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-heard-").FullName;
    private readonly List<RunningApp> _apps = [];

    public void Dispose()
    {
        foreach (var app in _apps)
        {
            app.Dispose();
        }
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_trainees_tone_and_microphone_reach_the_observers_sound_with_no_gap_after_the_first_second()
    {
        var micFile = Path.Combine(_dir, "voice.wav");
        var voice = Enumerable.Range(0, 44100).Select(i => 0.3f * MathF.Sin(2 * MathF.PI * 600 * i / 22050)).ToArray();
        WavFile.Write(micFile, new AudioClip("voice", voice, 1, 22050));
        var heardFile = Path.Combine(_dir, "heard.wav");
        string[] common = ["--headless", "--realtime", "--server-port", $"{TestPorts.FreeUdpPort()}", "--client-port", $"{TestPorts.FreeUdpPort()}", "--discovery-port", $"{TestPorts.FreeUdpPort()}"];
        // The trainee outlives the observer's recording: otherwise the end of what the observer wrote
        // is the silence after the trainee's run, and the lower the delay, the longer that silence.
        var trainee = Start([.. common, "--seconds", $"{Seconds + TraineeOutlives}", "--scene", SoundCheckScene.Name, "--mic-file", micFile]);
        var observer = Start(["observe", .. common, "--seconds", $"{Seconds}", "--audio-out", heardFile]);

        var limit = TimeSpan.FromSeconds(Seconds + 15);
        Assert.True(observer.WaitForExit(limit) == 0, $"the observer did not end well within {limit}:\n{observer.Output}");
        Assert.True(trainee.WaitForExit(TimeSpan.FromSeconds(10 + TraineeOutlives)) == 0, $"the trainee's run did not end well:\n{trainee.Output}");

        var heard = WavFile.Read(heardFile);
        Assert.Equal((48000, 2), (heard.Frequency, heard.Channels));
        var left = Enumerable.Range(0, heard.Samples).Select(i => heard.Data[2 * i]).ToArray();
        var onset = Array.FindIndex(left, v => Math.Abs(v) > 0.1f);
        Assert.True(onset > 0, "the observer heard nothing");

        // 10 ms windows from one second after the sound began: ten whole cycles of the tone and six of
        // the microphone's, so each amplitude is measured apart from the other.
        var from = onset + 48000;
        var windows = (left.Length - from) / WindowFrames - 1;
        Assert.True(windows >= 250, $"only {windows * 10} ms of sound after the first second (it began at {onset / 48000.0:F2} s)");
        var tone = new double[windows];
        var mic = new double[windows];
        for (var w = 0; w < windows; w++)
        {
            var window = left.AsSpan(from + (w * WindowFrames), WindowFrames);
            tone[w] = Amplitude(window, SoundCheckScene.ToneFrequency);
            mic[w] = Amplitude(window, 600);
        }
        var quiet = Enumerable.Range(0, windows).Where(w => tone[w] < 0.8 * SoundCheckScene.ToneLoudness).ToArray();
        Assert.True(quiet.Length == 0,
            $"the tone faltered in {quiet.Length} of {windows} windows, first at {(from + (quiet.FirstOrDefault() * WindowFrames)) / 48000.0:F3} s");
        var micLevel = mic.Order().ElementAt(windows / 2);
        Assert.InRange(micLevel, 0.2, 0.4);
        // The microphone's decoder stands as shallow as the game sound's, but a headless trainee has no
        // audio thread: its microphone is delivered once a frame, so each 46 ms payload leaves on a frame
        // boundary, up to a frame late against its rhythm, and a loaded machine's late frame can use the
        // rest of the depth once in a while. Lost or doubled samples would break the tone in many windows.
        var micQuiet = Enumerable.Range(0, windows).Where(w => mic[w] < 0.8 * micLevel).ToArray();
        Assert.True(micQuiet.Length <= windows / 100,
            $"the microphone faltered in {micQuiet.Length} of {windows} windows, first at {(from + (micQuiet.FirstOrDefault() * WindowFrames)) / 48000.0:F3} s");
    }

    /// <summary>Amplitude of the <paramref name="frequency"/> component of a window holding whole cycles of it (Goertzel).</summary>
    private static double Amplitude(ReadOnlySpan<float> window, double frequency)
    {
        var coefficient = 2 * Math.Cos(2 * Math.PI * frequency / 48000);
        double s1 = 0, s2 = 0;
        foreach (var x in window)
        {
            var s = x + (coefficient * s1) - s2;
            s2 = s1;
            s1 = s;
        }
        var power = (s1 * s1) + (s2 * s2) - (coefficient * s1 * s2);
        return 2 * Math.Sqrt(Math.Max(0, power)) / window.Length;
    }

    private RunningApp Start(string[] args)
    {
        var app = new RunningApp(args);
        _apps.Add(app);
        return app;
    }
}

using FireDrill.App.Hosting;

namespace FireDrill.App.Tests.Hosting;

public sealed class HeadlessSoundTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Audio_out_writes_the_demo_tone_as_a_WAV_of_the_run_length()
    {
        var wav = Path.Combine(_dir, "mix.wav");
        Assert.Equal(0, HeadlessHost.Run(new AppOptions { Headless = true, Seconds = 2, AudioOutPath = wav, Quiet = true, Scene = "Demo" }));
        var mix = WavFile.Read(wav);
        Assert.Equal((48000, 2), (mix.Frequency, mix.Channels));
        Assert.InRange(mix.Length, 1.99f, 2.05f);
        Assert.InRange(ZeroCrossings.Frequency(mix.Data, mix.Frequency, mix.Channels), 430, 450);
    }

    [Fact]
    public void A_mic_file_becomes_the_default_microphone_and_a_bad_one_is_refused_before_the_run()
    {
        var file = Path.Combine(_dir, "voice.wav");
        WavFile.Write(file, new AudioClip("voice", new float[22050], 1, 22050));
        using (var session = Session.Create(new AppOptions { Headless = true, MicFilePath = file, Quiet = true }, WorldOptions.Simulated(72)))
        {
            Assert.Equal(Session.VirtualMicrophoneName(file), session.World.Audio.Microphone.Devices[0]);
        }
        File.WriteAllText(file, "not a wave");
        var ex = Assert.Throws<BadInputException>(() => Session.Create(new AppOptions { MicFilePath = file }, WorldOptions.Simulated(72)));
        Assert.Contains("cannot use", ex.Message);
    }
}

using Brisa.Media.Sound;

namespace Brisa.Tests.Media.Sound;

/// <summary>
/// The microphone encoder on a simulated clock with virtual microphones: "Virtual" hears a ramp,
/// sample i of each second being i / 11025, so every recorded sample says where it came from.
/// </summary>
public sealed class MicEncoderTests : IDisposable
{
    private const int Rate = 11025;

    private World _world = new(WorldOptions.Simulated(50));
    private readonly List<byte[]> _chunks = [];
    private MicEncoder _encoder = null!;

    public MicEncoderTests() =>
        _world.Audio.Microphone.AddVirtualDevice("Virtual", new AudioClip("ramp", [.. Enumerable.Range(0, Rate).Select(Ramp)], 1, Rate));

    public void Dispose() => _world.Shutdown();

    private static float Ramp(int i) => i % Rate / (float)Rate;

    private Microphone Microphone => _world.Audio.Microphone;

    private void Load(Action<MicEncoder>? configure = null, int fps = 50)
    {
        if (fps != 50)
        {
            _world.Shutdown();
            _world = new World(WorldOptions.Simulated(fps));
            _world.Audio.Microphone.AddVirtualDevice("Virtual", new AudioClip("ramp", [.. Enumerable.Range(0, Rate).Select(Ramp)], 1, Rate));
        }
        _world.Scenes.LoadScene(new SceneDefinition("Mic", scene =>
            _encoder = scene.CreateObject("Mic").AddComponent<MicEncoder>(m =>
            {
                m.OnDataByteReadyEvent.AddListener(_chunks.Add);
                configure?.Invoke(m);
            })));
        _world.Step();
    }

    private List<(int Rate, int Channels, short[] Samples)> Payloads() => [.. SoundChunks.Assemble(_chunks).Select(SoundChunks.Read)];

    [Fact]
    public void The_recorded_samples_go_out_in_order_behind_11025_Hz_mono_also_across_the_wrap_of_the_recording()
    {
        Load();
        _world.RunFor(2.5);

        Assert.Single(_world.Log.Entries, e => e.Message.StartsWith("Start Mic(pos): ", StringComparison.Ordinal));
        Assert.Equal(string.Concat(Microphone.Devices.Select(d => d + "\n")), _encoder.DetectedDevices);
        Assert.StartsWith("Virtual\n", _encoder.DetectedDevices);
        var payloads = Payloads();
        Assert.All(payloads, p => Assert.Equal((Rate, 1), (p.Rate, p.Channels)));
        var pcm = payloads.SelectMany(p => p.Samples).ToArray();
        Assert.InRange(pcm.Length, 2 * Rate, 25 * Rate / 10);
        Assert.Equal(Enumerable.Range(0, pcm.Length).Select(i => AudioPayload.ToPcm16(Ramp(i))), pcm);
        Assert.Equal(0, _encoder.AudioMic!.Volume);
        Assert.True(_encoder.AudioMic.IsPlaying);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(72)]
    [InlineData(90)]
    [InlineData(144)]
    public void At_any_frame_rate_each_payload_carries_at_least_what_a_decoder_plays_and_no_sample_is_lost(int fps)
    {
        Load(fps: fps);
        _world.RunFor(2.5);

        var payloads = Payloads().Where(p => p.Samples.Length > 0).ToList();
        Assert.All(payloads, p => Assert.True(p.Samples.Length >= SoundPayloadSender.MinimumSamples, $"a payload of {p.Samples.Length} samples"));
        var pcm = payloads.SelectMany(p => p.Samples).ToArray();
        Assert.InRange(pcm.Length, 2 * Rate, 25 * Rate / 10);
        Assert.Equal(Enumerable.Range(0, pcm.Length).Select(i => AudioPayload.ToPcm16(Ramp(i))), pcm);
    }

    [Fact]
    public void A_position_wrapping_from_11000_to_20_appends_the_end_of_the_clip_then_its_start()
    {
        Load(m => m.StreamFPS = 1000);
        _world.Run(5);
        Assert.True(_encoder.IsCapturing);
        // Less than a payload's worth waits after a frame; the wrapped samples queue behind it.
        var waiting = _encoder.QueuedBytes;

        var data = _encoder.AudioMic!.Clip!.Data;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = (i + 1) / 32767f;
        }
        _encoder.CurrentAudioTimeSample = 11000;
        _encoder.CollectNewSamples(20);
        Assert.Equal(waiting + (2 * 45), _encoder.QueuedBytes);
        _encoder.CollectNewSamples(20);
        Assert.Equal(waiting + (2 * 45), _encoder.QueuedBytes);
        Assert.Equal((20, 20), (_encoder.LastAudioTimeSample, _encoder.CurrentAudioTimeSample));

        _chunks.Clear();
        for (var frame = 0; frame < 50 && _chunks.Count == 0; frame++)
        {
            _world.Step();
        }
        var sent = Payloads().Single().Samples[(waiting / 2)..((waiting / 2) + 45)];
        Assert.Equal([.. Enumerable.Range(11000, 25).Concat(Enumerable.Range(0, 20)).Select(i => (short)(i + 1))], sent);
    }

    [Fact]
    public void In_target_mode_a_name_no_device_has_is_cleared_and_the_default_microphone_records()
    {
        Load(m => m.DeviceMode = MicDeviceMode.TargetDevice);
        Assert.Equal("", _encoder.TargetDeviceName);
        Assert.Equal("", _encoder.CurrentDeviceName);
        Assert.True(Microphone.IsRecording("Virtual"));
    }

    [Fact]
    public void In_target_mode_the_named_device_records()
    {
        Microphone.AddVirtualDevice("Headset", new AudioClip("hum", new float[Rate], 1, Rate));
        Load(m => { m.DeviceMode = MicDeviceMode.TargetDevice; m.TargetDeviceName = "Headset"; });
        Assert.Equal("Headset", _encoder.CurrentDeviceName);
        Assert.True(Microphone.IsRecording("Headset"));
        Assert.False(Microphone.IsRecording("Virtual"));
    }

    [Fact]
    public void A_microphone_that_delivers_nothing_is_given_up_with_a_log_line_and_every_payload_is_the_bare_header()
    {
        Microphone.AddVirtualDevice("Mute", new AudioClip("nothing", [], 1, Rate));
        Load(m => { m.DeviceMode = MicDeviceMode.TargetDevice; m.TargetDeviceName = "Mute"; m.MicStartTimeout = 1; });
        _world.RunFor(2);

        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Mute' delivered nothing within 1 s"));
        Assert.False(Microphone.IsRecording("Mute"));
        Assert.False(_encoder.IsCapturing);
        Assert.InRange(_chunks.Count, 30, 40);
        Assert.All(_chunks, c => Assert.Equal(SoundChunks.Header + AudioPayload.HeaderLength, c.Length));
    }

    [Fact]
    public void Disabling_ends_the_recording_and_enabling_after_the_first_3_seconds_records_anew()
    {
        Load();
        _world.RunFor(1);
        var first = _encoder.AudioMic!.Clip;
        _encoder.Enabled = false;
        Assert.False(Microphone.IsRecording("Virtual"));
        Assert.False(_encoder.AudioMic.IsPlaying);

        _encoder.Enabled = true;
        _world.RunFor(1);
        Assert.False(Microphone.IsRecording("Virtual"));

        _world.RunFor(1.5);
        _encoder.Enabled = false;
        _encoder.Enabled = true;
        _chunks.Clear();
        _world.RunFor(1);
        Assert.True(Microphone.IsRecording("Virtual"));
        Assert.NotSame(first, _encoder.AudioMic.Clip);
        Assert.InRange(Payloads().Sum(p => p.Samples.Length), Rate * 9 / 10, Rate);
    }

    [Fact]
    public void At_a_rate_of_0_nothing_is_sent_and_the_queue_keeps_the_newest_second()
    {
        Load(m => m.StreamFPS = 0);
        _world.RunFor(3);
        Assert.Empty(_chunks);
        Assert.Equal(2 * Rate, _encoder.QueuedBytes);
    }
}

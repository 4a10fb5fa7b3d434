using Brisa.Media.Chunks;
using Brisa.Media.Sound;

namespace Brisa.Tests.Media.Sound;

/// <summary>
/// The audio encoder on a simulated clock: the world mixes each frame's sound in its audio step,
/// so the tap sees exactly the frame's samples (500 sample frames at 96 frames a second) and every
/// run is the same. At 20 payloads a second a payload goes out every fifth frame, 52 ms.
/// </summary>
public sealed class AudioEncoderTests : IDisposable
{
    private const float Left = 0.25f;
    private const float Right = -0.5f;

    private const int Fps = 96;
    private const int FramesPerPayload = 5;
    private const int SamplesPerFrame = 48000 / Fps;

    private readonly List<byte[]> _chunks = [];
    private World _world = new(WorldOptions.Simulated(Fps));
    private AudioEncoder _encoder = null!;
    private AudioListener _otherListener = null!;

    public void Dispose() => _world.Shutdown();

    private void Load(Action<AudioEncoder>? configure = null, Func<long, int, float>? signal = null, int fps = Fps)
    {
        if (fps != Fps)
        {
            _world.Shutdown();
            _world = new World(WorldOptions.Simulated(fps));
        }
        _world.Scenes.LoadScene(new SceneDefinition("Encoder", scene =>
        {
            _otherListener = scene.CreateObject("Camera").AddComponent<AudioListener>();
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            _encoder = ears.AddComponent<AudioEncoder>(e =>
            {
                e.OnDataByteReadyEvent.AddListener(_chunks.Add);
                configure?.Invoke(e);
            });
            scene.CreateObject("Speaker").AddComponent<TestSignal>(s =>
            {
                s.Channels = 2;
                s.Sample = signal ?? (static (_, c) => c == 0 ? Left : Right);
            });
        }));
    }

    private List<(int Rate, int Channels, short[] Samples)> Payloads() => [.. SoundChunks.Assemble(_chunks).Select(SoundChunks.Read)];

    [Theory]
    [InlineData(true, 1, new short[] { 8192 })]
    [InlineData(false, 2, new short[] { 8192, -16384 })]
    public void A_payload_of_a_48000_Hz_stereo_mix_carries_the_first_channel_or_both_frames(bool forceMono, int channels, short[] frame)
    {
        Load(e => e.ForceMono = forceMono);
        _world.RunFor(1);

        // A payload goes out once 50 ms of sound is queued: five frames each, 2500 samples of the left
        // channel (about 2400 per 50 ms), or 5000 interleaved.
        var payloads = Payloads();
        Assert.InRange(payloads.Count, 19, 20);
        foreach (var (rate, count, pcm) in payloads)
        {
            Assert.Equal((48000, channels), (rate, count));
            Assert.Equal(FramesPerPayload * SamplesPerFrame * channels, pcm.Length);
            Assert.Equal(Enumerable.Range(0, pcm.Length).Select(i => frame[i % frame.Length]), pcm);
        }
        Assert.Equal(SoundChunks.Assemble(_chunks)[^1].Length, _encoder.dataLength);
        Assert.All(_chunks, c => Assert.Equal((2001, 0, 0), (SoundChunks.Label(c), c[16], c[17])));
        Assert.Equal(Enumerable.Range(0, payloads.Count), _chunks.Select(SoundChunks.DataId).Distinct());
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(30, false)]
    [InlineData(60, true)]
    [InlineData(60, false)]
    [InlineData(72, true)]
    [InlineData(72, false)]
    [InlineData(90, true)]
    [InlineData(90, false)]
    [InlineData(144, true)]
    [InlineData(144, false)]
    public void At_any_frame_rate_every_mixed_sample_goes_out_in_order_in_payloads_a_decoder_plays(int fps, bool forceMono)
    {
        // Each sample frame says where it came from: left i, right -i (modulo a range PCM keeps apart).
        static float Ramp(long i, int c) => (c == 0 ? 1 : -1) * (i % 16384) / 32768f;
        Load(e => e.ForceMono = forceMono, signal: Ramp, fps: fps);
        _world.RunFor(2);

        var channels = forceMono ? 1 : 2;
        var payloads = Payloads();
        Assert.All(payloads, p => Assert.InRange(p.Samples.Length, SoundPayloadSender.MinimumSamples, AudioEncoder.MaxQueuedSamples));
        var pcm = payloads.SelectMany(p => p.Samples).ToArray();
        // Two seconds were mixed; what is not sent yet waits for the next payload, less than one payload's worth.
        Assert.InRange(pcm.Length, (2 * 48000 * channels) - AudioEncoder.MaxQueuedSamples, 2 * 48000 * channels);
        Assert.Equal(Enumerable.Range(0, pcm.Length).Select(i => AudioPayload.ToPcm16(Ramp(i / channels, i % channels))), pcm);
        Assert.InRange(payloads.Count / 2.0, 10, 31);
    }

    [Fact]
    public void After_a_one_second_stall_the_next_payload_carries_the_newest_5120_samples()
    {
        // One frame a second: the first frame mixes a whole second before the sender runs again.
        Load(signal: static (i, c) => c == 0 ? i / 65536f : 0, fps: 1);
        _world.Run(2);

        var (_, _, pcm) = Payloads().Single();
        Assert.Equal(AudioEncoder.MaxQueuedSamples, pcm.Length);
        Assert.Equal(Enumerable.Range(48000 - 5120, 5120).Select(i => AudioPayload.ToPcm16(i / 65536f)), pcm);
    }

    [Fact]
    public void Unwatched_nothing_is_sent_and_a_listener_who_joins_hears_the_present()
    {
        var watched = false;
        static float Ramp(long i, int c) => (i % 16384) / 32768f;
        Load(e => e.IsWatched = () => watched, signal: Ramp);
        _world.RunFor(1);
        Assert.Empty(_chunks);

        watched = true;
        _world.RunFor(1);
        var first = Payloads()[0].Samples;
        // What was queued while nobody listened is gone: the first payload starts within the last frame's sound.
        Assert.InRange(first[0], AudioPayload.ToPcm16(Ramp(48000 - SamplesPerFrame, 0)), AudioPayload.ToPcm16(Ramp(48000 + SamplesPerFrame, 0)));
    }

    [Fact]
    public void With_StreamGameSound_off_every_payload_is_the_bare_header()
    {
        Load(e => e.StreamGameSound = false);
        _world.RunFor(1);
        Assert.InRange(_chunks.Count, 19, 20);
        Assert.All(_chunks, c => Assert.Equal(SoundChunks.Header + 8, c.Length));
    }

    [Fact]
    public void With_GZip_each_payload_is_one_compressed_member_flagged_in_its_chunks()
    {
        Load(e => e.GZipMode = true);
        _world.RunFor(0.5);
        var chunk = _chunks[^1];
        Assert.Equal(1, chunk[16]);
        var payload = DravZipHelper.DravUnzipBytes(chunk[SoundChunks.Header..]);
        Assert.Equal((48000, 1), AudioPayload.ReadHeader(payload));
        Assert.Equal(AudioPayload.HeaderLength + (2 * FramesPerPayload * SamplesPerFrame), payload.Length);
    }

    [Fact]
    public void A_rate_of_0_sends_nothing_keeps_the_newest_5120_samples_and_resumes_when_positive()
    {
        Load(e => e.StreamFPS = 0);
        _world.RunFor(2);
        Assert.Empty(_chunks);
        Assert.Equal(AudioEncoder.MaxQueuedSamples, _encoder.QueuedSamples);
        Assert.Single(_world.Log.Entries, e => e.Message.Contains("StreamFPS is 0"));

        _encoder.StreamFPS = 20;
        _world.Step();
        Assert.Equal(AudioEncoder.MaxQueuedSamples, Payloads().Single().Samples.Length);
    }

    [Fact]
    public void The_encoder_hears_with_its_own_listener_and_gives_the_others_back_when_switched_off()
    {
        Load();
        _world.Step();
        Assert.Equal(48000, _encoder.OutputSampleRate);
        Assert.False(_otherListener.Enabled);
        Assert.Same(_encoder.SceneObject, _world.Audio.ActiveListener!.SceneObject);

        _encoder.Enabled = false;
        Assert.True(_otherListener.Enabled);
        Assert.False(_encoder.GetComponent<AudioListener>()!.Enabled);
    }

    [Fact]
    public void Enabling_again_restarts_sending_only_after_the_first_3_seconds()
    {
        Load();
        _world.RunFor(1);
        _encoder.Enabled = false;
        _encoder.Enabled = true;
        var sent = _chunks.Count;
        _world.RunFor(1.5);
        Assert.Equal(sent, _chunks.Count);

        _world.RunFor(1);
        _encoder.Enabled = false;
        _encoder.Enabled = true;
        // A second quick cycle must not leave two senders behind.
        _encoder.Enabled = false;
        _encoder.Enabled = true;
        sent = _chunks.Count;
        _world.RunFor(1);
        Assert.InRange(_chunks.Count - sent, 19, 20);
        Assert.False(_otherListener.Enabled);
    }
}

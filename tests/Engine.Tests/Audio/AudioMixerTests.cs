namespace FireDrill.Engine.Tests.Audio;

/// <summary>The mixer on the simulated clock: each frame mixes exactly the sound its time covers.</summary>
public sealed class AudioMixerTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(72));

    public void Dispose() => _world.Shutdown();

    private AudioSource Source(AudioClip clip, bool loop = false)
    {
        var o = _world.CreateObject("Speaker");
        return o.AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = loop; });
    }

    private static AudioClip Tone(float seconds, int rate = 48000, float value = 0.5f) =>
        new("Tone", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    [Fact]
    public void Clip_data_is_written_and_read_from_any_sample_frame_wrapping_past_the_end()
    {
        var clip = new AudioClip("Stereo", new float[8], 2, 48000);
        Assert.True(clip.SetData([1, 2, 3, 4, 5, 6], 3));
        // Frame 3 is the last of four: the write wraps to frames 0 and 1.
        Assert.Equal([3, 4, 5, 6, 0, 0, 1, 2], clip.Data);
        var read = new float[10];
        Assert.True(clip.GetData(read, -1));
        Assert.Equal([1, 2, 3, 4, 5, 6, 0, 0, 1, 2], read);

        var streamed = AudioClip.Create("Stream", 100, 1, 48000, stream: true, _ => { });
        Assert.False(streamed.SetData([1], 0));
        Assert.False(streamed.GetData(new float[1], 0));
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_playing_when_its_end_has_been_mixed()
    {
        var source = Source(Tone(1f));
        source.Play();
        _world.Run(71);
        Assert.True(source.IsPlaying);
        _world.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_play_starts_over()
    {
        var source = Source(Tone(0.1f), loop: true);
        source.Play();
        _world.RunFor(1);
        Assert.True(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Switching_the_source_off_stops_it()
    {
        var source = Source(Tone(5f));
        source.Play();
        _world.Step();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_tap_on_the_listener_gets_every_frame_of_the_mix_with_the_volume_applied_and_what_it_leaves_is_heard()
    {
        var ears = _world.CreateObject("Ears");
        ears.AddComponent<AudioListener>();
        var tap = ears.AddComponent<Tap>(t => t.Silence = true);
        var elsewhere = _world.CreateObject("Other").AddComponent<Tap>();
        var source = Source(Tone(10f, value: 0.8f), loop: true);
        source.Volume = 0.5f;
        source.Play();

        _world.Run(72);

        Assert.Equal(2, tap.Channels);
        Assert.Equal(48_000, tap.Frames);
        Assert.Equal(0.4f, tap.Peak, 4);
        Assert.Equal(0, elsewhere.Frames);
    }

    [Fact]
    public void Without_an_active_listener_sources_play_on_but_nothing_is_tapped()
    {
        var ears = _world.CreateObject("Ears");
        var listener = ears.AddComponent<AudioListener>();
        var tap = ears.AddComponent<Tap>();
        listener.Enabled = false;
        var source = Source(Tone(0.5f));
        source.Play();
        _world.RunFor(1);
        Assert.Equal(0, tap.Frames);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(11025)]
    public void A_streamed_clip_is_pulled_at_its_own_rate_and_told_where_playback_starts(int rate)
    {
        var pulled = 0L;
        var positions = new List<int>();
        var clip = AudioClip.Create("Stream", rate, 1, rate, stream: true, data => { data.Fill(0.25f); pulled += data.Length; }, positions.Add);
        var source = Source(clip, loop: true);
        _world.CreateObject("Ears").AddComponent<AudioListener>();
        source.Play();

        _world.Run(144);

        // 144 frames at 72 per second: two seconds of the clip's own samples (one frame more for interpolation).
        Assert.InRange(pulled, 2 * rate, (2 * rate) + 2);
        Assert.Equal(0, positions[0]);
        Assert.Contains(0, positions.Skip(1));
    }

    [Fact]
    public void A_streamed_clip_that_does_not_loop_ends_after_its_length()
    {
        var clip = AudioClip.Create("Stream", 24000, 2, 48000, stream: true, data => data.Fill(0.1f));
        var source = Source(clip);
        source.Play();
        _world.Run(35);
        Assert.True(source.IsPlaying);
        _world.Run(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_tone_keeps_its_pitch_through_resampling()
    {
        const int Rate = 22050;
        var samples = new float[Rate];
        for (var i = 0; i < Rate; i++)
        {
            samples[i] = MathF.Sin(2 * MathF.PI * 300 * i / Rate);
        }
        var path = Path.GetTempFileName();
        try
        {
            _world.Audio.RecordTo(path);
            _world.CreateObject("Ears").AddComponent<AudioListener>();
            Source(new AudioClip("Sine", samples, 1, Rate), loop: true).Play();
            _world.RunFor(1);
            _world.Shutdown();
            var mix = WavFile.Read(path);
            Assert.Equal((48000, 2), (mix.Frequency, mix.Channels));
            Assert.InRange(ZeroCrossings.Frequency(mix.Data, mix.Frequency, mix.Channels), 295, 305);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private sealed class Tap : Behaviour
    {
        public bool Silence { get; set; }

        public long Frames { get; private set; }

        public int Channels { get; private set; }

        public float Peak { get; private set; }

        protected internal override void OnAudioTap(Span<float> data, int channels)
        {
            Channels = channels;
            Frames += data.Length / channels;
            foreach (var s in data)
            {
                Peak = MathF.Max(Peak, s);
            }
            if (Silence)
            {
                data.Clear();
            }
        }
    }
}

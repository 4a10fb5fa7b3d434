using Brisa.Media.Chunks;
using Brisa.Media.Sound;

namespace Brisa.Tests.Media.Sound;

/// <summary>
/// The audio decoder fed chunks directly, on a simulated clock: each frame mixes 500 sample frames,
/// and the probe on the listener's object hears what the decoder's clip plays (at 48000 Hz the mixer
/// passes samples through unchanged).
/// </summary>
public sealed class AudioDecoderTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(96));
    private readonly List<float[]> _raised = [];
    private AudioDecoder _decoder = null!;
    private MixProbe _probe = null!;
    private int _dataId;

    public AudioDecoderTests()
    {
        _world.Scenes.LoadScene(new SceneDefinition("Decoder", scene =>
        {
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            _probe = ears.AddComponent<MixProbe>();
            _decoder = scene.CreateObject("Sound").AddComponent<AudioDecoder>(d => d.OnPCMFloatReadyEvent.AddListener(_raised.Add));
        }));
        _world.Step();
    }

    public void Dispose() => _world.Shutdown();

    private void Feed(byte[] payload, int label = 2001, bool compressed = false)
    {
        foreach (var chunk in SoundChunks.Cut(payload, ref _dataId, label, compressed))
        {
            _decoder.Action_ProcessData(chunk);
        }
    }

    private static byte[] Constant(int rate, int channels, int samples, short value) =>
        SoundChunks.Payload(rate, channels, Enumerable.Repeat(value, samples));

    /// <summary>The heard samples as runs of equal values.</summary>
    private List<(float Value, int Count)> HeardRuns()
    {
        var runs = new List<(float Value, int Count)>();
        foreach (var v in _probe.Heard)
        {
            if (runs.Count > 0 && runs[^1].Value == v)
            {
                runs[^1] = (v, runs[^1].Count + 1);
            }
            else
            {
                runs.Add((v, 1));
            }
        }
        return runs;
    }

    [Theory]
    [InlineData(1031, false)]
    [InlineData(1032, true)]
    public void Payloads_shorter_than_1032_bytes_are_ignored(int length, bool played)
    {
        var payload = new byte[length];
        AudioPayload.WriteHeader(payload, 48000, 1);
        Feed(payload);
        Assert.Equal(played, _decoder.Clip is not null);
        Assert.Equal(played ? [512] : Array.Empty<int>(), _raised.Select(r => r.Length));
        Assert.True(_decoder.ReadyToGetFrame);
    }

    [Fact]
    public void The_clip_is_made_for_the_stream_and_made_anew_when_its_rate_changes()
    {
        Feed(Constant(44100, 2, 2000, 100));
        var first = _decoder.Clip!;
        Assert.Equal((AudioDecoder.ClipName, 44100, 2, 88200, true), (first.Name, first.Frequency, first.Channels, first.Samples, first.IsStreamed));
        Assert.True(_decoder.Audio!.IsPlaying);
        Assert.True(_decoder.Audio.Loop);
        Assert.Same(first, _decoder.Audio.Clip);

        Feed(Constant(44100, 2, 2000, 100));
        Assert.Same(first, _decoder.Clip);

        Feed(Constant(11025, 1, 600, 100));
        Assert.Equal((11025, 1), (_decoder.Clip!.Frequency, _decoder.Clip.Channels));
        Assert.True(first.IsDestroyed);
        Assert.Equal((11025.0, 1), (_decoder.SourceSampleRate, _decoder.SourceChannels));
        Assert.True(_decoder.Audio.IsPlaying);
    }

    [Fact]
    public void The_16_bit_extremes_become_1_and_a_little_below_minus_1()
    {
        Feed(SoundChunks.Payload(48000, 1, [32767, -32768, .. new short[510]]));
        Assert.Equal(1f, _raised[0][0]);
        Assert.Equal(-1.00003f, _raised[0][1], 5);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_limited_to_0_to_1_and_applied_at_once(float set, float stored)
    {
        _decoder.Volume = set;
        Assert.Equal(stored, _decoder.Volume);
        Assert.Equal(stored, _decoder.Audio!.Volume);
    }

    [Fact]
    public void Without_payloads_the_clip_plays_silence_and_goes_on_with_the_next_payload()
    {
        Feed(Constant(48000, 1, 2400, 16384));
        _world.Run(10);
        Assert.True(_decoder.UnderrunSamples > 0);
        Feed(Constant(48000, 1, 2400, -8192));
        _world.Run(10);

        // Silence before the first payload, its samples, silence, the next payload's, silence.
        var runs = HeardRuns().SkipWhile(r => r.Value == 0).ToList();
        Assert.Equal([16384 / 32767f, 0f, -8192 / 32767f, 0f], runs.Select(r => r.Value));
        Assert.Equal(2400, runs[0].Count);
        Assert.Equal(2400, runs[2].Count);
    }

    /// <summary>
    /// A steady stream of 1000-sample payloads, one every other frame (what the clip plays in that
    /// time), after <paramref name="burst"/> payloads at once; then one payload <paramref name="lateFrames"/>
    /// frames late. Returns the queue just before each steady payload arrived.
    /// </summary>
    private List<int> Stream(int burst, double seconds, int lateFrames)
    {
        for (var k = 0; k < burst; k++)
        {
            Feed(Constant(48000, 1, 1000, 1000));
        }
        var before = new List<int>();
        for (var frame = 0; frame < seconds * 96; frame += 2)
        {
            before.Add(_decoder.QueuedSamples);
            Feed(Constant(48000, 1, 1000, 1000));
            _world.Run(2);
        }
        _world.Run(lateFrames);
        Feed(Constant(48000, 1, 1000, 1000));
        _world.Run(2);
        return before;
    }

    [Theory]
    [InlineData(AudioDecoder.DefaultTargetQueuedSeconds, AudioDecoder.DefaultTargetSlackSeconds, 4, false)]
    [InlineData(AudioDecoder.DefaultTargetQueuedSeconds, AudioDecoder.DefaultTargetSlackSeconds, 8, true)]
    [InlineData(AudioDecoder.DirectTargetQueuedSeconds, AudioDecoder.DirectTargetSlackSeconds, 1, false)]
    [InlineData(AudioDecoder.DirectTargetQueuedSeconds, AudioDecoder.DirectTargetSlackSeconds, 3, true)]
    public void The_queue_stands_at_the_target_depth_and_rides_out_a_payload_that_much_late(float targetSeconds, float slackSeconds, int lateFrames, bool gap)
    {
        (_decoder.TargetQueuedSeconds, _decoder.TargetSlackSeconds) = (targetSeconds, slackSeconds);
        var before = Stream(burst: 0, seconds: 2, lateFrames);
        var target = (int)(targetSeconds * 48000);
        Assert.All(before.Skip(10), q => Assert.InRange(q, target - 500, target + 500));
        Assert.Equal(gap, _decoder.UnderrunSamples > 0);
    }

    [Fact]
    public void A_queue_left_deep_comes_down_to_the_direct_target_without_a_gap()
    {
        (_decoder.TargetQueuedSeconds, _decoder.TargetSlackSeconds) = (AudioDecoder.DirectTargetQueuedSeconds, AudioDecoder.DirectTargetSlackSeconds);
        var before = Stream(burst: 6, seconds: 4, lateFrames: 0);
        var target = (int)(AudioDecoder.DirectTargetQueuedSeconds * 48000);
        Assert.True(before[2] > target + 3000, $"the burst should stand deep at first, not {string.Join(",", before)}");
        Assert.All(before.TakeLast(20), q => Assert.InRange(q, target - 500, target + (int)(AudioDecoder.DirectTargetSlackSeconds * 48000) + 500));
        Assert.Equal(0, _decoder.UnderrunSamples);
    }

    [Fact]
    public void After_a_senders_stall_its_burst_plays_at_once_and_the_queue_aims_deeper_then_gives_it_back()
    {
        var target = (int)(AudioDecoder.DefaultTargetQueuedSeconds * 48000);
        Stream(burst: 0, seconds: 2, lateFrames: 0);
        // The sender stalls for 12 frames (125 ms), then sends what it held back at once.
        _world.Run(12);
        var underrun = _decoder.UnderrunSamples;
        Assert.True(underrun > 0);
        var after = Stream(burst: 6, seconds: 2, lateFrames: 0);
        Assert.Equal(underrun, _decoder.UnderrunSamples);
        Assert.All(after.Skip(5), q => Assert.InRange(q, target, target + 5000));
        var later = Stream(burst: 0, seconds: 15, lateFrames: 0);
        Assert.All(later.TakeLast(10), q => Assert.InRange(q, target - 500, target + (int)(AudioDecoder.DefaultTargetSlackSeconds * 48000) + 500));
        Assert.Equal(underrun, _decoder.UnderrunSamples);
    }

    [Fact]
    public void A_queue_left_deep_by_a_start_up_burst_comes_down_to_the_target_without_a_gap()
    {
        var before = Stream(burst: 6, seconds: 3, lateFrames: 0);
        var target = (int)(AudioDecoder.DefaultTargetQueuedSeconds * 48000);
        Assert.True(before[5] > target + 2500, $"the burst should stand deep at first, not {string.Join(",", before)}");
        Assert.All(before.TakeLast(20), q => Assert.InRange(q, target - 500, target + (int)(AudioDecoder.DefaultTargetSlackSeconds * 48000) + 500));
        Assert.Equal(0, _decoder.UnderrunSamples);
        Assert.True(_decoder.DroppedSamples > 0);
    }

    [Fact]
    public void A_burst_beyond_the_queue_bound_drops_the_oldest_samples_and_plays_the_newest()
    {
        // One second of payloads at once, each of its own value: what a stall on this side or a
        // sender running fast piles up.
        var all = new List<short>();
        for (short k = 1; k <= 20; k++)
        {
            Feed(Constant(48000, 1, 2400, k));
            all.AddRange(Enumerable.Repeat(k, 2400));
        }
        var queued = _decoder.QueuedSamples;
        Assert.InRange(queued, 1, (int)(_decoder.MaxQueuedSeconds * 48000));
        Assert.Equal(all.Count - queued, _decoder.DroppedSamples);

        _world.RunFor(1);
        var heard = _probe.Heard.Where(v => v != 0).ToArray();
        Assert.Equal(all.Skip(all.Count - queued).Select(v => v / 32767f), heard);
    }

    [Fact]
    public void Drops_keep_whole_frames_of_a_stereo_stream()
    {
        for (var k = 0; k < 20; k++)
        {
            Feed(SoundChunks.Payload(48000, 2, Enumerable.Range(0, 2400).SelectMany(_ => new short[] { 1000, -1000 })));
        }
        Assert.True(_decoder.DroppedSamples > 0);
        Assert.Equal(0, _decoder.DroppedSamples % 2);
        Assert.Equal(0, _decoder.QueuedSamples % 2);
    }

    [Fact]
    public void A_damaged_GZip_payload_is_logged_and_dropped_and_the_next_one_plays()
    {
        var zipped = DravZipHelper.DravZipBytes(Constant(48000, 1, 600, 5));
        var damaged = (byte[])zipped.Clone();
        damaged[^6] ^= 0x5A;
        Feed(damaged, compressed: true);
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("does not unzip"));
        Assert.Empty(_raised);
        Assert.True(_decoder.ReadyToGetFrame);

        Feed(zipped, compressed: true);
        Assert.True(_decoder.GZipMode);
        Assert.Equal(600, _raised.Single().Length);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-48000, 1)]
    [InlineData(48000, 0)]
    [InlineData(48000, 1000)]
    public void A_payload_of_an_impossible_rate_or_channel_count_is_dropped_with_one_warning(int rate, int channels)
    {
        Feed(Constant(rate, channels, 600, 5));
        Feed(Constant(rate, channels, 600, 5));
        Assert.Null(_decoder.Clip);
        Assert.Empty(_raised);
        Assert.Single(_world.Log.Entries, e => e.Message.Contains("not playable"));
        Assert.True(_decoder.ReadyToGetFrame);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_payload_above_1_MiB_on_the_wire_or_unzipped_is_dropped(bool compressed)
    {
        var big = Constant(48000, 1, (AudioDecoder.MaxPayloadBytes / 2) + 1, 5);
        Feed(compressed ? DravZipHelper.DravZipBytes(big) : big, compressed: compressed);
        Assert.Null(_decoder.Clip);
        Assert.Empty(_raised);
        Assert.True(_decoder.ReadyToGetFrame);
        Assert.Equal(compressed, _world.Log.Entries.Any(e => e.Message.Contains("more than 1048576 bytes")));
    }

    [Fact]
    public void A_decompression_bomb_is_refused_without_inflating_past_the_sound_limit()
    {
        var bomb = DravZipHelper.DravZipBytes(new byte[64 << 20]);
        var chunks = SoundChunks.Cut(bomb, ref _dataId, compressed: true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var chunk in chunks)
        {
            _decoder.Action_ProcessData(chunk);
        }
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 2 * bomb.Length + (256 << 10));
        Assert.Null(_decoder.Clip);
        Assert.True(_decoder.ReadyToGetFrame);
    }

    [Fact]
    public void Chunks_of_another_label_and_all_chunks_while_switched_off_are_ignored()
    {
        Feed(Constant(48000, 1, 600, 5), label: 2002);
        Assert.Null(_decoder.Clip);

        _decoder.Enabled = false;
        Feed(Constant(48000, 1, 600, 5));
        Assert.Null(_decoder.Clip);

        _decoder.Enabled = true;
        _decoder.label = 2002;
        Feed(Constant(48000, 1, 600, 5), label: 2002);
        Assert.NotNull(_decoder.Clip);
    }
}

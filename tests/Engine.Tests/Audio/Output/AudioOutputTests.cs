namespace FireDrill.Engine.Tests.Audio.Output;

public sealed class AudioOutputTests
{
    [Fact]
    public void The_silent_sink_takes_sound_at_the_output_rate_of_its_clock()
    {
        var clock = new JumpingClock();
        var sink = new SilentAudioSink(48000, 2, 512, clock);
        var block = new float[1024];
        using var stop = new CancellationTokenSource();
        while (clock.Elapsed < TimeSpan.FromSeconds(3) && sink.WaitForRoom(stop.Token))
        {
            sink.Write(block);
        }
        // Three seconds of clock, and never more than the sink's few blocks ahead.
        Assert.InRange(sink.FramesTaken, 3 * 48000, (3 * 48000) + ((SilentAudioSink.AheadBlocks + 1) * 512));
    }

    [Fact]
    public void The_silent_sink_takes_one_block_per_wake_up_even_when_it_wakes_a_little_late()
    {
        // Every sleep overshoots by a tenth of a block, as a loaded machine's timer does.
        var clock = new JumpingClock { Overshoot = TimeSpan.FromSeconds(0.1 * 512 / 48000) };
        var sink = new SilentAudioSink(48000, 2, 512, clock);
        var block = new float[1024];
        using var stop = new CancellationTokenSource();
        var takenAt = new List<TimeSpan>();
        while (clock.Elapsed < TimeSpan.FromSeconds(1) && sink.WaitForRoom(stop.Token))
        {
            sink.Write(block);
            takenAt.Add(clock.Elapsed);
            var ahead = sink.FramesTaken - (long)(clock.Elapsed.TotalSeconds * 48000);
            Assert.InRange(ahead, 0, SilentAudioSink.AheadBlocks * 512);
        }
        // Past the start, never two blocks at one moment: the sound leaves a block at a time.
        Assert.Equal(takenAt.Count - SilentAudioSink.AheadBlocks + 1, takenAt.Skip(SilentAudioSink.AheadBlocks - 1).Distinct().Count());
    }

    [Fact]
    public void The_audio_thread_feeds_the_tap_about_as_fast_as_real_time_goes()
    {
        using var world = new World();
        var ears = world.CreateObject("Ears");
        ears.AddComponent<AudioListener>();
        var tap = ears.AddComponent<CountingTap>();
        world.Step();
        // That frame mixed its own share before the thread took over.
        var before = Interlocked.Read(ref tap.Frames);
        var clock = new JumpingClock();
        world.Audio.StartOutput(new SilentAudioSink(48000, 2, 512, clock));
        SpinWait.SpinUntil(() => Interlocked.Read(ref tap.Frames) - before >= 48000 * 2, TimeSpan.FromSeconds(20));
        world.Audio.StopOutput();
        var frames = Interlocked.Read(ref tap.Frames) - before;
        Assert.True(frames >= 96000);
        // The thread ran no faster than its clock allowed.
        Assert.True(frames <= (clock.Elapsed.TotalSeconds * 48000) + (3 * 512), $"{frames} frames in {clock.Elapsed.TotalSeconds} s");
    }

    [Fact]
    public void A_held_up_audio_thread_keeps_its_sink_until_it_ends_and_the_frame_mixes_nothing_meanwhile()
    {
        using var world = new World(WorldOptions.Simulated(50));
        using var sink = new StuckSink();
        world.Audio.StopTimeout = TimeSpan.FromMilliseconds(50);
        world.Audio.StartOutput(sink);
        Assert.True(sink.Waiting.Wait(TimeSpan.FromSeconds(10)), "the audio thread asks the sink for room");

        world.Audio.StopOutput();
        Assert.False(sink.IsDisposed, "the sink of a running audio thread is not disposed under it");
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("did not stop"));
        var mixed = world.Audio.FramesMixed;
        world.Step();
        Assert.Equal(mixed, world.Audio.FramesMixed);

        sink.Release.Set();
        Assert.True(sink.Disposed.Wait(TimeSpan.FromSeconds(10)), "the thread releases its sink as it ends");
        Assert.Equal(0, sink.WritesAfterDispose);
        SpinWait.SpinUntil(() => { world.Step(); return world.Audio.FramesMixed > mixed; }, TimeSpan.FromSeconds(10));
        Assert.True(world.Audio.FramesMixed > mixed, "once it has ended the frame mixes again");
    }

    /// <summary>A device that ignores the stop signal until released, as a hung driver would.</summary>
    private sealed class StuckSink : IAudioSink
    {
        public ManualResetEventSlim Waiting { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public ManualResetEventSlim Disposed { get; } = new();

        public bool IsDisposed => Disposed.IsSet;

        public int WritesAfterDispose { get; private set; }

        public string Name => "stuck";

        public bool WaitForRoom(CancellationToken stop)
        {
            Waiting.Set();
            Release.Wait(TimeSpan.FromSeconds(30));
            return !stop.IsCancellationRequested;
        }

        public void Write(ReadOnlySpan<float> block) => WritesAfterDispose += IsDisposed ? 1 : 0;

        public void Dispose() => Disposed.Set();
    }

    /// <summary>A clock whose sleeps return at once, having moved time to the moment asked for.</summary>
    private sealed class JumpingClock : IPacingClock
    {
        private long _ticks;

        /// <summary>How much later than asked each sleep ends.</summary>
        public TimeSpan Overshoot { get; init; }

        public TimeSpan Elapsed => TimeSpan.FromTicks(Interlocked.Read(ref _ticks));

        public void SleepUntil(TimeSpan time, CancellationToken stop)
        {
            if (time.Ticks > Interlocked.Read(ref _ticks))
            {
                Interlocked.Exchange(ref _ticks, (time + Overshoot).Ticks);
            }
        }
    }

    private sealed class CountingTap : Behaviour
    {
        public long Frames;

        protected internal override void OnAudioTap(Span<float> data, int channels) => Interlocked.Add(ref Frames, data.Length / channels);
    }
}

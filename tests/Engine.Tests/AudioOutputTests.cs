namespace FireDrill.Engine.Tests;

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

    /// <summary>A clock whose sleeps return at once, having moved time to the moment asked for.</summary>
    private sealed class JumpingClock : IPacingClock
    {
        private long _ticks;

        public TimeSpan Elapsed => TimeSpan.FromTicks(Interlocked.Read(ref _ticks));

        public void SleepUntil(TimeSpan time, CancellationToken stop)
        {
            if (time.Ticks > Interlocked.Read(ref _ticks))
            {
                Interlocked.Exchange(ref _ticks, time.Ticks);
            }
        }
    }

    private sealed class CountingTap : Behaviour
    {
        public long Frames;

        protected internal override void OnAudioTap(Span<float> data, int channels) => Interlocked.Add(ref Frames, data.Length / channels);
    }
}

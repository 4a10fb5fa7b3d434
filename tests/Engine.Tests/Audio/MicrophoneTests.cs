namespace FireDrill.Engine.Tests.Audio;

public sealed class MicrophoneTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(50));

    public MicrophoneTests()
    {
        var ramp = Enumerable.Range(0, 11025).Select(i => i / 11025f).ToArray();
        _world.Audio.Microphone.AddVirtualDevice("Virtual", new AudioClip("ramp", ramp, 1, 11025));
    }

    public void Dispose() => _world.Shutdown();

    [Fact]
    public void The_virtual_microphone_records_at_the_recording_rate_and_wraps_at_the_end_of_its_looping_clip()
    {
        var mic = _world.Audio.Microphone;
        Assert.Equal("Virtual", mic.Devices[0]);
        var clip = mic.Start(null, loop: true, lengthSec: 1, frequency: 11025)!;
        Assert.Equal((11025, 1), (clip.Samples, clip.Channels));

        _world.Run(25);
        Assert.InRange(mic.GetPosition(null), 5512 - 2, 5512 + 2);
        // The recorded samples are the file's, in order.
        Assert.Equal(100 / 11025f, clip.Data[100], 4);

        _world.Run(30);
        Assert.InRange(mic.GetPosition("Virtual"), 1102 - 2, 1102 + 2);
        Assert.True(mic.IsRecording("Virtual"));

        mic.End(null);
        Assert.False(mic.IsRecording("Virtual"));
        Assert.Equal(0, mic.GetPosition("Virtual"));
    }

    [Fact]
    public void Listeners_are_handed_every_sample_as_it_is_recorded_and_one_that_fails_is_reported_once_and_dropped()
    {
        var mic = _world.Audio.Microphone;
        mic.AddVirtualDevice("Short", new AudioClip("short ramp", [.. Enumerable.Range(0, 4000).Select(i => (i + 1) / 4000f)], 1, 11025));
        var heard = new List<float>();
        Assert.False(mic.Listen("Short", s => heard.AddRange(s.ToArray())));
        mic.Start("Short", loop: true, lengthSec: 1, frequency: 11025, s => heard.AddRange(s.ToArray()));
        var calls = 0;
        Assert.True(mic.Listen("Short", _ => throw new InvalidOperationException($"broken {++calls}")));

        // 1.5 s: the recording's clip wraps, and the 4000-sample file loops at other points.
        _world.Run(75);
        Assert.InRange(heard.Count, 16537 - 2, 16537 + 2);
        Assert.Equal(Enumerable.Range(0, heard.Count).Select(i => ((i % 4000) + 1) / 4000f), heard);
        Assert.Equal(1, calls);
        Assert.Single(_world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("a listener failed: InvalidOperationException: broken 1"));
    }

    [Fact]
    public void A_recording_that_does_not_loop_ends_at_the_end_of_its_clip()
    {
        var mic = _world.Audio.Microphone;
        mic.Start("Virtual", loop: false, lengthSec: 1, frequency: 8000);
        _world.RunFor(1.2);
        Assert.False(mic.IsRecording("Virtual"));
    }

    [Fact]
    public void An_unknown_device_records_nothing_and_says_so()
    {
        Assert.Null(_world.Audio.Microphone.Start("MacBook Pro Microphone", true, 1, 11025));
        Assert.Contains(_world.Log.Entries, e => e.Message.Contains("no device named 'MacBook Pro Microphone'"));
    }
}

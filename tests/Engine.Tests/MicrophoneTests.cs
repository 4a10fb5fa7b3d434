namespace FireDrill.Engine.Tests;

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

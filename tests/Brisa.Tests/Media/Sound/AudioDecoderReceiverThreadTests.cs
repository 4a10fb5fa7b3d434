using Brisa.Media.Sound;
using Brisa.Network;

namespace Brisa.Tests.Media.Sound;

/// <summary>
/// The audio decoder taking its chunks on the client's receiver thread (<see cref="AudioDecoder.ReceiveFrom"/>):
/// the test's thread stands in for the receiver and raises the manager's receiver taps itself, on a
/// simulated clock; the probe on the listener's object hears what the clip plays.
/// </summary>
public sealed class AudioDecoderReceiverThreadTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(96));
    private readonly List<float[]> _raised = [];
    private DravNetworkManager _manager = null!;
    private AudioDecoder _decoder = null!;
    private MixProbe _probe = null!;
    private int _dataId;

    public AudioDecoderReceiverThreadTests()
    {
        _world.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
        {
            _manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => m.AutoInit = false);
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            _probe = ears.AddComponent<MixProbe>();
            _decoder = scene.CreateObject("Sound").AddComponent<AudioDecoder>(d => d.ReceiveFrom = _manager);
        }));
        _world.Step();
    }

    public void Dispose() => _world.Shutdown();

    private byte[] Chunk(short value, int samples = 512) =>
        SoundChunks.Cut(SoundChunks.Payload(48000, 1, Enumerable.Repeat(value, samples)), ref _dataId).Single();

    [Fact]
    public void A_payload_is_queued_as_it_arrives_without_a_frame_and_played_once()
    {
        _decoder.OnPCMFloatReadyEvent.AddListener(_raised.Add);
        _world.Step();
        var chunk = Chunk(1000);
        _manager.ReceiverThreadTaps.Raise(chunk);
        Assert.Equal(512, _decoder.QueuedSamples);

        // A repeated datagram (loopback can deliver one twice), and the same chunk through the frame's event, add nothing.
        _manager.ReceiverThreadTaps.Raise(chunk);
        _decoder.Action_ProcessData(Chunk(2000));
        Assert.Equal(512, _decoder.QueuedSamples);
        Assert.Null(_decoder.Clip);

        // The next frame makes the clip and raises the samples on the main thread.
        _world.Step();
        Assert.Equal((48000, 1), (_decoder.Clip!.Frequency, _decoder.Clip.Channels));
        Assert.Equal([Enumerable.Repeat(1000 / 32767f, 512)], _raised.Select(r => r.AsEnumerable()));
        _world.Run(20);
        Assert.Equal(Enumerable.Repeat(1000 / 32767f, 512), _probe.Heard.Where(v => v != 0));
    }

    [Fact]
    public void Taking_a_payload_allocates_nothing_once_warm()
    {
        _world.Step();
        var rounds = new List<long>();
        while (rounds.Count < 12 && (rounds.Count < 3 || rounds[^1] != 0))
        {
            var chunks = Enumerable.Range(0, 10).Select(_ => Chunk(500)).ToArray();
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var chunk in chunks)
            {
                _manager.ReceiverThreadTaps.Raise(chunk);
            }
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            _world.Run(12);
        }
        Assert.True(_decoder.Clip is not null);
        Assert.True(rounds[^1] == 0, $"bytes allocated per round of 10 payloads: {string.Join(", ", rounds)}");
    }

    [Fact]
    public void A_stream_of_another_rate_replaces_what_is_queued_and_plays_through_a_clip_of_its_own()
    {
        _manager.ReceiverThreadTaps.Raise(Chunk(1000, 4000));
        _world.Step();
        var first = _decoder.Clip!;
        _manager.ReceiverThreadTaps.Raise(SoundChunks.Cut(SoundChunks.Payload(11025, 1, Enumerable.Repeat((short)3000, 1200)), ref _dataId).Single());
        Assert.Equal(1200, _decoder.QueuedSamples);
        _world.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal((11025, 1), (_decoder.Clip!.Frequency, _decoder.Clip.Channels));
        Assert.Equal((11025.0, 1), (_decoder.SourceSampleRate, _decoder.SourceChannels));
    }
}

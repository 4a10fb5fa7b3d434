using Brisa.Media.Sound;
using Brisa.Network;
using Brisa.Tests.Network;

namespace Brisa.Tests.Media.Sound;

/// <summary>
/// The microphone encoder streaming through a network manager's server role: the samples are handed
/// over as the microphone delivers them and each payload leaves from the delivering thread. The
/// virtual microphone hears a file of <see cref="FileLength"/> samples whose sample i is (i + 1) / 32767,
/// so every 16-bit sample sent says where it came from; the file's length is not the one-second
/// recording's, so both loop at different points.
/// </summary>
public sealed class MicDirectSendingTests : IDisposable
{
    private const int Rate = 11025;
    private const int FileLength = 4000;

    private World _world = null!;
    private readonly List<byte[]> _chunks = [];
    private MicEncoder _encoder = null!;
    private DravNetworkManager _manager = null!;

    public void Dispose() => Workers.ShutDownAndWait(_world, "network workers");

    private static short Expected(long i) => (short)((i % FileLength) + 1);

    private void Load(double fps, float streamFps, bool copies = true)
    {
        _world = new World(WorldOptions.Simulated(fps));
        NetworkOverrides.Provide(_world, new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = TestPorts.FreeUdpPort(),
            ClientListenPort = TestPorts.FreeUdpPort(),
        });
        _world.Audio.Microphone.AddVirtualDevice("Virtual", new AudioClip("ramp", [.. Enumerable.Range(0, FileLength).Select(i => (i + 1) / 32767f)], 1, Rate));
        _world.Scenes.LoadScene(new SceneDefinition("Trainee", scene =>
        {
            _manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => { m.ShowLog = false; m.DebugStatus = false; });
            _encoder = scene.CreateObject("Mic").AddComponent<MicEncoder>(m =>
            {
                m.StreamTo = _manager;
                m.StreamFPS = streamFps;
                if (copies)
                {
                    m.OnDataByteReadyEvent.AddListener(_chunks.Add);
                }
            });
        }));
        _world.Step();
    }

    private List<short[]> Payloads() => [.. SoundChunks.Assemble(_chunks).Select(SoundChunks.Read).Where(p => p.Samples.Length > 0).Select(p => p.Samples)];

    /// <summary>
    /// Without an audio thread the microphone delivers once a frame, a frame's worth: from 76 samples
    /// (144 fps) to 1102 (10 fps), more than two payloads of 512 at once.
    /// </summary>
    [Theory]
    [InlineData(10, 100)]
    [InlineData(30, 20)]
    [InlineData(72, 20)]
    [InlineData(144, 20)]
    [InlineData(60, 5)]
    public void Every_recorded_sample_leaves_once_and_in_order_a_payload_s_worth_at_a_time(double fps, float streamFps)
    {
        Load(fps, streamFps);
        _world.RunFor(2.5);

        var target = SoundPayloadSender.TargetSamples(streamFps, Rate, Rate);
        var payloads = Payloads();
        // Each leaves as soon as a payload's worth is queued, cut from the delivery: a frame's worth sent
        // at once would be 1102 samples at 10 fps; the rest waits for the next payload.
        Assert.All(payloads, p => Assert.Equal(target, p.Length));
        var pcm = payloads.SelectMany(p => p).ToArray();
        Assert.InRange(pcm.Length, (2.5 * Rate) - (2 * target), 2.5 * Rate);
        Assert.Equal(Enumerable.Range(0, pcm.Length).Select(i => Expected(i)), pcm);
        Assert.Equal(Enumerable.Range(SoundChunks.DataId(_chunks[0]), _chunks.Count), _chunks.Select(SoundChunks.DataId));
        // The copies of the last frame's payloads are raised in the next.
        Assert.InRange(_encoder.PayloadsSent - payloads.Count, 0, 2);
    }

    [Fact]
    public void With_the_audio_thread_payloads_keep_leaving_while_no_frame_runs_and_none_is_lost()
    {
        Load(72, 20);
        _world.RunFor(0.5);
        _world.Audio.StartOutput(useDevice: false);
        Net.StepUntil(() => _encoder.PayloadsSent > 12, "payloads from the audio thread", _world);

        // The main thread stalls: no frame runs while 10 payloads (about half a second of the voice) leave.
        var (sent, queued) = (_encoder.PayloadsSent, _manager.Server!.QueuedPacketCount);
        Assert.True(Net.WaitWithoutFrames(() => _encoder.PayloadsSent >= sent + 10), $"only {_encoder.PayloadsSent - sent} payloads left in 10 s without frames");
        Assert.True(_manager.Server.QueuedPacketCount >= queued + 10, "the payloads should wait on the server's send queue");

        // The next frame raises what was sent: every sample since the recording began, in order.
        _world.Step();
        var payloads = Payloads();
        Assert.True(payloads.Count >= sent + 10);
        Assert.All(payloads, p => Assert.Equal(552, p.Length));
        var pcm = payloads.SelectMany(p => p).ToArray();
        Assert.Equal(Enumerable.Range(0, pcm.Length).Select(i => Expected(i)), pcm);
    }

    /// <summary>
    /// A listener after the encoder's notes what the delivering thread allocated from one piece to the
    /// next: one frame of 10 fps delivers 1102 samples in pieces cut where the 4000-sample file loops
    /// and where the recording wraps, and the encoder sends on some of them. Rounds as in
    /// <see cref="AudioThreadAllocationTests"/>, for the runtime's own allocations.
    /// </summary>
    [Fact]
    public void Queueing_and_sending_on_the_delivering_thread_allocate_nothing()
    {
        Load(10, 100, copies: false);
        Assert.True(_world.Audio.Microphone.Listen("Virtual", Probe));
        var rounds = new List<long>();
        while (rounds.Count < 12 && (rounds.Count < 3 || rounds[^1] != 0))
        {
            (_between, _pieces) = (0, 0);
            var before = _encoder.PayloadsSent;
            _world.Run(40);
            Assert.True(_pieces > 10, "too few pieces were measured");
            Assert.True(_encoder.PayloadsSent - before > 40, "the encoder should have sent on the delivering thread");
            rounds.Add(_between);
        }
        Assert.True(rounds[^1] == 0, $"bytes allocated between pieces, per round of 40 frames: {string.Join(", ", rounds)}");
    }

    private long _between;
    private int _pieces;
    private long _lastAllocated = -1;
    private long _lastFrame = -1;

    private void Probe(ReadOnlySpan<float> samples)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var frame = _world.Clock.FrameCount;
        if (frame == _lastFrame)
        {
            _between += allocated - _lastAllocated;
            _pieces++;
        }
        _lastFrame = frame;
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }
}

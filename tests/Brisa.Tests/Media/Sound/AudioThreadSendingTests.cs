using Brisa.Media.Sound;
using Brisa.Network;
using Brisa.Tests.Network;

namespace Brisa.Tests.Media.Sound;

/// <summary>
/// The audio encoder streaming through a network manager: its payloads leave from the audio thread,
/// so a main thread that runs no frame for a while (a screenshot, a scene load) delays none of them.
/// The world's frames are simulated; its sound is mixed by a real audio thread on the silent sink. The
/// server's sender is the main thread's pass, so what the audio thread sent waits, countable, in the
/// send queue until the next frame.
/// </summary>
public sealed class AudioThreadSendingTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(72));

    public void Dispose() => Workers.ShutDownAndWait(_world, "network workers");

    private static float Ramp(long i) => (i % 16384) / 32768f;

    [Fact]
    public void Payloads_keep_leaving_while_no_frame_runs_and_every_sample_arrives_in_order()
    {
        NetworkOverrides.Provide(_world, new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = TestPorts.FreeUdpPort(),
            ClientListenPort = TestPorts.FreeUdpPort(),
        });
        var chunks = new List<byte[]>();
        AudioEncoder encoder = null!;
        DravNetworkManager manager = null!;
        _world.Scenes.LoadScene(new SceneDefinition("Trainee", scene =>
        {
            manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => { m.ShowLog = false; m.DebugStatus = false; });
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            encoder = ears.AddComponent<AudioEncoder>(e =>
            {
                e.StreamTo = manager;
                e.StreamFPS = 100;
                e.OnDataByteReadyEvent.AddListener(chunks.Add);
            });
            scene.CreateObject("Speaker").AddComponent<TestSignal>(s => { s.Channels = 2; s.Sample = static (i, _) => Ramp(i); });
        }));
        _world.RunFor(0.6);
        _world.Audio.StartOutput(useDevice: false);
        Net.StepUntil(() => encoder.PayloadsSent > 0, "the first payload from the audio thread", _world);

        // The main thread stalls: no frame runs while 20 payloads (about 200 ms of sound) leave.
        var (sent, queued) = (encoder.PayloadsSent, manager.Server!.QueuedPacketCount);
        Assert.True(Net.WaitWithoutFrames(() => encoder.PayloadsSent >= sent + 20), $"only {encoder.PayloadsSent - sent} payloads left in 10 s without frames");
        Assert.True(manager.Server.QueuedPacketCount >= queued + 20, "the payloads should wait on the server's send queue");

        // The next frame raises what was sent for the encoder's listeners: nothing lost. Before the audio
        // thread started, the frames mixed (and the tap sent) a frame's sound at a time; since, each block
        // of 512 sample frames left as its own payload, the first with what the frames had left.
        _world.Step();
        var payloads = SoundChunks.Assemble(chunks).Select(SoundChunks.Read).ToList();
        Assert.True(payloads.Count >= 21);
        Assert.All(payloads, p => Assert.Equal((48000, 1), (p.Rate, p.Channels)));
        Assert.All(payloads.TakeLast(19), p => Assert.Equal(512, p.Samples.Length));
        var pcm = payloads.SelectMany(p => p.Samples).ToArray();
        var first = Array.IndexOf(Enumerable.Range(0, 16384).Select(i => AudioPayload.ToPcm16(Ramp(i))).ToArray(), pcm[0]);
        Assert.True(first >= 0);
        Assert.Equal(Enumerable.Range(first, pcm.Length).Select(i => AudioPayload.ToPcm16(Ramp(i))), pcm);
        Assert.Equal(Enumerable.Range(SoundChunks.DataId(chunks[0]), payloads.Count), chunks.Select(SoundChunks.DataId));
    }
}

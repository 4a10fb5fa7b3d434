using Brisa.Media.Sound;

namespace Brisa.Tests.Media.Sound;

/// <summary>
/// The sound components' share of the mixing thread allocates nothing: the encoder's tap and the
/// decoder's read callback (with samples queued and with the queue run dry). Headless, the frame's
/// audio step mixes ten blocks in a row on the test's thread; the probe tap before the encoder
/// measures what that thread allocated from one block to the next.
/// <para>The runtime itself allocates a little on a thread when it swaps in re-compiled code
/// (tiered compilation), at moments that depend on its background compiler. So the frames run in
/// rounds: an allocation per block shows in every round, the runtime's in one or two.</para>
/// </summary>
public sealed class AudioThreadAllocationTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(10));

    public void Dispose() => _world.Shutdown();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tap_and_the_read_callback_allocate_nothing_per_block(bool forceMono)
    {
        MixProbe probe = null!;
        AudioDecoder decoder = null!;
        _world.Scenes.LoadScene(new SceneDefinition("Allocation", scene =>
        {
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            probe = ears.AddComponent<MixProbe>(p => p.Record = false);
            ears.AddComponent<AudioEncoder>(e => e.ForceMono = forceMono);
            scene.CreateObject("Speaker").AddComponent<TestSignal>(s => { s.Channels = 2; s.Sample = static (i, c) => c * 0.1f; });
            decoder = scene.CreateObject("Sound").AddComponent<AudioDecoder>();
        }));
        _world.Step();
        var dataId = 0;
        var rounds = new List<long>();
        while (rounds.Count < 12 && (rounds.Count < 3 || rounds[^1] != 0))
        {
            var measured = probe.AllocatedBetweenBlocks.Count;
            for (var frame = 0; frame < 10; frame++)
            {
                // Half a frame's worth each frame: the callback both plays samples and fills in silence.
                foreach (var chunk in SoundChunks.Cut(SoundChunks.Payload(48000, 1, Enumerable.Repeat((short)1000, 2400)), ref dataId))
                {
                    decoder.Action_ProcessData(chunk);
                }
                _world.Step();
            }
            Assert.True(probe.AllocatedBetweenBlocks.Count - measured > 80, "too few blocks were measured");
            rounds.Add(probe.AllocatedBetweenBlocks.Skip(measured).Sum());
        }

        Assert.True(decoder.UnderrunSamples > 0);
        Assert.True(rounds[^1] == 0, $"bytes allocated between blocks, per round of 10 frames: {string.Join(", ", rounds)}");
    }
}

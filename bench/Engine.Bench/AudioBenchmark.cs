using BenchmarkDotNet.Attributes;

namespace FireDrill.Engine.Bench;

/// <summary>
/// One mixed block (512 frames, stereo) with eight sources, one of them a streamed clip at another
/// rate, and a tap: the audio thread's work per block. The world's clock is set so that each frame
/// mixes exactly one block, so a frame is a block plus a nearly empty frame loop. The memory column
/// must read 0 B.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmark
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(WorldOptions.Simulated(AudioSystem.DefaultSampleRate / (double)AudioSystem.DefaultBlockFrames));
        var ears = _world.CreateObject("Ears");
        ears.AddComponent<AudioListener>();
        ears.AddComponent<Tap>();
        var tone = Enumerable.Range(0, 48000).Select(i => MathF.Sin(i * 0.05f)).ToArray();
        for (var i = 0; i < 7; i++)
        {
            var s = _world.CreateObject($"S{i}").AddComponent<AudioSource>(a => { a.Clip = new AudioClip("t", tone, 1, 44100); a.Loop = true; });
            s.Play();
        }
        var phase = 0f;
        var stream = AudioClip.Create("stream", 11025, 1, 11025, stream: true, data =>
        {
            for (var i = 0; i < data.Length; i++)
            {
                data[i] = MathF.Sin(phase += 0.1f);
            }
        });
        _world.CreateObject("Stream").AddComponent<AudioSource>(a => { a.Clip = stream; a.Loop = true; }).Play();
        _world.Run(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Shutdown();

    [Benchmark]
    public void MixBlock() => _world.Step();

    private sealed class Tap : Behaviour
    {
        private float _sum;

        protected override void OnAudioTap(Span<float> data, int channels) => _sum += data[0];
    }
}

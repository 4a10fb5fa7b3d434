using Brisa.Media.Sound;

namespace Brisa.Tests.Media.Sound;

/// <summary>An audio encoder in one world feeding an audio decoder in another, chunk by chunk, both on simulated clocks.</summary>
public sealed class SoundRoundTripTests : IDisposable
{
    private readonly World _trainee = new(WorldOptions.Simulated(72));
    private readonly World _observer = new(WorldOptions.Simulated(72));

    public void Dispose()
    {
        _trainee.Shutdown();
        _observer.Shutdown();
    }

    private static float Tone(long i) => 0.5f * MathF.Sin(2 * MathF.PI * 1000 * i / 48000);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_decoder_gets_every_tapped_sample_in_order_quantised_to_16_bits(bool gzip)
    {
        var played = new List<float>();
        AudioDecoder decoder = null!;
        _observer.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
            decoder = scene.CreateObject("Sound").AddComponent<AudioDecoder>(d => d.OnPCMFloatReadyEvent.AddListener(played.AddRange))));
        _trainee.Scenes.LoadScene(new SceneDefinition("Trainee", scene =>
        {
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            ears.AddComponent<AudioEncoder>(e =>
            {
                e.GZipMode = gzip;
                e.OnDataByteReadyEvent.AddListener(chunk => decoder.Action_ProcessData(chunk));
            });
            scene.CreateObject("Speaker").AddComponent<TestSignal>(s => { s.Channels = 2; s.Sample = static (i, _) => Tone(i); });
        }));
        for (var frame = 0; frame < 72; frame++)
        {
            _trainee.Step();
            _observer.Step();
        }

        Assert.InRange(played.Count, 44000, 48000);
        Assert.Equal(Enumerable.Range(0, played.Count).Select(i => AudioPayload.ToFloat(AudioPayload.ToPcm16(Tone(i)))), played);
        Assert.Equal(gzip, decoder.GZipMode);
    }
}

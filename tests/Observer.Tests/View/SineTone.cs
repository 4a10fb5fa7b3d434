namespace FireDrill.Observer.Tests.View;

/// <summary>A steady sine of <see cref="Frequency"/> Hz through a streamed clip on this object's audio source.</summary>
public sealed class SineTone : Behaviour
{
    public float Frequency = 1000;
    public float Amplitude = 0.5f;

    private long _frame;

    protected override void OnCreate()
    {
        var rate = World.Audio.OutputSampleRate;
        var source = SceneObject.AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("Sine", rate, 1, rate, stream: true, data =>
        {
            for (var i = 0; i < data.Length; i++, _frame++)
            {
                data[i] = Amplitude * MathF.Sin(2 * MathF.PI * Frequency * _frame / rate);
            }
        });
        source.Loop = true;
        source.Play();
    }
}

namespace Brisa.Tests.Media.Sound;

/// <summary>
/// Plays a signal given sample by sample: a streamed, looping clip at <see cref="Rate"/> whose read
/// callback asks <see cref="Sample"/> for (sample frame since the start, channel). At the output
/// rate the mixer passes the values through unchanged.
/// </summary>
public sealed class TestSignal : Behaviour
{
    public int Rate = 48000;
    public int Channels = 1;
    public Func<long, int, float> Sample = static (_, _) => 0;

    private long _frame;

    protected override void OnCreate()
    {
        var source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("Signal", Rate, Channels, Rate, stream: true, Read);
        source.Loop = true;
        source.Play();
    }

    private void Read(Span<float> data)
    {
        for (var i = 0; i < data.Length; i += Channels)
        {
            for (var c = 0; c < Channels; c++)
            {
                data[i + c] = Sample(_frame, c);
            }
            _frame++;
        }
    }
}

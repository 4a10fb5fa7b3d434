namespace FireDrill.App.Demo;

/// <summary>
/// A quiet steady tone made on the fly: a streamed, looping clip whose read callback computes a
/// sine of <see cref="Frequency"/> Hz. Shows the streamed-clip path; the phase lives in the callback,
/// which runs on the audio thread and allocates nothing.
/// </summary>
public sealed class DemoTone : Behaviour
{
    public float Frequency = 440f;
    public float Loudness = 0.2f;

    private double _phase;

    /// <summary>Sample frames the read callback has produced.</summary>
    public long FramesPulled => Interlocked.Read(ref _pulled);

    private long _pulled;

    protected override void OnCreate()
    {
        var rate = World.Audio.OutputSampleRate;
        var source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("DemoTone", rate, 1, rate, stream: true, Read, _ => { });
        source.Loop = true;
        source.Volume = Loudness;
        source.Play();
    }

    private void Read(Span<float> data)
    {
        var step = 2 * Math.PI * Frequency / World.Audio.OutputSampleRate;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = (float)Math.Sin(_phase);
            _phase += step;
        }
        _phase %= 2 * Math.PI;
        Interlocked.Add(ref _pulled, data.Length);
    }
}

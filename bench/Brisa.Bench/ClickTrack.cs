namespace FireDrill.Brisa.Bench;

/// <summary>
/// Silence with a one-sample click every <see cref="Spacing"/> sample frames, through a streamed clip
/// at the output rate (so the mixer passes it unchanged). The clicks take four heights in turn,
/// 0.55 to 0.85, so a click heard far away can be matched with the one that was played.
/// </summary>
public sealed class ClickTrack : Behaviour
{
    public int Spacing = 12_000;

    private long _frame;

    public static float Height(int click) => 0.55f + (0.1f * (click % 4));

    /// <summary>Which of the four heights <paramref name="value"/> is, or -1.</summary>
    public static int Level(float value) => value < 0.5f ? -1 : Math.Clamp((int)MathF.Round((value - 0.55f) / 0.1f), 0, 3);

    /// <summary>
    /// What a virtual microphone hears for the same measurement: a loop of four clicks, one of each
    /// height, <paramref name="spacing"/> samples apart at <paramref name="rate"/> Hz. Each click lasts
    /// four samples, so resampled to the mix's rate it still reaches its height.
    /// </summary>
    public static AudioClip MicrophoneFile(int rate, int spacing)
    {
        var data = new float[4 * spacing];
        for (var click = 0; click < 4; click++)
        {
            data.AsSpan(click * spacing, 4).Fill(Height(click));
        }
        return new AudioClip("Microphone clicks", data, 1, rate);
    }

    protected override void OnCreate()
    {
        var rate = World.Audio.OutputSampleRate;
        var source = SceneObject.AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("Clicks", rate, 1, rate, stream: true, Read);
        source.Loop = true;
        source.Play();
    }

    private void Read(Span<float> data)
    {
        for (var i = 0; i < data.Length; i++, _frame++)
        {
            data[i] = _frame % Spacing == 0 ? Height((int)(_frame / Spacing)) : 0f;
        }
    }
}

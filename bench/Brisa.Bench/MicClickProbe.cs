namespace FireDrill.Brisa.Bench;

/// <summary>A microphone's listener (<see cref="Microphone.Listen"/>) that notes the clicks it is delivered (<see cref="Notes"/>), each at its sample in the recording.</summary>
public sealed class MicClickProbe
{
    private long _delivered;

    public MicClickProbe() => Handler = OnSamples;

    public ClickNotes Notes { get; } = new();

    /// <summary>The handler to give the microphone (one delegate, so it can be taken back).</summary>
    public MicrophoneSamplesHandler Handler { get; }

    private void OnSamples(ReadOnlySpan<float> samples)
    {
        Notes.Note(samples, 1, _delivered);
        _delivered += samples.Length;
    }
}

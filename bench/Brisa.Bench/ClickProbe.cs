namespace FireDrill.Brisa.Bench;

/// <summary>A final-mix tap that notes the clicks passing through the mix (<see cref="Notes"/>), each at its frame in the world's mix.</summary>
public sealed class ClickProbe : Behaviour
{
    public ClickNotes Notes { get; } = new();

    protected override void OnAudioTap(Span<float> data, int channels) =>
        // Frames the world mixed before this block: the mixer counts a block after its taps.
        Notes.Note(data, channels, World.Audio.FramesMixed);
}

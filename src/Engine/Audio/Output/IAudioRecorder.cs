namespace FireDrill.Engine.Audio.Output;

/// <summary>Receives every final-mix block after the taps (a WAV file). Called on the mixing thread.</summary>
internal interface IAudioRecorder : IDisposable
{
    void Write(ReadOnlySpan<float> block, int channels);
}

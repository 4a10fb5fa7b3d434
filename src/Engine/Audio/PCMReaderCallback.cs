namespace FireDrill.Engine.Audio;

/// <summary>
/// Fills <paramref name="data"/> with the next interleaved samples of a streamed clip. Called on the
/// audio thread (on the main thread in a world without one): it must not block and should not allocate.
/// </summary>
public delegate void PCMReaderCallback(Span<float> data);

namespace FireDrill.Engine.Audio.Output;

/// <summary>Where the audio thread sends mixed blocks: a sound device or a silent real-time sink.</summary>
internal interface IAudioSink : IDisposable
{
    /// <summary>What plays: the device's name, or a description of the silent sink.</summary>
    string Name { get; }

    /// <summary>Waits until the sink takes another block; false once <paramref name="stop"/> is cancelled.</summary>
    bool WaitForRoom(CancellationToken stop);

    /// <summary>Takes one block of interleaved samples.</summary>
    void Write(ReadOnlySpan<float> block);
}

namespace FireDrill.Engine.Audio.Microphones;

/// <summary>A device that delivers recorded samples, mono, at the rate its recording asked for.</summary>
internal interface IMicrophoneSource : IDisposable
{
    /// <summary>
    /// Hands the samples recorded in the last <paramref name="seconds"/> (a real device: whatever
    /// it has captured since the last call) to <paramref name="write"/>. Called on the thread that
    /// drives the audio (the audio thread, or the main thread of a world without one).
    /// </summary>
    void Deliver(double seconds, MicrophoneRecording write);
}

namespace FireDrill.Engine.Audio;

/// <summary>
/// Is handed samples a microphone has just recorded, mono, in recording order, the moment the device
/// delivers them (<see cref="Microphone.Start"/>, <see cref="Microphone.Listen"/>). Called on the audio
/// thread (on the main thread in a world without one): it must not block and should not allocate.
/// The span is only valid during the call.
/// </summary>
public delegate void MicrophoneSamplesHandler(ReadOnlySpan<float> samples);

namespace FireDrill.Engine.Audio;

/// <summary>Tells a streamed clip that playback now stands at <paramref name="position"/> sample frames (0 when it starts or loops). Same thread as the read callback.</summary>
public delegate void PCMSetPositionCallback(int position);

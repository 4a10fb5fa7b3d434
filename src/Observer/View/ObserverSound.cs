using Brisa.Media.Sound;
using Brisa.Network;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.View;

/// <summary>
/// The observer's ears: an object "Sound" with the scene's audio listener and two decoders, one for
/// the trainee's game sound and one for the trainee's microphone (<see cref="TraineeSound"/>), each
/// playing through an audio source of its own, so the engine mixes the two streams.
/// <para>Both take their chunks on the client's receiver thread as they arrive
/// (<see cref="AudioDecoder.ReceiveFrom"/>), so neither waits for this side's next frame. Both streams
/// leave the trainee from its audio thread too (the game sound from the mix's tap, the microphone as the
/// device delivers), so no frame on either side holds a payload back and each decoder stands only a
/// little deeper than the threads' jitter (<see cref="AudioDecoder.DirectTargetQueuedSeconds"/>).</para>
/// </summary>
public static class ObserverSound
{
    public const string ObjectName = "Sound";

    /// <summary>
    /// Adds the listener and the decoders of labels <see cref="TraineeSound.GameSoundLabel"/> and
    /// <see cref="TraineeSound.MicrophoneLabel"/> to <paramref name="scene"/>, fed by
    /// <paramref name="manager"/>'s client role. Returns the two decoders.
    /// </summary>
    public static (AudioDecoder GameSound, AudioDecoder Microphone) Add(Scene scene, DravNetworkManager manager)
    {
        var sound = scene.CreateObject(ObjectName);
        sound.AddComponent<AudioListener>();
        return (Decoder(scene, sound, "GameSound", TraineeSound.GameSoundLabel, manager),
            Decoder(scene, sound, "Microphone", TraineeSound.MicrophoneLabel, manager));
    }

    private static AudioDecoder Decoder(Scene scene, SceneObject parent, string name, int label, DravNetworkManager manager) =>
        scene.CreateObject(name, parent).AddComponent<AudioDecoder>(d =>
        {
            d.label = label;
            d.ReceiveFrom = manager;
            d.TargetQueuedSeconds = AudioDecoder.DirectTargetQueuedSeconds;
            d.TargetSlackSeconds = AudioDecoder.DirectTargetSlackSeconds;
        });
}

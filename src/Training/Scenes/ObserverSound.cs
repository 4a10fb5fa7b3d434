using Brisa.Media;
using Brisa.Network;

namespace FireDrill.Training.Scenes;

/// <summary>
/// The observer's ears: an object "Sound" with the scene's audio listener and two decoders, one for
/// the trainee's game sound and one for the trainee's microphone (<see cref="TraineeSound"/>), each
/// playing through an audio source of its own, so the engine mixes the two streams.
/// </summary>
public static class ObserverSound
{
    public const string ObjectName = "Sound";

    /// <summary>
    /// Adds the listener and the decoders of labels <see cref="TraineeSound.GameSoundLabel"/> and
    /// <see cref="TraineeSound.MicrophoneLabel"/> to <paramref name="scene"/>, fed by
    /// <paramref name="manager"/>'s received bytes. Returns the two decoders.
    /// </summary>
    public static (AudioDecoder GameSound, AudioDecoder Microphone) Add(Scene scene, DravNetworkManager manager)
    {
        var sound = scene.CreateObject(ObjectName);
        sound.AddComponent<AudioListener>();
        return (Decoder(scene, sound, "GameSound", TraineeSound.GameSoundLabel, manager),
            Decoder(scene, sound, "Microphone", TraineeSound.MicrophoneLabel, manager));
    }

    private static AudioDecoder Decoder(Scene scene, SceneObject parent, string name, int label, DravNetworkManager manager)
    {
        var decoder = scene.CreateObject(name, parent).AddComponent<AudioDecoder>(d => d.label = label);
        manager.OnReceivedByteDataEvent.AddListener(decoder.Action_ProcessData);
        return decoder;
    }
}

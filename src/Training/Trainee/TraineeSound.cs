using Brisa.Media.Sound;
using Brisa.Network;

namespace FireDrill.Training.Trainee;

/// <summary>
/// The trainee's sound streams: what the trainee hears, and the trainee's microphone where it is
/// asked for (<see cref="MicrophoneStreaming"/>). Both go to every observer through the network manager
/// (<see cref="AudioEncoder.StreamTo"/>, <see cref="MicEncoder.StreamTo"/>: straight from the audio thread
/// onto the server's send queue, the game sound from the mix's tap and the microphone as the device
/// delivers, so neither waits for the trainee's frames) and start when <see cref="StreamingServerSetup.AfterFewSeconds"/> is raised. The microphone has a
/// label of its own (<see cref="MicrophoneLabel"/>), so an observer plays the two streams side by
/// side (<c>ObserverSound</c>) instead of one decoder interleaving them.
/// </summary>
public static class TraineeSound
{
    /// <summary>Label of the game sound: the audio encoder's own.</summary>
    public const int GameSoundLabel = 2001;

    /// <summary>Label of the microphone stream, next to the game sound's.</summary>
    public const int MicrophoneLabel = 2002;

    /// <summary>
    /// Payloads of game sound a second: small payloads keep the delay down (each waits for a payload's
    /// worth of sound before it leaves). At 100 every 512-sample block of the 48 kHz mix leaves as its
    /// own payload (512 samples, the shortest a decoder plays), straight from the audio thread. The
    /// microphone keeps its own rate: its payloads cannot be shorter than those 512 samples, 46 ms at
    /// its 11,025 Hz.
    /// </summary>
    public const float GameSoundStreamFps = 100;

    /// <summary>
    /// Payloads of the microphone a second: enough that a payload's worth is the 512 samples a decoder
    /// plays at least (11,025 / 22 is below them), so each leaves once those are recorded, 46 ms, not the
    /// 552 of the encoder's default 20.
    /// </summary>
    public const float MicrophoneStreamFps = 22;

    /// <summary>Name of the object that carries the microphone encoder.</summary>
    public const string MicrophoneObjectName = "TraineeMicrophone";

    /// <summary>
    /// Adds to <paramref name="scene"/>, switched off until <paramref name="setup"/> raises its event:
    /// an <see cref="AudioEncoder"/> on the object of the scene's active audio listener (the headset's
    /// "CenterEyeAnchor"; a new object with a listener of its own when the scene has none) and, when
    /// microphone streaming is asked for and a microphone exists, a <see cref="MicEncoder"/> on a new
    /// object <see cref="MicrophoneObjectName"/>. Both send through <paramref name="manager"/>. Call it
    /// while building the scene, after the headset rig exists. Returns the encoders for the scene to
    /// configure further; the microphone's is null when there is no microphone.
    /// </summary>
    public static (AudioEncoder GameSound, MicEncoder? Microphone) Add(Scene scene, DravNetworkManager manager, StreamingServerSetup setup)
    {
        var ears = ActiveListenerObject(scene) ?? scene.CreateObject("TraineeSound");
        var game = ears.AddComponent<AudioEncoder>(e =>
        {
            e.Enabled = false;
            e.label = GameSoundLabel;
            e.StreamFPS = GameSoundStreamFps;
            e.StreamTo = manager;
            e.IsWatched = () => manager.Server is { ConnectionCount: > 0 };
        });

        MicEncoder? microphone = null;
        if (MicrophoneStreaming.Of(scene.World).Enabled && scene.World.Audio.Microphone.Devices.Length > 0)
        {
            microphone = scene.CreateObject(MicrophoneObjectName).AddComponent<MicEncoder>(m =>
            {
                m.Enabled = false;
                m.label = MicrophoneLabel;
                m.StreamFPS = MicrophoneStreamFps;
                m.StreamTo = manager;
                m.IsWatched = () => manager.Server is { ConnectionCount: > 0 };
            });
        }

        setup.AfterFewSeconds.AddListener(() =>
        {
            game.Enabled = true;
            if (microphone is not null)
            {
                microphone.Enabled = true;
            }
        });
        return (game, microphone);
    }

    private static SceneObject? ActiveListenerObject(Scene scene)
    {
        foreach (var o in scene.AllObjects())
        {
            if (o.ActiveInHierarchy && o.GetComponent<AudioListener>() is { Enabled: true })
            {
                return o;
            }
        }
        return null;
    }
}

using System.Numerics;
using Brisa.Media.Sound;
using Brisa.Media.Textures;
using Brisa.Network;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.Trainer;

/// <summary>
/// The observer's side of the trainer's camera: a <see cref="WebcamManager"/> opens the camera and a
/// <see cref="TextureEncoder"/> in WebcamTexture mode streams it at half its size with label
/// <see cref="TrainerCamera.CameraLabel"/> to the trainee's run; with talking asked for, a
/// <see cref="MicEncoder"/> sends the trainer's microphone with label <see cref="TrainerCamera.MicrophoneLabel"/>.
/// </summary>
public static class TrainerStreaming
{
    public const string ObjectName = "TrainerCamera";

    /// <summary>Adds what <see cref="TrainerCamera"/> asks for to the observer's <paramref name="scene"/>; null when nothing is asked for.</summary>
    public static SceneObject? Add(Scene scene, DravNetworkManager manager)
    {
        var asked = TrainerCamera.Of(scene.World);
        if (!asked.Enabled && !asked.Talk)
        {
            return null;
        }
        var trainer = scene.CreateObject(ObjectName);
        if (asked.Enabled)
        {
            var encoder = trainer.AddComponent<TextureEncoder>(e =>
            {
                e.TextureType = DravTextureType.WebcamTexture;
                e.ResolutionScalar = 0.5f;
                e.label = TrainerCamera.CameraLabel;
                e.StreamFPS = TrainerCamera.StreamFps;
                e.FastMode = true;
                e.AsyncMode = true;
                // Every picture goes: the trainee's tablet hides a picture that stops coming, and a
                // still camera (or a picture file) would otherwise send only its first.
                e.ignoreSimilarTexture = false;
                e.OnDataByteReadyEvent.AddListener(manager.SendToServer);
            });
            var webcam = trainer.AddComponent<WebcamManager>(w => w.requestResolution = new Vector2(TrainerCamera.RequestWidth, TrainerCamera.RequestHeight));
            // The encoder's own ticks take the camera's newest picture: scaling every camera frame would be wasted work.
            webcam.OnWebcamTextureReady.AddListener(texture => encoder.SetStreamWebCamTexture = texture);
            trainer.AddComponent<TrainerCameraWatch>(w => w.Webcam = webcam);
        }
        if (asked.Talk)
        {
            trainer.AddComponent<MicEncoder>(m =>
            {
                m.label = TrainerCamera.MicrophoneLabel;
                m.OnDataByteReadyEvent.AddListener(manager.SendToServer);
            });
        }
        return trainer;
    }
}

using Brisa.Media.Textures;

namespace FireDrill.Observer.Trainer;

/// <summary>
/// Says once, in the observer's log, when the trainer's camera gave no picture in the time the
/// webcam manager waits for its first one: the manager itself counts such a camera as running
/// and says nothing, and the trainee would simply never see the trainer.
/// </summary>
public sealed class TrainerCameraWatch : Behaviour
{
    public WebcamManager? Webcam;

    private bool _warned;

    protected override void OnUpdate()
    {
        if (_warned || Webcam is not { IsStarting: false, WebCamTexture: { } camera })
        {
            return;
        }
        if (Webcam.textureResolution.X <= WebCamTexture.PlaceholderSize && camera.IsPlaying)
        {
            _warned = true;
            Log.Warning($"trainer's camera: '{camera.DeviceName}' gives no pictures; nothing is sent to the trainee");
        }
    }
}

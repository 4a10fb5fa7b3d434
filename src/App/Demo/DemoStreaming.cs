using Brisa.Media.Textures;
using Brisa.Network;
using FireDrill.Observer.View;
using FireDrill.Training.Scenes;
using FireDrill.Training.Trainee;

namespace FireDrill.App.Demo;

/// <summary>
/// The streaming side of the demo room: the trainee's streaming, as every training scene has it, and
/// two texture streams beside the view that observers show small in a corner: a texture with CPU
/// pixels (<see cref="DravTextureType.Texture2D"/>) and the second camera's render texture
/// (<see cref="DravTextureType.RenderTexture"/>).
/// </summary>
public static class DemoStreaming
{
    /// <summary>Pictures per second of each texture stream.</summary>
    public const float TextureFps = 10;

    public static void Add(Scene scene, CameraRig rig, Texture2D moving, RenderTexture secondCamera)
    {
        var streaming = TraineeStreaming.Add(scene, rig);
        var manager = streaming.GetComponent<DravNetworkManager>()!;
        var setup = streaming.GetComponent<StreamingServerSetup>()!;
        foreach (var (type, label) in new[] { (DravTextureType.Texture2D, ObserverPictures.TextureLabel), (DravTextureType.RenderTexture, ObserverPictures.SecondCameraLabel) })
        {
            var encoder = streaming.AddComponent<TextureEncoder>(e =>
            {
                e.TextureType = type;
                e.StreamTexture = type == DravTextureType.Texture2D ? moving : null;
                e.StreamRenderTexture = secondCamera;
                e.label = label;
                e.StreamFPS = TextureFps;
                e.FastMode = true;
                e.Enabled = false;
                e.OnDataByteReadyEvent.AddListener(manager.SendToAll);
            });
            setup.AfterFewSeconds.AddListener(() => encoder.Enabled = true);
        }
    }
}

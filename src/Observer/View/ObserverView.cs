using System.Numerics;
using Brisa.Media.View;
using Brisa.Network;
using Brisa.Utilities;

namespace FireDrill.Observer.View;

/// <summary>The observer's picture: the trainee's view as it arrives, filling the whole window, with the connection's status and the frame rate in a corner.</summary>
public static class ObserverView
{
    public const string ObjectName = "View";

    public const string ScreenName = "ViewScreen";

    /// <summary>The layer of the observer's own picture objects, which only the observer's camera draws.</summary>
    public const int PictureLayer = 8;

    /// <summary>
    /// Adds the object "View" to <paramref name="scene"/>: a <see cref="GameViewDecoder"/> that takes
    /// <paramref name="manager"/>'s chunks on its receiver thread and decodes each frame as it arrives
    /// (TurboJPEG on a worker; in the StereoPi role it takes the received bytes on the main thread through
    /// its motion-JPEG input, with a <see cref="MotionJpegFeed"/> that tells a stream of another format), a camera that shows the decoded frames on a quad that <see cref="FillCameraBackground"/>
    /// keeps over the whole window (the picture cropped along one side where the window's aspect
    /// differs, never with bars), and the manager's status text with the received frame rate in the
    /// top-left corner. Returns the decoder.
    /// </summary>
    public static GameViewDecoder Add(Scene scene, DravNetworkManager manager)
    {
        var view = scene.CreateObject(ObjectName);
        var decoder = view.AddComponent<GameViewDecoder>(d => { d.FastMode = true; d.ReceiveFrom = manager; });
        var motionJpeg = view.AddComponent<MotionJpegFeed>(f => { f.Manager = manager; f.Decoder = decoder; });
        manager.OnReceivedByteDataEvent.AddListener(bytes =>
        {
            // A StereoPi board's stream is motion JPEG cut anywhere, not the trainee's chunks (those the decoder takes off the socket).
            if (manager.NetworkType == DravNetworkType.StereoPi)
            {
                motionJpeg.Take(bytes);
            }
        });

        var camera = view.AddComponent<Camera>(c =>
        {
            c.BackgroundColor = Color.Black;
            c.CullingMask = 1 << PictureLayer;
        });
        var screen = scene.CreateObject(ScreenName, view);
        screen.Layer = PictureLayer;
        var picture = new Material("TraineeView", Color.White, "Unlit");
        screen.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Quad));
        screen.AddComponent<MeshRenderer>(r => r.Material = picture);
        screen.SetActive(false);
        view.AddComponent<FillCameraBackground>(f => { f.quad = screen; f.mainCam = camera; });

        var display = ObserverViewDisplay.AddTo(view, picture, screen, manager);
        display.Listen(manager, decoder);
        motionJpeg.Display = display;
        decoder.OnReceivedTexture.AddListener(motionJpeg.PictureShown);
        return decoder;
    }
}

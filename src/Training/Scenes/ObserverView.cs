using System.Numerics;
using Brisa.Media;
using Brisa.Network;

namespace FireDrill.Training.Scenes;

/// <summary>The observer's picture: the trainee's view as it arrives, over the whole window, with the connection's status and the frame rate in a corner.</summary>
public static class ObserverView
{
    public const string ObjectName = "View";

    /// <summary>
    /// Adds the object "View" to <paramref name="scene"/>: a <see cref="GameViewDecoder"/> fed by
    /// <paramref name="manager"/>'s received bytes (TurboJPEG on the main thread; in the StereoPi role
    /// through its motion-JPEG input, with a <see cref="MotionJpegFeed"/> that tells a stream of another format), a full-window image
    /// of the decoded frames with the manager's status text and the received frame rate in the
    /// top-left corner, and a black backdrop camera that clears the window. Returns the decoder.
    /// </summary>
    public static GameViewDecoder Add(Scene scene, DravNetworkManager manager)
    {
        var view = scene.CreateObject(ObjectName);
        var decoder = view.AddComponent<GameViewDecoder>(d => d.FastMode = true);
        var motionJpeg = view.AddComponent<MotionJpegFeed>(f => { f.Manager = manager; f.Decoder = decoder; });
        manager.OnReceivedByteDataEvent.AddListener(bytes =>
        {
            // A StereoPi board's stream is motion JPEG cut anywhere, not the trainee's chunks.
            if (manager.NetworkType == DravNetworkType.StereoPi)
            {
                motionJpeg.Take(bytes);
            }
            else
            {
                decoder.Action_ProcessImageData(bytes);
            }
        });

        // Nothing else draws into the window: this camera clears it, so bars and the empty window are black.
        view.AddComponent<Camera>(c => { c.BackgroundColor = Color.Black; c.CullingMask = 0; });
        var image = view.AddComponent<RawImage>(i => { i.Anchor = ScreenAnchor.Center; i.SortOrder = 0; });
        var status = view.AddComponent<UIText>(t =>
        {
            t.Anchor = ScreenAnchor.TopLeft;
            t.Offset = new Vector2(12, -12);
            t.SortOrder = 1;
            t.Style = new TextStyle { FontSize = 16, Background = new Color(0, 0, 0, 0.55f), Padding = 8 };
        });
        var message = view.AddComponent<UIText>(t =>
        {
            t.Anchor = ScreenAnchor.Center;
            t.SortOrder = 3;
            t.Style = new TextStyle { FontSize = 30, Bold = true, Background = new Color(0, 0, 0, 0.6f), Padding = 16 };
            t.Enabled = false;
        });
        var probe = view.AddComponent<LinkProbe>(p => p.Manager = manager);
        probe.OnDataByteReadyEvent.AddListener(manager.SendToAll);
        var display = view.AddComponent<ObserverViewDisplay>(d =>
        {
            d.View = image;
            d.Status = status;
            d.Message = message;
            d.Manager = manager;
            d.Probe = probe;
        });
        manager.OnReceivedByteDataEvent.AddListener(display.TakeChunk);
        manager.UIStatus = display;
        decoder.OnReceivedTexture.AddListener(display.Show);
        motionJpeg.Display = display;
        decoder.OnReceivedTexture.AddListener(motionJpeg.PictureShown);
        return decoder;
    }
}

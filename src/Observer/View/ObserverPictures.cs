using System.Numerics;
using Brisa.Media.View;
using Brisa.Network;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.View;

/// <summary>
/// Picture streams beside the trainee's view, each with a label of its own, shown small in the
/// observer's bottom-right corner while they come (the demo room streams a moving texture and its
/// second camera this way). Nothing is shown for a stream that nobody sends.
/// </summary>
public static class ObserverPictures
{
    /// <summary>A texture streamed by its scene (the demo room's moving stripes).</summary>
    public const int TextureLabel = 1006;

    /// <summary>A second camera's picture (the demo room's side view).</summary>
    public const int SecondCameraLabel = 1007;

    public static readonly Vector2 ThumbnailSize = new(256, 144);

    public static void Add(Scene scene, DravNetworkManager manager)
    {
        var pictures = scene.CreateObject("Pictures");
        var row = 0;
        foreach (var label in (int[])[TextureLabel, SecondCameraLabel])
        {
            var o = scene.CreateObject($"Picture{label}", pictures);
            var decoder = o.AddComponent<GameViewDecoder>(d => { d.FastMode = true; d.label = label; });
            manager.OnReceivedByteDataEvent.AddListener(decoder.Action_ProcessImageData);
            var image = scene.CreateObject($"Picture{label}Image", o);
            decoder.TestImg = image.AddComponent<RawImage>(i =>
            {
                i.Anchor = ScreenAnchor.BottomRight;
                i.Offset = new Vector2(-12, 12 + (row * (ThumbnailSize.Y + 8)));
                i.Size = ThumbnailSize;
                i.SortOrder = 1;
            });
            var shown = o.AddComponent<ShownWhileReceiving>(s => s.Shown = image);
            decoder.OnReceivedTexture.AddListener(_ => shown.Received());
            row++;
        }
    }
}

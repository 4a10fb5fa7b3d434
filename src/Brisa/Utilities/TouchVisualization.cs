using System.Numerics;

namespace Brisa.Utilities;

/// <summary>
/// Shows a marker at every finger on the screen while two or more are down (one finger is the
/// ordinary pointer and gets none). Markers are made from <see cref="fingerTemplate"/>, a screen
/// overlay that stays hidden, as children of this object, and kept for the next touches; the list
/// always holds one more than the most fingers seen.
/// </summary>
public sealed class TouchVisualization : Behaviour
{
    public SceneObject? fingerTemplate;

    public List<SceneObject> fingers = [];

    protected override void OnStart() => fingerTemplate?.SetActive(false);

    protected override void OnUpdate()
    {
        var input = World.Input;
        var count = input.TouchCount;
        if (count <= 1)
        {
            foreach (var marker in fingers)
            {
                marker.SetActive(false);
            }
            return;
        }
        while (fingers.Count <= count)
        {
            fingers.Add(CreateMarker());
        }
        for (var i = 0; i < fingers.Count; i++)
        {
            var marker = fingers[i];
            if (i < count)
            {
                marker.SetActive(true);
                var at = input.GetTouch(i).Position;
                marker.Transform.Position = new Vector3(at.X, at.Y, 0);
            }
            else
            {
                marker.SetActive(false);
            }
        }
    }

    /// <summary>A copy of the template's overlay (image or text) on a new child, placed by its position.</summary>
    private SceneObject CreateMarker()
    {
        var template = fingerTemplate ?? throw new InvalidOperationException("TouchVisualization needs its fingerTemplate");
        var marker = SceneObject.Scene.CreateObject(template.Name, SceneObject);
        marker.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        if (template.GetComponent<RawImage>() is { } image)
        {
            marker.AddComponent<RawImage>(i =>
            {
                i.Texture = image.Texture;
                Copy(image, i);
            });
        }
        else if (template.GetComponent<UIText>() is { } text)
        {
            marker.AddComponent<UIText>(t =>
            {
                t.Text = text.Text;
                t.Style = text.Style;
                Copy(text, t);
            });
        }
        return marker;
    }

    private static void Copy(ScreenOverlay from, ScreenOverlay to)
    {
        to.Anchor = from.Anchor;
        to.Offset = from.Offset;
        to.Size = from.Size;
        to.SortOrder = from.SortOrder;
        to.Color = from.Color;
        to.PlaceAtTransform = true;
    }
}

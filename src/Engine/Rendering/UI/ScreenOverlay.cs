using System.Numerics;

namespace FireDrill.Engine.Rendering.UI;

/// <summary>
/// A flat element drawn over the window after every camera (status text, previews). It is placed
/// by the window point it hangs from (<see cref="Anchor"/>), an <see cref="Offset"/> from there in
/// pixels (x right, y up) and a <see cref="Size"/> in pixels; the element's own point of the same
/// name sits at that spot, so a bottom-right element grows up and left. Headless runs draw none.
/// </summary>
public abstract class ScreenOverlay : Behaviour
{
    public ScreenAnchor Anchor { get; set; } = ScreenAnchor.TopLeft;

    public Vector2 Offset { get; set; }

    /// <summary>
    /// Placed by its object's position instead of the anchor: x and y of the world position are the
    /// window point, in pixels from the bottom left, where the element's <see cref="Anchor"/> point sits
    /// (with <see cref="Offset"/> added). For elements that move over the window: markers, labels.
    /// </summary>
    public bool PlaceAtTransform { get; set; }

    /// <summary>Size in pixels; a zero component is taken from the content.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Overlays draw in ascending order; a higher one covers a lower one.</summary>
    public int SortOrder { get; set; }

    /// <summary>Multiplies the content; alpha below 1 makes it translucent.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The image drawn, or null for nothing this frame.</summary>
    internal abstract Texture? Content { get; }

    /// <summary>Where the element lands in a window of that size: its bottom-left corner and size, in pixels.</summary>
    public (Vector2 Position, Vector2 Size) Place(int screenWidth, int screenHeight)
    {
        var content = Content;
        var size = new Vector2(
            Size.X > 0 ? Size.X : content?.Width ?? 0,
            Size.Y > 0 ? Size.Y : content?.Height ?? 0);
        var (ax, ay) = Fractions(Anchor);
        var origin = PlaceAtTransform ? new Vector2(Transform.Position.X, Transform.Position.Y) : new Vector2(ax * screenWidth, ay * screenHeight);
        var spot = origin + Offset;
        return (spot - new Vector2(ax * size.X, ay * size.Y), size);
    }

    internal override void OnAddedToWorld() => World.Graphics.Add(this);

    internal override void OnRemovedFromWorld() => World.Graphics.Remove(this);

    private static (float X, float Y) Fractions(ScreenAnchor anchor) => anchor switch
    {
        ScreenAnchor.TopLeft => (0, 1),
        ScreenAnchor.Top => (0.5f, 1),
        ScreenAnchor.TopRight => (1, 1),
        ScreenAnchor.Left => (0, 0.5f),
        ScreenAnchor.Center => (0.5f, 0.5f),
        ScreenAnchor.Right => (1, 0.5f),
        ScreenAnchor.BottomLeft => (0, 0),
        ScreenAnchor.Bottom => (0.5f, 0),
        _ => (1, 0),
    };
}

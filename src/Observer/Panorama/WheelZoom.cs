using Brisa.Utilities;

namespace FireDrill.Observer.Panorama;

/// <summary>The mouse wheel zooms a <see cref="ZoomManager"/>'s view: each notch forward narrows the field of view by <see cref="DegreesPerNotch"/>.</summary>
public sealed class WheelZoom : Behaviour
{
    public const float DegreesPerNotch = 3;

    public ZoomManager? Zoom;

    protected override void OnUpdate()
    {
        if (Zoom is not null && World.Input.MouseScroll != 0)
        {
            // The zoom clamps in its own step, later in this frame.
            Zoom.fov -= World.Input.MouseScroll * DegreesPerNotch;
        }
    }
}

using System.Numerics;
using Brisa.Utilities;

namespace Brisa.Tests.Utilities;

/// <summary>A press-and-hold button on a UI image, driven by the engine's pointer calls to overlays (mouse and first touch).</summary>
public sealed class PointerEventsTests : IDisposable
{
    private static readonly Color s_normal = new(0.2f, 0.3f, 0.4f);
    private static readonly Color s_pressed = new(1f, 0.7f, 0.2f);
    private readonly List<string> _events = [];
    private readonly UtilityWorld _world;
    private RawImage _image = null!;

    public PointerEventsTests()
    {
        _world = new UtilityWorld(scene =>
        {
            var button = scene.CreateObject("Button");
            // 100 × 50 pixels at the bottom-right corner: x 1180–1280, y 0–50.
            _image = button.AddComponent<RawImage>(i => { i.Anchor = ScreenAnchor.BottomRight; i.Size = new Vector2(100, 50); i.Color = s_normal; });
            button.AddComponent<PointerEvents>(p =>
            {
                p.ColorOnPress = s_pressed;
                p.OnPressEnterEvent.AddListener(() => _events.Add("down"));
                p.OnPressEvent.AddListener(() => _events.Add("held"));
                p.OnPressExitEvent.AddListener(() => _events.Add("up"));
            });
        });
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    private void Mouse(float x, float y, bool held) => _world.Input = input =>
    {
        input.MousePosition = new Vector2(x, y);
        input.SetMouseButton(MouseButton.Left, held);
    };

    [Fact]
    public void Held_down_it_raises_its_event_every_frame_in_the_press_colour_and_the_release_ends_it_wherever_the_pointer_is()
    {
        Assert.Equal(s_normal, _image.Color);
        Mouse(1200, 20, true);
        _world.Step(3);
        Assert.Equal(["down", "held", "held", "held"], _events);
        Assert.Equal(s_pressed, _image.Color);

        Mouse(100, 600, true);
        _world.Step();
        Mouse(100, 600, false);
        _world.Step(2);
        Assert.Equal(["down", "held", "held", "held", "held", "up"], _events);
        Assert.Equal(s_normal, _image.Color);
    }

    [Fact]
    public void A_press_beside_the_image_does_nothing_and_a_finger_on_it_presses_it()
    {
        Mouse(1170, 20, true);
        _world.Step(2);
        Assert.Empty(_events);

        Mouse(0, 0, false);
        _world.Step();
        _world.Fingers.Add((7, new Vector2(1250, 40)));
        _world.Step(2);
        _world.Fingers.Clear();
        _world.Step(2);
        Assert.Equal(["down", "held", "held", "up"], _events);
    }
}

using System.Numerics;

namespace FireDrill.Engine.Tests.Input;

/// <summary>Keys, mouse buttons and touches as behaviours read them, frame by frame through the world's input phase.</summary>
public sealed class InputStateTests : IDisposable
{
    private readonly World _world = Worlds.At72();
    private readonly Script _script = new();

    public InputStateTests() => _world.AddInputSource(_script);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Held_down_and_up_follow_the_frames_a_key_and_a_mouse_button_are_held()
    {
        bool[] held = [false, true, true, false, false, true];
        var seen = new List<(bool Key, bool KeyDown, bool KeyUp, bool Button, bool ButtonDown, bool ButtonUp, bool Any, bool AnyDown)>();
        foreach (var h in held)
        {
            _script.Next = input =>
            {
                input.SetKey(Key.R, h);
                input.SetMouseButton(MouseButton.Left, h);
            };
            _world.Step();
            var i = _world.Input;
            seen.Add((i.GetKey(Key.R), i.GetKeyDown(Key.R), i.GetKeyUp(Key.R),
                i.GetMouseButton(MouseButton.Left), i.GetMouseButtonDown(MouseButton.Left), i.GetMouseButtonUp(MouseButton.Left),
                i.AnyKey, i.AnyKeyDown));
            // Another key or button is never touched.
            Assert.False(i.GetKey(Key.Q) || i.GetKeyDown(Key.Q) || i.GetMouseButton(MouseButton.Right) || i.GetMouseButtonUp(MouseButton.Right));
        }
        bool[] down = [false, true, false, false, false, true];
        bool[] up = [false, false, false, true, false, false];
        Assert.Equal(held.Select((h, f) => (h, down[f], up[f], h, down[f], up[f], h, down[f])), seen);
    }

    [Fact]
    public void A_frame_without_a_new_report_keeps_the_held_state_and_loses_the_edges()
    {
        _script.Next = input =>
        {
            input.SetKey(Key.E, true);
            input.SetMouseButton(MouseButton.Right, true);
        };
        _world.Step();
        _script.Next = null;
        _world.Step();
        Assert.True(_world.Input.GetKey(Key.E) && _world.Input.GetMouseButton(MouseButton.Right));
        Assert.False(_world.Input.GetKeyDown(Key.E) || _world.Input.GetMouseButtonDown(MouseButton.Right));
    }

    [Fact]
    public void Touches_are_the_last_reported_set_in_order_until_the_next_report()
    {
        Touch[] two =
        [
            new(7, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began),
            new(3, new Vector2(30, 40), new Vector2(1, -1), TouchPhase.Moved, TapCount: 2),
        ];
        _script.Next = input => input.SetTouches(two);
        _world.Step();
        _script.Next = null;
        _world.Step();
        Assert.Equal(2, _world.Input.TouchCount);
        Assert.Equal((two[0], two[1]), (_world.Input.GetTouch(0), _world.Input.GetTouch(1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.Input.GetTouch(2));

        _script.Next = input => input.SetTouches([]);
        _world.Step();
        Assert.Equal(0, _world.Input.TouchCount);
    }

    private sealed class Script : IInputSource
    {
        public Action<InputState>? Next { get; set; }

        public void Update(World world) => Next?.Invoke(world.Input);
    }
}

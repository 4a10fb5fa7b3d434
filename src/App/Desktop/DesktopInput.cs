using System.Numerics;
using Raylib_cs;
using FireDrill.Engine.Input;
using Key = FireDrill.Engine.Input.Key;

namespace FireDrill.App.Desktop;

/// <summary>
/// Reads the window's keyboard and mouse (as polled at the end of the previous frame) into the
/// world's input state and drives the desktop headset with them.
/// </summary>
public sealed class DesktopInput(DesktopHeadset headset, Automation.AutomationPlayer? script = null) : IInputSource
{
    /// <summary>Raylib reports at most this many touch points.</summary>
    private const int MaxTouchPoints = 10;

    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyMap();

    /// <summary>
    /// Frames in which a change of the pointer is not a move: the window reports the pointer's true
    /// place only after its first event polls (under Xvfb it jumps from the corner to where the
    /// pointer rests), and that jump must not take the hand from a script that is playing.
    /// </summary>
    private const int SettleFrames = 3;

    private readonly TouchTracker _screen = new();
    private readonly (int Id, Vector2 Position)[] _fingers = new (int, Vector2)[MaxTouchPoints];
    private Vector2 _lastPointer = new(float.NaN);
    private int _frames;

    public DesktopHeadset Headset => headset;

    public void Update(World world)
    {
        var input = world.Input;
        foreach (var (key, raylib) in s_keys)
        {
            // A script's key stays down for its frame: the keyboard's state would undo it at once.
            input.SetKey(key, Raylib.IsKeyDown(raylib) || script?.Holds(key) == true);
        }
        var typed = new System.Text.StringBuilder();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }
        input.TypedText = typed.ToString();
        input.SetMouseButton(FireDrill.Engine.Input.MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(FireDrill.Engine.Input.MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(FireDrill.Engine.Input.MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        var height = Raylib.GetRenderHeight();
        var raw = Raylib.GetMousePosition();
        // The engine counts pixels from the bottom-left corner; the window from the top-left.
        var pointer = new Vector2(raw.X, height - raw.Y);
        input.MousePosition = pointer;
        if (script is not { DrivesTouches: true })
        {
            var count = Math.Min(Raylib.GetTouchPointCount(), MaxTouchPoints);
            for (var i = 0; i < count; i++)
            {
                var at = Raylib.GetTouchPosition(i);
                _fingers[i] = (Raylib.GetTouchPointId(i), new Vector2(at.X, height - at.Y));
            }
            input.SetTouches(_screen.Next(_fingers.AsSpan(0, count)));
        }
        var delta = Raylib.GetMouseDelta();
        input.MouseDelta = new Vector2(delta.X, -delta.Y);
        input.MouseScroll = Raylib.GetMouseWheelMove();

        var look = Vector2.Zero;
        if (Raylib.IsMouseButtonDown(DesktopControls.Look))
        {
            look += delta * DesktopControls.LookDegreesPerPixel;
        }
        var turn = DesktopControls.ArrowTurnSpeed * world.Clock.UnscaledDeltaTime;
        look += new Vector2(
            (Raylib.IsKeyDown(KeyboardKey.Right) ? turn : 0) - (Raylib.IsKeyDown(KeyboardKey.Left) ? turn : 0),
            (Raylib.IsKeyDown(KeyboardKey.Down) ? turn : 0) - (Raylib.IsKeyDown(KeyboardKey.Up) ? turn : 0));
        var moved = ++_frames > SettleFrames && !float.IsNaN(_lastPointer.X) && pointer != _lastPointer;
        _lastPointer = pointer;
        headset.Update(world, new PointerFrame(
            pointer,
            moved,
            look,
            Raylib.IsMouseButtonDown(DesktopControls.Poke),
            Raylib.IsKeyDown(DesktopControls.Pinch),
            Raylib.IsKeyPressed(DesktopControls.SwitchHand),
            Raylib.IsKeyPressed(DesktopControls.ToggleTracking)));
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            var name = key switch
            {
                Key.None => null,
                >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)) switch
                {
                    0 => "Zero", 1 => "One", 2 => "Two", 3 => "Three", 4 => "Four",
                    5 => "Five", 6 => "Six", 7 => "Seven", 8 => "Eight", _ => "Nine",
                },
                _ => key.ToString(),
            };
            if (name is not null && Enum.TryParse<KeyboardKey>(name, out var raylib))
            {
                map.Add((key, raylib));
            }
        }
        return [.. map];
    }
}

using System.Numerics;

namespace FireDrill.Engine.Input;

/// <summary>
/// Keys, mouse, touches and gyroscope as of this frame. Input sources write during the frame's
/// input phase; components read "down this frame" and "up this frame" as the change since the
/// previous frame.
/// </summary>
public sealed class InputState
{
    private static readonly int s_keyCount = Enum.GetValues<Key>().Length;
    private static readonly int s_buttonCount = Enum.GetValues<MouseButton>().Length;

    private readonly bool[] _keys = new bool[s_keyCount];
    private readonly bool[] _previousKeys = new bool[s_keyCount];
    private readonly bool[] _buttons = new bool[s_buttonCount];
    private readonly bool[] _previousButtons = new bool[s_buttonCount];
    private readonly List<Touch> _touches = [];

    public Vector2 MousePosition { get; set; }

    public Vector2 MouseDelta { get; set; }

    public float MouseScroll { get; set; }

    public Gyroscope Gyro { get; } = new();

    /// <summary>The characters typed this frame, in order (the window's text input; empty headless).</summary>
    public string TypedText { get; set; } = "";

    /// <summary>
    /// A text field has the keyboard: keys are its own, so the window does not take Esc as quit and
    /// shortcuts stay silent while the field is open.
    /// </summary>
    public bool KeyboardCaptured { get; set; }

    /// <summary>The scene takes Esc for itself (closing what it opened): the window does not quit on it.</summary>
    public bool EscapeTaken { get; set; }

    public int TouchCount => _touches.Count;

    public bool AnyKey => Array.IndexOf(_keys, true) >= 0;

    public bool AnyKeyDown
    {
        get
        {
            for (var i = 0; i < _keys.Length; i++)
            {
                if (_keys[i] && !_previousKeys[i])
                {
                    return true;
                }
            }
            return false;
        }
    }

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_previousKeys[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _previousKeys[(int)key];

    public bool GetMouseButton(MouseButton button) => _buttons[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => _buttons[(int)button] && !_previousButtons[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => !_buttons[(int)button] && _previousButtons[(int)button];

    public Touch GetTouch(int index) => _touches[index];

    public void SetKey(Key key, bool held) => _keys[(int)key] = held;

    public void SetMouseButton(MouseButton button, bool held) => _buttons[(int)button] = held;

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches)
        {
            _touches.Add(t);
        }
    }

    internal void BeginFrame()
    {
        Array.Copy(_keys, _previousKeys, _keys.Length);
        Array.Copy(_buttons, _previousButtons, _buttons.Length);
        MouseDelta = Vector2.Zero;
        MouseScroll = 0;
        TypedText = "";
    }
}

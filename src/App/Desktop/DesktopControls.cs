using System.Globalization;
using FireDrill.Training.Texts;
using Raylib_cs;
using FireDrill.Engine.XR;
using MouseButton = Raylib_cs.MouseButton;

namespace FireDrill.App.Desktop;

/// <summary>
/// The keys and buttons of the desktop stand-in. None clashes with the training's own keyboard
/// aid (Space and A open and close a door).
/// </summary>
public static class DesktopControls
{
    public const MouseButton Look = MouseButton.Right;
    public const MouseButton Poke = MouseButton.Left;
    public const KeyboardKey Pinch = KeyboardKey.E;
    public const KeyboardKey SwitchHand = KeyboardKey.Q;
    public const KeyboardKey ToggleTracking = KeyboardKey.T;
    public const KeyboardKey ToggleHelp = KeyboardKey.H;

    /// <summary>Degrees of head turn per pixel of mouse movement while looking.</summary>
    public const float LookDegreesPerPixel = 0.2f;

    /// <summary>Degrees per second that the arrow keys turn the head.</summary>
    public const float ArrowTurnSpeed = 90f;

    public static string HelpLine(Language language, Handedness hand, bool tracked) =>
        string.Format(CultureInfo.InvariantCulture, TextTable.Get(language, "help.line"),
            TextTable.Get(language, hand == Handedness.Right ? "help.hand.right" : "help.hand.left"),
            TextTable.Get(language, tracked ? "help.on" : "help.off"));
}

using System.Numerics;

namespace FireDrill.App.Desktop;

/// <summary>What mouse and keyboard did in one frame, as the desktop headset reads it.</summary>
/// <param name="Pointer">Where the pointer is, in pixels from the window's bottom-left corner.</param>
/// <param name="PointerMoved">The pointer moved this frame (the stand-in takes the hand over from a script then).</param>
/// <param name="Look">Degrees to turn the head by: yaw (right positive) and pitch (down positive).</param>
/// <param name="Poke">The poke button is held.</param>
/// <param name="Pinch">The pinch key is held.</param>
/// <param name="SwitchHand">The hand-switch key went down.</param>
/// <param name="ToggleTracking">The tracking key went down.</param>
public readonly record struct PointerFrame(
    Vector2 Pointer,
    bool PointerMoved,
    Vector2 Look,
    bool Poke,
    bool Pinch,
    bool SwitchHand,
    bool ToggleTracking);

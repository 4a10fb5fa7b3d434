using System.Numerics;

namespace FireDrill.Engine.Input;

/// <summary>
/// Turns the fingers a platform reports as down in each frame into touches with phases: a finger
/// new this frame has begun, one whose position changed has moved, any other is stationary, and a
/// finger no longer reported is reported once more as ended, at its last position.
/// </summary>
public sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> _down = [];
    private readonly Dictionary<int, Vector2> _now = [];
    private readonly List<Touch> _touches = [];

    /// <summary>The touches of the frame whose fingers are <paramref name="down"/> (id and position in pixels from the bottom left).</summary>
    public ReadOnlySpan<Touch> Next(ReadOnlySpan<(int Id, Vector2 Position)> down)
    {
        _touches.Clear();
        _now.Clear();
        foreach (var (id, position) in down)
        {
            if (!_now.TryAdd(id, position))
            {
                continue;
            }
            if (!_down.TryGetValue(id, out var before))
            {
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
            }
            else
            {
                var delta = position - before;
                _touches.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }
        foreach (var (id, last) in _down)
        {
            if (!_now.ContainsKey(id))
            {
                _touches.Add(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
            }
        }
        _down.Clear();
        foreach (var pair in _now)
        {
            _down[pair.Key] = pair.Value;
        }
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_touches);
    }

    /// <summary>Moves a finger's last position before it is lifted, so its ended touch reports where it was lifted.</summary>
    public void LiftAt(int id, Vector2 position)
    {
        if (_down.ContainsKey(id))
        {
            _down[id] = position;
        }
    }
}

using System.Numerics;

namespace FireDrill.Engine.Animation;

/// <summary>
/// A transform animation made in scene code: tracks of keyframes over <see cref="Length"/>
/// seconds, sampled with linear interpolation (eased in and out when <see cref="Smooth"/>).
/// </summary>
public sealed class AnimationClip(string name, float length)
{
    private readonly List<AnimationTrack> _tracks = [];

    public string Name { get; } = name;

    public float Length { get; } = length > 0 ? length : throw new ArgumentOutOfRangeException(nameof(length));

    public bool Loop { get; init; }

    public bool Smooth { get; init; } = true;

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    public AnimationClip Animate(string path, TransformProperty property, params Keyframe[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("a track needs at least one key", nameof(keys));
        }
        _tracks.Add(new AnimationTrack(path, property, [.. keys.OrderBy(k => k.Time)]));
        return this;
    }

    /// <summary>A track from the value at the start of playing to <paramref name="to"/> over the clip's length.</summary>
    public AnimationClip To(string path, TransformProperty property, Vector3 to) =>
        Animate(path, property, Keyframe.FromCurrent(0), new Keyframe(Length, to));

    internal static Vector3 Sample(IReadOnlyList<Keyframe> keys, ReadOnlySpan<Vector3> resolved, float time, bool smooth)
    {
        if (time <= keys[0].Time)
        {
            return resolved[0];
        }
        for (var i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                var t = span <= 0 ? 1f : (time - keys[i - 1].Time) / span;
                if (smooth)
                {
                    t = t * t * (3f - (2f * t));
                }
                return Vector3.Lerp(resolved[i - 1], resolved[i], t);
            }
        }
        return resolved[keys.Count - 1];
    }
}

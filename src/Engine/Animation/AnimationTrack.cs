namespace FireDrill.Engine.Animation;

/// <summary>Keys of one property of one object; <see cref="Path"/> names it below the animator ("" is the animator's own object).</summary>
public sealed record AnimationTrack(string Path, TransformProperty Property, IReadOnlyList<Keyframe> Keys);

using System.Numerics;
using FireDrill.Training.Building;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Trainee;

/// <summary>
/// A simple hand drawn on a tracked hand of the rig: a palm and a finger from the palm to each of
/// the five fingertips, so that the hand follows the rig and shows the pinch as the tips move
/// (thumb to index). A hand the headset does not track is drawn grey.
/// </summary>
public sealed class HandModel : Behaviour
{
    /// <summary>Thickness of a finger, in metres.</summary>
    public const float FingerWidth = 0.017f;

    /// <summary>The longest a finger is drawn: a tip pulled further (a desktop poke) does not stretch it into a stick.</summary>
    public const float MaxFingerLength = 0.1f;

    public XRHand? Hand;

    public Material? Skin;

    public Material? Untracked;

    public MeshRenderer? Palm;

    /// <summary>The thumb's, index's, middle's, ring's and little finger's boxes.</summary>
    public MeshRenderer[] Fingers = [];

    private bool? _tracked;
    private Transform[]? _tips;

    /// <summary>Where each finger leaves the palm, in the hand's axes (the right hand's; the left mirrors it).</summary>
    private static readonly Vector3[] s_bases =
    [
        new(-0.03f, -0.006f, 0.015f),
        new(-0.022f, 0, 0.055f),
        new(-0.004f, 0, 0.058f),
        new(0.014f, 0, 0.056f),
        new(0.03f, 0, 0.05f),
    ];

    /// <summary>Builds the hand's palm and fingers under the rig's hand.</summary>
    public static HandModel Add(XRHand hand, Palette palette)
    {
        var o = hand.SceneObject;
        var palm = o.Box("RukaDlan", new Vector3(0, -0.004f, 0.028f), new Vector3(0.075f, 0.022f, 0.062f), palette.Skin);
        var fingers = new MeshRenderer[5];
        for (var i = 0; i < fingers.Length; i++)
        {
            fingers[i] = o.Box($"RukaPrst{i}", Vector3.Zero, new Vector3(FingerWidth, FingerWidth * 0.85f, 0.05f), palette.Skin).Renderer();
        }
        return o.Add<HandModel>(m =>
        {
            m.Hand = hand;
            m.Skin = palette.Skin;
            m.Untracked = Palette.Solid("RukaBezSledovani", 0.55f, 0.55f, 0.55f);
            m.Palm = palm.Renderer();
            m.Fingers = fingers;
        });
    }

    protected override void OnLateUpdate()
    {
        if (Hand is null)
        {
            return;
        }
        var tips = _tips ??= [Hand.ThumbTip, Hand.IndexTip, Hand.MiddleTip, Hand.RingTip, Hand.PinkyTip];
        var mirror = Hand.Side == Handedness.Left;
        for (var i = 0; i < Fingers.Length && i < tips.Length; i++)
        {
            var start = mirror ? s_bases[i] with { X = -s_bases[i].X } : s_bases[i];
            var along = tips[i].LocalPosition - start;
            var length = along.Length();
            if (length < 1e-4f)
            {
                continue;
            }
            var direction = along / length;
            length = Math.Min(length, MaxFingerLength);
            var finger = Fingers[i].SceneObject.Transform;
            finger.LocalPosition = start + (direction * (length / 2));
            finger.LocalRotation = FromForward(direction);
            finger.LocalScale = finger.LocalScale with { Z = length };
        }
        var tracked = Hand.IsTracked;
        if (tracked != _tracked)
        {
            _tracked = tracked;
            var look = tracked ? Skin : Untracked;
            Palm!.Material = look;
            foreach (var f in Fingers)
            {
                f.Material = look;
            }
        }
    }

    /// <summary>The rotation that turns +z onto <paramref name="forward"/>.</summary>
    private static Quaternion FromForward(Vector3 forward)
    {
        var dot = Math.Clamp(Vector3.Dot(Vector3.UnitZ, forward), -1f, 1f);
        if (dot > 0.9999f)
        {
            return Quaternion.Identity;
        }
        var axis = Vector3.Cross(Vector3.UnitZ, forward);
        return axis.LengthSquared() < 1e-8f
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}

using System.Numerics;
using FireDrill.Training.Trainee;

namespace FireDrill.App.Desktop;

/// <summary>
/// Mouse and keyboard standing in for the headset. The head turns with the look input. The working
/// hand's index fingertip follows the pointer: along the ray from the eye through the pointer it
/// hovers <see cref="HoverGap"/> in front of the first surface within <see cref="ArmReach"/>, or at
/// arm's reach when nothing is that near; poking pushes it <see cref="PokeDepth"/> into that surface,
/// so the touch goes through the physics as a real fingertip's would. The rig's own colliders do
/// not stop the ray. Small spheres show where the fingertips are.
/// </summary>
public sealed class DesktopHeadset
{
    /// <summary>How far from the eye a fingertip reaches, in metres: a stretched arm and a little lean, since a desktop trainee cannot step closer.</summary>
    public const float ArmReach = 0.9f;

    public const float HoverGap = 0.03f;

    public const float PokeDepth = 0.03f;

    /// <summary>Nearest a fingertip comes to the eye.</summary>
    public const float MinimumReach = 0.15f;

    public const string MarkerName = "DesktopFingertip";

    private bool _handDriven;

    /// <summary>
    /// How far from the eye the fingertip went when the poke began. A poke holds that depth: once
    /// the fingertip is inside a button's volume, the volume contains the ray's search point and is
    /// no longer the first surface, and a depth taken afresh would push the fingertip on through
    /// the button into whatever lies behind it.
    /// </summary>
    private float? _pokeDistance;

    /// <summary>What the held poke began on (null: nothing within reach).</summary>
    private Collider? _pokedSurface;

    /// <summary>
    /// The held poke has met something it did not begin on: a button that appeared where the
    /// fingertip is (a panel's next buttons take the places of the last). A click presses what was
    /// under the pointer when it began, so the fingertip hovers in front of the newcomer until the
    /// button is let go and clicked again.
    /// </summary>
    private bool _pokeSpent;

    /// <param name="takeHandAtOnce">Drive the fingertip from the first frame; otherwise only once the pointer moves (a script keeps the hand until then).</param>
    public DesktopHeadset(bool takeHandAtOnce) => _handDriven = takeHandAtOnce;

    public Handedness WorkingHand { get; private set; } = Handedness.Right;

    /// <summary>The fingertip is inside the surface because of a poke.</summary>
    public bool IsPoking { get; private set; }

    public void Update(World world, in PointerFrame input)
    {
        var headset = world.Headset;
        headset.Yaw = Wrap(headset.Yaw + input.Look.X);
        headset.Pitch = Math.Clamp(headset.Pitch + input.Look.Y, -85f, 85f);

        if (input.SwitchHand)
        {
            var old = headset.Hand(WorkingHand);
            old.IndexTipTarget = null;
            old.IsPinching = false;
            WorkingHand = WorkingHand == Handedness.Right ? Handedness.Left : Handedness.Right;
        }
        var hand = headset.Hand(WorkingHand);
        if (input.ToggleTracking)
        {
            hand.IsTracked = !hand.IsTracked;
        }
        // The pinch is the script's too until the mouse or the keys take the hand.
        _handDriven |= input.PointerMoved || input.Poke || input.Pinch;
        if (_handDriven)
        {
            hand.IsPinching = input.Pinch;
        }

        if (headset.ActiveRig is not { } rig)
        {
            return;
        }
        EnsureMarkers(rig);
        if (!_handDriven || !hand.IsTracked || rig.CenterEyeAnchor.SceneObject.GetComponent<Camera>() is not { } camera)
        {
            IsPoking = false;
            _pokeDistance = null;
            _pokedSurface = null;
            _pokeSpent = false;
            return;
        }
        // This frame's eye pose: the rig applies the head pose after input, so it is worked out here.
        var space = rig.TrackingSpace;
        var eye = space.TransformPoint(headset.HeadPosition);
        var ray = camera.ScreenPointToRay(input.Pointer, eye, space.Rotation * headset.HeadRotation);
        var (surface, hitCollider) = FirstSurface(world, rig, ray, ArmReach + PokeDepth);
        float distance;
        if (input.Poke && _pokeDistance is null)
        {
            _pokeDistance = (surface ?? ArmReach) + PokeDepth;
            _pokedSurface = hitCollider;
        }
        // Carrying in a pinch is exempt: what is held moves with the fingertip into zones that want it.
        if (input.Poke && !input.Pinch && hitCollider is not null && hitCollider != _pokedSurface && surface < _pokeDistance)
        {
            _pokeSpent = true;
        }
        if (input.Poke && !_pokeSpent)
        {
            distance = _pokeDistance!.Value;
            IsPoking = IsPoking || surface is not null;
        }
        else
        {
            if (!input.Poke)
            {
                _pokeDistance = null;
                _pokedSurface = null;
                _pokeSpent = false;
            }
            distance = surface is { } s ? Math.Min(s - HoverGap, ArmReach) : ArmReach;
            IsPoking = false;
        }
        hand.IndexTipTarget = ray.GetPoint(Math.Max(MinimumReach, distance));
    }

    /// <summary>Distance to the first collider along the ray that is not part of the rig, and that collider.</summary>
    private static (float? Distance, Collider? Collider) FirstSurface(World world, CameraRig rig, Ray ray, float maxDistance)
    {
        var travelled = 0f;
        var origin = ray.Origin;
        for (var i = 0; i < 8; i++)
        {
            if (!world.Physics.Raycast(origin, ray.Direction, out var hit, maxDistance - travelled))
            {
                return (null, null);
            }
            if (!hit.Transform.IsChildOf(rig.Transform))
            {
                return (travelled + hit.Distance, hit.Collider);
            }
            // A fingertip or palm of our own: look past it.
            const float Step = 0.005f;
            travelled += hit.Distance + Step;
            origin = ray.GetPoint(travelled);
        }
        return (null, null);
    }

    private static void EnsureMarkers(CameraRig rig)
    {
        foreach (var hand in new[] { rig.RightHand, rig.LeftHand })
        {
            var tip = hand.IndexTip;
            // A scene that draws its hands needs no marker.
            if (tip.Find(MarkerName) is not null || hand.SceneObject.GetComponent<Training.Trainee.HandModel>() is not null)
            {
                continue;
            }
            var marker = rig.World.CreateObject(MarkerName, tip.SceneObject);
            marker.Transform.LocalPosition = Vector3.Zero;
            marker.Transform.LocalScale = new Vector3(0.018f);
            marker.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Sphere));
            var color = hand.Side == Handedness.Right ? new Color(1f, 0.85f, 0.3f) : new Color(0.35f, 0.85f, 1f);
            marker.AddComponent<MeshRenderer>(r => r.Material = new Material("Fingertip", color, "Unlit"));
        }
    }

    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;
}

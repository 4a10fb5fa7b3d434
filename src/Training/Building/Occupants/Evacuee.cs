using System.Numerics;

namespace FireDrill.Training.Building.Occupants;

/// <summary>
/// A person of the building who leaves when the siren sounds: <see cref="ReactionSeconds"/> after
/// the alarm (<see cref="Alarm"/>) is first shown, the seated figure (if any) gives way to the
/// standing one (<see cref="Walker"/>), who walks the <see cref="Route"/> at a walking pace, turning
/// into each leg of it, legs and arms swinging in step, and is gone at its end (out of the
/// building). They do not come back for a later alarm; a reloaded scene has them again. Lives on an
/// object of its own, so that it runs while the walking figure is still hidden.
/// </summary>
public sealed class Evacuee : Behaviour
{
    /// <summary>Metres a second.</summary>
    public const float WalkSpeed = 1.25f;

    /// <summary>Degrees a second a walker turns into the next leg of the route.</summary>
    public const float TurnSpeed = 270f;

    /// <summary>Metres of one step, a leg forward and back being two.</summary>
    private const float StepLength = 0.65f;

    private const float LegSwing = 26f;
    private const float ArmSwing = 18f;

    public SceneObject? Alarm;

    /// <summary>The standing figure that walks (see <see cref="People.Person"/>: its legs "NohaLeva", "NohaPrava", arms "LevaPaze", "PravaPaze").</summary>
    public SceneObject? Walker;

    /// <summary>The figure seated where the walker stands up, hidden as they stand; null when they already stand.</summary>
    public SceneObject? Seated;

    /// <summary>Points of the floor (world) the walker goes through in turn; the last is the way out.</summary>
    public Vector3[] Route = [];

    public float ReactionSeconds = 1.5f;

    private Transform?[] _limbs = [];
    private float _heard;
    private float _stride;
    private int _next = -1;

    /// <summary>On the way out.</summary>
    public bool IsWalking => _next >= 0 && !HasLeft;

    /// <summary>At the end of the route and gone.</summary>
    public bool HasLeft { get; private set; }

    protected override void OnStart()
    {
        var walker = this.Require(Walker).Transform;
        _limbs = [walker.Find("NohaLeva"), walker.Find("NohaPrava"), walker.Find("LevaPaze"), walker.Find("PravaPaze")];
    }

    protected override void OnUpdate()
    {
        if (HasLeft || Walker is null)
        {
            return;
        }
        if (_next < 0)
        {
            _heard = Alarm is { ActiveSelf: true } || _heard > 0 ? _heard + Clock.DeltaTime : 0;
            if (_heard < ReactionSeconds)
            {
                return;
            }
            Seated?.SetActive(false);
            Walker.SetActive(true);
            _next = 0;
        }
        Walk(Clock.DeltaTime);
    }

    private void Walk(float dt)
    {
        var body = Walker!.Transform;
        var left = WalkSpeed * dt;
        while (left > 0 && _next < Route.Length)
        {
            var position = body.Position;
            var to = (Route[_next] - position) with { Y = 0 };
            var distance = to.Length();
            if (distance <= left)
            {
                body.Position = Route[_next] with { Y = position.Y };
                left -= distance;
                _next++;
                continue;
            }
            body.Position = position + (to / distance * left);
            Turn(body, MathF.Atan2(to.X, to.Z) * 180f / MathF.PI, dt);
            left = 0;
        }
        if (_next >= Route.Length)
        {
            HasLeft = true;
            Walker.SetActive(false);
            return;
        }
        _stride += WalkSpeed * dt / StepLength * MathF.PI;
        var swing = MathF.Sin(_stride);
        // Each leg swings against the arm on its side.
        Span<float> angles = [LegSwing * swing, -LegSwing * swing, -ArmSwing * swing, ArmSwing * swing];
        for (var i = 0; i < _limbs.Length; i++)
        {
            if (_limbs[i] is { } limb)
            {
                limb.LocalEulerAngles = limb.LocalEulerAngles with { X = angles[i] };
            }
        }
    }

    private static void Turn(Transform body, float yaw, float dt)
    {
        var angles = body.LocalEulerAngles;
        var delta = ((((yaw - angles.Y) % 360f) + 540f) % 360f) - 180f;
        var step = Math.Clamp(delta, -TurnSpeed * dt, TurnSpeed * dt);
        body.LocalEulerAngles = angles with { Y = angles.Y + step };
    }
}

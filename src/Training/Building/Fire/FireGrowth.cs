using System.Numerics;

namespace FireDrill.Training.Building.Fire;

/// <summary>
/// A fire that catches: from a fifth of its size when it is shown to its full size over
/// <see cref="GrowSeconds"/> (its flames larger, faster and more of them), and the light it throws
/// flickering as flames do, a sum of three unrelated waves rather than a blink. Its flame sheets
/// grow with it, stand on the fire's base, turn about the upright to face the trainee's eye and
/// burn on the game clock (<see cref="FlameShader"/>). Shown again, it catches again.
/// </summary>
public sealed class FireGrowth : Behaviour
{
    public const float GrowSeconds = 4f;

    /// <summary>The share of its full size a fire starts at.</summary>
    public const float StartShare = 0.2f;

    public ParticleSystem? Flames;

    public Light? Glow;

    /// <summary>Quads drawn with the flame shader, centred on the fire's upright at their full size.</summary>
    public MeshRenderer[] Sheets = [];

    private Vector3[] _sheetScales = [];

    private float _fullRate;
    private float _fullSize;
    private float _fullSpeed;
    private float _fullIntensity;
    private double _shownAt;

    /// <summary>The share of its full size the fire has grown to.</summary>
    public float Grown { get; private set; }

    protected override void OnCreate()
    {
        if (Flames is not null)
        {
            (_fullRate, _fullSize, _fullSpeed) = (Flames.EmissionRate, Flames.StartSize, Flames.StartSpeed);
        }
        _fullIntensity = Glow?.Intensity ?? 0;
        _sheetScales = new Vector3[Sheets.Length];
        for (var i = 0; i < Sheets.Length; i++)
        {
            _sheetScales[i] = Sheets[i].Transform.LocalScale;
        }
    }

    protected override void OnEnable()
    {
        _shownAt = Clock.GameTime;
        Apply(0);
    }

    protected override void OnUpdate() => Apply((float)(Clock.GameTime - _shownAt));

    private void Apply(float age)
    {
        var t = Math.Clamp(age / GrowSeconds, 0, 1);
        // Fast at first, then settling: a fire takes hold, then burns steadily.
        Grown = StartShare + ((1 - StartShare) * (1 - ((1 - t) * (1 - t))));
        if (Flames is not null)
        {
            Flames.EmissionRate = _fullRate * Grown;
            Flames.StartSize = _fullSize * MathF.Sqrt(Grown);
            Flames.StartSpeed = _fullSpeed * MathF.Sqrt(Grown);
        }
        if (Glow is not null)
        {
            var time = (float)Clock.GameTime;
            var flicker = 1 + (0.18f * MathF.Sin(time * 11.3f)) + (0.1f * MathF.Sin((time * 23.7f) + 1.3f)) + (0.07f * MathF.Sin((time * 5.1f) + 2.1f));
            Glow.Intensity = _fullIntensity * Grown * flicker;
        }
        var eye = World.Headset.ActiveRig?.CenterEyeAnchor.Position;
        for (var i = 0; i < Sheets.Length; i++)
        {
            var sheet = Sheets[i].Transform;
            var scale = _sheetScales[i] * Grown;
            sheet.LocalScale = scale;
            sheet.LocalPosition = sheet.LocalPosition with { Y = scale.Y / 2 };
            Sheets[i].Material!.SetFloat(FlameShader.TimeProperty, (float)Clock.GameTime);
            if (eye is { } at)
            {
                // A quad shows its face against its +z: that axis points away from the eye.
                var away = sheet.Position - at;
                sheet.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(away.X, away.Z));
            }
        }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace FireDrill.Engine.Rendering.Effects;

/// <summary>
/// Emits particles (fire, smoke) in cycles of <see cref="Duration"/> seconds. With
/// <see cref="Loop"/> off it stops emitting at the end of the current cycle, and stops playing once
/// its last particle has died. Particles rise from a disc of <see cref="ShapeRadius"/> around the
/// object, live <see cref="StartLifetime"/> seconds, shrink from <see cref="StartSize"/> towards
/// <see cref="StartSize"/> × <see cref="EndSizeFactor"/> and fade from <see cref="StartColor"/> to
/// <see cref="EndColor"/>; they are drawn as soft round billboards with <see cref="Material"/>
/// ("Particles/Additive" for flames, "Particles/Alpha Blended" for smoke). The simulation runs on
/// game time with a seeded random source, so headless runs repeat exactly.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = [];
    private Random _random = new(1);
    private float _cycleTime;
    private float _emitDebt;
    private bool _emitting;

    /// <summary>Length of one emission cycle, in seconds.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Start a new cycle when one ends (the particle system's main looping setting).</summary>
    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>Still emitting in the current cycle.</summary>
    public bool IsEmitting => IsPlaying && _emitting;

    /// <summary>Particles emitted per second.</summary>
    public float EmissionRate { get; set; } = 40f;

    public int MaxParticles { get; set; } = 300;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 1.2f;

    /// <summary>Speed along the object's up axis at birth, in metres per second.</summary>
    public float StartSpeed { get; set; } = 0.6f;

    /// <summary>Random extra speed in every direction, up to this many metres per second.</summary>
    public float Spread { get; set; } = 0.12f;

    /// <summary>Diameter at birth, in metres.</summary>
    public float StartSize { get; set; } = 0.2f;

    /// <summary>Size at the end of life as a fraction of <see cref="StartSize"/>.</summary>
    public float EndSizeFactor { get; set; } = 0.35f;

    public Color StartColor { get; set; } = new(1f, 0.75f, 0.25f, 1f);

    public Color EndColor { get; set; } = new(0.9f, 0.15f, 0.02f, 0f);

    /// <summary>Radius of the emitting disc in the object's xz plane, in metres.</summary>
    public float ShapeRadius { get; set; } = 0.12f;

    /// <summary>World acceleration of every particle (rising hot air, falling sparks).</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0.4f, 0);

    /// <summary>Seed of the random source; set before the system first plays to vary otherwise equal systems.</summary>
    public int Seed
    {
        get;
        set
        {
            field = value;
            _random = new Random(value);
        }
    } = 1;

    /// <summary>What the particles are drawn with; blending comes from its shader.</summary>
    public Material Material { get; set; } = new("Particles", Color.White, "Particles/Additive");

    public int ParticleCount { get; private set; }

    /// <summary>The living particles, oldest first.</summary>
    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    public void Play()
    {
        IsPlaying = true;
        _emitting = true;
        _cycleTime = 0;
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _emitting = false;
    }

    /// <summary>Removes every living particle.</summary>
    public void Clear() => ParticleCount = 0;

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the engine does this every frame).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0))
        {
            return;
        }
        Age(dt);
        if (_emitting && IsPlaying)
        {
            Emit(dt);
        }
        else if (IsPlaying && !_emitting && ParticleCount == 0)
        {
            IsPlaying = false;
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Clear();

    protected internal override void OnUpdate() => Simulate(Clock.DeltaTime);

    internal override void OnAddedToWorld() => World.Graphics.Add(this);

    internal override void OnRemovedFromWorld() => World.Graphics.Remove(this);

    // Every particle, every frame, from the first: compiled optimized at once rather than after its turn in tiering.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Age(float dt)
    {
        var live = 0;
        for (var i = 0; i < ParticleCount; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }
            p.Velocity += Acceleration * dt;
            p.Position += p.Velocity * dt;
            _particles[live++] = p;
        }
        ParticleCount = live;
    }

    private void Emit(float dt)
    {
        var step = dt;
        var cycleEnd = false;
        if (_cycleTime + dt >= Duration)
        {
            step = Math.Max(0, Duration - _cycleTime);
            cycleEnd = true;
        }
        _cycleTime += dt;
        _emitDebt += EmissionRate * step;
        if (_particles.Length != MaxParticles)
        {
            Array.Resize(ref _particles, Math.Max(0, MaxParticles));
            ParticleCount = Math.Min(ParticleCount, _particles.Length);
        }
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        while (_emitDebt >= 1 && ParticleCount < _particles.Length)
        {
            _emitDebt -= 1;
            var angle = _random.NextSingle() * MathF.Tau;
            var radius = ShapeRadius * MathF.Sqrt(_random.NextSingle());
            var offset = Vector3.Transform(new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius), rotation);
            var jitter = new Vector3(_random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f) * (2 * Spread);
            _particles[ParticleCount++] = new Particle
            {
                Position = origin + offset,
                Velocity = (up * StartSpeed) + jitter,
                Lifetime = StartLifetime * (0.75f + (0.5f * _random.NextSingle())),
            };
        }
        // What could not be emitted for lack of room is not owed later.
        _emitDebt = Math.Min(_emitDebt, 1);
        if (cycleEnd)
        {
            if (Loop)
            {
                _cycleTime -= Duration;
            }
            else
            {
                _emitting = false;
            }
        }
    }

    /// <summary>One particle: where it is, how it moves, how old it is.</summary>
    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }
}

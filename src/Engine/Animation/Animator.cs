using System.Numerics;

namespace FireDrill.Engine.Animation;

/// <summary>
/// An animation controller on a scene object. Named triggers move it to a state, float
/// parameters can drive a state's speed, and switching it on starts its default state afresh,
/// so a lid whose controller is switched on plays its clip once. An unknown trigger or parameter
/// name logs a warning and changes nothing.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, float> _floats = [];
    private readonly Queue<string> _pendingTriggers = new();
    private Vector3[][] _resolved = [];
    private Transform?[] _targets = [];

    public AnimatorController? Controller
    {
        get;
        set
        {
            field = value;
            _floats.Clear();
            if (value is not null)
            {
                foreach (var (n, v) in value.Floats)
                {
                    _floats[n] = v;
                }
            }
        }
    }

    public string? CurrentState { get; private set; }

    /// <summary>Seconds into the current state's clip (already multiplied by the playback speed).</summary>
    public float StateTime { get; private set; }

    /// <summary>The current clip is still running (a looping clip always is).</summary>
    public bool IsPlaying => Current?.Clip is { } clip && (clip.Loop || StateTime < clip.Length);

    private AnimatorController.State? Current =>
        CurrentState is not null && Controller?.States.TryGetValue(CurrentState, out var s) == true ? s : null;

    public void SetTrigger(string name)
    {
        if (World.Trace.IsEnabled)
        {
            World.Trace.Write("animator", ("object", Name), ("trigger", name));
        }
        if (Controller?.Triggers.ContainsKey(name) != true)
        {
            Log.Warning($"{this}: trigger '{name}' does not exist");
            return;
        }
        _pendingTriggers.Enqueue(name);
    }

    public void ResetTrigger(string name)
    {
        if (_pendingTriggers.Contains(name))
        {
            var kept = _pendingTriggers.Where(t => t != name).ToArray();
            _pendingTriggers.Clear();
            foreach (var t in kept)
            {
                _pendingTriggers.Enqueue(t);
            }
        }
    }

    public void SetFloat(string name, float value)
    {
        if (!_floats.ContainsKey(name))
        {
            Log.Warning($"{this}: parameter '{name}' does not exist");
            return;
        }
        _floats[name] = value;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Jumps to a state now, from its start.</summary>
    public void Play(string state)
    {
        if (Controller?.States.ContainsKey(state) != true)
        {
            Log.Warning($"{this}: state '{state}' does not exist");
            return;
        }
        Enter(state);
    }

    protected internal override void OnEnable()
    {
        if (World.Trace.IsEnabled)
        {
            World.Trace.Write("animator", ("object", Name), ("enabled", true));
        }
        if (Controller?.DefaultState is { } start)
        {
            Enter(start);
        }
    }

    protected internal override void OnDisable()
    {
        if (World.Trace.IsEnabled)
        {
            World.Trace.Write("animator", ("object", Name), ("enabled", false));
        }
    }

    internal override void OnAddedToWorld() => World.Animation.Add(this);

    internal override void OnRemovedFromWorld() => World.Animation.Remove(this);

    internal void Advance(float dt)
    {
        while (_pendingTriggers.TryDequeue(out var trigger))
        {
            if (Controller?.Triggers.TryGetValue(trigger, out var to) == true)
            {
                Enter(to);
            }
        }
        if (Current is not { Clip: { } clip } state)
        {
            return;
        }
        var speed = state.Speed * (state.SpeedParameter is { } p ? GetFloat(p) : 1f);
        StateTime += dt * speed;
        var time = clip.Loop ? StateTime % clip.Length : Math.Clamp(StateTime, 0, clip.Length);
        Apply(clip, time);
    }

    private void Enter(string state)
    {
        CurrentState = state;
        StateTime = 0;
        if (Current?.Clip is not { } clip)
        {
            return;
        }
        // Resolve targets and "from current" keys once, at the start of the state.
        _targets = new Transform?[clip.Tracks.Count];
        _resolved = new Vector3[clip.Tracks.Count][];
        for (var i = 0; i < clip.Tracks.Count; i++)
        {
            var track = clip.Tracks[i];
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target is null)
            {
                Log.Warning($"{this}: clip '{clip.Name}' animates '{track.Path}', which is not below it");
            }
            _targets[i] = target;
            var values = new Vector3[track.Keys.Count];
            for (var k = 0; k < values.Length; k++)
            {
                values[k] = track.Keys[k].IsFromCurrent && target is not null ? Read(target, track.Property) : track.Keys[k].Value;
                if (track.Property == TransformProperty.LocalEulerAngles && k > 0)
                {
                    // Angles read back lie in [0, 360); turn each key the short way from the one before.
                    values[k] = values[k - 1] + ShortestTurn(values[k] - values[k - 1]);
                }
            }
            _resolved[i] = values;
        }
    }

    private void Apply(AnimationClip clip, float time)
    {
        for (var i = 0; i < clip.Tracks.Count && i < _targets.Length; i++)
        {
            if (_targets[i] is not { } target)
            {
                continue;
            }
            var track = clip.Tracks[i];
            var value = AnimationClip.Sample(track.Keys, _resolved[i], time, clip.Smooth);
            switch (track.Property)
            {
                case TransformProperty.LocalPosition:
                    target.LocalPosition = value;
                    break;
                case TransformProperty.LocalEulerAngles:
                    target.LocalEulerAngles = value;
                    break;
                default:
                    target.LocalScale = value;
                    break;
            }
        }
    }

    private static Vector3 ShortestTurn(Vector3 d) => new(Shortest(d.X), Shortest(d.Y), Shortest(d.Z));

    private static float Shortest(float degrees)
    {
        var a = Rotations.Wrap(degrees);
        return a > 180f ? a - 360f : a;
    }

    private static Vector3 Read(Transform t, TransformProperty property) => property switch
    {
        TransformProperty.LocalPosition => t.LocalPosition,
        TransformProperty.LocalEulerAngles => t.LocalEulerAngles,
        _ => t.LocalScale,
    };
}

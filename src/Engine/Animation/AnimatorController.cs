namespace FireDrill.Engine.Animation;

/// <summary>
/// States with clips, named triggers that move to a state from any state, and float parameters.
/// A state may take its playback speed from a float parameter (as a door's "Speed").
/// </summary>
public sealed class AnimatorController(string name)
{
    private readonly Dictionary<string, State> _states = [];
    private readonly Dictionary<string, string> _triggers = [];
    private readonly Dictionary<string, float> _floats = [];

    public string Name { get; } = name;

    public string? DefaultState { get; private set; }

    public IReadOnlyDictionary<string, State> States => _states;

    public IReadOnlyDictionary<string, string> Triggers => _triggers;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>Adds a state; the first state added is where the controller starts.</summary>
    public AnimatorController AddState(string state, AnimationClip? clip, float speed = 1f, string? speedParameter = null)
    {
        _states.Add(state, new State(state, clip, speed, speedParameter));
        DefaultState ??= state;
        return this;
    }

    public AnimatorController AddTrigger(string trigger, string toState)
    {
        if (!_states.ContainsKey(toState))
        {
            throw new ArgumentException($"no state '{toState}' in controller '{Name}'", nameof(toState));
        }
        _triggers.Add(trigger, toState);
        return this;
    }

    public AnimatorController AddFloat(string parameter, float defaultValue = 0f)
    {
        _floats.Add(parameter, defaultValue);
        return this;
    }

    public sealed record State(string Name, AnimationClip? Clip, float Speed, string? SpeedParameter);
}

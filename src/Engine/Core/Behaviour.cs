namespace FireDrill.Engine.Core;

/// <summary>
/// A component with an enabled switch and the engine's callbacks. Per frame, in order: started
/// (once, before its first per-frame step), per-frame step, late per-frame step; see
/// <see cref="World.Step"/>. Timed sequences belong to their behaviour and are abandoned when its
/// object is deactivated or destroyed, not when the behaviour is merely switched off.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<SequenceRun>? _runs;

    /// <summary>The enabled switch. Switching on while the object is active calls <see cref="OnEnable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (IsAttached)
            {
                World.Lifecycle.EnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public bool IsStarted { get; internal set; }

    /// <summary>OnEnable was delivered and OnDisable not yet.</summary>
    internal bool IsEnabledNotified { get; set; }

    /// <summary>Runs of this behaviour's sequences that have not ended.</summary>
    public int RunningSequenceCount => _runs?.Count ?? 0;

    private bool IsAttached => SceneObjectOrNull is not null;

    /// <summary>Starts a new run; its first step runs before this call returns.</summary>
    public SequenceRun StartSequence(IEnumerator<Wait> steps) => World.Sequences.Start(this, steps);

    /// <summary>Abandons every run of this behaviour's sequences, delayed calls included.</summary>
    public void StopAllSequences()
    {
        if (_runs is null || _runs.Count == 0)
        {
            return;
        }
        foreach (var run in _runs)
        {
            run.End();
        }
        _runs.Clear();
        World.Sequences.Ended();
    }

    /// <summary>Calls <paramref name="action"/> once, <paramref name="seconds"/> of game time from now.</summary>
    public SequenceRun Invoke(Action action, double seconds) => StartSequence(DelayedCall(action, seconds));

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>
    /// A collider entered a trigger volume this object takes part in. Like all trigger calls it is
    /// delivered to created behaviours whether switched on or not, so a response can switch one on.
    /// </summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Called on the audio thread for behaviours on the active listener's object, with each mixed
    /// block as interleaved samples. Whatever is left in <paramref name="data"/> is played.
    /// </summary>
    protected internal virtual void OnAudioTap(Span<float> data, int channels)
    {
    }

    /// <summary>
    /// Called on behaviours of a camera's object after the camera has rendered, with its image in
    /// <paramref name="source"/>. The behaviour must draw into <paramref name="destination"/> (the
    /// camera's target texture, the next hook's input, or null for the window), usually with
    /// <c>World.Graphics.Blit(source, destination)</c> to pass the image on unchanged. Only
    /// behaviours that override it make the camera render through a temporary image.
    /// </summary>
    protected internal virtual void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
    }

    internal void AddRun(SequenceRun run) => (_runs ??= []).Add(run);

    internal void RemoveRun(SequenceRun run) => _runs?.Remove(run);

    private static IEnumerator<Wait> DelayedCall(Action action, double seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}

namespace FireDrill.Training.Scenario.Fades;

/// <summary>
/// Drives the alpha of a fade overlay's material. It has no operation: switching the component on
/// starts a fade 0.1 s later, in the direction <see cref="fadeDirection"/> has at that moment.
/// Switching it off stops nothing; only deactivating its object ends a fade. The three kinds differ
/// only in their default direction, and the scenario looks them up by kind.
/// </summary>
public abstract class Fader : Behaviour
{
    public enum FadeDirection
    {
        /// <summary>Alpha rises from 0 to 1: the overlay becomes opaque.</summary>
        In = 0,

        /// <summary>Alpha falls from 1 to 0: the overlay becomes transparent.</summary>
        Out = 1,
    }

    /// <summary>Game seconds from the switch-on to the fade's first step.</summary>
    private const float StartDelay = 0.1f;

    /// <summary>The fade overlay; it must carry a renderer.</summary>
    public SceneObject? fadeObject;

    /// <summary>Seconds of a full fade: alpha changes by 1 / fadeSpeed per second. Must be positive.</summary>
    public float fadeSpeed = 0.8f;

    public FadeDirection fadeDirection;

    protected Fader(FadeDirection defaultDirection) => fadeDirection = defaultDirection;

    /// <summary>Set each time a fade ends; never cleared.</summary>
    public bool fadeFishished { get; private set; }

    /// <summary>The renderer of <see cref="fadeObject"/>, found at creation.</summary>
    public Renderer? fadeRenderer { get; private set; }

    protected override void OnCreate() => fadeRenderer = fadeObject?.GetComponent<Renderer>();

    protected override void OnEnable() => StartSequence(StartDelayedFade(StartDelay));

    private IEnumerator<Wait> StartDelayedFade(float delay)
    {
        yield return Wait.Seconds(delay);
        StartSequence(Fade(fadeDirection));
    }

    private IEnumerator<Wait> Fade(FadeDirection direction)
    {
        // A fade starts from its full value whatever the overlay shows, and ends with the step that
        // leaves [0, 1]; that step writes nothing, so the overlay keeps the last value in range.
        var alpha = direction == FadeDirection.Out ? 1f : 0f;
        var first = true;
        while (direction == FadeDirection.Out ? alpha >= 0 : alpha <= 1)
        {
            SetColorImage(ref alpha, direction);
            if (first)
            {
                TraceFade(direction, "start");
                first = false;
            }
            yield return Wait.Frame;
        }
        fadeFishished = true;
        TraceFade(direction, "end");
    }

    private void SetColorImage(ref float alpha, FadeDirection direction)
    {
        this.Require(fadeObject);
        var material = this.Require(this.Require(fadeRenderer).Material, "fadeRenderer's material");
        var c = material.Color;
        alpha += (direction == FadeDirection.Out ? -1 : 1) * Clock.DeltaTime * (1 / fadeSpeed);
        material.Color = alpha is >= 0 and <= 1 ? c with { A = alpha } : c;
    }

    private void TraceFade(FadeDirection direction, string phase)
    {
        if (World.Trace.IsEnabled)
        {
            World.Trace.Write("fade", ("fader", GetType().Name), ("object", Name), ("direction", direction.ToString()),
                ("phase", phase), ("alpha", fadeRenderer?.Material?.Color.A));
        }
    }
}

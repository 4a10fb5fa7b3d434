namespace FireDrill.Training.Interaction;

/// <summary>
/// Holds its object's animation still when created and starts it, with its sound, 3 s of game
/// time later. The animator is expected to use its float parameter "Speed" as playback speed.
/// </summary>
public sealed class AnimaceDelay : Behaviour
{
    public const string SpeedParameter = "Speed";

    /// <summary>Delay of the start, in seconds of game time from creation.</summary>
    public const double Delay = 3;

    public Animator? ThisAnimator { get; private set; }

    public AudioSource? thisAudio { get; private set; }

    public void StartAnimationWithDelay()
    {
        this.Require(ThisAnimator).SetFloat(SpeedParameter, 1);
        this.Require(thisAudio).Play();
    }

    protected override void OnCreate()
    {
        ThisAnimator = GetComponent<Animator>();
        thisAudio = GetComponent<AudioSource>();
        this.Require(ThisAnimator).SetFloat(SpeedParameter, 0);
        Invoke(StartAnimationWithDelay, Delay);
    }
}

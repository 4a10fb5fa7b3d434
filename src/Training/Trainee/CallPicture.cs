namespace FireDrill.Training.Trainee;

/// <summary>
/// The tablet's picture during the call to the brigade follows the call's lines: it rings, the
/// operator answers, the operator sends the brigade. Each step's picture shows from its line of
/// <see cref="CallSubtitles.Lines"/> on; the call button itself puts up the first. The picture
/// moves on only while the display shows one of the call's, so a later picture is never taken back.
/// </summary>
public sealed class CallPicture : Behaviour
{
    public CallSubtitles? Subtitles;

    /// <summary>The menu display.</summary>
    public MeshRenderer? Display;

    /// <summary>The pictures of the call, each with the line it shows from, in order.</summary>
    public (int FromLine, Material Picture)[] Steps = [];

    protected override void OnUpdate()
    {
        if (Display is not { IsDestroyed: false } display || Subtitles is not { Shown: >= 0 and var line }
            || Array.FindIndex(Steps, s => s.Picture == display.Material) < 0)
        {
            return;
        }
        var step = Array.FindLastIndex(Steps, s => s.FromLine <= line);
        if (step >= 0 && Steps[step].Picture != display.Material)
        {
            display.Material = Steps[step].Picture;
        }
    }
}

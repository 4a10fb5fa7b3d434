namespace FireDrill.Training.Trainee;

/// <summary>
/// Draws the fade overlay only while it darkens the view by more than a trace. A fade from black
/// leaves the overlay a step short of clear, about 1 % black, for good; drawn, that veil over the
/// whole view costs the software GL a millisecond a frame for a change of two or three levels that
/// nobody sees. Its colour and alpha stay exactly as the faders leave them: only whether its renderer
/// draws is decided here, once the frame's fade steps have run.
/// </summary>
public sealed class FadeOverlayVisibility : Behaviour
{
    /// <summary>Below this alpha the overlay is not drawn: a 1.6 % veil is under what an eye tells apart.</summary>
    public const float VisibleAlpha = 1f / 64;

    private MeshRenderer? _renderer;

    protected override void OnStart() => _renderer = GetComponent<MeshRenderer>();

    protected override void OnLateUpdate()
    {
        if (_renderer?.Material is { } material)
        {
            _renderer.Enabled = material.Color.A >= VisibleAlpha;
        }
    }
}

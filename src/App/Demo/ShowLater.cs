namespace FireDrill.App.Demo;

/// <summary>Shows <see cref="Target"/> <see cref="Delay"/> seconds after <see cref="Show"/> is called.</summary>
public sealed class ShowLater : Behaviour
{
    public SceneObject? Target;
    public float Delay = 1f;

    public void Show() => StartSequence(ShowAfterDelay());

    private IEnumerator<Wait> ShowAfterDelay()
    {
        yield return Wait.Seconds(Delay);
        Target!.SetActive(true);
    }
}

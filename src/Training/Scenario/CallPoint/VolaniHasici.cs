namespace FireDrill.Training.Scenario.CallPoint;

/// <summary>
/// The phone call to the fire brigade: the call plays, door 2 closes, and six seconds later the
/// button to the reception appears. Calling again restarts the call from its beginning.
/// </summary>
public sealed class VolaniHasici : Behaviour
{
    /// <summary>The call; the first sound source on its object is played.</summary>
    public AudioSource? Volani;

    public SceneObject? TlacitkoKRecepci;
    public SceneObject? Hasici;
    public SceneObject? AvatarOff;
    public SceneObject? AvatarOn;
    public SceneObject? Dvere2;

    private Animator? Anime2;

    protected override void OnCreate() => Anime2 = this.Require(Dvere2).GetComponent<Animator>();

    public void ZavolatHasice() => StartSequence(VolaniHasicu());

    private IEnumerator<Wait> VolaniHasicu()
    {
        this.RequireComponent<AudioSource>(this.Require(Volani).SceneObject, nameof(Volani)).Play();
        this.Hide(Hasici);
        this.Fire(Anime2, "Zavrit");
        yield return Wait.Seconds(6);

        this.Show(TlacitkoKRecepci);
        this.Hide(AvatarOff);
        this.Show(AvatarOn);
    }
}

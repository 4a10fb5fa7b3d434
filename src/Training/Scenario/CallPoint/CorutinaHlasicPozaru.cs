namespace FireDrill.Training.Scenario.CallPoint;

/// <summary>The fire alarm call point: pressing it raises the alarm and brings back the menu.</summary>
public sealed class CorutinaHlasicPozaru : Behaviour
{
    public SceneObject? hlasicPozaru;
    public SceneObject? SmokeAlarm;
    public SceneObject? DisplejMenu;
    public SceneObject? TlacitkaMenu;
    public SceneObject? TypPozaruS;
    public SceneObject? Premisteni;

    /// <summary>The call point's button.</summary>
    public SceneObject? Tlacitko;

    public void Hori() => StartSequence(SpusteniAlarm());

    private IEnumerator<Wait> SpusteniAlarm()
    {
        this.Hide(Tlacitko);
        this.Hide(Premisteni);
        yield return Wait.Seconds(1);

        this.Show(hlasicPozaru);
        this.Show(DisplejMenu);
        this.Show(TlacitkaMenu);
        this.Show(TypPozaruS);
    }
}

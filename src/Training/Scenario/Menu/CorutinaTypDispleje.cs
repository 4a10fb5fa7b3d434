namespace FireDrill.Training.Scenario.Menu;

/// <summary>
/// Switches between the menu, fire and relocation displays. Every sequence shows one panel and
/// hides the other two at once, and a second later shows that panel's buttons and hides the
/// others', so the new buttons cannot be touched in the first second. No variable records the
/// panel on view: it is whichever panel was shown last, by this or another component.
/// </summary>
public sealed class CorutinaTypDispleje : Behaviour
{
    public SceneObject? DisplejPozar;
    public SceneObject? DisplejMenu;
    public SceneObject? DisplejPremisteni;
    public SceneObject? TlacickaPozar;
    public SceneObject? TlacitkaMenu;
    public SceneObject? TlacitkaMenu2;
    public SceneObject? TlacitkaPremisteni;
    public SceneObject? TypPozaruS;
    public SceneObject? PremisteniPokoj;
    public SceneObject? PremisteniServer;
    public SceneObject? FalesnyPoplach;
    public SceneObject? SkutecnyPoplach;
    public SceneObject? RecepceTel;
    public SceneObject? ServerTel;
    public SceneObject? VelinTel;
    public SceneObject? TechMTel;
    public SceneObject? PokojTel;

    public void Pozar() => StartSequence(VyberPozaru());

    /// <summary>Back to the menu display, from the fire or relocation display.</summary>
    public void Menu() => StartSequence(NavratMenu());

    public void Premisteni() => StartSequence(VyberPozaru());

    public void Teleportovani() => StartSequence(VyberPremisteni());

    public void Premisteni2() => StartSequence(VyberPremisteni2());

    public void Pozar2() => StartSequence(VyberPozaru2());

    public void PremisteniRecepce() => StartSequence(PremisteniKRecepci());

    private enum Display
    {
        Fire,
        Menu,
        Relocation,
    }

    private IEnumerator<Wait> VyberPozaru()
    {
        ShowPanel(Display.Fire);
        yield return Wait.Seconds(1);

        ShowButtons(Display.Fire);
    }

    /// <summary>The fire display for the real fire: the false-alarm choice goes for good.</summary>
    private IEnumerator<Wait> VyberPozaru2()
    {
        this.Hide(FalesnyPoplach);
        ShowPanel(Display.Fire);
        this.Hide(TypPozaruS);
        yield return Wait.Seconds(1);

        ShowButtons(Display.Fire);
        this.Show(SkutecnyPoplach);
    }

    private IEnumerator<Wait> VyberPremisteni()
    {
        ShowPanel(Display.Relocation);
        yield return Wait.Seconds(1);

        ShowButtons(Display.Relocation);
    }

    /// <summary>The relocation display offering the server room instead of the room.</summary>
    private IEnumerator<Wait> VyberPremisteni2()
    {
        this.Hide(PremisteniPokoj);
        ShowPanel(Display.Relocation);
        yield return Wait.Seconds(1);

        this.Hide(TlacitkaMenu2);
        ShowButtons(Display.Relocation);
        this.Show(PremisteniServer);
    }

    /// <summary>The relocation display with the reception as the only destination.</summary>
    private IEnumerator<Wait> PremisteniKRecepci()
    {
        this.Hide(PokojTel);
        this.Hide(VelinTel);
        this.Hide(ServerTel);
        this.Hide(TechMTel);
        ShowPanel(Display.Relocation);
        yield return Wait.Seconds(1);

        ShowButtons(Display.Relocation);
        this.Show(RecepceTel);
    }

    private IEnumerator<Wait> NavratMenu()
    {
        ShowPanel(Display.Menu);
        yield return Wait.Seconds(1);

        ShowButtons(Display.Menu);
    }

    /// <summary>Shows one panel and hides the other two, always in the order fire, menu, relocation.</summary>
    private void ShowPanel(Display display)
    {
        this.SetShown(DisplejPozar, display == Display.Fire);
        this.SetShown(DisplejMenu, display == Display.Menu);
        this.SetShown(DisplejPremisteni, display == Display.Relocation);
    }

    /// <summary>Shows one panel's button group and hides the other two, in the same order.</summary>
    private void ShowButtons(Display display)
    {
        this.SetShown(TlacickaPozar, display == Display.Fire);
        this.SetShown(TlacitkaMenu, display == Display.Menu);
        this.SetShown(TlacitkaPremisteni, display == Display.Relocation);
    }
}

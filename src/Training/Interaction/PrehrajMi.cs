namespace FireDrill.Training.Interaction;

/// <summary>Plays <see cref="Zvuk"/> from the start when its operation is called; a playing sound starts over.</summary>
public sealed class PrehrajMi : Behaviour
{
    public AudioSource? Zvuk;

    public void Prehraj() => this.Require(Zvuk).Play();
}

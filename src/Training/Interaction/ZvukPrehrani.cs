namespace FireDrill.Training.Interaction;

/// <summary>Plays <see cref="Uspech"/> from the start on a fingertip touch, unless it is already playing.</summary>
public sealed class ZvukPrehrani : TouchTrigger
{
    public AudioSource? Uspech;

    protected override void OnTouch(Collider other)
    {
        var sound = this.Require(Uspech);
        if (!sound.IsPlaying)
        {
            sound.Play();
        }
    }
}

namespace FireDrill.Training.Interaction;

/// <summary>Tells, when asked, which hand the object it sits on belongs to, by the tag of its parent.</summary>
public sealed class CheckHand : Behaviour
{
    /// <summary>The tag of the right hand's object.</summary>
    public string? prava;

    /// <summary>The tag of the left hand's object.</summary>
    public string? leva;

    public SceneEvent prstPravy = new();

    public SceneEvent prstLevy = new();

    /// <summary>Raises <see cref="prstPravy"/> or <see cref="prstLevy"/> when the parent's tag is that hand's; else nothing.</summary>
    public void kontrola()
    {
        if (SceneObject.Parent is not { } parent)
        {
            return;
        }
        if (parent.Tag == prava)
        {
            prstPravy.Invoke();
        }
        else if (parent.Tag == leva)
        {
            prstLevy.Invoke();
        }
    }
}

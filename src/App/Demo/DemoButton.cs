namespace FireDrill.App.Demo;

/// <summary>A button that a fingertip ("Dotyk") presses: it raises <see cref="Pressed"/>.</summary>
public sealed class DemoButton : Behaviour
{
    public SceneEvent Pressed = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(HeadsetRig.FingertipTag))
        {
            Pressed.Invoke();
        }
    }
}

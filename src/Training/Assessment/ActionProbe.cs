namespace FireDrill.Training.Assessment;

/// <summary>
/// Notes for the <see cref="AssessmentWatcher"/> when the trainee acts on its object: a collider
/// with one of <see cref="Tags"/> entering its trigger volume, the same entry the scenario's touch
/// trigger on the object answers. It sits beside that trigger, changes nothing, and hears the entry
/// even when the trigger hides the object in answer to it.
/// </summary>
public sealed class ActionProbe : Behaviour
{
    /// <summary>The stage of the procedure this action leads to.</summary>
    public string Stage = "";

    /// <summary>The touch tags that act here: those of the trigger beside it (a fingertip unless it takes hands).</summary>
    public string[] Tags = [TouchTrigger.Fingertip];

    public AssessmentWatcher? Watcher;

    protected override void OnTriggerEnter(Collider other)
    {
        foreach (var tag in Tags)
        {
            if (other.CompareTag(tag))
            {
                Watcher?.Acted(Stage);
                return;
            }
        }
    }
}

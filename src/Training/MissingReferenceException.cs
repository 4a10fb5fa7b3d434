namespace FireDrill.Training;

/// <summary>A configured reference that a step needs is not set in the scene, or what it named has been destroyed.</summary>
public sealed class MissingReferenceException(Component owner, string field, bool destroyed = false)
    : Exception($"{field} of {owner.GetType().Name} on '{owner.Name}' {(destroyed ? "refers to a destroyed object" : "is not set")}")
{
    public string Field { get; } = field;
}

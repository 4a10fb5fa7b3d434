namespace FireDrill.Training;

/// <summary>A configured reference that a step needs is not set in the scene.</summary>
public sealed class MissingReferenceException(Component owner, string field)
    : Exception($"{field} of {owner.GetType().Name} on '{owner.Name}' is not set")
{
    public string Field { get; } = field;
}

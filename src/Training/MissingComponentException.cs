namespace FireDrill.Training;

/// <summary>A configured reference is set, but its object lacks the component a step needs of it.</summary>
public sealed class MissingComponentException(Component owner, string field, SceneObject target, string kind)
    : Exception($"{field} of {owner.GetType().Name} on '{owner.Name}' ('{target.Name}') has no {kind}")
{
    public string Field { get; } = field;
}

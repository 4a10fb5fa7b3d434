using System.Runtime.CompilerServices;

namespace FireDrill.Training;

public static class References
{
    /// <summary>
    /// The configured reference, or a <see cref="MissingReferenceException"/> naming the field: the
    /// step that needs it fails there with a clear line in the log, and its run ends.
    /// A destroyed object or component counts as unset: it is no longer in the scene, and showing,
    /// hiding or reading it would do nothing while the step went on as if it had worked.
    /// </summary>
    public static T Require<T>(this Component owner, T? value, [CallerArgumentExpression(nameof(value))] string field = "")
        where T : class => value switch
        {
            null => throw new MissingReferenceException(owner, field),
            SceneObject { IsDestroyed: true } or Component { IsDestroyed: true } => throw new MissingReferenceException(owner, field, destroyed: true),
            _ => value,
        };

    /// <summary>
    /// The first <typeparamref name="T"/> on the referenced object (shown or hidden), or an exception
    /// naming the field: unset (<see cref="MissingReferenceException"/>) or lacking the component
    /// (<see cref="MissingComponentException"/>).
    /// </summary>
    public static T RequireComponent<T>(this Component owner, SceneObject? target, [CallerArgumentExpression(nameof(target))] string field = "")
        where T : class =>
        owner.Require(target, field).GetComponent<T>() ?? throw new MissingComponentException(owner, field, target!, typeof(T).Name);
}

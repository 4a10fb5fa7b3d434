using System.Runtime.CompilerServices;

namespace FireDrill.Training;

public static class References
{
    /// <summary>
    /// The configured reference, or a <see cref="MissingReferenceException"/> naming the field: the
    /// step that needs it fails there with a clear line in the log, and its run ends.
    /// </summary>
    public static T Require<T>(this Component owner, T? value, [CallerArgumentExpression(nameof(value))] string field = "")
        where T : class =>
        value ?? throw new MissingReferenceException(owner, field);

    /// <summary>
    /// The first <typeparamref name="T"/> on the referenced object (shown or hidden), or an exception
    /// naming the field: unset (<see cref="MissingReferenceException"/>) or lacking the component
    /// (<see cref="MissingComponentException"/>).
    /// </summary>
    public static T RequireComponent<T>(this Component owner, SceneObject? target, [CallerArgumentExpression(nameof(target))] string field = "")
        where T : class =>
        owner.Require(target, field).GetComponent<T>() ?? throw new MissingComponentException(owner, field, target!, typeof(T).Name);
}

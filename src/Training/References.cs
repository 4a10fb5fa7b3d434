using System.Runtime.CompilerServices;
using FireDrill.Engine;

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
}

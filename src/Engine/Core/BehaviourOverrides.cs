using System.Collections.Concurrent;
using System.Reflection;

namespace FireDrill.Engine.Core;

/// <summary>
/// Whether a behaviour type overrides one of <see cref="Behaviour"/>'s virtual callbacks. The
/// systems that call a callback only on behaviours that have one (the per-frame steps, audio taps,
/// image effects) ask here once per type; the answer never changes, so it is cached for the process.
/// </summary>
internal static class BehaviourOverrides
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    // Keyed by name alone: Behaviour has one signature per callback name.
    private static readonly ConcurrentDictionary<(Type Type, string Method), bool> s_known = new();

    /// <summary>
    /// True when <paramref name="type"/> or a base below <see cref="Behaviour"/> overrides the
    /// callback <paramref name="method"/> with exactly these <paramref name="parameters"/>. The
    /// parameter types pick the callback out of any overloads a behaviour adds of its own, and a
    /// method that only hides the callback (<c>new</c>) is not an override: the engine would never call it.
    /// </summary>
    public static bool Has(Type type, string method, params ReadOnlySpan<Type> parameters)
    {
        // Asked every frame by some systems: the hit path allocates nothing (a params span lives on the stack).
        if (s_known.TryGetValue((type, method), out var has))
        {
            return has;
        }
        has = Find(type, method, parameters.ToArray());
        s_known.TryAdd((type, method), has);
        return has;
    }

    private static bool Find(Type type, string method, Type[] parameters)
    {
        var found = type.GetMethod(method, Instance, binder: null, parameters, modifiers: null)
            ?? throw new ArgumentException($"{nameof(Behaviour)} has no callback {method}({string.Join(", ", parameters.Select(p => p.Name))})", nameof(method));
        return found.DeclaringType != typeof(Behaviour) && found.GetBaseDefinition().DeclaringType == typeof(Behaviour);
    }
}

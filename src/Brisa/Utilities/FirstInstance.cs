
namespace Brisa.Utilities;

/// <summary>
/// The class-wide "instance" of a utility, kept per world: the first live component of the kind
/// registers, and a destroyed one no longer counts, so the next one created takes its place.
/// </summary>
internal sealed class FirstInstance<T> where T : Component
{
    private T? _current;

    public static T? In(World world) => Slot(world)._current is { IsDestroyed: false } live ? live : null;

    /// <summary>Registers <paramref name="component"/> unless a live one already is.</summary>
    public static void Offer(T component)
    {
        var slot = Slot(component.World);
        if (slot._current is null or { IsDestroyed: true })
        {
            slot._current = component;
        }
    }

    private static FirstInstance<T> Slot(World world) => world.Service(static _ => new FirstInstance<T>());
}

namespace Brisa.Network;

/// <summary>
/// The millisecond tick counter that network times are read from: a signed 32-bit count from an
/// arbitrary origin that wraps from <see cref="int.MaxValue"/> to <see cref="int.MinValue"/>
/// (about every 49.7 days). Each world reads its own counter, so a test can put one at its wrap.
/// </summary>
public abstract class TickCounter
{
    /// <summary>The platform's counter (<see cref="Environment.TickCount"/>).</summary>
    public static TickCounter Platform { get; } = new PlatformTickCounter();

    /// <summary>Milliseconds now. Any thread may read it.</summary>
    public abstract int Now { get; }

    /// <summary>
    /// Wrap-safe elapsed time from an earlier value to a later one: the wrapping difference, less 1
    /// when the counter has passed its wrap in between (now negative, last positive). Timeouts use it.
    /// </summary>
    public static int Elapsed(int now, int last)
    {
        var difference = unchecked(now - last);
        return now < 0 && last > 0 ? unchecked(difference - 1) : difference;
    }

    /// <summary>The plain wrapping difference; heartbeats and the client's sender use it.</summary>
    public static int Since(int now, int last) => unchecked(now - last);

    /// <summary>The counter of a world: one registered with <c>world.Service&lt;TickCounter&gt;</c>, or the platform's.</summary>
    public static TickCounter Of(World world) => world.Service<TickCounter>(static _ => Platform);

    /// <summary>Makes <paramref name="ticks"/> the world's counter; throws when the world already reads another (provide it before the scene loads).</summary>
    public static TickCounter Provide(World world, TickCounter ticks) => world.Provide(ticks);

    private sealed class PlatformTickCounter : TickCounter
    {
        public override int Now => Environment.TickCount;
    }
}

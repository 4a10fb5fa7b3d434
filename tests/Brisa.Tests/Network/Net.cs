using System.Diagnostics;

namespace Brisa.Tests.Network;

/// <summary>Bounded waiting on real sockets: step the worlds until a condition holds or a deadline passes.</summary>
public static class Net
{
    public const int DeadlineMs = 5000;

    /// <summary>Steps every world, then checks; fails once <paramref name="timeoutMs"/> of wall time have passed.</summary>
    public static void StepUntil(Func<bool> condition, string what, IEnumerable<World> worlds, int timeoutMs = DeadlineMs)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var world in worlds)
            {
                world.Step();
            }
            if (condition())
            {
                return;
            }
            if (clock.ElapsedMilliseconds > timeoutMs)
            {
                throw new Xunit.Sdk.XunitException($"timed out after {timeoutMs} ms waiting for {what}");
            }
            // Give the receiver threads a moment; the condition, not this pause, decides.
            Thread.Sleep(1);
        }
    }

    public static void StepUntil(Func<bool> condition, string what, params World[] worlds) =>
        StepUntil(condition, what, (IEnumerable<World>)worlds);

    /// <summary>Waits, stepping no world (a stalled main thread), until the condition holds or 10 s have passed; whether it held.</summary>
    public static bool WaitWithoutFrames(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
        }
        return condition();
    }
}

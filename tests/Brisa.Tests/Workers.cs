using System.Diagnostics;
using Brisa.Network;
using Brisa.Network.Dispatch;

namespace Brisa.Tests;

/// <summary>Shutting a test world down and waiting, bounded, for the dispatcher workers it started.</summary>
public static class Workers
{
    /// <summary>Shuts the world down, then fails if any of its workers still runs 3 s later.</summary>
    public static void ShutDownAndWait(World world, string what)
    {
        world.Shutdown();
        var loom = Loom.Of(world);
        var clock = Stopwatch.StartNew();
        while (loom.NumThreads > 0 && clock.ElapsedMilliseconds < 3000)
        {
            Thread.Sleep(1);
        }
        Assert.True(loom.NumThreads == 0, $"{loom.NumThreads} {what} still ran 3 s after the world shut down");
    }
}

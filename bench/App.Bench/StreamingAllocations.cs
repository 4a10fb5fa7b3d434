using Brisa.Media.View;
using FireDrill.App.Hosting;
using FireDrill.Training.Scenario.Alarm;

namespace FireDrill.App.Bench;

/// <summary>
/// <c>alloc [FRAMES]</c>: where a watched training frame's bytes go, headless (no window: the null
/// renderer draws nothing, so what is left is the scene's and the streaming's own). The training at its
/// first alarm with the view encoder capturing as for an observer; the main thread's bytes per frame,
/// p50 and p99, over all frames, and again with each kind of behaviour switched off in turn (the
/// difference is what that kind allocates, or what it makes others allocate).
/// </summary>
public static class StreamingAllocations
{
    public static void Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 720;
        using var world = new World(WorldOptions.Simulated(72));
        world.AddRenderer(world.Graphics);
        world.Graphics.SetHeadlessScreenSize(1280, 720);
        BenchNetwork.KeepToLoopback(world);
        AppScenes.Register(world);
        world.Scenes.LoadScene(1);
        world.Run(1);
        var encoder = world.FindComponents<GameViewEncoder>(includeInactive: true).Single(e => e.label == 1001);
        encoder.IsWatched = () => true;
        world.Run(72 * 4);
        var alarm = world.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).First(o => o.Name == "CorutinaCasovaniAlarmu");
        alarm.GetComponent<CorutinaCasovaniAlarmu>()!.SpustitPozar1();
        world.Run(72 * 8);

        Console.WriteLine($"bytes the main thread allocates per headless training frame, watched, {frames} frames each (p50 / p99 / mean)");
        Console.WriteLine($"  everything on                          {Measure(world, frames)}");
        var kinds = world.FindComponents<Behaviour>().Where(b => b.Enabled).GroupBy(b => b.GetType()).ToList();
        foreach (var kind in kinds.OrderBy(k => k.Key.Name))
        {
            foreach (var behaviour in kind)
            {
                behaviour.Enabled = false;
            }
            var without = Measure(world, frames);
            foreach (var behaviour in kind)
            {
                behaviour.Enabled = true;
            }
            Console.WriteLine($"  without {kind.Key.Name,-30} {without}");
        }
        world.Shutdown();
    }

    private static string Measure(World world, int frames)
    {
        world.Run(36);
        var bytes = new long[frames];
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(bytes);
        return $"{bytes[frames / 2],8:N0} / {bytes[(int)(frames * 0.99)],8:N0} / {bytes.Average(),8:N0} B";
    }
}

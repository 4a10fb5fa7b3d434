using System.Diagnostics;

namespace FireDrill.App.Hosting;

/// <summary>
/// Runs the world without a window on a simulated clock: every frame is exactly 1/fps seconds of
/// game time, and frames follow each other as fast as the machine allows (or, with --realtime, at
/// the wall clock's pace).
/// </summary>
public static class HeadlessHost
{
    public static int Run(AppOptions options)
    {
        using var session = Session.Create(options, WorldOptions.Simulated(options.Fps));
        var world = session.World;
        world.AddRenderer(world.Graphics);
        var wall = Stopwatch.StartNew();
        var step = 1.0 / options.Fps;
        while (true)
        {
            world.Step();
            if (session.IsOver(world.Clock.GameTime))
            {
                break;
            }
            if (options.Realtime)
            {
                var ahead = (world.Clock.RealTime + step) - wall.Elapsed.TotalSeconds;
                if (ahead > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }
        // The observers answer in wall time, and hear this run's sound meanwhile: the wait keeps
        // pace with the wall clock, as --realtime does, instead of racing ahead.
        var waitFrom = (Wall: wall.Elapsed.TotalSeconds, Simulated: world.Clock.RealTime);
        session.SendRecordAndWait(() =>
        {
            world.Step();
            var ahead = (world.Clock.RealTime - waitFrom.Simulated) - (wall.Elapsed.TotalSeconds - waitFrom.Wall);
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        });
        return session.ExitCode;
    }
}

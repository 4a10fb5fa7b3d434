namespace FireDrill.Engine.Tests.Diagnostics;

public sealed class LogWriterTests
{
    [Fact]
    public async Task A_slow_writer_never_holds_up_a_thread_that_logs_and_gets_every_line_in_order()
    {
        using var world = new World(WorldOptions.Simulated(50));
        using var release = new ManualResetEventSlim();
        var written = new List<string>();
        world.Log.AddWriter(entry =>
        {
            release.Wait(TimeSpan.FromSeconds(30));
            written.Add(entry.Message);
        });

        // Were the writer's I/O on the logging thread, this would take the writer's 30 s.
        var logging = Task.Run(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                world.Log.Info($"line {i}");
            }
        });
        await logging.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(100, world.Log.Entries.Count);

        release.Set();
        Assert.True(world.Log.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"line {i}"), written);
    }

    [Fact]
    public void Shutting_the_world_down_writes_what_is_waiting_and_later_lines_are_written_at_once()
    {
        var world = new World(WorldOptions.Simulated(50));
        var written = new List<string>();
        world.Log.AddWriter(entry =>
        {
            lock (written)
            {
                written.Add(entry.Message);
            }
        });
        world.Log.Info("before");
        world.Shutdown();
        lock (written)
        {
            Assert.Equal(["before"], written);
        }
        world.Log.Warning("after");
        lock (written)
        {
            Assert.Equal(["before", "after"], written);
        }
    }
}

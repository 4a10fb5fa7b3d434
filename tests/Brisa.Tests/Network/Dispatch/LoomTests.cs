using System.Diagnostics;
using Brisa.Network;
using Brisa.Network.Dispatch;

namespace Brisa.Tests.Network.Dispatch;

public sealed class LoomTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(72));
    private readonly LoomState _loom;
    private readonly List<string> _ran = [];

    public LoomTests()
    {
        _world.Scenes.LoadScene(new SceneDefinition("Loom", _ => { }));
        _world.Step();
        _loom = Loom.Of(_world);
    }

    public void Dispose() => _world.Shutdown();

    [Fact]
    public void An_action_with_delay_0_runs_in_the_next_frame()
    {
        _loom.QueueOnMainThread(() => _ran.Add($"frame {_world.Clock.FrameCount}"));
        var queuedIn = _world.Clock.FrameCount;
        _world.Step();
        Assert.Equal([$"frame {queuedIn + 1}"], _ran);
    }

    [Fact]
    public void A_delayed_action_runs_in_the_first_frame_half_a_second_later()
    {
        // At 72 frames a second, the 36th frame after this one starts 0.5 s later.
        _loom.QueueOnMainThread(() => _ran.Add("late"), 0.5f);
        _world.Run(35);
        Assert.Empty(_ran);
        _world.Step();
        Assert.Equal(["late"], _ran);
    }

    [Fact]
    public void An_action_queued_by_an_action_runs_one_frame_later()
    {
        _loom.QueueOnMainThread(() =>
        {
            _ran.Add($"outer {_world.Clock.FrameCount}");
            Loom.QueueOnMainThread(() => _ran.Add($"inner {_world.Clock.FrameCount}"));
        });
        _world.Run(3);
        var outer = long.Parse(_ran[0].Split(' ')[1]);
        Assert.Equal([$"outer {outer}", $"inner {outer + 1}"], _ran);
    }

    [Fact]
    public void A_throwing_queued_action_is_logged_and_the_rest_of_the_frame_still_runs()
    {
        _loom.QueueOnMainThread(() => throw new InvalidOperationException("boom"));
        _loom.QueueOnMainThread(() => _ran.Add("after"));
        _world.Step();
        Assert.Equal(["after"], _ran);
        Assert.Contains("boom", Assert.Single(_world.Log.Errors).Message);
    }

    [Fact]
    public void Starting_a_worker_again_and_again_allocates_nothing_once_warm() => Assert.Equal(0, AllocatedByRuns(100));

    [Fact]
    public void Starting_a_worker_again_and_again_allocates_nothing_once_warm_while_a_neighbour_world_keeps_starting_workers_that_hold_on()
    {
        // Another world in the process (an observer's grid, a test beside this one) starts roles one after
        // another, each holding a worker for as long as it runs: before each run of ours, one more.
        using var neighbourWorld = new World(WorldOptions.Simulated(72));
        var neighbour = Loom.Of(neighbourWorld);
        neighbour.MaxThreads = int.MaxValue;
        using var release = new ManualResetEventSlim();
        var wanted = 0;
        var begun = 0;
        var starter = new Thread(() =>
        {
            while (!release.IsSet)
            {
                if (neighbour.NumThreads < Volatile.Read(ref wanted))
                {
                    neighbour.RunAsync(() =>
                    {
                        Interlocked.Increment(ref begun);
                        release.Wait();
                    });
                }
                Thread.Yield();
            }
        });
        starter.Start();
        try
        {
            Assert.Equal(0, AllocatedByRuns(64, () =>
            {
                var deadline = Environment.TickCount64 + 5000;
                var next = Interlocked.Increment(ref wanted);
                while (Volatile.Read(ref begun) < next)
                {
                    Assert.True(Environment.TickCount64 < deadline, "the neighbour's worker did not start");
                    Thread.Yield();
                }
            }));
        }
        finally
        {
            release.Set();
            starter.Join();
            WaitFor(() => neighbour.NumThreads == 0);
        }
    }

    [Fact]
    public void A_throwing_worker_frees_its_slot()
    {
        _loom.MaxThreads = 1;
        _loom.RunAsync(() => throw new InvalidOperationException("boom"));
        WaitFor(() => _loom.NumThreads == 0);
        using var done = new ManualResetEventSlim();
        _loom.RunAsync(done.Set);
        Assert.True(done.Wait(5000));
    }

    [Fact]
    public void With_every_slot_taken_RunAsync_blocks_its_caller_until_one_frees()
    {
        _loom.MaxThreads = 4;
        using var release = new ManualResetEventSlim();
        for (var i = 0; i < 4; i++)
        {
            _loom.RunAsync(() => release.Wait());
        }
        WaitFor(() => _loom.NumThreads == 4);
        var fifth = new Thread(() => _loom.RunAsync(() => { }));
        fifth.Start();
        Assert.False(fifth.Join(100), "RunAsync returned while all four slots were taken");
        release.Set();
        Assert.True(fifth.Join(5000));
        WaitFor(() => _loom.NumThreads == 0);
    }

    [Fact]
    public void A_worker_reaches_the_main_thread_of_the_world_that_started_it()
    {
        using var queued = new ManualResetEventSlim();
        _world.CreateObject("Starter").AddComponent<Starter>(s => s.Work = () =>
        {
            Loom.QueueOnMainThread(() => _ran.Add($"main {Environment.CurrentManagedThreadId}"));
            queued.Set();
        });
        _world.Step();
        Assert.True(queued.Wait(5000));
        _world.Step();
        Assert.Equal([$"main {Environment.CurrentManagedThreadId}"], _ran);
    }

    [Fact]
    public void A_scene_reload_brings_a_new_dispatcher_instead_of_dropping_every_action()
    {
        var first = _loom.Current;
        Assert.NotNull(first);
        _world.Scenes.LoadScene(new SceneDefinition("Again", _ => { }));
        _world.Step();
        Assert.True(first.IsDestroyed);
        _loom.QueueOnMainThread(() => _ran.Add("after reload"));
        _world.Step();
        Assert.Equal(["after reload"], _ran);
    }

    [Fact]
    public void A_switched_off_dispatcher_drops_actions_and_makes_no_new_one()
    {
        var loom = _loom.Current!;
        loom.Enabled = false;
        _loom.QueueOnMainThread(() => _ran.Add("dropped"));
        _world.Run(2);
        Assert.Empty(_ran);
        Assert.True(_loom.Initialized);
        Assert.Null(_loom.Current);
    }

    private static void WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.ElapsedMilliseconds < 5000, "timed out");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Bytes this thread allocates over <paramref name="runs"/> workers started one after another once 20
    /// have warmed the dispatcher up, each waited for until its slot is free again; <paramref name="beforeEach"/>
    /// runs before each measured start and is counted too, so it must allocate nothing itself.
    /// </summary>
    private long AllocatedByRuns(int runs, Action? beforeEach = null)
    {
        using var done = new AutoResetEvent(false);
        Action signal = () => done.Set();
        for (var i = 0; i < 20; i++)
        {
            _loom.RunAsync(signal);
            Assert.True(done.WaitOne(5000));
            WaitFor(() => _loom.NumThreads == 0);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < runs; i++)
        {
            beforeEach?.Invoke();
            _loom.RunAsync(signal);
            Assert.True(done.WaitOne(5000));
            while (_loom.NumThreads != 0)
            {
                Thread.Yield();
            }
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private sealed class Starter : Behaviour
    {
        public Action Work = () => { };

        protected override void OnStart() => Loom.RunAsync(Work);
    }
}

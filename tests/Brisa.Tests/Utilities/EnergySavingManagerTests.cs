using System.Numerics;
using Brisa.Utilities;

namespace Brisa.Tests.Utilities;

/// <summary>Sleep and wake by net idle time, the panel, the scheduled and gestured reload and quit, on the simulated clock (64 fps: a frame is an exact binary fraction).</summary>
public sealed class EnergySavingManagerTests : IDisposable
{
    private const double Fps = 64;
    private readonly UtilityWorld _world;
    private readonly List<string> _events = [];
    private SceneObject _panel = null!;
    private SceneObject _group = null!;

    public EnergySavingManagerTests() => _world = new UtilityWorld(scene =>
    {
        _panel = scene.CreateObject("SleepPanel");
        _group = scene.CreateObject("Streams");
        scene.CreateObject("EnergySaving").AddComponent<EnergySavingManager>(m =>
        {
            m.SleepModePanel = _panel;
            m.disableGrp = [_group];
            m.OnSleepModeEnter.AddListener(() => _events.Add($"enter {_group.ActiveSelf}"));
            m.OnSleepModeExit.AddListener(() => _events.Add($"exit {_group.ActiveSelf}"));
            Configure?.Invoke(m);
        });
    }, Fps);

    private Action<EnergySavingManager>? Configure { get; set; }

    private EnergySavingManager Manager => _world.Find<EnergySavingManager>();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_panel_shows_for_the_awake_threshold_after_start_and_a_still_device_sleeps_5_seconds_in()
    {
        _world.Step();
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(Application.NeverSleep, _world.World.Application.SleepTimeout);
        _world.Run(62 / Fps);
        Assert.True(_panel.ActiveSelf, "awake time below 1 s");
        _world.Step(2);
        Assert.False(_panel.ActiveSelf, "awake time reached 1 s");

        _world.Run(4.9 - (65 / Fps));
        Assert.False(Manager.isSleeping);
        Assert.Empty(_events);
        _world.Run(0.2);
        Assert.True(Manager.isSleeping);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(["enter True"], _events);
        Assert.False(_group.ActiveSelf);
    }

    [Theory]
    [InlineData(0.9, false)]
    [InlineData(1.0, true)]
    public void After_a_long_sleep_one_second_of_activity_wakes_and_less_does_not(double seconds, bool wakes)
    {
        Configure = m => m.DMode = EnergySavingManager.DetectMode.KeyBoard;
        _world.Run(60);
        Assert.True(Manager.isSleeping);

        _world.Input = input => input.SetKey(Key.A, true);
        _world.Run(seconds);
        _world.Input = input => input.SetKey(Key.A, false);
        Assert.Equal(wakes, !Manager.isSleeping);
        // Each event is raised before the group is switched.
        Assert.Equal(wakes ? ["enter True", "exit False"] : ["enter True"], _events);
        Assert.Equal(!wakes, !_group.ActiveSelf);
        // Awake or not, the panel stays: asleep, awake time is held at 0; just awake, it has only begun.
        Assert.True(_panel.ActiveSelf);
        if (!wakes)
        {
            Assert.Equal(0, Manager.awakeTimer);
        }
        else
        {
            // Still in use: idle now, it would be back at the sleep threshold within the second.
            _world.Input = input => input.SetKey(Key.A, true);
            _world.Run(1.1);
            Assert.False(_panel.ActiveSelf, "the panel goes a second after waking");
        }
    }

    [Fact]
    public void Any_mode_counts_a_turn_of_the_head_and_a_held_mouse_button()
    {
        Configure = m => m.DMode = EnergySavingManager.DetectMode.ANY;
        _world.World.Input.Gyro.ReportsHeadPose = true;
        _world.Run(6);
        Assert.True(Manager.isSleeping);
        _world.Input = input => _world.World.Headset.Yaw += 0.5f;
        _world.Run(1.05);
        Assert.False(Manager.isSleeping, "turning the head wakes it");
        _world.Input = null;
        _world.Run(6);
        Assert.True(Manager.isSleeping);
        _world.Input = input => input.SetMouseButton(MouseButton.Right, true);
        _world.Run(1.05);
        Assert.False(Manager.isSleeping, "a held button wakes it");
    }

    [Fact]
    public void A_scheduled_reload_waits_for_the_minute_to_end_and_happens_once()
    {
        Configure = m =>
        {
            m.AutoReloadScene = true;
            m.Schedule_Reload = [new Vector2(23, 59), new Vector2(23.2f, 58.9f)];
        };
        _world.World.LocalClock.StartAt(new DateTime(2026, 1, 1, 23, 59, 58));
        _world.Run(1.9);
        Assert.Equal(1, _world.Builds);
        Assert.Equal(1, Count("start count down for reload scene!"));

        // Midnight comes two seconds in: the countdown sees it at the end of that frame, reloads at the end of the next.
        var frameOfMidnight = (long)(2 * Fps);
        while (_world.World.Clock.FrameCount < frameOfMidnight)
        {
            _world.Step();
        }
        Assert.Equal(0, Count("reload scene now!"));
        _world.Step();
        Assert.Equal(1, Count("reload scene now!"));
        _world.Run(3);
        Assert.Equal(2, _world.Builds);
        Assert.Equal(1, Count("reload scene now!"));
        Assert.Equal(1, Count("start count down for reload scene!"));
    }

    [Fact]
    public void A_scheduled_quit_quits_after_its_minute()
    {
        Configure = m =>
        {
            m.AutoQuitApp = true;
            m.Schedule_Quit = [new Vector2(7, 15)];
        };
        _world.World.LocalClock.StartAt(new DateTime(2026, 1, 1, 7, 15, 59));
        _world.Run(0.5);
        Assert.False(_world.World.Application.IsQuitRequested);
        _world.Run(1);
        Assert.True(_world.World.Application.IsQuitRequested);
        Assert.Equal(1, Count("quit app now!"));
    }

    [Theory]
    [InlineData(4, false, 31.0, false)]
    [InlineData(5, false, 30.0, false)]
    [InlineData(5, false, 30.1, true)]
    [InlineData(0, true, 30.1, true)]
    public void The_hold_gesture_reloads_only_after_more_than_its_threshold(int fingers, bool mouseAndR, double seconds, bool reloads)
    {
        Configure = m => m.ForceReloadAppGesture = true;
        _world.Step();
        _world.Input = input =>
        {
            input.SetMouseButton(MouseButton.Left, mouseAndR);
            input.SetKey(Key.R, mouseAndR);
        };
        _world.Fingers.AddRange(Enumerable.Range(0, fingers).Select(i => (i, new Vector2(100 * i, 100))));
        // The frame that reports the fingers lifted still counts them: they are held one frame less.
        _world.Step((int)Math.Round(seconds * Fps) - (fingers > 0 ? 1 : 0));
        _world.Fingers.Clear();
        _world.Input = input => input.SetMouseButton(MouseButton.Left, false);
        _world.Step(2);
        Assert.Equal(reloads ? 2 : 1, _world.Builds);
    }

    [Fact]
    public void The_gesture_timer_returns_to_zero_when_released_for_a_single_frame()
    {
        Configure = m => m.ForceQuitAppGesture = true;
        _world.Step();
        _world.Fingers.AddRange(Enumerable.Range(0, 5).Select(i => (i, new Vector2(100 * i, 100))));
        _world.Run(20);
        Assert.Equal(20, Manager.ForceQuitAppGestureTimer, 0.01);
        var held = _world.Fingers.ToList();
        _world.Fingers.Clear();
        // The five fingers' lifting is reported in this frame; in the next, none is down.
        _world.Step(2);
        Assert.Equal(0, Manager.ForceQuitAppGestureTimer);
        _world.Fingers.AddRange(held);
        _world.Run(20);
        Assert.False(_world.World.Application.IsQuitRequested, "20 s and 20 s are not 30 s held");
    }

    private int Count(string message) => _world.World.Log.Entries.Count(e => e.Message == message);
}

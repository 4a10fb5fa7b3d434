using System.Numerics;
using FireDrill.App.Desktop;
using FireDrill.App.Hosting;

namespace FireDrill.App.Tests.Desktop;

/// <summary>The mouse-and-keyboard headset in the demo room, on the simulated clock (no window needed).</summary>
public sealed class DesktopHeadsetTests : IDisposable
{
    private readonly Session _session = Session.Create(new AppOptions { Headless = true, Quiet = true, Scene = "Demo" }, WorldOptions.Simulated(72));
    private readonly DesktopHeadset _desktop = new(takeHandAtOnce: true);
    private readonly FrameInput _input = new();

    public DesktopHeadsetTests()
    {
        _input.Desktop = _desktop;
        World.AddInputSource(_input);
        World.Headset.Pitch = 30;
        World.Step();
    }

    private World World => _session.World;

    public void Dispose() => _session.Dispose();

    [Fact]
    public void The_fingertip_hovers_in_front_of_the_button_under_the_pointer_and_a_click_pokes_it()
    {
        var button = World.Find("Button")!;
        var pointer = PointerOver(button.Transform.Position + new Vector3(0, 0.04f, 0));
        _input.Frame = new PointerFrame(pointer, true, Vector2.Zero, Poke: false, Pinch: false, SwitchHand: false, ToggleTracking: false);
        World.Run(3);
        var tip = World.Headset.RightHand.IndexTipTarget!.Value;
        var eye = World.Find(HeadsetRig.CenterEyeName)!.Transform.Position;
        var toButton = Vector3.Distance(eye, button.Transform.Position + new Vector3(0, 0.04f, 0));
        Assert.InRange(Vector3.Distance(eye, tip), toButton - 0.1f, toButton);
        Assert.False(World.Find("Sign") is not null);

        _input.Frame = _input.Frame with { Poke = true };
        World.Run(3);
        Assert.True(_desktop.IsPoking);
        _input.Frame = _input.Frame with { Poke = false };
        World.RunFor(1.1);
        Assert.NotNull(World.Find("Sign"));
    }

    [Fact]
    public void Keys_switch_the_working_hand_toggle_its_tracking_and_pinch_it()
    {
        _input.Frame = new PointerFrame(new Vector2(640, 360), true, Vector2.Zero, false, Pinch: false, SwitchHand: true, ToggleTracking: false);
        World.Step();
        Assert.Equal(Handedness.Left, _desktop.WorkingHand);
        Assert.Null(World.Headset.RightHand.IndexTipTarget);
        _input.Frame = _input.Frame with { SwitchHand = false, ToggleTracking = true, Pinch = true };
        World.Step();
        Assert.False(World.Headset.LeftHand.IsTracked);
        Assert.True(World.Headset.LeftHand.IsPinching);
    }

    /// <summary>A script's pinch holds in the window until the mouse or the pinch key takes the hand.</summary>
    [Fact]
    public void A_scripted_pinch_holds_until_the_pointer_takes_the_hand()
    {
        var desktop = new DesktopHeadset(takeHandAtOnce: false);
        var still = new PointerFrame(new Vector2(640, 360), false, Vector2.Zero, false, false, false, false);
        World.Headset.RightHand.IsPinching = true;
        desktop.Update(World, still);
        Assert.True(World.Headset.RightHand.IsPinching);

        desktop.Update(World, still with { PointerMoved = true });
        Assert.False(World.Headset.RightHand.IsPinching);
    }

    [Fact]
    public void Looking_turns_the_head_and_pitch_stops_short_of_straight_down()
    {
        _input.Frame = new PointerFrame(new Vector2(640, 360), false, new Vector2(30, 200), false, false, false, false);
        World.Step();
        Assert.Equal((30f, 85f), (World.Headset.Yaw, World.Headset.Pitch));
    }

    private Vector2 PointerOver(Vector3 point)
    {
        var camera = World.Find(HeadsetRig.CenterEyeName)!.GetComponent<Camera>()!;
        var p = camera.WorldToScreenPoint(point);
        return new Vector2(p.X, p.Y);
    }

    private sealed class FrameInput : IInputSource
    {
        public DesktopHeadset? Desktop { get; set; }

        public PointerFrame Frame { get; set; } = new(new Vector2(640, 360), false, Vector2.Zero, false, false, false, false);

        public void Update(World world)
        {
            Desktop!.Update(world, Frame);
            Frame = Frame with { SwitchHand = false, ToggleTracking = false, Look = Vector2.Zero };
        }
    }
}

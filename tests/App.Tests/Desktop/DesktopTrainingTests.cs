using System.Numerics;
using FireDrill.App.Desktop;
using FireDrill.Training.Scenario;
using FireDrill.App.Hosting;
using FireDrill.Training.Scenario.Relocation;

namespace FireDrill.App.Tests.Desktop;

/// <summary>
/// The training played with the desktop stand-in, as a person in the window plays it: the pointer
/// over a button, hovering, then a click that pokes. Every button and zone of the path must be in
/// view when the trainee looks at it from where they stand, not hidden by the tablet, and within the
/// fingertip's reach; hovering must not press anything.
/// </summary>
public sealed class DesktopTrainingTests : IDisposable
{
    private readonly Session _session = Session.Create(new AppOptions { Headless = true, Quiet = true, Scene = "Training" }, WorldOptions.Simulated(72));
    private readonly DesktopHeadset _desktop = new(takeHandAtOnce: true);
    private readonly Pointer _pointer = new();

    public DesktopTrainingTests()
    {
        _pointer.Desktop = _desktop;
        World.AddInputSource(_pointer);
        World.RunFor(0.5);
    }

    private World World => _session.World;

    public void Dispose() => _session.Dispose();

    public static TheoryData<string, string> WorldButtons => new()
    {
        { "PresunPokoj", "Toustovac" },
        { "PresunServer", "Tlacitko2" },
        { "PresunServer", "Tlacitko" },
        { "PresunServer", "tlacitkoZavreni2" },
        { "PresunServer", "HasiciPristroj" },
        { "PresunRecepce", "TlacitkoZavreni3" },
        { "SPPojistky", "OtevreniVika" },
        { "SPPojistky", "ZonaPojistka" },
    };

    [Fact]
    public void Hovering_over_the_start_button_presses_nothing_and_a_click_starts()
    {
        Point("TlacitkoS");
        World.Run(10);
        Assert.False(Shown("TabletZvyrazneni"));
        Poke();
        Assert.True(Shown("TabletZvyrazneni"));
    }

    [Fact]
    public void A_click_on_the_lit_tablet_beside_its_buttons_chooses_the_hand()
    {
        Point("TlacitkoS");
        Poke();
        World.RunFor(0.5);
        // The upper half of the tablet shows the picture and holds no button.
        var tablet = Object("Tablet").Transform;
        Point(tablet.TransformPoint(new Vector3(0, 0.08f, 0)));
        Poke();
        Assert.False(Object("Finger4").GetComponent<SphereCollider>()!.Enabled);
        Assert.True(Object("Finger2").GetComponent<SphereCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(100)]
    public void A_button_that_appears_under_the_resting_pointer_where_another_was_pressed_waits_for_a_new_click(int clickFrames)
    {
        Point("TlacitkoS");
        Poke();
        Point(Object("Tablet").Transform.TransformPoint(new Vector3(0, 0.08f, 0)));
        Poke();
        World.RunFor(4.2);
        Assert.True(Shown("Premisteni"), "the first alarm's menu has come");

        // Přemístění opens the relocation display, whose office button takes the same place a second
        // later, under a click held that long.
        Point("Premisteni");
        _pointer.Frame = _pointer.Frame with { Poke = true, PointerMoved = false };
        World.Run(clickFrames);
        _pointer.Frame = _pointer.Frame with { Poke = false };
        World.RunFor(6);
        Assert.True(Shown("DisplejPremisteni") && Shown("PremisteniPokoj"));
        Assert.NotEqual("PresunPokoj", World.Headset.ActiveRig!.Transform.Parent?.SceneObject.Name);

        Poke();
        World.RunFor(5);
        Assert.Equal("PresunPokoj", World.Headset.ActiveRig!.Transform.Parent?.SceneObject.Name);
    }

    [Fact]
    public void A_held_click_keeps_the_fingertip_where_the_poke_took_it_though_the_button_it_pressed_goes()
    {
        Object("PresunServer").GetComponent<Recenter_Camera>()!.ResetVRPosition();
        World.Headset.Pitch = 20;
        World.Step();
        Point("Tlacitko2");
        _pointer.Frame = _pointer.Frame with { Poke = true };
        World.Step();
        var pressed = World.Headset.RightHand.IndexTipTarget;
        World.Run(20);
        Assert.False(Shown("Tlacitko2"));
        Assert.Equal(pressed, World.Headset.RightHand.IndexTipTarget);
    }

    [Fact]
    public void A_click_with_the_pinch_key_held_takes_the_extinguisher_off_its_holder()
    {
        Object("PresunServer").GetComponent<Recenter_Camera>()!.ResetVRPosition();
        World.Headset.Yaw = 45;
        World.Headset.Pitch = 30;
        World.RunFor(1.5);
        var extinguisher = Object("HasiciPristroj");
        var grabbable = extinguisher.GetComponent<FireDrill.Training.Interaction.MyGrabbableObject>()!;

        Point(extinguisher.Transform.Position + new Vector3(0, 0.2f, 0));
        World.Run(5);
        Assert.Equal(FireDrill.Training.Interaction.MyGrabbableObject.Hand.None, grabbable.HandGrabbed);
        _pointer.Frame = _pointer.Frame with { Poke = true, Pinch = true };
        World.Run(3);
        Assert.Equal(FireDrill.Training.Interaction.MyGrabbableObject.Hand.Right, grabbable.HandGrabbed);
        Assert.Equal("RightHand", extinguisher.Parent?.Name);
    }

    [Theory]
    [MemberData(nameof(WorldButtons))]
    public void From_its_spawn_point_a_world_button_is_in_view_clear_of_the_tablet_and_within_reach(string spawn, string button)
    {
        Object(spawn).GetComponent<Recenter_Camera>()!.ResetVRPosition();
        var target = Object(button);
        for (var o = target; o is not null; o = o.Parent)
        {
            o.SetActive(true);
        }
        World.Step();
        var volume = target.GetComponents<Collider>().First(c => c.Enabled);

        // Look at it, as a trainee turns the head towards what they want to press.
        var eye = Object(HeadsetRig.CenterEyeName).Transform.Position;
        var to = volume.WorldCenter - eye;
        var yaw = MathF.Atan2(to.X, to.Z) * 180 / MathF.PI;
        World.Headset.Yaw = Rotations.Wrap(yaw - Object(HeadsetRig.CenterEyeName).Transform.Parent!.EulerAngles.Y);
        World.Headset.Pitch = MathF.Atan2(-to.Y, new Vector2(to.X, to.Z).Length()) * 180 / MathF.PI;
        World.Step();

        var camera = Object(HeadsetRig.CenterEyeName).GetComponent<Camera>()!;
        var screen = camera.WorldToScreenPoint(volume.WorldCenter);
        Assert.False(UnderTablet(camera, new Vector2(screen.X, screen.Y)), $"{button} is behind the tablet");
        Point(volume.WorldCenter);
        World.Run(2);
        // The first frame of the poke: the physics step reports the fingertip inside the volume
        // (the press itself may hide the button at once).
        _pointer.Frame = _pointer.Frame with { Poke = true };
        World.Step();
        var tip = Object("Finger2").GetComponent<Collider>()!;
        Assert.Contains(World.Physics.TriggerContacts, c => (c.A == tip && c.B == volume) || (c.B == tip && c.A == volume));
    }

    private bool UnderTablet(Camera camera, Vector2 pixel)
    {
        var tablet = Object("Tablet").Transform;
        var half = new Vector2(0.46f, 0.34f) / 2;
        Vector2 Corner(float x, float y)
        {
            var p = camera.WorldToScreenPoint(tablet.TransformPoint(new Vector3(x * half.X, y * half.Y, 0)));
            return new Vector2(p.X, p.Y);
        }
        Vector2[] quad = [Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, 1)];
        var inside = true;
        for (var i = 0; i < 4; i++)
        {
            var (a, b) = (quad[i], quad[(i + 1) % 4]);
            inside &= ((b.X - a.X) * (pixel.Y - a.Y)) - ((b.Y - a.Y) * (pixel.X - a.X)) >= 0;
        }
        return inside;
    }

    private SceneObject Object(string name) =>
        World.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).First(o => o.Name == name);

    private bool Shown(string name) => Object(name).ActiveInHierarchy;

    private void Point(string name) => Point(World.Find(name)!.GetComponents<Collider>().First(c => c.Enabled).WorldCenter);

    private void Point(Vector3 at)
    {
        var camera = Object(HeadsetRig.CenterEyeName).GetComponent<Camera>()!;
        var p = camera.WorldToScreenPoint(at);
        _pointer.Frame = _pointer.Frame with { Pointer = new Vector2(p.X, p.Y), PointerMoved = true };
        World.Step();
    }

    private void Poke()
    {
        _pointer.Frame = _pointer.Frame with { Poke = true };
        World.Run(2);
        _pointer.Frame = _pointer.Frame with { Poke = false };
        World.Step();
    }

    private sealed class Pointer : IInputSource
    {
        public DesktopHeadset? Desktop { get; set; }

        public PointerFrame Frame { get; set; } = new(new Vector2(640, 360), false, Vector2.Zero, false, false, false, false);

        public void Update(World world) => Desktop!.Update(world, Frame);
    }
}

using System.Numerics;

namespace FireDrill.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    private readonly World _world = Worlds.At72();
    private readonly List<string> _calls = [];

    public void Dispose() => _world.Dispose();

    /// <summary>A kinematic fingertip: a small trigger sphere on a body, tagged like the rig's.</summary>
    private SceneObject Fingertip(string name, Vector3 position, string tag = "Dotyk")
    {
        var o = _world.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        o.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        o.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.01f; });
        return o;
    }

    private SceneObject Button(string name, Vector3 position)
    {
        var o = _world.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.1f, 0.1f, 0.1f); });
        o.AddComponent<Recorder>(r => { r.Calls = _calls; r.Label = name; });
        return o;
    }

    [Fact]
    public void A_fingertip_entering_staying_in_and_leaving_a_volume_is_reported_on_both_sides()
    {
        var finger = Fingertip("Finger2", new Vector3(0, 0, -1));
        finger.AddComponent<Recorder>(r => { r.Calls = _calls; r.Label = "finger"; });
        Button("Button", Vector3.Zero);
        _world.Step();
        Assert.DoesNotContain(_calls, c => c.Contains(':'));

        finger.Transform.Position = Vector3.Zero;
        _world.Step();
        _world.Step();
        finger.Transform.Position = new Vector3(0, 0, -1);
        _world.Step();

        Assert.Equal(
            ["finger.enter:Button", "Button.enter:Finger2", "finger.stay:Button", "Button.stay:Finger2", "finger.exit:Button", "Button.exit:Finger2"],
            _calls.Where(c => c.Contains(':')));
    }

    [Fact]
    public void A_switched_off_collider_reports_nothing_and_switching_it_off_inside_ends_the_contact()
    {
        var finger = Fingertip("Finger2", Vector3.Zero);
        var collider = finger.GetComponent<SphereCollider>()!;
        collider.Enabled = false;
        Button("Button", Vector3.Zero);
        _world.Run(3);
        Assert.DoesNotContain(_calls, c => c.Contains(':'));

        collider.Enabled = true;
        _world.Step();
        collider.Enabled = false;
        _world.Step();
        _world.Step();
        Assert.Equal(["Button.enter:Finger2", "Button.exit:Finger2"], _calls.Where(c => c.Contains(':')));
    }

    [Fact]
    public void A_volume_switched_off_by_its_first_entry_gets_no_further_entries_in_that_step()
    {
        var button = Button("Button", Vector3.Zero);
        button.AddComponent<SwitchOffOnEnter>();
        var palm = Fingertip("Palm", Vector3.Zero, tag: "rukaPrava");
        palm.AddComponent<Recorder>(r => { r.Calls = _calls; r.Label = "palm"; });
        var other = Fingertip("OtherPalm", new Vector3(0.02f, 0, 0), tag: "rukaLeva");
        other.AddComponent<Recorder>(r => { r.Calls = _calls; r.Label = "other"; });
        _world.Run(3);

        var entries = _calls.Where(c => c.Contains(".enter:")).ToList();
        Assert.Single(entries, c => c.StartsWith("Button.", StringComparison.Ordinal));
        var firstPalm = entries.Single(c => c.StartsWith("Button.", StringComparison.Ordinal))["Button.enter:".Length..];
        var unlucky = firstPalm == "Palm" ? "other" : "palm";
        // The contact that was entered still ends with an exit; the one that never began gets none.
        Assert.Equal(["Button.enter:" + firstPalm, "Button.exit:" + firstPalm], _calls.Where(c => c.StartsWith("Button.", StringComparison.Ordinal) && c.Contains(':')));
        Assert.DoesNotContain(_calls, c => c.StartsWith(unlucky + ".", StringComparison.Ordinal) && c.Contains(':'));
    }

    private sealed class SwitchOffOnEnter : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => SceneObject.GetComponent<BoxCollider>()!.Enabled = false;
    }

    [Fact]
    public void Two_static_volumes_and_two_colliders_of_one_body_never_report_each_other()
    {
        Button("A", Vector3.Zero);
        Button("B", new Vector3(0.05f, 0, 0));
        var hand = Fingertip("Hand", new Vector3(5, 0, 0));
        var tip = _world.CreateObject("Tip", hand);
        tip.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.05f; });
        tip.AddComponent<Recorder>(r => { r.Calls = _calls; r.Label = "tip"; });
        _world.Run(2);
        Assert.DoesNotContain(_calls, c => c.Contains(':'));
    }

    [Fact]
    public void Tags_are_carried_with_the_collider_for_the_receiver_to_compare()
    {
        var seen = new List<string>();
        var button = Button("Button", Vector3.Zero);
        button.AddComponent<TagProbe>(p => p.Seen = seen);
        Fingertip("Palm", Vector3.Zero, tag: "rukaPrava");
        Fingertip("Finger2", new Vector3(0.02f, 0, 0));
        _world.Step();
        Assert.Equal(["rukaPrava", "Dotyk"], seen);
    }

    [Theory]
    [InlineData(99.4f, true)]
    [InlineData(100.5f, false)]
    public void A_ray_of_100_hits_only_what_starts_within_100(float distance, bool hit)
    {
        var target = _world.CreateObject("Target");
        target.Transform.Position = new Vector3(0, 0, distance + 0.5f);
        target.AddComponent<BoxCollider>();
        var found = _world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100);
        Assert.Equal(hit, found);
        if (hit)
        {
            Assert.Same(target, h.SceneObject);
            Assert.Equal(distance, h.Distance, 3);
        }
    }

    [Fact]
    public void A_ray_passes_through_the_ignore_layer_and_through_a_collider_it_starts_in()
    {
        var around = _world.CreateObject("Around");
        around.AddComponent<SphereCollider>();
        var ignored = _world.CreateObject("Ignored");
        ignored.Transform.Position = new Vector3(0, 0, 3);
        ignored.Layer = SceneObject.IgnoreRaycastLayer;
        ignored.AddComponent<BoxCollider>();
        var wall = _world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 6);
        wall.AddComponent<BoxCollider>();

        Assert.True(_world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100));
        Assert.Same(wall, hit.SceneObject);
    }

    [Fact]
    public void A_falling_body_comes_to_rest_on_the_floor()
    {
        var floor = _world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 1, 10));
        var box = _world.CreateObject("Box");
        box.Transform.Position = new Vector3(0, 2, 0);
        var body = box.AddComponent<RigidBody>();
        box.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.3f, 0.3f));

        _world.RunFor(0.3);
        Assert.True(box.Transform.Position.Y < 1.8f, "the body falls");
        _world.RunFor(3);

        Assert.InRange(box.Transform.Position.Y, 0.13f, 0.17f);
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_volume_follows_its_parent_its_size_and_the_body_it_is_moved_under()
    {
        var finger = Fingertip("Finger2", new Vector3(1, 0, 0));
        var panel = _world.CreateObject("Panel");
        var button = Button("Button", Vector3.Zero);
        button.Transform.SetParent(panel.Transform);
        _world.Run(2);
        Assert.DoesNotContain(_calls, c => c.Contains(':'));

        // The parent moves the button onto the resting fingertip.
        panel.Transform.Position = new Vector3(1, 0, 0);
        _world.Step();
        Assert.Contains("Button.enter:Finger2", _calls);

        // Back off, then the button grows until it reaches the fingertip again.
        panel.Transform.Position = new Vector3(0.5f, 0, 0);
        _world.Step();
        Assert.Contains("Button.exit:Finger2", _calls);
        _calls.Clear();
        button.GetComponent<BoxCollider>()!.Size = new Vector3(1.2f, 0.1f, 0.1f);
        _world.Step();
        Assert.Contains("Button.enter:Finger2", _calls);

        // Moved under the fingertip's body, the button is part of it: no contact between them.
        _calls.Clear();
        button.Transform.SetParent(finger.Transform);
        _world.Step();
        Assert.Contains("Button.exit:Finger2", _calls);
        _calls.Clear();
        _world.Run(2);
        Assert.DoesNotContain(_calls, c => c.Contains(':'));
    }

    [Fact]
    public void Volumes_switched_on_and_off_elsewhere_leave_a_falling_body_as_it_would_be_without_them()
    {
        static (World World, SceneObject Box) FallingBox()
        {
            var world = Worlds.At72();
            var floor = world.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 1, 10));
            var box = world.CreateObject("Box");
            box.Transform.Position = new Vector3(0, 1, 0);
            box.Transform.EulerAngles = new Vector3(10, 20, 30);
            box.AddComponent<RigidBody>();
            box.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.3f, 0.3f));
            return (world, box);
        }

        var (quiet, quietBox) = FallingBox();
        var (busy, busyBox) = FallingBox();
        using (quiet)
        using (busy)
        {
            var volume = busy.CreateObject("Volume");
            volume.Transform.Position = new Vector3(5, 5, 5);
            var trigger = volume.AddComponent<BoxCollider>(c => c.IsTrigger = true);
            for (var frame = 0; frame < 216; frame++)
            {
                trigger.Enabled = frame % 3 != 0;
                quiet.Step();
                busy.Step();
                Assert.Equal(quietBox.Transform.Position, busyBox.Transform.Position);
                Assert.Equal(quietBox.Transform.Rotation, busyBox.Transform.Rotation);
            }
        }
    }

    [Fact]
    public void A_kinematic_body_stays_where_its_transform_puts_it()
    {
        var box = _world.CreateObject("Box");
        box.Transform.Position = new Vector3(0, 2, 0);
        box.AddComponent<RigidBody>(b => b.IsKinematic = true);
        box.AddComponent<BoxCollider>();
        _world.RunFor(1);
        Assert.Equal(new Vector3(0, 2, 0), box.Transform.Position);
    }

    private sealed class TagProbe : Behaviour
    {
        public List<string> Seen { get; set; } = [];

        protected internal override void OnTriggerEnter(Collider other) => Seen.Add(other.Tag);
    }

    public static TheoryData<Vector3, float, bool> Overlapping => new()
    {
        // A unit box at the origin turned 45° about y, and a sphere of radius 0.2 at a point.
        { new Vector3(0.65f, 0, 0), 0.2f, true },
        // Inside the unturned box's corner region, outside the turned box.
        { new Vector3(0.6f, 0, 0.6f), 0.2f, false },
        { new Vector3(0, 0.69f, 0), 0.2f, true },
        { new Vector3(0, 0.71f, 0), 0.2f, false },
        { Vector3.Zero, 0.01f, true },
    };

    [Theory]
    [MemberData(nameof(Overlapping))]
    public void Overlaps_tells_the_shapes_apart_by_their_turned_geometry_not_their_boxes(Vector3 sphereAt, float radius, bool expected)
    {
        var box = _world.CreateObject("Box");
        box.Transform.EulerAngles = new Vector3(0, 45, 0);
        var boxCollider = box.AddComponent<BoxCollider>();
        var ball = _world.CreateObject("Ball");
        ball.Transform.Position = sphereAt;
        var sphere = ball.AddComponent<SphereCollider>(c => c.Radius = radius);
        Assert.Equal(expected, PhysicsWorld.Overlaps(boxCollider, sphere));
        Assert.Equal(expected, PhysicsWorld.Overlaps(sphere, boxCollider));
    }
}

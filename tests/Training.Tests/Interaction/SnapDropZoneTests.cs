using System.Numerics;
using FireDrill.Training.Interaction;

namespace FireDrill.Training.Tests.Interaction;

public sealed class SnapDropZoneTests
{
    private static readonly Vector3 s_zoneAt = new(0.5f, 1.0f, 0.5f);
    private static readonly Vector3 s_grip = new(0.02f, 0, 0);

    private HandScene _scene = null!;
    private SnapDropZone _zone = null!;
    private SceneObject _highlight = null!;
    private int _snaps;
    private int _unsnaps;
    private int _drops;

    private World World => _scene.World;

    /// <summary>A 30 cm zone accepting "Box" by name, its highlight 5 cm up and turned a quarter.</summary>
    private static SnapDropZone Zone(Scene scene, Action<SnapDropZone>? configure, Vector3? scale = null)
    {
        var zone = scene.CreateObject("Zone");
        zone.Transform.Position = s_zoneAt;
        zone.Transform.LocalScale = scale ?? Vector3.One;
        zone.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(0.3f);
        });
        var highlight = scene.CreateObject(SnapDropZone.HighlightName, zone);
        highlight.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        highlight.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        return zone.AddComponent<SnapDropZone>(z =>
        {
            z.identification = "Box";
            configure?.Invoke(z);
        });
    }

    /// <summary>The zone and one grabbable "Box"; <paramref name="falling"/> puts it <paramref name="above"/> the zone, free to fall.</summary>
    private T Load<T>(Action<SnapDropZone>? zone = null, bool falling = false, float above = 0.4f, bool gravity = false, Action<T>? box = null, Vector3? zoneScale = null)
        where T : PinchGrabbable, new()
    {
        T grabbable = null!;
        _scene = new HandScene(scene =>
        {
            _zone = Zone(scene, z =>
            {
                z.onSnap.AddListener(() => _snaps++);
                z.unSnap.AddListener(() => _unsnaps++);
                zone?.Invoke(z);
            }, zoneScale);
            grabbable = HandScene.Grabbable(scene, at: falling ? s_zoneAt + new Vector3(0, above, 0) : null, gravity: gravity || falling, kinematic: !falling, configure: (T g) =>
            {
                g.OnDrop.AddListener(() => _drops++);
                box?.Invoke(g);
            });
        });
        _highlight = _zone.Transform.GetChild(0).SceneObject;
        return grabbable;
    }

    /// <summary>Runs frames until the zone has placed something, at most two seconds.</summary>
    private void RunUntilSnapped()
    {
        for (var i = 0; i < 144 && _snaps == 0; i++)
        {
            World.Step();
        }
        Assert.Equal(1, _snaps);
    }

    private void CarryTo(Vector3 tip) => _scene.Hand(_scene.Right, tip, pinching: true);

    [Fact]
    public void A_falling_object_is_placed_over_the_snap_duration_ending_on_the_exact_pose()
    {
        var box = Load<MyGrabbableObject>(falling: true);
        RunUntilSnapped();
        Assert.Equal(_zone.SceneObject, box.SceneObject.Parent);
        Assert.True(box.snapZone && box.wasSnapped && box.kinem!.IsKinematic);
        Assert.False(_highlight.ActiveSelf);

        // Frame times at 72 fps add up to just over one second on the 72nd step, the one taken in
        // the frame of the snap included: that step uses t = 1, and the next ends on the exact pose.
        var target = _highlight.Transform;
        float Off() => Vector3.Distance(target.Position, box.Transform.Position);
        World.Run(70);
        Assert.True(Off() > 1e-3f);
        World.Step();
        Assert.True(Off() < 1e-5f);
        Assert.Equal(1, _zone.RunningSequenceCount);
        World.Step();
        Assert.Equal(0, _zone.RunningSequenceCount);
        Assert.True(Off() < 1e-6f);
        Assert.True(Quaternion.Dot(target.Rotation, box.Transform.Rotation) > 1 - 1e-6f);
        Assert.True(box.kinem.IsKinematic);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_carried_in_by_a_hand_is_taken_only_with_autoSnap_and_letting_go_then_changes_nothing(bool autoSnap)
    {
        var box = Load<MyGrabbableObject>(zone: z => z.autoSnap = autoSnap);
        CarryTo(HandScene.ObjectAt + s_grip);
        CarryTo(s_zoneAt + s_grip);
        World.Run(2);

        Assert.Equal(autoSnap ? "Zone" : "RightHand", box.SceneObject.Parent?.Name);
        Assert.Equal((autoSnap, autoSnap ? 1 : 0), (box.snapZone, _snaps));
        Assert.False(box.canSnapToSnapzone);

        _scene.Hand(_scene.Right, s_zoneAt + s_grip, pinching: false);
        var where = box.Transform.Position;
        World.Run(5);

        Assert.Equal(MyGrabbableObject.Hand.None, box.HandGrabbed);
        Assert.Equal(autoSnap ? 0 : 1, _drops);
        // Taken: the zone goes on moving it. Let go inside an accepting zone: frozen where it was.
        Assert.Equal(autoSnap ? "Zone" : null, box.SceneObject.Parent?.Name);
        Assert.True(box.kinem!.IsKinematic);
        if (!autoSnap)
        {
            Assert.Equal(where, box.Transform.Position);
        }
    }

    [Fact]
    public void With_deleteSnappedObject_a_taken_object_is_destroyed_without_onSnap()
    {
        var box = Load<MyGrabbableObject>(zone: z => z.deleteSnappedObject = true, falling: true);
        World.Run(60);
        Assert.True(box.SceneObject.IsDestroyed);
        Assert.Equal(0, _snaps);
        Assert.True(_highlight.ActiveSelf);
    }

    public enum Arrival
    {
        ByName,
        ByTag,
        OtherName,
        OtherTag,
        AlreadyInAZone,
        SecondKind,
    }

    [Theory]
    [InlineData(Arrival.ByName, true)]
    [InlineData(Arrival.ByTag, true)]
    [InlineData(Arrival.OtherName, false)]
    [InlineData(Arrival.OtherTag, false)]
    [InlineData(Arrival.AlreadyInAZone, false)]
    [InlineData(Arrival.SecondKind, false)]
    public void A_falling_object_is_taken_only_when_it_is_accepted_and_free(Arrival arrival, bool taken)
    {
        void Zone(SnapDropZone z)
        {
            if (arrival is Arrival.ByTag or Arrival.OtherTag)
            {
                z.snapChoose = SnapDropZone.SnapChooses.Tag;
                z.identification = "Krabice";
            }
        }
        void Box(PinchGrabbable g)
        {
            g.SceneObject.Tag = arrival == Arrival.ByTag ? "Krabice" : "Box";
            g.SceneObject.Name = arrival == Arrival.OtherName ? "Crate" : "Box";
            g.snapZone = arrival == Arrival.AlreadyInAZone;
        }
        PinchGrabbable box = arrival == Arrival.SecondKind
            ? Load<MyGrabbableObject_2>(Zone, falling: true, box: Box)
            : Load<MyGrabbableObject>(Zone, falling: true, box: Box);
        World.Run(60);

        Assert.Equal(taken, box.SceneObject.Parent == _zone.SceneObject);
        Assert.Equal(taken ? 1 : 0, _snaps);
        Assert.Equal(taken, box.wasSnapped);
    }

    // The highlight's state: at load, with a held object inside, after carrying it out, with an
    // object placed on arrival, after a hand has carried the placed object out.
    [Theory]
    [InlineData(true, new[] { true, true, true, false, true })]
    [InlineData(false, new[] { false, true, false, true, false })]
    public void The_highlight_shows_as_configured_while_objects_come_and_go(bool showAlways, bool[] shown)
    {
        var box = Load<MyGrabbableObject>(zone: z => z.showAlwaysHighlight = showAlways, gravity: true);
        var seen = new List<bool> { _highlight.ActiveSelf };

        CarryTo(HandScene.ObjectAt + s_grip);
        CarryTo(s_zoneAt + s_grip);
        World.Step();
        seen.Add(_highlight.ActiveSelf);

        CarryTo(s_zoneAt + new Vector3(0, 0.5f, 0) + s_grip);
        World.Step();
        seen.Add(_highlight.ActiveSelf);

        _scene.Hand(_scene.Right, s_zoneAt + new Vector3(0, 0.5f, 0) + s_grip, pinching: false);
        RunUntilSnapped();
        World.RunFor(1.1);
        seen.Add(_highlight.ActiveSelf);

        var placed = _highlight.Transform.Position;
        _scene.Hand(_scene.Right, placed + s_grip, pinching: false);
        CarryTo(placed + s_grip);
        Assert.Equal(MyGrabbableObject.Hand.Right, box.HandGrabbed);
        CarryTo(placed + new Vector3(0, 0.5f, 0) + s_grip);
        World.Step();
        seen.Add(_highlight.ActiveSelf);

        Assert.Equal(shown, seen);
        Assert.Equal(1, _unsnaps);
        Assert.False(box.wasSnapped || box.snapZone);
    }

    [Fact]
    public void A_placed_object_that_leaves_without_a_hand_raises_nothing_and_keeps_its_flags()
    {
        var box = Load<MyGrabbableObject>(falling: true);
        RunUntilSnapped();
        World.RunFor(1.1);

        box.Transform.Position = s_zoneAt + new Vector3(0, 1, 0);
        World.Run(2);

        Assert.Equal(0, _unsnaps);
        Assert.True(box.snapZone && box.wasSnapped && box.canSnapToSnapzone);
        Assert.False(_highlight.ActiveSelf);
    }

    [Fact]
    public void In_a_zone_scaled_by_two_the_object_keeps_its_size_when_the_move_starts()
    {
        var box = Load<MyGrabbableObject>(zone: z => z.snapDuration = 1e6f, falling: true, above: 0.8f, zoneScale: new Vector3(2),
            box: g => g.Transform.LocalScale = new Vector3(2));
        Assert.Equal(0, _snaps);
        RunUntilSnapped();

        // Re-parenting into the zone already halves the local scale; the world size does not jump.
        Assert.True(Vector3.Distance(new Vector3(2), box.Transform.LossyScale) < 1e-4f, $"{box.Transform.LossyScale}");
    }

    [Fact]
    public void A_zone_without_its_highlight_says_so_once_and_takes_nothing()
    {
        MyGrabbableObject box = null!;
        _scene = new HandScene(scene =>
        {
            var zone = scene.CreateObject("Zone");
            zone.Transform.Position = s_zoneAt;
            zone.AddComponent<BoxCollider>(c => (c.IsTrigger, c.Size) = (true, new Vector3(0.3f)));
            zone.AddComponent<SnapDropZone>(z => z.identification = "Box");
            box = HandScene.Grabbable<MyGrabbableObject>(scene, at: s_zoneAt + new Vector3(0, 0.4f, 0), gravity: true, kinematic: false);
        });
        World.Run(60);

        Assert.Contains("\"HighLight\"", Assert.Single(World.Log.Errors).Message);
        Assert.Null(box.SceneObject.Parent);
        Assert.True(box.Transform.Position.Y < s_zoneAt.Y - 0.5f);
    }

    [Fact]
    public void Generating_the_highlight_builds_it_once_from_the_template_and_material()
    {
        Load<MyGrabbableObject>();
        var mesh = new Mesh("Marker");
        var material = new Material("SnapDropZoneEditorObject");
        var template = World.CreateObject("Template");
        template.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        World.DestroyImmediate(_highlight);
        _zone.highlightTemplate = template;
        _zone.myMaterial = material;

        _zone.GenerateEditorHighlightObject(null);
        _zone.GenerateEditorHighlightObject(null);

        var built = Assert.Single(_zone.Transform.Children).SceneObject;
        Assert.Equal("HighLight", built.Name);
        Assert.Equal((Vector3.Zero, Vector3.One), (built.Transform.LocalPosition, built.Transform.LocalScale));
        Assert.Same(mesh, built.GetComponent<MeshFilter>()!.Mesh);
        Assert.Same(material, built.GetComponent<MeshRenderer>()!.Material);
    }
}

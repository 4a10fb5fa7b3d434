using System.Numerics;
using FireDrill.Training.Interaction;

namespace FireDrill.Training.Tests.Interaction;

public sealed class GrabbingTests
{
    private static readonly Vector3 s_rightTip = HandScene.ObjectAt + new Vector3(0.02f, 0, 0);
    private static readonly Vector3 s_leftTip = HandScene.ObjectAt - new Vector3(0.02f, 0, 0);

    private HandScene _scene = null!;
    private MyGrabbableObject _box = null!;
    private int _picks;
    private int _drops;

    private void Load(Action<MyGrabbableObject>? configure = null, float size = 0.12f)
    {
        _scene = new HandScene(scene => _box = HandScene.Grabbable<MyGrabbableObject>(scene, size: size, configure: g =>
        {
            g.OnPick.AddListener(() => _picks++);
            g.OnDrop.AddListener(() => _drops++);
            configure?.Invoke(g);
        }));
    }

    private SceneObject? Parent => _box.SceneObject.Parent;

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_hand_pinches_only_when_its_distance_is_strictly_below_the_grab_distance(int ulpsAbove, bool held)
    {
        Load();
        _scene.Hand(_scene.Right, s_rightTip, pinching: false);
        Assert.True(_box.InZoneRight);
        var distance = _box.rightHandTracking!.RightInterFingersDistance;

        _box.GrabDistance = ulpsAbove == 0 ? distance : MathF.BitIncrement(distance);
        _box.setProperties();

        Assert.Equal(held ? MyGrabbableObject.Hand.Right : MyGrabbableObject.Hand.None, _box.HandGrabbed);
        Assert.Equal(held ? 1 : 0, _picks);
    }

    // A 2 cm box just above the pinched index tip touches only it, one just below the thumb tip only
    // the thumb (the thumb closes 6 mm below the index tip).
    [Theory]
    [InlineData(-0.018f, false, true)]
    [InlineData(0.024f, true, false)]
    public void A_thumb_or_an_index_tip_alone_never_attaches_however_close_the_fingers(float indexTipHeight, bool thumb, bool index)
    {
        Load(size: 0.02f);
        _scene.Hand(_scene.Right, HandScene.ObjectAt + new Vector3(0, indexTipHeight, 0), pinching: true);
        _scene.World.Run(3);

        Assert.Equal((thumb, index), (_box.pravy_palec, _box.pravy_prst));
        Assert.True(_box.IsFingersProximityRight);
        Assert.Equal(MyGrabbableObject.Hand.None, _box.HandGrabbed);
        Assert.Null(Parent);
        Assert.Equal(0, _picks);
    }

    [Fact]
    public void Fingertips_that_have_left_the_object_no_longer_count()
    {
        Load();
        _scene.Hand(_scene.Right, s_rightTip, pinching: false);
        Assert.True(_box.InZoneRight);
        _scene.Hand(_scene.Right, s_rightTip + new Vector3(0, 0.3f, 0), pinching: false);
        _scene.Hand(_scene.Right, s_rightTip + new Vector3(0, 0.3f, 0), pinching: true);

        Assert.False(_box.pravy_palec || _box.pravy_prst);
        Assert.Equal(MyGrabbableObject.Hand.None, _box.HandGrabbed);
    }

    [Fact]
    public void Both_hands_pinching_in_one_frame_the_left_attaches_and_the_right_takes_over()
    {
        Load();
        _scene.Right.IndexTipTarget = s_rightTip;
        _scene.Left.IndexTipTarget = s_leftTip;
        _scene.Right.IsPinching = _scene.Left.IsPinching = true;
        _scene.World.Step();

        Assert.Equal(MyGrabbableObject.Hand.Right, _box.HandGrabbed);
        Assert.Equal("RightHand", Parent?.Name);
        Assert.Equal(2, _picks);
        Assert.True(_box.isInGrabbingTriggerLeft && _box.isInGrabbingTriggerRight);
    }

    [Fact]
    public void The_other_hand_takes_a_held_object_over_and_the_first_opening_then_does_not_drop_it()
    {
        Load();
        _scene.Hand(_scene.Right, s_rightTip, pinching: true);
        Assert.Equal("RightHand", Parent?.Name);

        _scene.Hand(_scene.Left, s_leftTip, pinching: true);
        Assert.Equal(MyGrabbableObject.Hand.Left, _box.HandGrabbed);
        Assert.Equal("LeftHand", Parent?.Name);

        _scene.Hand(_scene.Right, s_rightTip, pinching: false);
        _scene.World.Run(3);
        Assert.Equal(MyGrabbableObject.Hand.Left, _box.HandGrabbed);
        Assert.Equal("LeftHand", Parent?.Name);
        Assert.Equal((2, 0), (_picks, _drops));
    }

    [Fact]
    public void A_hand_that_has_not_opened_since_it_attached_does_not_take_the_object_back()
    {
        Load();
        _scene.Hand(_scene.Right, s_rightTip, pinching: true);
        _scene.Hand(_scene.Left, s_leftTip, pinching: true);
        _scene.Hand(_scene.Left, s_leftTip, pinching: false);
        _scene.World.Run(3);

        Assert.Equal(MyGrabbableObject.Hand.None, _box.HandGrabbed);
        Assert.Null(Parent);
        Assert.Equal((2, 1), (_picks, _drops));
        Assert.True(_box.canAttachRight && _box.isInGrabbingTriggerRight);

        _scene.Hand(_scene.Right, s_rightTip, pinching: false);
        _scene.Hand(_scene.Right, s_rightTip, pinching: true);
        Assert.Equal(MyGrabbableObject.Hand.Right, _box.HandGrabbed);
        Assert.Equal(3, _picks);
    }

    [Fact]
    public void A_held_object_whose_hand_loses_tracking_stays_where_it_is_kinematic_without_a_drop()
    {
        Load();
        _scene.Hand(_scene.Right, s_rightTip, pinching: true);
        _scene.Hand(_scene.Right, s_rightTip + new Vector3(0, 0.01f, 0), pinching: true);
        var where = _box.Transform.Position;
        Assert.True(Vector3.Distance(HandScene.ObjectAt + new Vector3(0, 0.01f, 0), where) < 1e-4f);
        Assert.Equal("RightHand", Parent?.Name);
        Assert.False(_box.kinem!.IsKinematic);

        _scene.Right.IsTracked = false;
        _scene.World.Run(5);

        Assert.Null(Parent);
        Assert.True(Vector3.Distance(where, _box.Transform.Position) < 1e-5f);
        Assert.True(_box.kinem.IsKinematic);
        Assert.True(_box.isSnapped);
        Assert.Equal(MyGrabbableObject.Hand.Right, _box.HandGrabbed);
        Assert.Equal(0, _drops);
        Assert.Empty(_scene.World.Log.Errors);
    }

    // Gravity, remembered kinematic, inside an accepting zone -> kinematic after letting go.
    [Theory]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, false, false, true)]
    [InlineData(false, true, true, true)]
    [InlineData(false, false, true, false)]
    public void Letting_go_falls_with_gravity_freezes_in_an_accepting_zone_and_else_restores_the_body(
        bool gravity, bool kinematic, bool canSnap, bool kinematicAfter)
    {
        _scene = new HandScene(scene => _box = HandScene.Grabbable<MyGrabbableObject>(scene, gravity: gravity, kinematic: kinematic,
            configure: g => g.OnDrop.AddListener(() => _drops++)));
        _box.Grab("right");
        _box.canSnapToSnapzone = canSnap;

        _box.GrabNone();

        Assert.Null(Parent);
        Assert.Equal((gravity, kinematicAfter), (_box.kinem!.UseGravity, _box.kinem.IsKinematic));
        Assert.False(_box.isSnapped);
        Assert.Equal(1, _drops);
    }

    [Fact]
    public void Throwing_pick_and_drop_listeners_leave_the_grab_and_the_drop_complete()
    {
        Load(g =>
        {
            g.OnPick.AddListener(() => throw new InvalidOperationException("pick"));
            g.OnDrop.AddListener(() => throw new InvalidOperationException("drop"));
        });
        var body = _box.GetComponent<RigidBody>()!;
        body.IsKinematic = false;
        body.Velocity = new Vector3(1, 2, 3);

        _box.Grab("right");
        Assert.Equal((Vector3.Zero, true, 1), (body.Velocity, _box.isSnapped, _picks));

        _box.GrabNone();
        Assert.Equal((false, 1), (_box.isSnapped, _drops));
    }

    [Theory]
    [InlineData("left", "LeftHand")]
    [InlineData("right", "RightHand")]
    [InlineData("Left", "RightHand")]
    [InlineData("", "RightHand")]
    public void Grab_and_instantGrab_take_the_left_hand_only_for_the_text_left(string hand, string parent)
    {
        Load();
        _box.Grab(hand);
        Assert.Equal(parent, Parent?.Name);

        _box.GrabNone();
        _box.instantGrab(hand);
        Assert.Equal(parent, Parent?.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_permanent_attachment_applies_its_pose_once_and_never_drops(bool second)
    {
        // At the pinched left index tip, so the fingertips stay on the attached box.
        var position = XRHand.TipPosition(Handedness.Left, 1, pinching: true);
        var rotation = new Vector3(0, 90, 0);
        var drops = 0;
        PinchGrabbable box = null!;
        _scene = new HandScene(scene =>
        {
            void Configure(PinchGrabbable g)
            {
                g.pernamentGrab = g.CustomPositionAndRotation = true;
                g.OnPick.AddListener(() => _picks++);
                g.OnDrop.AddListener(() => drops++);
            }
            box = second
                ? HandScene.Grabbable<MyGrabbableObject_2>(scene, configure: g =>
                {
                    Configure(g);
                    g.grab = [new CustomGrab(), new CustomGrab { position = position, rotation = rotation }];
                })
                : HandScene.Grabbable<MyGrabbableObject>(scene, configure: g =>
                {
                    Configure(g);
                    (g.PositionX, g.PositionY, g.PositionZ) = (position.X, position.Y, position.Z);
                    (g.RotationX, g.RotationY, g.RotationZ) = (rotation.X, rotation.Y, rotation.Z);
                });
        });

        _scene.Hand(_scene.Left, s_leftTip, pinching: true);
        Assert.Equal("LeftHand", box.SceneObject.Parent?.Name);
        Assert.True(Vector3.Distance(position, box.Transform.LocalPosition) < 1e-5f);
        Assert.Equal(90, box.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal((false, second), (box.kinem!.UseGravity, box.kinem.IsKinematic));

        var moved = box.Transform.LocalPosition + new Vector3(0.002f, 0, 0);
        box.Transform.LocalPosition = moved;
        _scene.Hand(_scene.Left, s_leftTip, pinching: false);
        _scene.Hand(_scene.Left, s_leftTip, pinching: true);
        _scene.Hand(_scene.Right, s_rightTip, pinching: true);
        _scene.Hand(_scene.Left, s_leftTip + new Vector3(0, 0.3f, 0), pinching: false);

        Assert.Equal("LeftHand", box.SceneObject.Parent?.Name);
        Assert.True(Vector3.Distance(moved, box.Transform.LocalPosition) < 1e-5f);
        Assert.True(box.instantCheck);
        Assert.Equal((1, 0), (_picks, drops));
    }

    [Fact]
    public void A_missing_pose_for_the_hand_used_is_an_error_but_the_object_is_still_attached()
    {
        MyGrabbableObject_2 box = null!;
        _scene = new HandScene(scene => box = HandScene.Grabbable<MyGrabbableObject_2>(scene, configure: g =>
            g.pernamentGrab = g.CustomPositionAndRotation = true));
        var where = box.Transform.Position;

        _scene.Hand(_scene.Right, s_rightTip, pinching: true);

        Assert.Equal("RightHand", box.SceneObject.Parent?.Name);
        Assert.True(Vector3.Distance(where, box.Transform.Position) < 1e-5f);
        Assert.Contains("grab[0]", Assert.Single(_scene.World.Log.Errors).Message);
    }

    [Theory]
    [InlineData(false, "RightHand", "\"GameDirector\"")]
    [InlineData(true, "NoSuchHand", "\"NoSuchHand\"")]
    public void A_scene_without_the_director_or_a_hand_logs_one_error_and_leaves_the_object_free(bool director, string rightHandName, string named)
    {
        _scene = new HandScene(
            scene =>
            {
                _box = HandScene.Grabbable<MyGrabbableObject>(scene);
                if (director)
                {
                    scene.CreateObject(GameDirector.ObjectName).AddComponent<GameDirector>(d => d.DefaultRightHandGOName = rightHandName);
                }
            },
            director: false);

        _scene.Hand(_scene.Right, s_rightTip, pinching: true);
        _scene.World.Run(10);

        Assert.Contains(named, Assert.Single(_scene.World.Log.Errors).Message);
        Assert.Null(Parent);
        Assert.Equal(MyGrabbableObject.Hand.None, _box.HandGrabbed);
    }

    [Fact]
    public void A_hand_without_fingers_has_no_pinch_distance_and_says_so_once()
    {
        var world = new World(WorldOptions.Simulated(72));
        var tracking = world.CreateObject("RightHand").AddComponent<MyRightHandTracking>(t => t.Thumb = world.CreateObject("Thumb"));
        Assert.Equal(float.PositiveInfinity, tracking.RightInterFingersDistance);
        Assert.Contains("OtherFingers", Assert.Single(world.Log.Errors).Message);
    }

    [Theory]
    [InlineData("rukaPrava", 1, 0)]
    [InlineData("rukaLeva", 0, 1)]
    [InlineData("Dotyk", 0, 0)]
    [InlineData(null, 0, 0)]
    public void CheckHand_tells_the_hand_by_the_tag_of_its_parent(string? parentTag, int right, int left)
    {
        var world = new World(WorldOptions.Simulated(72));
        var finger = world.CreateObject("Finger");
        if (parentTag is not null)
        {
            var parent = world.CreateObject("Hand");
            parent.Tag = parentTag;
            finger.Transform.SetParent(parent.Transform);
        }
        var (r, l) = (0, 0);
        var check = finger.AddComponent<CheckHand>(c =>
        {
            (c.prava, c.leva) = ("rukaPrava", "rukaLeva");
            c.prstPravy.AddListener(() => r++);
            c.prstLevy.AddListener(() => l++);
        });

        check.kontrola();

        Assert.Equal((right, left), (r, l));
    }
}

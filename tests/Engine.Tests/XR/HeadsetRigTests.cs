using System.Numerics;

namespace FireDrill.Engine.Tests.XR;

public sealed class HeadsetRigTests : IDisposable
{
    private readonly World _world = Worlds.At72();
    private readonly CameraRig _rig;

    public void Dispose() => _world.Dispose();

    public HeadsetRigTests()
    {
        _rig = HeadsetRig.Build(_world.Scenes.ActiveScene);
        _world.Step();
    }

    private static float PinchDistance(XRHand h) =>
        new[] { h.IndexTip, h.MiddleTip, h.RingTip, h.PinkyTip }.Average(t => Vector3.Distance(h.ThumbTip.Position, t.Position));

    [Fact]
    public void The_rig_has_the_objects_the_scenario_finds_by_name_and_tag()
    {
        Assert.NotNull(_world.Find("CenterEyeAnchor"));
        Assert.Equal("rukaPrava", _world.Find("RightHand")!.Tag);
        Assert.Equal("rukaLeva", _world.Find("LeftHand")!.Tag);
        Assert.Equal("Dotyk", _world.Find("Finger2")!.Tag);
        Assert.Equal("Dotyk", _world.Find("Finger4")!.Tag);
        Assert.NotNull(_world.Find("Finger1")!.GetComponent<SphereCollider>());
        Assert.NotNull(_world.Find("Finger3")!.GetComponent<SphereCollider>());
        Assert.Same(_rig.RightHand, _world.Find("Finger2")!.GetComponentInParent<XRHand>());
    }

    [Fact]
    public void Head_tracking_moves_the_centre_eye_inside_the_rig()
    {
        _rig.Transform.Position = new Vector3(3, 0, 4);
        _world.Headset.Yaw = 30;
        _world.Step();
        Assert.Equal(30, _rig.CenterEyeAnchor.EulerAngles.Y, 3);
        Assert.True(Vector3.Distance(new Vector3(3, 1.7f, 4), _rig.CenterEyeAnchor.Position) < 1e-4f);
        Assert.Equal(1.7f, _rig.CenterEyeAnchor.LocalPosition.Y, 5);
    }

    [Fact]
    public void A_hand_puts_its_index_tip_on_the_target_and_pinching_closes_the_thumb_onto_it()
    {
        var target = new Vector3(0.3f, 1.2f, 0.5f);
        _world.Headset.RightHand.IndexTipTarget = target;
        _world.Step();
        var hand = _rig.RightHand;
        Assert.True(Vector3.Distance(target, hand.IndexTip.Position) < 1e-4f);
        Assert.True(PinchDistance(hand) > 0.05f);

        _world.Headset.RightHand.IsPinching = true;
        _world.Step();
        Assert.True(Vector3.Distance(target, hand.IndexTip.Position) < 1e-4f);
        Assert.True(PinchDistance(hand) < 0.05f);
    }

    [Fact]
    public void An_untracked_hand_reports_it_and_stays_where_it_was()
    {
        _world.Headset.LeftHand.IndexTipTarget = new Vector3(-0.3f, 1.1f, 0.4f);
        _world.Step();
        var before = _rig.LeftHand.Transform.Position;
        _world.Headset.LeftHand.IsTracked = false;
        _world.Headset.LeftHand.IndexTipTarget = new Vector3(2, 2, 2);
        _world.Step();
        Assert.False(_rig.LeftHand.IsTracked);
        Assert.Equal(before, _rig.LeftHand.Transform.Position);
    }

    [Fact]
    public void The_index_fingertip_touches_a_trigger_volume_it_is_moved_into()
    {
        var tags = new List<string>();
        var button = _world.CreateObject("Button");
        button.Transform.Position = new Vector3(0, 1.3f, 0.6f);
        button.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.1f, 0.1f, 0.02f); });
        button.AddComponent<TagLog>(t => t.Tags = tags);
        _world.Step();
        Assert.Empty(tags);

        _world.Headset.RightHand.IndexTipTarget = button.Transform.Position;
        _world.Step();
        Assert.Equal(["Dotyk"], tags);
    }

    private sealed class TagLog : Behaviour
    {
        public List<string> Tags { get; set; } = [];

        protected internal override void OnTriggerEnter(Collider other) => Tags.Add(other.Tag);
    }
}

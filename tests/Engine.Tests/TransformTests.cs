using System.Numerics;

namespace FireDrill.Engine.Tests;

public sealed class TransformTests
{
    private readonly World _world = Worlds.At72();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Re_parenting_keeps_the_world_pose_by_default_and_the_local_pose_when_asked()
    {
        var parent = _world.CreateObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 5);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _world.CreateObject("Child").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.EulerAngles = new Vector3(0, 30, 0);

        child.SetParent(parent);
        Near(new Vector3(1, 2, 3), child.Position);
        Near(new Vector3(0, 30, 0), child.EulerAngles, 1e-3f);
        Near(Vector3.One, child.LossyScale);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);

        var other = _world.CreateObject("Other").Transform;
        other.LocalPosition = new Vector3(1, 0, 0);
        other.SetParent(parent, keepWorldPose: false);
        Assert.Equal(new Vector3(1, 0, 0), other.LocalPosition);
        // Parent yaw 90 turns local +x to world −z; scale 2 doubles it.
        Near(new Vector3(10, 0, 3), other.Position);
    }

    [Theory]
    [InlineData(0, -30, 0, 0, 330, 0)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    [InlineData(0, 725, 0, 0, 5, 0)]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(20, 250, -5, 20, 250, 355)]
    [InlineData(90, 0, 0, 90, 0, 0)]
    public void Euler_angles_come_back_each_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = _world.CreateObject("T").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var e = t.LocalEulerAngles;
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        Near(new Vector3(ex, ey, ez), e, 2e-3f);
    }

    [Fact]
    public void Positive_yaw_turns_forward_towards_plus_x()
    {
        var t = _world.CreateObject("T").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        t.EulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void World_values_follow_a_moved_ancestor()
    {
        var a = _world.CreateObject("A");
        var b = _world.CreateObject("B", a);
        var c = _world.CreateObject("C", b);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 0, 1), c.Transform.Position);
        a.Transform.Position = new Vector3(5, 0, 0);
        b.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(6, 0, 0), c.Transform.Position);
        Near(new Vector3(0, 90, 0), c.Transform.EulerAngles, 1e-3f);
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_own_descendant()
    {
        var a = _world.CreateObject("A");
        var b = _world.CreateObject("B", a);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}

using System.Numerics;

namespace FireDrill.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly World _world = Worlds.At72();

    public void Dispose() => _world.Dispose();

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

    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { new Vector3(1, 2, 10), Vector3.UnitZ },
        { new Vector3(5, 2, 3), Vector3.UnitX },
        { new Vector3(1, 2, -4), -Vector3.UnitZ },
        { new Vector3(4, 5, 6), Vector3.Normalize(new Vector3(3, 3, 3)) },
        // Straight up: the world's up cannot stay up, but the forward still points at the target.
        { new Vector3(1, 9, 3), Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookAt_points_forward_at_the_target_with_up_as_close_to_the_worlds_as_it_can_be(Vector3 target, Vector3 forward)
    {
        var t = _world.CreateObject("Eye").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.LookAt(target);
        Near(forward, t.Forward);
        Assert.InRange(Vector3.Dot(t.Up, t.Forward), -1e-4f, 1e-4f);
        Assert.InRange(t.Right.Y, -1e-4f, 1e-4f);
        if (MathF.Abs(forward.Y) < 0.99f)
        {
            Assert.True(t.Up.Y > 0, $"up {t.Up} is upside down");
        }
    }

    [Fact]
    public void LookAt_its_own_position_changes_nothing_and_a_given_up_is_kept()
    {
        var t = _world.CreateObject("Eye").Transform;
        t.EulerAngles = new Vector3(0, 30, 0);
        var before = t.Rotation;
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);

        t.LookAt(new Vector3(0, 0, 5), worldUp: Vector3.UnitX);
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Up);
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, Transform.LookRotation(new Vector3(0, 0, 2), Vector3.UnitY)));
    }

    [Fact]
    public void Directions_turn_with_the_rotation_only_and_Translate_moves_in_local_or_world_axes()
    {
        var parent = _world.CreateObject("Parent").Transform;
        parent.LocalScale = new Vector3(2, 2, 2);
        var t = _world.CreateObject("T").Transform;
        t.SetParent(parent, keepWorldPose: false);
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Position = new Vector3(1, 0, 0);

        Near(Vector3.UnitX, t.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, t.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(0.3f, 0.4f, -0.5f), t.InverseTransformDirection(t.TransformDirection(new Vector3(0.3f, 0.4f, -0.5f))));

        t.Translate(new Vector3(0, 0, 1));
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(2, 0, 1), t.Position);
    }

    [Fact]
    public void Nlerp_blends_along_the_shorter_arc_into_a_unit_rotation()
    {
        var yaw90 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var half = Rotations.Nlerp(Quaternion.Identity, yaw90, 0.5f);
        Assert.Equal(1f, half.Length(), 4);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, half));
        // The same rotation written negated is no turn at all, not a full circle.
        var same = Rotations.Nlerp(yaw90, -yaw90, 0.5f);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, same));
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

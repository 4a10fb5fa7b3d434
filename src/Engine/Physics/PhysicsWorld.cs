using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace FireDrill.Engine.Physics;

/// <summary>
/// The physics of one world. Rigid bodies and solid colliders are simulated by Jitter2 (contacts,
/// gravity, resting); trigger contacts and ray casts are ours, tested with Jitter2's narrow phase
/// against the colliders' current poses. Once per frame: bodies follow moved transforms, the
/// simulation steps, dynamic bodies write their poses back, then trigger contacts are reported.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Every layer but <see cref="SceneObject.IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << SceneObject.IgnoreRaycastLayer);

    /// <summary>Longest step handed to the solver; longer frames are split.</summary>
    private const float MaxSubstep = 1f / 60f;

    private readonly World _world;
    private readonly Jitter2.World _jitter = new();
    private readonly List<Collider> _colliders = [];
    private readonly List<RigidBody> _bodies = [];
    private readonly List<StaticSolid> _statics = [];
    private readonly List<RigidBody> _freeBodies = [];

    // What the last rebuild put into Jitter, and the plan being compared with it.
    private List<Solid> _builtPlan = [];
    private List<Solid> _plan = [];

    private readonly List<Probe> _movers = [];
    private readonly List<Probe> _fixed = [];
    private HashSet<long> _contactKeys = [];
    private HashSet<long> _previousKeys = [];
    private List<(Collider A, Collider B)> _contacts = [];
    private List<(Collider A, Collider B)> _previousContacts = [];

    private int _nextColliderId;
    private bool _structureDirty = true;

    internal PhysicsWorld(World world)
    {
        _world = world;
        _jitter.Gravity = new JVector(0, -9.81f, 0);
    }

    public Vector3 Gravity
    {
        get => FromJ(_jitter.Gravity);
        set => _jitter.Gravity = ToJ(value);
    }

    /// <summary>Ray casts report trigger colliders too (the default), or only solid ones.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Trigger contacts that held at the last physics step, in the order they were found.</summary>
    public IReadOnlyList<(Collider A, Collider B)> TriggerContacts => _contacts;

    // The per-frame loops of physics (ray casts, trigger pairs, poses) run from the first frame on:
    // they are compiled optimized at once instead of waiting, unoptimized, behind the scene building's
    // methods in the queue of the runtime's tiered compilation.
    /// <summary>
    /// The nearest collider hit by the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> within <paramref name="maxDistance"/>. Colliders that contain the
    /// origin are not hit, and an object on a layer outside <paramref name="layerMask"/> is passed through.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0))
        {
            return false;
        }
        var dir = Vector3.Normalize(direction);
        var jOrigin = ToJ(origin);
        var jDir = ToJ(dir);
        var best = maxDistance;
        Collider? bestCollider = null;
        var bestNormal = Vector3.Zero;
        foreach (var c in _colliders)
        {
            if (!c.Participates || (c.IsTrigger && !QueriesHitTriggers) || ((1 << c.SceneObject.Layer) & layerMask) == 0)
            {
                continue;
            }
            var (min, max) = c.WorldBounds;
            if (!RayHitsBox(origin, dir, min, max, best))
            {
                continue;
            }
            var shape = c.Shape;
            var orientation = ToJ(c.Transform.Rotation);
            var position = ToJ(c.WorldCenter);
            if (NarrowPhase.RayCast(shape, orientation, position, jOrigin, jDir, out var lambda, out var normal)
                && lambda > 0 && lambda <= best)
            {
                best = lambda;
                bestCollider = c;
                bestNormal = FromJ(normal);
            }
        }
        if (bestCollider is null)
        {
            return false;
        }
        hit = new RaycastHit(bestCollider, origin + (dir * best), bestNormal, best);
        return true;
    }

    /// <summary>Whether two colliders overlap now, by their current poses.</summary>
    public static bool Overlaps(Collider a, Collider b)
    {
        var (minA, maxA) = a.WorldBounds;
        var (minB, maxB) = b.WorldBounds;
        return BoxesOverlap(minA, maxA, minB, maxB)
            && NarrowPhase.Overlap(a.Shape, b.Shape, ToJ(a.Transform.Rotation), ToJ(b.Transform.Rotation), ToJ(a.WorldCenter), ToJ(b.WorldCenter));
    }

    public void Dispose() => _jitter.Clear();

    internal void Add(Collider c)
    {
        c.PhysicsId = ++_nextColliderId;
        _colliders.Add(c);
        _structureDirty = true;
    }

    internal void Remove(Collider c)
    {
        _colliders.Remove(c);
        _structureDirty = true;
    }

    internal void Add(RigidBody b)
    {
        _bodies.Add(b);
        _structureDirty = true;
    }

    internal void Remove(RigidBody b)
    {
        _bodies.Remove(b);
        _structureDirty = true;
    }

    /// <summary>Something that decides which bodies and shapes exist changed; rebuilt before the next step.</summary>
    internal void StructureChanged() => _structureDirty = true;

    /// <summary>An object was moved in the hierarchy or (de)activated: rebuild if physics lives below it.</summary>
    internal void HierarchyChanged(SceneObject root)
    {
        if (_structureDirty || (_colliders.Count == 0 && _bodies.Count == 0))
        {
            return;
        }
        if (root.GetComponentInChildren<Collider>(includeInactive: true) is not null
            || root.GetComponentInChildren<RigidBody>(includeInactive: true) is not null)
        {
            _structureDirty = true;
        }
    }

    internal void BodyChanged(RigidBody b)
    {
        if (b.Body is { } jb)
        {
            ApplySettings(b, jb);
        }
        else
        {
            _structureDirty = true;
        }
    }

    internal void VelocityChanged(RigidBody b)
    {
        if (b.Body is { } jb && jb.MotionType != MotionType.Static)
        {
            jb.Velocity = ToJ(b.Velocity);
            jb.AngularVelocity = ToJ(b.AngularVelocity);
            jb.SetActivationState(true);
        }
    }

    internal bool IsSleeping(RigidBody b) => b.Body is { } jb && !jb.IsActive;

    internal void Step(float dt)
    {
        if (!(dt > 0))
        {
            return;
        }
        if (_structureDirty)
        {
            Rebuild();
        }
        PushPoses(dt);
        var steps = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstep));
        for (var i = 0; i < steps; i++)
        {
            _jitter.Step(dt / steps, multiThread: false);
        }
        MoveFreeBodies(dt);
        PullPoses();
        DetectTriggers();
    }

    /// <summary>
    /// Makes Jitter's bodies match the scene's. Much of what marks the structure changed leaves
    /// the solid part as it was (a trigger switched on or off, an object without colliders moved
    /// in the hierarchy): then Jitter keeps its bodies, with their contacts and their rest, and
    /// only the bookkeeping is refreshed.
    /// </summary>
    private void Rebuild()
    {
        _structureDirty = false;
        // Which body a collider moves with changes only with the structure (a body added or
        // removed, an object moved in the hierarchy), so it is looked up here, not every frame.
        foreach (var c in _colliders)
        {
            c.PhysicsBody = c.AttachedRigidBody;
        }
        (_plan, _builtPlan) = (_builtPlan, _plan);
        PlanSolids(_plan);
        if (CollectionsMarshal.AsSpan(_plan).SequenceEqual(CollectionsMarshal.AsSpan(_builtPlan)))
        {
            return;
        }

        foreach (var b in _bodies)
        {
            if (b.Body is { } jb)
            {
                _jitter.Remove(jb);
                b.Body = null;
            }
        }
        foreach (var entry in _statics)
        {
            _jitter.Remove(entry.Body);
        }
        _statics.Clear();
        _freeBodies.Clear();

        var i = 0;
        while (i < _plan.Count && _plan[i].Body is { } b)
        {
            // A body's entry is followed by one entry for each of its solid colliders.
            var shapes = i + 1;
            while (shapes < _plan.Count && _plan[shapes].Body == b && _plan[shapes].Collider is not null)
            {
                shapes++;
            }
            BuildBody(b, i + 1, shapes);
            i = shapes;
        }
        for (; i < _plan.Count; i++)
        {
            var (_, c, size, _, _, _) = _plan[i];
            var jb = _jitter.CreateRigidBody();
            jb.AddShape(c!.BuildShape(Vector3.Max(size, new Vector3(1e-4f))));
            jb.Position = ToJ(c.WorldCenter);
            jb.Orientation = ToJ(c.Transform.Rotation);
            jb.MotionType = MotionType.Static;
            _statics.Add(new StaticSolid(c, jb, size));
        }
    }

    /// <summary>
    /// What Jitter is to hold, in the order it is built: each active rigid body followed by its
    /// solid colliders (with their size and place on the body), then the solid colliders that
    /// belong to no body.
    /// </summary>
    private void PlanSolids(List<Solid> plan)
    {
        plan.Clear();
        foreach (var b in _bodies)
        {
            if (!b.IsActive)
            {
                continue;
            }
            plan.Add(new Solid(b, null, default, default, default, default));
            foreach (var c in _colliders)
            {
                if (!c.Participates || c.IsTrigger || c.PhysicsBody != b)
                {
                    continue;
                }
                plan.Add(new Solid(b, c, c.ScaledSize, c.Center, LocalChain(c.Transform, b.Transform), b.Transform.LossyScale));
            }
        }
        foreach (var c in _colliders)
        {
            if (!c.Participates || c.IsTrigger || c.PhysicsBody is not null)
            {
                continue;
            }
            plan.Add(new Solid(null, c, c.ScaledSize, default, default, default));
        }
    }

    /// <summary>
    /// Where a collider sits on its body, from the local poses in between: unlike the world poses,
    /// it stays exactly the same while the body moves.
    /// </summary>
    private static Matrix4x4 LocalChain(Transform collider, Transform body)
    {
        var chain = Matrix4x4.Identity;
        for (var t = collider; t != body && t is not null; t = t.Parent)
        {
            chain *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        return chain;
    }

    /// <summary>Creates the Jitter body of <paramref name="b"/> from the plan's entries [<paramref name="from"/>, <paramref name="to"/>), its colliders.</summary>
    private void BuildBody(RigidBody b, int from, int to)
    {
        if (from == to)
        {
            // Jitter numbers its bodies as they are made; the count stays what it always was.
            _jitter.Remove(_jitter.CreateRigidBody());
            if (!b.IsKinematic)
            {
                _freeBodies.Add(b);
            }
            return;
        }
        var pose = b.Transform;
        var inverse = Quaternion.Inverse(pose.Rotation);
        var jb = _jitter.CreateRigidBody();
        for (var k = from; k < to; k++)
        {
            var (_, c, size, _, _, _) = _plan[k];
            var offset = Vector3.Transform(c!.WorldCenter - pose.Position, inverse);
            var relative = inverse * c.Transform.Rotation;
            RigidBodyShape shape = c.BuildShape(Vector3.Max(size, new Vector3(1e-4f)));
            if (offset.LengthSquared() > 1e-12f || !IsIdentity(relative))
            {
                shape = new TransformedShape(shape, ToJ(offset), JMatrix.CreateFromQuaternion(ToJ(relative)));
            }
            jb.AddShape(shape);
        }
        jb.Position = ToJ(pose.Position);
        jb.Orientation = ToJ(pose.Rotation);
        jb.Tag = b;
        b.Body = jb;
        b.SyncedPosition = pose.Position;
        b.SyncedRotation = pose.Rotation;
        ApplySettings(b, jb);
        if (jb.MotionType == MotionType.Dynamic)
        {
            jb.Velocity = ToJ(b.Velocity);
            jb.AngularVelocity = ToJ(b.AngularVelocity);
        }
    }

    private void ApplySettings(RigidBody b, JBody jb)
    {
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = b.UseGravity;
        if (jb.Shapes.Count > 0)
        {
            jb.SetMassInertia(b.Mass);
        }
        if (b.IsKinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        jb.SetActivationState(true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PushPoses(float dt)
    {
        foreach (var entry in _statics)
        {
            var c = entry.Collider;
            // Size and pose follow from the transform (a change of the collider's own size
            // rebuilds): a static whose transform has not moved since its last push has nothing new.
            var version = c.Transform.WorldVersion;
            if (version == entry.PushedVersion)
            {
                continue;
            }
            if (c.ScaledSize != entry.Size)
            {
                _structureDirty = true;
                continue;
            }
            var position = ToJ(c.WorldCenter);
            var rotation = ToJ(c.Transform.Rotation);
            if (position != entry.Body.Position || !SameRotation(rotation, entry.Body.Orientation))
            {
                entry.Body.Position = position;
                entry.Body.Orientation = rotation;
            }
            entry.PushedVersion = version;
        }
        foreach (var b in _bodies)
        {
            if (b.Body is not { } jb)
            {
                continue;
            }
            var position = b.Transform.Position;
            var rotation = b.Transform.Rotation;
            if (position == b.SyncedPosition && rotation == b.SyncedRotation)
            {
                continue;
            }
            if (b.IsKinematic)
            {
                // A kinematic body carries the velocity of its move, so that what it hits is pushed.
                jb.Velocity = ToJ((position - b.SyncedPosition) / dt);
            }
            jb.Position = ToJ(position);
            jb.Orientation = ToJ(rotation);
            jb.SetActivationState(true);
            b.SyncedPosition = position;
            b.SyncedRotation = rotation;
        }
    }

    private void PullPoses()
    {
        foreach (var b in _bodies)
        {
            if (b.Body is not { } jb)
            {
                continue;
            }
            if (b.IsKinematic)
            {
                jb.Velocity = JVector.Zero;
                continue;
            }
            var position = FromJ(jb.Position);
            var rotation = FromJ(jb.Orientation);
            b.Transform.SetPositionAndRotation(position, rotation);
            b.SyncedPosition = b.Transform.Position;
            b.SyncedRotation = b.Transform.Rotation;
            b.SetVelocitiesFromSimulation(FromJ(jb.Velocity), FromJ(jb.AngularVelocity));
        }
    }

    /// <summary>Dynamic bodies without a solid collider fly freely: gravity and velocity only.</summary>
    private void MoveFreeBodies(float dt)
    {
        foreach (var b in _freeBodies)
        {
            if (!b.IsActive || b.IsKinematic)
            {
                continue;
            }
            var v = b.Velocity + (b.UseGravity ? Gravity * dt : Vector3.Zero);
            b.SetVelocitiesFromSimulation(v, b.AngularVelocity);
            b.Transform.Position += v * dt;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DetectTriggers()
    {
        _movers.Clear();
        _fixed.Clear();
        // Colliders of no body only meet the ones on bodies: those far from every body's
        // collider (outside the box around them all) cannot touch any and are left out.
        var reachMin = new Vector3(float.PositiveInfinity);
        var reachMax = new Vector3(float.NegativeInfinity);
        foreach (var c in _colliders)
        {
            if (c.PhysicsBody is not { } body || !c.Participates)
            {
                continue;
            }
            var (min, max) = c.WorldBounds;
            _movers.Add(new Probe(c, body, min, max));
            reachMin = Vector3.Min(reachMin, min);
            reachMax = Vector3.Max(reachMax, max);
        }
        var reach = (Min: reachMin, Max: reachMax);
        if (float.IsNaN(reach.Min.X + reach.Min.Y + reach.Min.Z + reach.Max.X + reach.Max.Y + reach.Max.Z))
        {
            reach = (new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity));
        }
        if (_movers.Count > 0)
        {
            foreach (var c in _colliders)
            {
                if (c.PhysicsBody is not null || !c.Participates)
                {
                    continue;
                }
                var (min, max) = c.WorldBounds;
                if (BoxesOverlap(min, max, reach.Min, reach.Max))
                {
                    _fixed.Add(new Probe(c, null, min, max));
                }
            }
        }

        (_previousKeys, _contactKeys) = (_contactKeys, _previousKeys);
        (_previousContacts, _contacts) = (_contacts, _previousContacts);
        _contactKeys.Clear();
        _contacts.Clear();

        for (var i = 0; i < _movers.Count; i++)
        {
            var a = _movers[i];
            for (var j = i + 1; j < _movers.Count; j++)
            {
                TestPair(a, _movers[j]);
            }
            foreach (var f in _fixed)
            {
                TestPair(a, f);
            }
        }

        var lifecycle = _world.Lifecycle;
        foreach (var (a, b) in _previousContacts)
        {
            if (!_contactKeys.Contains(Key(a, b)))
            {
                SendIfAlive(lifecycle, a, b, TriggerCall.Exit);
                SendIfAlive(lifecycle, b, a, TriggerCall.Exit);
            }
        }
        var dropped = false;
        foreach (var (a, b) in _contacts)
        {
            // A callback earlier in this step may have switched a collider of this pair off (a hand-choice
            // volume that turns itself off on the first palm): the pair is then no contact at all.
            // A new one is forgotten, so it never reports an exit; one that was going on ends next step.
            if (!a.Participates || !b.Participates)
            {
                if (!_previousKeys.Contains(Key(a, b)))
                {
                    _contactKeys.Remove(Key(a, b));
                    dropped = true;
                }
                continue;
            }
            var call = _previousKeys.Contains(Key(a, b)) ? TriggerCall.Stay : TriggerCall.Enter;
            SendIfAlive(lifecycle, a, b, call);
            SendIfAlive(lifecycle, b, a, call);
        }
        if (dropped)
        {
            _contacts.RemoveAll(pair => !_contactKeys.Contains(Key(pair.Item1, pair.Item2)));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TestPair(in Probe a, in Probe b)
    {
        if (!(a.Collider.IsTrigger || b.Collider.IsTrigger) || (a.Body is not null && a.Body == b.Body))
        {
            return;
        }
        if (!BoxesOverlap(a.Min, a.Max, b.Min, b.Max))
        {
            return;
        }
        if (!NarrowPhase.Overlap(a.Collider.Shape, b.Collider.Shape, ToJ(a.Collider.Transform.Rotation), ToJ(b.Collider.Transform.Rotation), ToJ(a.Collider.WorldCenter), ToJ(b.Collider.WorldCenter)))
        {
            return;
        }
        var (first, second) = a.Collider.PhysicsId < b.Collider.PhysicsId ? (a.Collider, b.Collider) : (b.Collider, a.Collider);
        if (_contactKeys.Add(Key(first, second)))
        {
            _contacts.Add((first, second));
        }
    }

    private static void SendIfAlive(Lifecycle lifecycle, Collider receiver, Collider other, TriggerCall call)
    {
        var target = receiver.SceneObject;
        if (!receiver.IsDestroyed && !target.IsDestroyed && target.ActiveInHierarchy)
        {
            lifecycle.SendTrigger(target, other, call);
        }
    }

    private static long Key(Collider a, Collider b)
    {
        var (lo, hi) = a.PhysicsId < b.PhysicsId ? (a.PhysicsId, b.PhysicsId) : (b.PhysicsId, a.PhysicsId);
        return ((long)lo << 32) | (uint)hi;
    }

    private static bool BoxesOverlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    /// <summary>Slab test: does the ray reach the box within <paramref name="maxDistance"/>?</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RayHitsBox(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, float maxDistance)
    {
        float tMin = 0, tMax = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = dir[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    private static bool SameRotation(JQuaternion a, JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 FromJ(JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion FromJ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>One entry of what Jitter holds: a rigid body (no collider), or a solid collider on a body or on none.</summary>
    private readonly record struct Solid(RigidBody? Body, Collider? Collider, Vector3 Size, Vector3 Center, Matrix4x4 Chain, Vector3 BodyScale);

    /// <summary>A solid collider of no body, as Jitter's static body; <see cref="PushedVersion"/> is the transform's world version last pushed to it.</summary>
    private sealed class StaticSolid(Collider collider, JBody body, Vector3 size)
    {
        public Collider Collider { get; } = collider;

        public JBody Body { get; } = body;

        public Vector3 Size { get; } = size;

        public int PushedVersion { get; set; } = -1;
    }

    private readonly record struct Probe(Collider Collider, RigidBody? Body, Vector3 Min, Vector3 Max);
}

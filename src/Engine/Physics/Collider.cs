using System.Numerics;
using Jitter2.Collision.Shapes;

namespace FireDrill.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. A solid collider blocks rigid bodies; a trigger
/// (<see cref="IsTrigger"/>) only reports other colliders entering, staying in and leaving it.
/// A trigger contact needs a rigid body on at least one side (kinematic counts), and two colliders
/// of the same body never report each other. A switched-off collider takes part in nothing.
/// </summary>
public abstract class Collider : Behaviour
{
    private RigidBodyShape? _shape;
    private Vector3 _shapeSize = new(float.NaN);

    // The world centre and box, kept for the transform's world version they were computed at:
    // most colliders never move, and physics asks for their boxes every frame.
    private int _poseVersion = -1;
    private Vector3 _worldCenter;
    private (Vector3 Min, Vector3 Max) _worldBounds;

    public bool IsTrigger
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    }

    /// <summary>Order in which the collider joined the physics world; contacts are reported in this order.</summary>
    internal int PhysicsId { get; set; }

    /// <summary>The rigid body this collider moves with: on its object or the nearest ancestor.</summary>
    public RigidBody? AttachedRigidBody => SceneObject.GetComponentInParent<RigidBody>(includeInactive: true);

    /// <summary>The rigid body found by <see cref="AttachedRigidBody"/> when the physics world was last rebuilt.</summary>
    internal RigidBody? PhysicsBody { get; set; }

    /// <summary>World-space centre of the shape.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            RefreshPose();
            return _worldCenter;
        }
    }

    /// <summary>The world-space box that holds the whole shape.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            RefreshPose();
            return _worldBounds;
        }
    }

    /// <summary>The world-space box of the shape around <paramref name="worldCenter"/>, for the transform as it stands.</summary>
    protected abstract (Vector3 Min, Vector3 Max) ComputeWorldBounds(Vector3 worldCenter);

    internal bool Participates => IsActiveAndEnabled;

    /// <summary>The shape's scaled size as it stands now; the Jitter shape is rebuilt when this changes.</summary>
    internal abstract Vector3 ScaledSize { get; }

    internal abstract RigidBodyShape BuildShape(Vector3 scaledSize);

    /// <summary>The collision shape in world scale, centred on <see cref="WorldCenter"/>.</summary>
    internal RigidBodyShape Shape
    {
        get
        {
            var size = ScaledSize;
            if (_shape is null || size != _shapeSize)
            {
                _shapeSize = size;
                _shape = BuildShape(Vector3.Max(size, new Vector3(1e-4f)));
            }
            return _shape;
        }
    }

    /// <summary>The closest point of the shape to <paramref name="point"/> (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    protected internal override void OnEnable() => World.Physics.StructureChanged();

    protected internal override void OnDisable() => World.Physics.StructureChanged();

    protected void ShapeChanged()
    {
        _poseVersion = -1;
        if (SceneObjectOrNull is not null)
        {
            World.Physics.StructureChanged();
        }
    }

    private void RefreshPose()
    {
        var version = Transform.WorldVersion;
        if (version == _poseVersion)
        {
            return;
        }
        _worldCenter = Transform.TransformPoint(Center);
        _worldBounds = ComputeWorldBounds(_worldCenter);
        _poseVersion = version;
    }

    internal override void OnAddedToWorld() => World.Physics.Add(this);

    internal override void OnRemovedFromWorld() => World.Physics.Remove(this);
}

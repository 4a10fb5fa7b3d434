using System.Numerics;

namespace FireDrill.Engine.Physics;

/// <summary>
/// Makes its object move under physics: a dynamic body falls (with <see cref="UseGravity"/>) and
/// collides with solid colliders; a kinematic body follows its transform and pushes dynamic ones.
/// Colliders on the object and below it move with the body. Setting the transform of a dynamic
/// body moves it there before the next physics step.
/// </summary>
public sealed class RigidBody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _mass = 1f;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            World.Physics.BodyChanged(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            World.Physics.BodyChanged(this);
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            World.Physics.VelocityChanged(this);
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            _angularVelocity = value;
            World.Physics.VelocityChanged(this);
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            World.Physics.BodyChanged(this);
        }
    }

    public bool IsSleeping => World.Physics.IsSleeping(this);

    internal bool IsActive => !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal Jitter2.Dynamics.RigidBody? Body { get; set; }

    /// <summary>The pose last written to or read from the physics body; a difference means the transform was moved.</summary>
    internal Vector3 SyncedPosition { get; set; }

    internal Quaternion SyncedRotation { get; set; }

    internal void SetVelocitiesFromSimulation(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    internal override void OnAddedToWorld() => World.Physics.Add(this);

    internal override void OnRemovedFromWorld() => World.Physics.Remove(this);
}

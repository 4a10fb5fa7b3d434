/*
 * Carries what PhysicsWorld.Raycast found; after a miss it is default, with Collider null.
 */
using System.Numerics;

namespace FireDrill.Engine.Physics;

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}

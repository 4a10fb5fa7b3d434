using System.Numerics;

namespace Brisa.Network.Sync;

/// <summary>A synchronised object's target pose: world position and rotation, local scale.</summary>
public record struct DravNetworkTransform(Vector3 position, Quaternion rotation, Vector3 localScale)
{
    public static DravNetworkTransform Initial => new(Vector3.Zero, Quaternion.Identity, Vector3.One);
}

using System.Numerics;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>Frustum culling: what a camera cannot see is not drawn, judged by the sphere around each renderer's bounds.</summary>
internal static class GlCulling
{
    /// <summary>The six planes of a view-projection (row-vector layout): a point p is inside when dot(plane.xyz, p) + plane.w ≥ 0 for all.</summary>
    public static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    public static bool Visible(ReadOnlySpan<Vector4> planes, Vector3 centre, float radius)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, centre) + p.W < -radius * n.Length())
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether a renderer drawing <paramref name="mesh"/> may be in view: its bounds' sphere, in the world, against the planes.</summary>
    public static bool Visible(ReadOnlySpan<Vector4> planes, Renderer renderer, Mesh mesh, Matrix4x4 model, out Vector3 centre)
    {
        var bounds = mesh.Bounds;
        centre = Vector3.Transform(bounds.Center, model);
        return Visible(planes, centre, (bounds.Extents * renderer.Transform.LossyScale).Length());
    }
}

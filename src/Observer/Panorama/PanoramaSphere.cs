using System.Numerics;

namespace FireDrill.Observer.Panorama;

/// <summary>
/// The inside of a sphere for showing an equirectangular panorama: texture x runs from −180° at the
/// left edge to +180° at the right (0° along the sphere's +z), y from −90° at the bottom to +90° at
/// the top, the same layout the panorama encoder captures. Its triangles face inwards, so a camera
/// at the centre sees the picture the right way round.
/// </summary>
public static class PanoramaSphere
{
    public static Mesh Build(float radius, int slices = 64, int stacks = 32)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var j = 0; j <= stacks; j++)
        {
            var v = (float)j / stacks;
            var lat = (v - 0.5f) * MathF.PI;
            for (var i = 0; i <= slices; i++)
            {
                var u = (float)i / slices;
                var lon = (u - 0.5f) * 2 * MathF.PI;
                var direction = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                vertices.Add(direction * radius);
                normals.Add(-direction);
                uv.Add(new Vector2(u, v));
            }
        }
        var indices = new List<int>();
        for (var j = 0; j < stacks; j++)
        {
            for (var i = 0; i < slices; i++)
            {
                var a = (j * (slices + 1)) + i;
                var above = a + slices + 1;
                // Seen from the centre, longitude grows to the right and latitude upwards: clockwise on screen.
                indices.AddRange([a, above, above + 1, a, above + 1, a + 1]);
            }
        }
        var mesh = new Mesh("PanoramaSphere")
        {
            Vertices = [.. vertices],
            Normals = [.. normals],
            UV = [.. uv],
        };
        mesh.SetIndices([.. indices], MeshTopology.Triangles);
        mesh.RecalculateBounds();
        return mesh;
    }
}

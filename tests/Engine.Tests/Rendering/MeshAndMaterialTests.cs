using System.Numerics;

namespace FireDrill.Engine.Tests.Rendering;

/// <summary>What code that builds its own meshes and materials relies on: normals, bounds, colour and texture properties.</summary>
public sealed class MeshAndMaterialTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void Recalculated_normals_of_a_flat_faced_shape_are_its_own_outward_normals(PrimitiveType type)
    {
        var mesh = Mesh.GeometryOf(type);
        var own = mesh.Normals.ToArray();
        var version = mesh.Version;
        mesh.RecalculateNormals();
        Assert.True(mesh.Version > version, "the renderer sees the new normals");
        Assert.All(own.Zip(mesh.Normals), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-4f, $"{p.First} against {p.Second}"));
    }

    [Fact]
    public void Recalculated_normals_of_the_sphere_point_out_from_its_centre_and_a_lone_vertex_gets_up()
    {
        var sphere = Mesh.GeometryOf(PrimitiveType.Sphere);
        sphere.RecalculateNormals();
        // Not the poles: their vertices on the seam touch only triangles of no area.
        Assert.All(sphere.Vertices.Zip(sphere.Normals).Where(p => MathF.Abs(p.First.Y) < 0.49f),
            p => Assert.True(Vector3.Dot(Vector3.Normalize(p.First), p.Second) > 0.9f, $"{p.Second} at {p.First}"));

        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(5, 5, 5)] };
        mesh.SetIndices([0, 1, 2], MeshTopology.Triangles);
        mesh.RecalculateNormals();
        // Seen from +z looking back (x then points left), 0 → x → y runs clockwise: the face points to +z.
        Assert.Equal([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY], mesh.Normals);
    }

    [Fact]
    public void Bounds_set_by_code_stay_until_recalculated_from_the_vertices()
    {
        var mesh = new Mesh { Vertices = [new Vector3(-1, 0, 2), new Vector3(3, 1, -2)] };
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, 0, -2), new Vector3(3, 1, 2)), mesh.Bounds);
        mesh.Bounds = new Bounds(Vector3.Zero, Vector3.One);
        mesh.Vertices = [Vector3.Zero, new Vector3(4, 4, 4)];
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), mesh.Bounds);
        mesh.RecalculateBounds();
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(4, 4, 4)), mesh.Bounds);
        mesh.Vertices = [Vector3.Zero, Vector3.One];
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, Vector3.One), mesh.Bounds);
    }

    [Fact]
    public void The_colour_property_is_the_materials_colour_and_any_other_colour_is_refused()
    {
        var material = new Material("Sign", Color.White);
        var red = new Color(1, 0, 0, 0.5f);
        material.SetColor(Material.ColorProperty, red);
        Assert.Equal(red, material.Color);
        Assert.Equal(red, material.GetColor(Material.ColorProperty));
        Assert.True(material.IsTransparent);
        Assert.Contains("\"_Color\"", Assert.Throws<ArgumentException>(() => material.SetColor("_EmissionColor", red)).Message);
        Assert.Throws<ArgumentException>(() => material.GetColor("_EmissionColor"));
        Assert.Equal(red, material.Color);
    }

    [Fact]
    public void The_main_texture_property_is_the_main_texture_and_others_are_kept_by_name()
    {
        var material = new Material("Screen");
        var picture = new Texture2D(2, 2);
        var depth = new Texture2D(2, 2);
        material.SetTexture(Material.MainTextureProperty, picture);
        material.SetTexture("_DepthTex", depth);
        Assert.Same(picture, material.MainTexture);
        Assert.Same(picture, material.GetTexture(Material.MainTextureProperty));
        Assert.Same(depth, material.GetTexture("_DepthTex"));
        Assert.Null(material.GetTexture("_Other"));
        material.SetTexture("_DepthTex", null);
        Assert.Null(material.GetTexture("_DepthTex"));
        Assert.Same(picture, new Material(material).GetTexture(Material.MainTextureProperty));
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, 0, 3)]
    [InlineData(TextureFormat.RGB24, 1, 2)]
    [InlineData(TextureFormat.R8, -4, 9)]
    [InlineData(TextureFormat.BGRA32, 2, 2)]
    public void Filling_rows_sets_those_rows_and_only_those(TextureFormat format, int from, int to)
    {
        var texture = new Texture2D(5, 3, format);
        var colour = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var probe = new Texture2D(1, 1, format);
        probe.SetPixel(0, 0, colour);
        texture.FillRows(from, to, colour);
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 5; x++)
            {
                var inside = y >= from && y < to;
                Assert.Equal(inside ? probe.GetPixel(0, 0) : new Texture2D(1, 1, format).GetPixel(0, 0), texture.GetPixel(x, y));
            }
        }
    }
}

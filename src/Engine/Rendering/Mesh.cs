using System.Numerics;

namespace FireDrill.Engine;

/// <summary>
/// Geometry: a primitive the renderer knows, or vertices and indices built in code (triangles,
/// lines or points). Changing the data bumps <see cref="Version"/> so the renderer uploads it again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _indices = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Set for the built-in shapes; their geometry is the renderer's.</summary>
    public PrimitiveType? Primitive { get; private init; }

    public MeshTopology Topology { get; private set; } = MeshTopology.Triangles;

    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value;
            Version++;
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value;
            Version++;
        }
    }

    public Vector2[] UV
    {
        get => _uv;
        set
        {
            _uv = value;
            Version++;
        }
    }

    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Version++;
        }
    }

    public int[] Indices => _indices;

    public void SetIndices(int[] indices, MeshTopology topology)
    {
        _indices = indices;
        Topology = topology;
        Version++;
    }

    public static Mesh Of(PrimitiveType primitive) => new(primitive.ToString()) { Primitive = primitive };
}

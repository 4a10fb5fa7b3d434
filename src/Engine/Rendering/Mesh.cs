using System.Numerics;

namespace FireDrill.Engine.Rendering;

/// <summary>
/// Geometry: a primitive the renderer knows, or vertices and indices built in code (triangles,
/// lines or points). Changing the data bumps <see cref="Version"/> so the renderer uploads it again.
/// Triangles face the side from which their corners run clockwise (as the primitives do); the
/// other side is not drawn.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _indices = [];
    private Bounds? _bounds;
    private bool _boundsSetByCode;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Set for the built-in shapes; their geometry is the renderer's.</summary>
    public PrimitiveType? Primitive { get; private init; }

    public MeshTopology Topology { get; private set; } = MeshTopology.Triangles;

    public int Version { get; private set; }

    /// <summary>Index width; <see cref="SetIndices"/> refuses vertex numbers above 65,535 under <see cref="IndexFormat.UInt16"/>.</summary>
    public IndexFormat IndexFormat
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    } = IndexFormat.UInt16;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value;
            if (!_boundsSetByCode)
            {
                _bounds = null;
            }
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

    /// <summary>
    /// The mesh's box in its own space: set by code, or computed from the vertices (a primitive's
    /// from its shape). Used to skip objects outside a camera's view.
    /// </summary>
    public Bounds Bounds
    {
        get => _bounds ??= Primitive is { } p ? PrimitiveGeometry.Get(p).Bounds : ComputeBounds(_vertices);
        set
        {
            _bounds = value;
            _boundsSetByCode = true;
        }
    }

    public void SetIndices(int[] indices, MeshTopology topology)
    {
        if (IndexFormat == IndexFormat.UInt16)
        {
            foreach (var i in indices)
            {
                if ((uint)i > ushort.MaxValue)
                {
                    throw new ArgumentException($"index {i} needs 32-bit indices (IndexFormat.UInt32)", nameof(indices));
                }
            }
        }
        _indices = indices;
        Topology = topology;
        Version++;
    }

    /// <summary>Computes <see cref="Bounds"/> from the vertices.</summary>
    public void RecalculateBounds()
    {
        _bounds = ComputeBounds(_vertices);
        _boundsSetByCode = false;
    }

    /// <summary>Smooth normals from the triangles (each vertex gets the area-weighted mean of its faces).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        if (Topology == MeshTopology.Triangles)
        {
            for (var t = 0; t + 2 < _indices.Length; t += 3)
            {
                var (a, b, c) = (_indices[t], _indices[t + 1], _indices[t + 2]);
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        Normals = normals;
    }

    /// <summary>Hands the data to the renderer now (it would otherwise upload before the next draw). The data stays readable.</summary>
    public void UploadMeshData() => Version++;

    public static Mesh Of(PrimitiveType primitive) => new(primitive.ToString()) { Primitive = primitive };

    /// <summary>
    /// A mesh built in code with a copy of a built-in shape's geometry (vertices, normals, texture
    /// coordinates, triangles in the same winding), for code that builds meshes out of the shapes.
    /// </summary>
    public static Mesh GeometryOf(PrimitiveType primitive)
    {
        var g = PrimitiveGeometry.Get(primitive);
        var mesh = new Mesh(primitive.ToString())
        {
            Vertices = [.. g.Positions],
            Normals = [.. g.Normals],
            UV = [.. g.UV],
        };
        mesh.SetIndices([.. g.Indices], MeshTopology.Triangles);
        return mesh;
    }

    private static Bounds ComputeBounds(Vector3[] vertices)
    {
        if (vertices.Length == 0)
        {
            return default;
        }
        var (min, max) = (vertices[0], vertices[0]);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Bounds.FromMinMax(min, max);
    }
}

/*
 * Builds the vertex and index arrays of five shapes and serves them by primitive type. Each build
 * method fills a Builder with vertices first and then triangles that refer to them by number;
 * Build passes the arrays to the private constructor, which derives the bounding box. Mesh reads
 * the results through Get, for a primitive's bounds and as the source of editable copies. The
 * instances are shared, so their arrays must be treated as read-only.
 */
using System.Numerics;

namespace FireDrill.Engine.Rendering;

/// <summary>
/// The geometry of the built-in shapes, made once: a unit cube, a sphere of diameter 1, a cylinder
/// of diameter 1 and height 2, a 10 × 10 plane facing up and a unit quad facing −z, all centred on
/// the origin. Triangles run clockwise seen from outside, so their edge cross product points out.
/// </summary>
internal sealed class PrimitiveGeometry
{
    /// <summary>
    /// Get indexes this array with the enum's numeric value, so the order here must match
    /// PrimitiveType: Cube 0, Sphere 1, Cylinder 2, Plane 3, Quad 4.
    /// </summary>
    private static readonly PrimitiveGeometry[] s_all =
    [
        BuildCube(),
        BuildSphere(24, 16),
        BuildCylinder(24),
        BuildPlane(10),
        BuildQuad(),
    ];

    private PrimitiveGeometry(Vector3[] positions, Vector3[] normals, Vector2[] uv, int[] indices)
    {
        Positions = positions;
        Normals = normals;
        UV = uv;
        Indices = indices;
        // The box grows from the first vertex rather than from zero, so it stays tight for any
        // shape; an empty position array would throw here.
        var (min, max) = (positions[0], positions[0]);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] UV { get; }

    public int[] Indices { get; }

    public Bounds Bounds { get; }

    /// <summary>
    /// A value outside the enum throws IndexOutOfRangeException.
    /// </summary>
    public static PrimitiveGeometry Get(PrimitiveType type) => s_all[(int)type];

    private static PrimitiveGeometry BuildCube()
    {
        var b = new Builder();
        // Each face: its normal and two in-plane axes (right, up) as seen from outside.
        (Vector3 N, Vector3 R, Vector3 U)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        // Faces don't share corners, because each corner needs a different normal per face; that
        // gives 24 vertices and 36 indices. In each row up × right must equal the normal, or the
        // face would wind the wrong way: for the first, Y × X = −Z.
        foreach (var (n, r, u) in faces)
        {
            b.Square(n * 0.5f, r, u, n);
        }
        return b.Build();
    }

    private static PrimitiveGeometry BuildQuad()
    {
        var b = new Builder();
        b.Square(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        return b.Build();
    }

    private static PrimitiveGeometry BuildPlane(int cells)
    {
        var b = new Builder();
        var start = b.Count;
        for (var j = 0; j <= cells; j++)
        {
            for (var i = 0; i <= cells; i++)
            {
                var (u, v) = ((float)i / cells, (float)j / cells);
                b.Vertex(new Vector3((u - 0.5f) * 10, 0, (v - 0.5f) * 10), Vector3.UnitY, new Vector2(u, v));
            }
        }
        for (var j = 0; j < cells; j++)
        {
            for (var i = 0; i < cells; i++)
            {
                // Rows hold cells + 1 vertices, so the vertex one row up is cells + 1 further on.
                // With 10 cells, i = 2 and j = 1 give a = 13 and above = 24, hence triangles (13,
                // 24, 25) and (13, 25, 14).
                var a = start + (j * (cells + 1)) + i;
                var above = a + cells + 1;
                // Seen from above (+y looking down), with x right and z up the screen, this is clockwise.
                b.Triangle(a, above, above + 1);
                b.Triangle(a, above + 1, a + 1);
            }
        }
        return b.Build();
    }

    private static PrimitiveGeometry BuildSphere(int slices, int stacks)
    {
        var b = new Builder();
        for (var j = 0; j <= stacks; j++)
        {
            var v = (float)j / stacks;
            // Latitude runs from −π/2 at the bottom pole to π/2 at the top.
            var phi = MathF.PI * (v - 0.5f);
            // The last column repeats the first one's positions with u = 1 instead of 0; without
            // it the final slice would squeeze the whole texture backwards.
            for (var i = 0; i <= slices; i++)
            {
                var u = (float)i / slices;
                var theta = 2 * MathF.PI * u;
                // This has length 1, so it serves as the normal and, halved, as the position: u =
                // 0.25 and v = 0.5 give (1, 0, 0) and a vertex at x = 0.5.
                var n = new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(theta));
                b.Vertex(n * 0.5f, n, new Vector2(u, v));
            }
        }
        for (var j = 0; j < stacks; j++)
        {
            for (var i = 0; i < slices; i++)
            {
                var a = (j * (slices + 1)) + i;
                var above = a + slices + 1;
                // Longitude grows from +z towards +x, which is leftwards seen from outside.
                b.Triangle(a, above + 1, above);
                // At the poles a whole row sits on one point, so one of the two triangles per cell
                // has no area there.
                b.Triangle(a, a + 1, above + 1);
            }
        }
        return b.Build();
    }

    private static PrimitiveGeometry BuildCylinder(int slices)
    {
        var b = new Builder();
        var side = b.Count;
        for (var j = 0; j <= 1; j++)
        {
            for (var i = 0; i <= slices; i++)
            {
                var u = (float)i / slices;
                var theta = 2 * MathF.PI * u;
                var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.Vertex((n * 0.5f) + new Vector3(0, j == 0 ? -1 : 1, 0), n, new Vector2(u, j));
            }
        }
        for (var i = 0; i < slices; i++)
        {
            var a = side + i;
            var above = a + slices + 1;
            b.Triangle(a, above + 1, above);
            b.Triangle(a, a + 1, above + 1);
        }
        // The caps get their own vertices because their normals point along y, while the side's
        // point outwards. With 24 slices the side takes vertices 0 to 49, the top cap starts at 50
        // and the bottom at 76.
        foreach (var y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            var centre = b.Count;
            b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (var i = 0; i <= slices; i++)
            {
                var theta = 2 * MathF.PI * i / slices;
                var (s, c) = (MathF.Sin(theta), MathF.Cos(theta));
                b.Vertex(new Vector3(s * 0.5f, y, c * 0.5f), n, new Vector2((s * 0.5f) + 0.5f, (c * 0.5f) + 0.5f));
            }
            for (var i = 0; i < slices; i++)
            {
                // The rim runs from +z towards +x, which is clockwise seen from above but
                // anticlockwise from below, so the bottom cap swaps its last two corners.
                if (y > 0)
                {
                    b.Triangle(centre, centre + 1 + i, centre + 2 + i);
                }
                else
                {
                    b.Triangle(centre, centre + 2 + i, centre + 1 + i);
                }
            }
        }
        return b.Build();
    }

    /// <summary>
    /// Collects one shape's data. The position, normal and texture coordinate lists grow together,
    /// so one index addresses the same vertex in all three; Triangle stores its indices unchecked.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _p = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _i = [];

        public int Count => _p.Count;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
        }

        public void Triangle(int a, int b, int c) => _i.AddRange([a, b, c]);

        /// <summary>A unit square centred on <paramref name="centre"/>, facing <paramref name="normal"/>.</summary>
        public void Square(Vector3 centre, Vector3 right, Vector3 up, Vector3 normal)
        {
            // Taken before the corners are added, so the triangles below point at this square's
            // own four vertices. Right and up must be unit length for a 1 × 1 result.
            var s = Count;
            Vertex(centre - (right * 0.5f) - (up * 0.5f), normal, new Vector2(0, 0));
            Vertex(centre - (right * 0.5f) + (up * 0.5f), normal, new Vector2(0, 1));
            Vertex(centre + (right * 0.5f) + (up * 0.5f), normal, new Vector2(1, 1));
            Vertex(centre + (right * 0.5f) - (up * 0.5f), normal, new Vector2(1, 0));
            Triangle(s, s + 1, s + 2);
            Triangle(s, s + 2, s + 3);
        }

        public PrimitiveGeometry Build() => new([.. _p], [.. _n], [.. _uv], [.. _i]);
    }
}

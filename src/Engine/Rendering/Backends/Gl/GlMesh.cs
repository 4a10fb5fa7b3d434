using System.Numerics;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>A vertex array with interleaved vertices (position, normal, uv, colour) and optional 32-bit indices.</summary>
internal sealed unsafe class GlMesh : GlResource
{
    /// <summary>Floats per vertex: position 3, normal 3, uv 2, colour 4.</summary>
    public const int Stride = 12;

    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    private int _vertexCapacity;
    private int _indexCapacity;

    public GlMesh(GlResources owner)
        : base(owner)
    {
        uint vao, vbo, ebo;
        Interop.Gl.GenVertexArrays(1, &vao);
        Interop.Gl.GenBuffers(1, &vbo);
        Interop.Gl.GenBuffers(1, &ebo);
        (_vao, _vbo, _ebo) = (vao, vbo, ebo);
        Interop.Gl.BindVertexArray(vao);
        Interop.Gl.BindBuffer(Interop.Gl.ARRAY_BUFFER, vbo);
        Interop.Gl.VertexAttribPointer(0, 3, Interop.Gl.FLOAT, false, Stride * 4, 0);
        Interop.Gl.VertexAttribPointer(1, 3, Interop.Gl.FLOAT, false, Stride * 4, 12);
        Interop.Gl.VertexAttribPointer(2, 2, Interop.Gl.FLOAT, false, Stride * 4, 24);
        Interop.Gl.VertexAttribPointer(3, 4, Interop.Gl.FLOAT, false, Stride * 4, 32);
        for (uint i = 0; i < 4; i++)
        {
            Interop.Gl.EnableVertexAttribArray(i);
        }
        Interop.Gl.BindBuffer(Interop.Gl.ELEMENT_ARRAY_BUFFER, ebo);
        Interop.Gl.BindVertexArray(0);
    }

    public int Version { get; set; } = -1;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public uint Mode { get; set; } = Interop.Gl.TRIANGLES;

    /// <summary>Uploads vertices (interleaved, <see cref="Stride"/> floats each) and indices (empty: draw the vertices in order).</summary>
    public void Upload(ReadOnlySpan<float> vertices, ReadOnlySpan<int> indices, bool dynamic)
    {
        Interop.Gl.BindVertexArray(_vao);
        Interop.Gl.BindBuffer(Interop.Gl.ARRAY_BUFFER, _vbo);
        var usage = dynamic ? Interop.Gl.DYNAMIC_DRAW : Interop.Gl.STATIC_DRAW;
        fixed (float* v = vertices)
        {
            if (vertices.Length > _vertexCapacity || !dynamic)
            {
                _vertexCapacity = Math.Max(vertices.Length, dynamic ? _vertexCapacity * 2 : 0);
                Interop.Gl.BufferData(Interop.Gl.ARRAY_BUFFER, _vertexCapacity * 4, null, usage);
            }
            Interop.Gl.BufferSubData(Interop.Gl.ARRAY_BUFFER, 0, vertices.Length * 4, v);
        }
        fixed (int* i = indices)
        {
            if (indices.Length > _indexCapacity || !dynamic)
            {
                _indexCapacity = Math.Max(indices.Length, dynamic ? _indexCapacity * 2 : 0);
                Interop.Gl.BufferData(Interop.Gl.ELEMENT_ARRAY_BUFFER, Math.Max(1, _indexCapacity) * 4, null, usage);
            }
            if (indices.Length > 0)
            {
                Interop.Gl.BufferSubData(Interop.Gl.ELEMENT_ARRAY_BUFFER, 0, indices.Length * 4, i);
            }
        }
        Interop.Gl.BindVertexArray(0);
        VertexCount = vertices.Length / Stride;
        IndexCount = indices.Length;
    }

    public void Draw()
    {
        if (VertexCount == 0)
        {
            return;
        }
        Interop.Gl.BindVertexArray(_vao);
        if (IndexCount > 0)
        {
            Interop.Gl.DrawElements(Mode, IndexCount, Interop.Gl.UNSIGNED_INT, 0);
        }
        else
        {
            Interop.Gl.DrawArrays(Mode, 0, VertexCount);
        }
    }

    /// <summary>Interleaves an engine mesh's arrays; missing normals, uvs or colours are filled with defaults.</summary>
    public static float[] Interleave(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors)
    {
        var data = new float[positions.Length * Stride];
        for (var i = 0; i < positions.Length; i++)
        {
            var o = i * Stride;
            var p = positions[i];
            var n = i < normals.Length ? normals[i] : Vector3.UnitY;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            var c = i < colors.Length ? colors[i] : Color.White;
            (data[o], data[o + 1], data[o + 2]) = (p.X, p.Y, p.Z);
            (data[o + 3], data[o + 4], data[o + 5]) = (n.X, n.Y, n.Z);
            (data[o + 6], data[o + 7]) = (t.X, t.Y);
            (data[o + 8], data[o + 9], data[o + 10], data[o + 11]) = (c.R, c.G, c.B, c.A);
        }
        return data;
    }

    protected override void OnFree()
    {
        var (vao, vbo, ebo) = (_vao, _vbo, _ebo);
        Interop.Gl.DeleteVertexArrays(1, &vao);
        Interop.Gl.DeleteBuffers(1, &vbo);
        Interop.Gl.DeleteBuffers(1, &ebo);
    }
}

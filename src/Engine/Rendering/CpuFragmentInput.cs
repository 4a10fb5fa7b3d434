using System.Numerics;

namespace FireDrill.Engine.Rendering;

/// <summary>
/// What a <see cref="CpuFragmentProgram"/> reads during a headless blit: the source image (each of
/// the six faces when it is a cube render texture), the material's colour and the float properties
/// as the GPU program sees them: the material's own, else the global ones.
/// </summary>
public readonly struct CpuFragmentInput
{
    private readonly CpuSurface.SourceReader[] _faces;
    private readonly Material? _material;
    private readonly IReadOnlyDictionary<string, float> _globals;
    private readonly bool _bilinear;
    private readonly bool _clamp;

    internal CpuFragmentInput(CpuSurface.SourceReader[] faces, Texture source, Material? material, IReadOnlyDictionary<string, float> globals)
    {
        _faces = faces;
        _material = material;
        _globals = globals;
        _bilinear = source.FilterMode != FilterMode.Point;
        _clamp = source.WrapMode != TextureWrapMode.Repeat;
    }

    public int SourceWidth => _faces[0].Width;

    public int SourceHeight => _faces[0].Height;

    /// <summary>1, or 6 for a cube render texture (faces in <see cref="CubemapFace"/> order).</summary>
    public int FaceCount => _faces.Length;

    public Color Color => _material?.Color ?? Color.White;

    /// <summary>The source's colour at <paramref name="uv"/>, filtered and wrapped as the source says.</summary>
    public Color Sample(Vector2 uv) => SampleFace(0, uv);

    /// <summary>A cube face's colour at <paramref name="uv"/>; each face is upright as a camera turned towards it sees it.</summary>
    public Color SampleFace(int face, Vector2 uv)
    {
        Span<float> c = stackalloc float[4];
        _faces[face].Sample(uv.X, uv.Y, _bilinear, _clamp, c);
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>A float property: the material's, else the global of that name, else <paramref name="fallback"/>.</summary>
    public float GetFloat(string name, float fallback = 0f) =>
        _material is not null && _material.HasFloat(name) ? _material.GetFloat(name)
        : _globals.TryGetValue(name, out var value) ? value
        : fallback;
}

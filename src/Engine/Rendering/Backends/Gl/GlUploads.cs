using System.Numerics;
using System.Runtime.CompilerServices;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// The GPU copies of the engine's textures, render textures and meshes, made on first use and
/// uploaded again when their version changes, and the built-in ones (a white texture for draws
/// without one, the primitives' meshes, the unit quad of blits and overlays). Binding a texture for
/// a draw goes through here, so that whatever a draw samples is on the GPU and current.
/// </summary>
internal sealed unsafe class GlUploads : IDisposable
{
    private static readonly string[] s_cubeFaceUniforms = ["_CubeFace0", "_CubeFace1", "_CubeFace2", "_CubeFace3", "_CubeFace4", "_CubeFace5"];

    private readonly GlResources _resources;
    private readonly ConditionalWeakTable<Mesh, GlMesh> _meshes = [];
    private readonly GlMesh[] _primitives = new GlMesh[Enum.GetValues<PrimitiveType>().Length];
    private readonly GlTexture _white;

    public GlUploads(GlResources resources)
    {
        _resources = resources;
        _white = new GlTexture(resources);
        var white = stackalloc byte[] { 255, 255, 255, 255 };
        Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, _white.Id);
        Interop.Gl.TexImage2D(Interop.Gl.TEXTURE_2D, 0, (int)Interop.Gl.RGBA8, 1, 1, 0, Interop.Gl.RGBA, Interop.Gl.UNSIGNED_BYTE, white);
        GlTexture.ApplySampler(FilterMode.Point, TextureWrapMode.Repeat, false);

        Quad = new GlMesh(resources);
        Vector3[] corners = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        Vector2[] uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        Quad.Upload(GlMesh.Interleave(corners, [], uv, []), [0, 1, 2, 0, 2, 3], dynamic: false);
    }

    /// <summary>The unit square from (0, 0) to (1, 1), texture coordinates alike: what blits and overlays draw.</summary>
    public GlMesh Quad { get; }

    /// <summary>The framebuffers of a render texture, made on first use (again after a release).</summary>
    public GlTarget TargetOf(RenderTexture texture)
    {
        if (texture.Gpu is GlTarget { IsFreed: false } t)
        {
            return t;
        }
        var fresh = new GlTarget(_resources, texture);
        texture.Gpu = fresh;
        _resources.Track(texture, fresh);
        return fresh;
    }

    /// <summary>Binds a texture to unit 0 for the next draw; without one (or one with nothing to show), white.</summary>
    public void BindTexture(Texture? texture)
    {
        Interop.Gl.ActiveTexture(Interop.Gl.TEXTURE0);
        switch (texture)
        {
            case Texture2D { Width: > 0, Height: > 0, IsDestroyed: false } t:
                Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, Upload(t).Id);
                break;
            case WebCamTexture { IsDestroyed: false, Image: { Width: > 0, IsDestroyed: false } image }:
                Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, Upload(image).Id);
                break;
            case RenderTexture { IsDestroyed: false } rt:
                var target = TargetOf(rt);
                Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, target.Colors[0]);
                if (target.SamplerVersion != rt.SamplerVersion)
                {
                    GlTexture.ApplySampler(rt.FilterMode, rt.WrapMode, false);
                    target.SamplerVersion = rt.SamplerVersion;
                }
                break;
            default:
                Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, _white.Id);
                break;
        }
    }

    /// <summary>Binds the six faces of a cube render texture to units 0 to 5 for the program's <c>_CubeFace0</c> to <c>_CubeFace5</c>.</summary>
    public void BindCubeFaces(GlProgram program, RenderTexture cube)
    {
        var target = TargetOf(cube);
        for (var i = 0; i < s_cubeFaceUniforms.Length; i++)
        {
            var location = program.Location(s_cubeFaceUniforms[i]);
            if (location < 0)
            {
                continue;
            }
            Interop.Gl.ActiveTexture(Interop.Gl.TEXTURE0 + (uint)i);
            Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, target.Colors[i]);
            Interop.Gl.Uniform1i(location, i);
        }
        Interop.Gl.ActiveTexture(Interop.Gl.TEXTURE0);
    }

    /// <summary>Binds the camera's depth-and-normals texture to unit 1 for a program that reads it (white when there is none).</summary>
    public void BindDepthNormals(GlProgram program, Graphics? scene)
    {
        if (program.DepthNormals < 0)
        {
            return;
        }
        Interop.Gl.ActiveTexture(Interop.Gl.TEXTURE0 + 1);
        var texture = scene?.CameraDepthNormalsTexture;
        Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, texture is { IsDestroyed: false } ? TargetOf(texture).Colors[0] : _white.Id);
        Interop.Gl.Uniform1i(program.DepthNormals, 1);
        Interop.Gl.ActiveTexture(Interop.Gl.TEXTURE0);
    }

    /// <summary>The vertex array of a mesh: a primitive's, shared, or the mesh's own, uploaded again when it changed.</summary>
    public GlMesh MeshOf(Mesh mesh)
    {
        if (mesh.Primitive is { } p)
        {
            if (_primitives[(int)p] is not { } prim)
            {
                var g = PrimitiveGeometry.Get(p);
                prim = new GlMesh(_resources);
                prim.Upload(GlMesh.Interleave(g.Positions, g.Normals, g.UV, []), g.Indices, dynamic: false);
                _primitives[(int)p] = prim;
            }
            return prim;
        }
        if (!_meshes.TryGetValue(mesh, out var gl))
        {
            gl = new GlMesh(_resources);
            _meshes.Add(mesh, gl);
            _resources.Track(mesh, gl);
        }
        if (gl.Version != mesh.Version)
        {
            gl.Upload(GlMesh.Interleave(mesh.Vertices, mesh.Normals, mesh.UV, mesh.Colors), mesh.Indices, dynamic: false);
            gl.Mode = mesh.Topology switch { MeshTopology.Points => Interop.Gl.POINTS, MeshTopology.Lines => Interop.Gl.LINES, _ => Interop.Gl.TRIANGLES };
            gl.Version = mesh.Version;
        }
        return gl;
    }

    public void Dispose()
    {
        _white.Free();
        Quad.Free();
        foreach (var m in _primitives)
        {
            m?.Free();
        }
    }

    private GlTexture Upload(Texture2D t)
    {
        if (t.Gpu is not GlTexture { IsFreed: false } gl)
        {
            gl = new GlTexture(_resources);
            t.Gpu = gl;
            _resources.Track(t, gl);
        }
        Interop.Gl.BindTexture(Interop.Gl.TEXTURE_2D, gl.Id);
        if (gl.Version != t.Version)
        {
            var (internalFormat, format, type) = GlTexture.Layout(t.Format);
            Interop.Gl.PixelStorei(Interop.Gl.UNPACK_ALIGNMENT, 1);
            fixed (byte* p = t.PixelData)
            {
                if (gl.Width == t.Width && gl.Height == t.Height && gl.Format == t.Format)
                {
                    Interop.Gl.TexSubImage2D(Interop.Gl.TEXTURE_2D, 0, 0, 0, t.Width, t.Height, format, type, p);
                }
                else
                {
                    Interop.Gl.TexImage2D(Interop.Gl.TEXTURE_2D, 0, (int)internalFormat, t.Width, t.Height, 0, format, type, p);
                    if (t.Format == TextureFormat.R8)
                    {
                        GlTexture.SwizzleLuminance();
                    }
                }
            }
            if (t.MipChain)
            {
                Interop.Gl.GenerateMipmap(Interop.Gl.TEXTURE_2D);
            }
            (gl.Width, gl.Height, gl.Format, gl.Version, gl.HasMipmaps) = (t.Width, t.Height, t.Format, t.Version, t.MipChain);
            gl.SamplerVersion = -1;
        }
        if (gl.SamplerVersion != t.SamplerVersion)
        {
            GlTexture.ApplySampler(t.FilterMode, t.WrapMode, gl.HasMipmaps);
            gl.SamplerVersion = t.SamplerVersion;
        }
        return gl;
    }
}

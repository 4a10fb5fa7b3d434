using System.Numerics;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// Particle systems, drawn as billboards facing the camera: each particle an octagon of its size
/// and colour at its age, all of a system in one dynamic mesh, blended additively or by alpha as
/// its material says, after the opaque draws and among the translucent ones, back to front.
/// </summary>
internal sealed class GlParticles(GlResources resources, GlUploads uploads, GlPrograms programs) : IDisposable
{
    private const int Corners = 8;
    private const int Indices = (Corners - 2) * 3;

    // A particle's outline, in halves of its size: an octagon around the part of its soft disc that
    // shows (out to 0.9 of the radius, where the disc's alpha is down to 1 %). The square around the
    // disc would shade half as many pixels again, to almost no effect, and a smoky room's particles
    // are a third of what it costs to draw.
    private static readonly (float X, float Y)[] s_particleOutline = ParticleOutline(0.9f);

    private readonly GlMesh _particleMesh = new(resources);
    private float[] _particleVertices = [];
    private int[] _particleIndices = [];

    public void Draw(ParticleSystem ps, in CameraView view, Matrix4x4 viewProjection)
    {
        var particles = ps.Particles;
        var n = particles.Length;
        if (_particleVertices.Length < n * Corners * GlMesh.Stride)
        {
            _particleVertices = new float[n * Corners * GlMesh.Stride * 2];
            _particleIndices = new int[n * Indices * 2];
        }
        // Billboards face the camera: the camera's right and up in world space are the view matrix's first two columns.
        var right = new Vector3(view.View.M11, view.View.M21, view.View.M31);
        var up = new Vector3(view.View.M12, view.View.M22, view.View.M32);
        var v = _particleVertices;
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var t = Math.Clamp(p.Age / p.Lifetime, 0, 1);
            var half = ps.StartSize * (1 + ((ps.EndSizeFactor - 1) * t)) * 0.5f;
            var c = Lerp(ps.StartColor, ps.EndColor, t);
            for (var k = 0; k < Corners; k++)
            {
                var (sx, sy) = s_particleOutline[k];
                var pos = p.Position + (right * (sx * half)) + (up * (sy * half));
                var o = ((i * Corners) + k) * GlMesh.Stride;
                (v[o], v[o + 1], v[o + 2]) = (pos.X, pos.Y, pos.Z);
                (v[o + 3], v[o + 4], v[o + 5]) = (0, 0, 1);
                (v[o + 6], v[o + 7]) = ((sx + 1) / 2, (sy + 1) / 2);
                (v[o + 8], v[o + 9], v[o + 10], v[o + 11]) = (c.R, c.G, c.B, c.A);
            }
            var b = i * Corners;
            var ix = i * Indices;
            for (var k = 1; k < Corners - 1; k++, ix += 3)
            {
                (_particleIndices[ix], _particleIndices[ix + 1], _particleIndices[ix + 2]) = (b, b + k, b + k + 1);
            }
        }
        _particleMesh.Upload(v.AsSpan(0, n * Corners * GlMesh.Stride), _particleIndices.AsSpan(0, n * Indices), dynamic: true);
        var additive = ps.Material.ShaderObject.Kind != ShaderKind.ParticlesAlpha;
        Interop.Gl.BlendFuncSeparate(Interop.Gl.SRC_ALPHA, additive ? Interop.Gl.ONE : Interop.Gl.ONE_MINUS_SRC_ALPHA, Interop.Gl.ONE, Interop.Gl.ONE_MINUS_SRC_ALPHA);
        Interop.Gl.Disable(Interop.Gl.CULL_FACE);
        var program = programs.Particles;
        GlPrograms.Use(program);
        GlPrograms.SetCommon(program, viewProjection, Matrix4x4.Identity, ps.Material.Color, Vector4.UnitX + Vector4.UnitY);
        uploads.BindTexture(null);
        _particleMesh.Draw();
        Interop.Gl.Enable(Interop.Gl.CULL_FACE);
    }

    public void Dispose() => _particleMesh.Free();

    private static (float X, float Y)[] ParticleOutline(float inscribed)
    {
        var corner = inscribed / MathF.Cos(MathF.PI / 8);
        var outline = new (float X, float Y)[8];
        for (var k = 0; k < outline.Length; k++)
        {
            // Around the disc, each corner between two of its eighths.
            var angle = (MathF.PI / 2) - (MathF.PI / 8) - (k * MathF.PI / 4);
            outline[k] = (corner * MathF.Cos(angle), corner * MathF.Sin(angle));
        }
        return outline;
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}

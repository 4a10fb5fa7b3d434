using System.Numerics;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// The shaders as GL programs: the built-in ones made at start, the lit one with fog beside the
/// plain one, the depth-and-normals one when first asked for, and the registered GLSL ones when
/// first drawn (one that does not compile is said once and drawn unlit); and the uniforms every
/// draw sets: transforms, colour, texture placement, the materials' and the scene's floats.
/// </summary>
internal sealed unsafe class GlPrograms : IDisposable
{
    private const float DefaultPointSize = 2f;

    private readonly Dictionary<ShaderKind, GlProgram> _programs = [];
    private readonly Dictionary<Shader, GlProgram?> _custom = [];
    private readonly List<string> _warned = [];
    private GlProgram? _depthNormals;

    public GlPrograms()
    {
        _programs[ShaderKind.Lit] = new GlProgram(GlShaderSources.Vertex, GlShaderSources.Lit, "Standard");
        LitFog = new GlProgram(GlShaderSources.Vertex, GlShaderSources.LitFog, "Standard (fog)");
        _programs[ShaderKind.Unlit] = new GlProgram(GlShaderSources.Vertex, GlShaderSources.Unlit, "Unlit");
        _programs[ShaderKind.ColorAdjustment] = new GlProgram(GlShaderSources.Vertex, GlShaderSources.ColorAdjustment, Shader.ColorAdjustmentName);
        var particles = new GlProgram(GlShaderSources.Vertex, GlShaderSources.Particles, "Particles");
        _programs[ShaderKind.ParticlesAdditive] = particles;
        _programs[ShaderKind.ParticlesAlpha] = particles;
    }

    public GlProgram Lit => _programs[ShaderKind.Lit];

    /// <summary>
    /// The lit program with the smoke's fog, used only for the draws a fog volume can reach: the
    /// plain one costs a software renderer nothing for the fog in the rooms without smoke.
    /// </summary>
    public GlProgram LitFog { get; }

    public GlProgram Unlit => _programs[ShaderKind.Unlit];

    public GlProgram Particles => _programs[ShaderKind.ParticlesAdditive];

    public GlProgram DepthNormals => _depthNormals ??= new GlProgram(GlShaderSources.DepthNormalsVertex, GlShaderSources.DepthNormalsFragment, "DepthNormals");

    public GlProgram For(Shader shader)
    {
        if (shader.Kind != ShaderKind.Custom)
        {
            return _programs[shader.Kind];
        }
        if (!_custom.TryGetValue(shader, out var program))
        {
            try
            {
                program = new GlProgram(shader.VertexSource ?? GlShaderSources.Vertex, GlShaderSources.Custom(shader.FragmentSource!), shader.Name);
            }
            catch (InvalidOperationException ex)
            {
                Warn(ex.Message);
                program = null;
            }
            _custom[shader] = program;
        }
        return program ?? _programs[ShaderKind.Unlit];
    }

    public static void Use(GlProgram program) => Interop.Gl.UseProgram(program.Id);

    public static void SetCommon(GlProgram program, Matrix4x4 mvp, Matrix4x4 model, Color color, Vector4 textureST)
    {
        Interop.Gl.UniformMatrix4fv(program.Mvp, 1, false, (float*)&mvp);
        if (program.Model >= 0)
        {
            Interop.Gl.UniformMatrix4fv(program.Model, 1, false, (float*)&model);
        }
        if (program.Normal >= 0)
        {
            // Normals transform by the inverse transpose, so non-uniform scale keeps them perpendicular.
            var normal = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
            Interop.Gl.UniformMatrix4fv(program.Normal, 1, false, (float*)&normal);
        }
        Interop.Gl.Uniform4f(program.Color, color.R, color.G, color.B, color.A);
        Interop.Gl.Uniform4f(program.MainTexST, textureST.X, textureST.Y, textureST.Z, textureST.W);
        Interop.Gl.Uniform1i(program.MainTex, 0);
        Interop.Gl.Uniform1f(program.PointSize, DefaultPointSize);
    }

    /// <summary>The size of the target drawn into, for a program that reads <c>_ScreenParams</c>.</summary>
    public static void SetScreenParams(GlProgram program, (int Width, int Height) viewport)
    {
        if (program.ScreenParams >= 0)
        {
            var (w, h) = viewport;
            Interop.Gl.Uniform4f(program.ScreenParams, w, h, 1 + (1f / w), 1 + (1f / h));
        }
    }

    /// <summary>The scene's global floats, then the material's (brightness 1 unless one of them sets it).</summary>
    public static void SetFloats(GlProgram program, Material? material, Graphics? scene)
    {
        if (scene is not null)
        {
            foreach (var (name, value) in scene.GlobalFloats)
            {
                Uniform(program, name, value);
            }
        }
        if (material is null)
        {
            Uniform(program, Shader.BrightnessProperty, 1f);
            return;
        }
        if (!material.HasFloat(Shader.BrightnessProperty) && !(scene?.GlobalFloats.ContainsKey(Shader.BrightnessProperty) ?? false))
        {
            Uniform(program, Shader.BrightnessProperty, 1f);
        }
        foreach (var (name, value) in material.FloatTable)
        {
            Uniform(program, name, value);
        }
    }

    public static void Uniform(GlProgram program, string name, float value)
    {
        var loc = program.Location(name);
        if (loc >= 0)
        {
            Interop.Gl.Uniform1f(loc, value);
        }
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values.Distinct())
        {
            p.Dispose();
        }
        foreach (var p in _custom.Values)
        {
            p?.Dispose();
        }
        _depthNormals?.Dispose();
        LitFog.Dispose();
    }

    private void Warn(string message)
    {
        if (!_warned.Contains(message))
        {
            _warned.Add(message);
            World.Current?.Log.Warning(message);
        }
    }
}

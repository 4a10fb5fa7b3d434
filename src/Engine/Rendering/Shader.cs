namespace FireDrill.Engine.Rendering;

/// <summary>
/// A shader, found by name. The names the engine knows: "Standard" (lit), "Unlit", "Unlit/Color",
/// "Unlit/Texture", "Unlit/Transparent", "UI/Default", "Sprites/Default", "Particles/Additive",
/// "Particles/Alpha Blended", "Hidden/BlitCopy" and "Hidden/BrisaColorAdjustment" (multiplies the
/// colour of its input by the float "_Brightness", alpha untouched). Further shaders are registered
/// with a GLSL fragment program by <see cref="Register"/>. A material's float properties reach the
/// program as uniforms of the same name.
/// </summary>
public sealed class Shader
{
    public const string ColorAdjustmentName = "Hidden/BrisaColorAdjustment";
    public const string BlitCopyName = "Hidden/BlitCopy";
    public const string BrightnessProperty = "_Brightness";

    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal)
    {
        ["Standard"] = new("Standard", ShaderKind.Lit, transparent: false),
        ["Unlit"] = new("Unlit", ShaderKind.Unlit, transparent: false),
        ["Unlit/Color"] = new("Unlit/Color", ShaderKind.Unlit, transparent: false),
        ["Unlit/Texture"] = new("Unlit/Texture", ShaderKind.Unlit, transparent: false),
        ["Unlit/Transparent"] = new("Unlit/Transparent", ShaderKind.Unlit, transparent: true),
        ["UI/Default"] = new("UI/Default", ShaderKind.Unlit, transparent: true),
        ["Sprites/Default"] = new("Sprites/Default", ShaderKind.Unlit, transparent: true),
        ["Particles/Additive"] = new("Particles/Additive", ShaderKind.ParticlesAdditive, transparent: true),
        ["Particles/Alpha Blended"] = new("Particles/Alpha Blended", ShaderKind.ParticlesAlpha, transparent: true),
        [BlitCopyName] = new(BlitCopyName, ShaderKind.Unlit, transparent: false),
        [ColorAdjustmentName] = new(ColorAdjustmentName, ShaderKind.ColorAdjustment, transparent: false),
    };

    private Shader(string name, ShaderKind kind, bool transparent, string? fragmentSource = null, CpuFragmentProgram? cpuProgram = null, string? vertexSource = null)
    {
        VertexSource = vertexSource;
        Name = name;
        Kind = kind;
        IsTransparent = transparent;
        FragmentSource = fragmentSource;
        CpuProgram = cpuProgram;
    }

    public string Name { get; }

    /// <summary>Draws blended over what is behind it, after the opaque objects, whatever the material's alpha.</summary>
    public bool IsTransparent { get; }

    internal ShaderKind Kind { get; }

    /// <summary>GLSL 330 fragment program of a registered shader (see <see cref="Register"/>).</summary>
    internal string? FragmentSource { get; }

    /// <summary>GLSL 330 vertex program of a registered shader, or null for the engine's own (see <see cref="Register"/>).</summary>
    internal string? VertexSource { get; }

    /// <summary>What a headless blit through a registered shader runs instead of its GLSL (none: a plain copy).</summary>
    internal CpuFragmentProgram? CpuProgram { get; }

    /// <summary>The shader of that name, or null when the engine knows none.</summary>
    public static Shader? Find(string name)
    {
        lock (s_lock)
        {
            return s_shaders.GetValueOrDefault(name);
        }
    }

    /// <summary>
    /// Registers a shader written as a GLSL 330 fragment program. It receives <c>in vec2 fragTexCoord</c>,
    /// <c>in vec4 fragColor</c> (vertex colour), <c>in vec3 fragNormal</c> and <c>in vec3 fragPosition</c>
    /// (world space), the uniforms <c>sampler2D _MainTex</c> and <c>vec4 _Color</c>, one
    /// <c>uniform float</c> per material float property and global float, and writes
    /// <c>out vec4 finalColor</c>. When a blit's source is a cube render texture, its faces are also
    /// bound as <c>sampler2D _CubeFace0</c> to <c>_CubeFace5</c> (in <see cref="CubemapFace"/> order).
    /// Headless, a blit through such a shader runs <paramref name="cpuProgram"/> per pixel, or
    /// copies the image unchanged when there is none.
    /// <para>
    /// Every shader needs both versions: the window draws with the GLSL, while headless runs (the
    /// tests, <c>--headless</c>, a trainee without a display) have no GPU and run the CPU program.
    /// Without it a headless blit is a plain copy, so what the shader does would be missing from
    /// every headless stream and untested; the GPU tests hold the two versions to the same picture.
    /// </para>
    /// <para>
    /// A shader may bring its own GLSL 330 vertex program (<paramref name="vertexSource"/>, with its
    /// version line; its fragment program then declares its own inputs too). It receives the
    /// attributes <c>vertexPosition</c> (location 0), <c>vertexNormal</c> (1), <c>vertexTexCoord</c> (2)
    /// and <c>vertexColor</c> (3), the uniforms <c>mat4 mvp</c>, <c>mat4 matModel</c>,
    /// <c>vec4 _ScreenParams</c> (the target's width and height in pixels, then 1 + 1/width and
    /// 1 + 1/height), <c>sampler2D _MainTex</c> (which a vertex program may sample), <c>vec4 _Color</c>
    /// and the float properties, and sets <c>gl_PointSize</c> for point meshes (the engine's own vertex
    /// program takes it from the float property "_PointSize", in pixels).
    /// </para>
    /// </summary>
    public static Shader Register(string name, string fragmentSource, bool transparent = false, CpuFragmentProgram? cpuProgram = null, string? vertexSource = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        var shader = new Shader(name, ShaderKind.Custom, transparent, fragmentSource, cpuProgram, vertexSource);
        lock (s_lock)
        {
            if (s_shaders.TryGetValue(name, out var existing) && existing.Kind != ShaderKind.Custom)
            {
                throw new ArgumentException($"'{name}' is a built-in shader", nameof(name));
            }
            s_shaders[name] = shader;
        }
        return shader;
    }

    /// <summary>The shader of that name, or "Standard" for a name the engine does not know.</summary>
    internal static Shader Resolve(string name) => Find(name) ?? Find("Standard")!;

    public override string ToString() => Name;
}

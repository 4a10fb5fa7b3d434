namespace FireDrill.Engine.Rendering;

/// <summary>The built-in programs a shader name maps to.</summary>
internal enum ShaderKind
{
    /// <summary>Lit by the scene's lights: colour × texture × vertex colour, diffuse and a soft highlight.</summary>
    Lit,

    /// <summary>Colour × texture × vertex colour, no lighting.</summary>
    Unlit,

    /// <summary>Soft round billboards added onto what is behind (flames, sparks).</summary>
    ParticlesAdditive,

    /// <summary>Soft round billboards blended over what is behind (smoke).</summary>
    ParticlesAlpha,

    /// <summary>Texture × colour with the red, green and blue channels multiplied by "_Brightness".</summary>
    ColorAdjustment,

    /// <summary>A fragment program registered by code through <see cref="Shader.Register"/>.</summary>
    Custom,
}

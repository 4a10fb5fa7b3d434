namespace FireDrill.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour (alpha below 1 draws it translucent), a main texture, and a
/// shader by name with float properties. The properties "_Color" and "_MainTex" are the colour and
/// the main texture.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, Texture?> _textures = [];
    private Shader? _resolved;
    private string? _resolvedFor;

    public Material(string name, Color? color = null, string shader = "Standard")
    {
        Name = name;
        Color = color ?? Color.White;
        Shader = shader;
    }

    /// <summary>A material of a shader, named after it (white, no texture).</summary>
    public Material(Shader shader)
        : this(shader.Name, null, shader.Name)
    {
    }

    /// <summary>A copy with the same colour, texture, shader and properties.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        Shader = source.Shader;
        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }
        foreach (var (k, v) in source._textures)
        {
            _textures[k] = v;
        }
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    public Texture? MainTexture { get; set; }

    /// <summary>Offset and scale of the main texture's coordinates (uv × scale + offset).</summary>
    public System.Numerics.Vector2 MainTextureScale { get; set; } = System.Numerics.Vector2.One;

    public System.Numerics.Vector2 MainTextureOffset { get; set; }

    /// <summary>The shader's name, such as "Standard", "Unlit" or "Hidden/BrisaColorAdjustment".</summary>
    public string Shader { get; set; }

    /// <summary>The shader that draws this material: the one named, or "Standard" when the name is unknown.</summary>
    public Shader ShaderObject
    {
        get
        {
            if (_resolved is null || !ReferenceEquals(_resolvedFor, Shader))
            {
                _resolved = Rendering.Shader.Resolve(Shader);
                _resolvedFor = Shader;
            }
            return _resolved;
        }
    }

    /// <summary>Whether the shader name is one the engine knows.</summary>
    public bool HasKnownShader => Rendering.Shader.Find(Shader) is not null;

    /// <summary>Drawn after the opaque objects, blended: a colour with alpha below 1 or a transparent shader.</summary>
    public bool IsTransparent => Color.A < 1f || ShaderObject.IsTransparent;

    /// <summary>The float properties set on this material.</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>The same table as its concrete type, for the renderer's per-frame loop (no boxed enumerator).</summary>
    internal Dictionary<string, float> FloatTable => _floats;

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public bool HasFloat(string property) => _floats.ContainsKey(property);

    public void SetColor(string property, Color value)
    {
        if (property == ColorProperty)
        {
            Color = value;
        }
        else
        {
            throw new ArgumentException($"materials have one colour property, \"{ColorProperty}\"", nameof(property));
        }
    }

    public Color GetColor(string property) => property == ColorProperty
        ? Color
        : throw new ArgumentException($"materials have one colour property, \"{ColorProperty}\"", nameof(property));

    /// <summary>Sets a texture property; "_MainTex" is <see cref="MainTexture"/>.</summary>
    public void SetTexture(string property, Texture? texture)
    {
        if (property == MainTextureProperty)
        {
            MainTexture = texture;
        }
        else
        {
            _textures[property] = texture;
        }
    }

    public Texture? GetTexture(string property) =>
        property == MainTextureProperty ? MainTexture : _textures.GetValueOrDefault(property);

    public override string ToString() => Name;
}

namespace FireDrill.Engine;

/// <summary>
/// How a surface looks: a colour (alpha below 1 draws it translucent), a main texture, and a
/// shader by name with float properties.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = [];

    public Material(string name, Color? color = null, string shader = "Standard")
    {
        Name = name;
        Color = color ?? Color.White;
        Shader = shader;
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
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    public Texture? MainTexture { get; set; }

    /// <summary>The shader's name, such as "Standard", "Unlit" or "Hidden/BrisaColorAdjustment".</summary>
    public string Shader { get; set; }

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public bool HasFloat(string property) => _floats.ContainsKey(property);

    public override string ToString() => Name;
}

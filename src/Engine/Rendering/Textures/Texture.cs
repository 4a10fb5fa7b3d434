namespace FireDrill.Engine.Rendering.Textures;

/// <summary>
/// An image the renderer can sample: a texture with CPU pixels, a render texture or a camera image.
/// Pixel rows are counted from the bottom: row 0 is the bottom of the image, as texture coordinate
/// v = 0 is. The GPU copy (when a window renders) belongs to the texture: <see cref="Dispose"/> frees
/// it at once; a texture that is merely dropped has its GPU copy freed a little later by the renderer,
/// and, made in a world that reports leaks (<see cref="LeakWatch"/>), is reported in its log.
/// </summary>
public abstract class Texture : IDisposable
{
    private readonly LeakWatch? _leaks;
    private readonly System.Diagnostics.StackTrace? _origin;

    protected Texture()
    {
        _leaks = LeakWatch.OfCurrentWorld();
        if (_leaks is null)
        {
            // Nobody hears of it: the texture costs the collector no finalisation.
            GC.SuppressFinalize(this);
            return;
        }
        _origin = _leaks.Origin();
    }

    /// <summary>Only for a watched texture nobody disposed: says so. The renderer frees its GPU copy.</summary>
    ~Texture() => _leaks?.Dropped(this, "texture", Description, _origin);
    public string Name { get; set; } = "";

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                SamplerVersion++;
            }
        }
    } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                SamplerVersion++;
            }
        }
    } = TextureWrapMode.Repeat;

    public bool IsDestroyed { get; private set; }

    /// <summary>Bumped when the filter or wrap mode changes, so the renderer updates its sampler.</summary>
    internal int SamplerVersion { get; private set; }

    /// <summary>The renderer's resource for this texture (set and read by the backend that made it).</summary>
    internal IGpuResource? Gpu { get; set; }

    /// <summary>Frees the GPU copy; the texture must not be drawn or read afterwards.</summary>
    public void Dispose()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        Gpu?.Release();
        Gpu = null;
        OnDestroyed();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";

    /// <summary>Type, name (when it has one) and size, as a report names the texture.</summary>
    private string Description => Name.Length == 0 ? $"{GetType().Name} {Width}x{Height}" : ToString();
}

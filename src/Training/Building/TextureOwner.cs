namespace FireDrill.Training.Building;

/// <summary>Owns the textures a scene made for itself and frees them when the scene is unloaded.</summary>
public sealed class TextureOwner : Behaviour
{
    private readonly List<Texture> _textures = [];

    public int Count => _textures.Count;

    public void Own(Texture texture) => _textures.Add(texture);

    protected override void OnDestroy()
    {
        foreach (var texture in _textures)
        {
            texture.Dispose();
        }
        _textures.Clear();
    }
}

namespace Brisa.Tests.Media.Textures;

/// <summary>A camera whose pictures the test hands in, one at a time, in one colour; it can also go away.</summary>
public sealed class FakeCamera : IWebCamSource
{
    private (int W, int H, byte R, byte G, byte B)? _pending;

    public int RotationAngle { get; set; }

    public bool VerticallyMirrored { get; set; }

    public string? Failure { get; set; }

    public bool Disposed { get; private set; }

    /// <summary>Sizes the camera was opened with.</summary>
    public (int W, int H, float Fps) Requested { get; private set; }

    /// <summary>Adds it to <paramref name="world"/> under <paramref name="name"/>.</summary>
    public FakeCamera AddTo(World world, string name, bool frontFacing = true)
    {
        world.WebCams.AddDevice(new WebCamDevice(name, frontFacing), (w, h, fps) =>
        {
            Requested = (w, h, fps);
            Disposed = false;
            return this;
        });
        return this;
    }

    /// <summary>The next frame brings a picture of this size and colour.</summary>
    public void Deliver(int width, int height, byte r = 200, byte g = 60, byte b = 20) => _pending = (width, height, r, g, b);

    public bool TryTakeNewImage(ref Texture2D? image)
    {
        if (_pending is not { } p)
        {
            return false;
        }
        _pending = null;
        if (image is null || image.Width != p.W || image.Height != p.H)
        {
            // The camera's image of the last size is the camera's to free, as a real source does.
            image?.Dispose();
            image = new Texture2D(p.W, p.H, TextureFormat.RGB24);
        }
        image.Fill(Color.FromBytes(p.R, p.G, p.B));
        return true;
    }

    public void Dispose() => Disposed = true;
}

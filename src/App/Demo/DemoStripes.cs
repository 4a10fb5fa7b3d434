namespace FireDrill.App.Demo;

/// <summary>A texture with CPU pixels that changes every frame: diagonal stripes drifting sideways, one lap every <see cref="LapSeconds"/>.</summary>
public sealed class DemoStripes : Behaviour
{
    public const float LapSeconds = 4;

    public Texture2D Texture { get; } = new(160, 90, TextureFormat.RGB24) { Name = "Stripes" };

    protected override void OnUpdate()
    {
        var shift = (int)(Clock.GameTime / LapSeconds * Texture.Width) % Texture.Width;
        var pixels = Texture.PixelData;
        for (var y = 0; y < Texture.Height; y++)
        {
            for (var x = 0; x < Texture.Width; x++)
            {
                var band = ((x + y + shift) / 15) % 3;
                var i = ((y * Texture.Width) + x) * 3;
                (pixels[i], pixels[i + 1], pixels[i + 2]) = band switch
                {
                    0 => ((byte)230, (byte)90, (byte)30),
                    1 => ((byte)240, (byte)200, (byte)60),
                    _ => ((byte)40, (byte)60, (byte)90),
                };
            }
        }
        Texture.Apply();
    }

    protected override void OnDestroy() => Texture.Dispose();
}

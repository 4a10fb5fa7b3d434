using System.Numerics;
using FireDrill.Training.Building.Fire;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Tests.Building.Fire;

/// <summary>The flame shader's GLSL draws what its C# version computes.</summary>
public sealed class FlameShaderGpuTests(GlWindowFixture gl) : IClassFixture<GlWindowFixture>
{
    [DisplayFact]
    public void The_gpu_flame_is_the_cpu_flame() => gl.Run(() =>
    {
        const int Size = 64;
        using var world = new World(WorldOptions.Simulated(72));
        world.Graphics.UseGpu(() => (320, 240));
        using var target = new RenderTexture(Size, Size, 0);
        var material = new Material(FlameShader.Shader);
        material.SetFloat(FlameShader.TimeProperty, 1.7f);
        material.SetFloat(FlameShader.SeedProperty, 4.2f);
        using var source = new Texture2D(1, 1);
        world.Graphics.Blit(source, target, material);
        var rgba = new byte[Size * Size * 4];
        world.Graphics.ReadPixels(target, rgba, TextureFormat.RGBA32);

        var (far, total) = (0, 0.0);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var c = FlameShader.At(new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size), 1.7f, 4.2f);
                var i = ((y * Size) + x) * 4;
                float[] expected = [c.R * c.A, c.G * c.A, c.B * c.A, c.A];
                float[] drawn = [rgba[i] / 255f * (rgba[i + 3] / 255f), rgba[i + 1] / 255f * (rgba[i + 3] / 255f), rgba[i + 2] / 255f * (rgba[i + 3] / 255f), rgba[i + 3] / 255f];
                for (var k = 0; k < 4; k++)
                {
                    var d = MathF.Abs(expected[k] - drawn[k]);
                    total += d;
                    far += d > 6 / 255f ? 1 : 0;
                }
            }
        }
        Assert.True(far < Size * Size * 4 / 100, $"{far} channels differ by more than 6 levels");
        Assert.True(total / (Size * Size * 4) < 1.5 / 255, $"mean difference {total / (Size * Size * 4) * 255:F2} levels");
        return 0;
    });
}

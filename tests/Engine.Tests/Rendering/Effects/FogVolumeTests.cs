using System.Numerics;

namespace FireDrill.Engine.Tests.Rendering.Effects;

/// <summary>Smoke in a box of the world: how much of a line of sight it hides, on the CPU and in the GL renderer's lit shader.</summary>
[Collection(GlWindow.Name)]
public sealed class FogVolumeTests(GlWindowFixture gl)
{
    private static readonly Vector3 s_min = new(-3, -3, 1);
    private static readonly Vector3 s_max = new(3, 0.5f, 5);

    [Theory]
    // Wholly in the haze under the layer, through 3 m of the box (z 1 to 4).
    [InlineData(0, -1, 0, 0, -1, 4, 3 * 0.2f)]
    // Level in the layer.
    [InlineData(0, 0.2f, 0, 0, 0.2f, 4, 3 * 0.8f)]
    // Rising from the haze into the layer, half of the way in each: √(0.6² + 3²) m.
    [InlineData(0, -0.3f, 1, 0, 0.3f, 4, 3.0594f * 0.5f)]
    // Above the box, and beside it: nothing.
    [InlineData(0, 1, 0, 0, 1, 4, 0)]
    [InlineData(4, 0, 0, 4, 0, 4, 0)]
    // Ending before the box.
    [InlineData(0, 0, -2, 0, 0, 0.5f, 0)]
    public void The_optical_depth_is_the_haze_and_the_layer_crossed_within_the_box(float ex, float ey, float ez, float px, float py, float pz, float expected)
    {
        var depth = FogVolume.OpticalDepth(new Vector3(ex, ey, ez), new Vector3(px, py, pz), s_min, s_max, underside: 0, haze: 0.2f, layer: 0.8f);
        Assert.Equal(expected, depth, 3);
    }

    [DisplayFact]
    public void A_lit_wall_fades_towards_the_smoke_colour_as_the_cpu_reckons_it() => gl.Run(() =>
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.Graphics.UseGpu(() => (320, 240));
        using var target = new RenderTexture(64, 64, 24);
        var cam = world.CreateObject("Cam").AddComponent<Camera>(c =>
        {
            c.TargetTexture = target;
            c.BackgroundColor = Color.FromBytes(0, 0, 255);
            c.Orthographic = true;
            c.OrthographicSize = 1;
        });
        var wall = world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 4);
        wall.Transform.LocalScale = new Vector3(4, 4, 1);
        wall.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Quad));
        wall.AddComponent<MeshRenderer>(r => r.Material = new Material("Wall", new Color(0.9f, 0.6f, 0.3f)));

        cam.Render();
        var clear = new byte[64 * 64 * 3];
        world.Graphics.ReadPixels(target, clear, TextureFormat.RGB24);

        var smoke = new Color(0.2f, 0.25f, 0.3f);
        var fog = world.CreateObject("Smoke").AddComponent<FogVolume>(f =>
        {
            f.Size = s_max - s_min;
            f.Underside = 0;
            f.HazeDensity = 0.2f;
            f.LayerDensity = 0.8f;
            f.Color = smoke;
        });
        fog.Transform.Position = (s_min + s_max) / 2;
        cam.Render();
        var foggy = new byte[64 * 64 * 3];
        world.Graphics.ReadPixels(target, foggy, TextureFormat.RGB24);

        foreach (var (x, y) in new[] { (32, 32), (32, 4), (32, 60), (50, 40), (10, 20) })
        {
            // The orthographic view: pixel (x, y) shows the wall at these coordinates.
            var point = new Vector3(-1 + ((x + 0.5f) * 2 / 64), -1 + ((y + 0.5f) * 2 / 64), 4);
            var remains = MathF.Exp(-fog.OpticalDepth(Vector3.Zero, point));
            var i = ((y * 64) + x) * 3;
            float[] channels = [smoke.R, smoke.G, smoke.B];
            for (var c = 0; c < 3; c++)
            {
                var expected = (channels[c] * 255 * (1 - remains)) + (clear[i + c] * remains);
                Assert.InRange(foggy[i + c], expected - 3, expected + 3);
            }
            Assert.True(remains < 0.85f, $"pixel ({x}, {y}) is dimmed");
        }
        return 0;
    });
}

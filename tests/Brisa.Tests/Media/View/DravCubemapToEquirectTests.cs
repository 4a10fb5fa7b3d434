using System.Numerics;
using Brisa.Media.View;

namespace Brisa.Tests.Media.View;

public sealed class DravCubemapToEquirectTests
{
    private static readonly Color[] s_faceColors =
    [
        Color.FromBytes(250, 0, 0), Color.FromBytes(0, 250, 0), Color.FromBytes(0, 0, 250),
        Color.FromBytes(250, 250, 0), Color.FromBytes(0, 250, 250), Color.FromBytes(250, 0, 250),
    ];

    [Fact]
    public void The_face_table_matches_the_rotations_the_engine_renders_the_faces_with()
    {
        foreach (var face in Enum.GetValues<CubemapFace>())
        {
            var rotation = Camera.CubemapFaceRotation(face);
            for (var u = 0.05f; u < 1; u += 0.1f)
            {
                for (var v = 0.05f; v < 1; v += 0.1f)
                {
                    var direction = Vector3.Transform(new Vector3((2 * u) - 1, (2 * v) - 1, 1), rotation);
                    var (hit, uv) = DravCubemapToEquirect.FaceOf(Vector3.Normalize(direction));
                    Assert.Equal(face, hit);
                    Assert.True(Vector2.Distance(new Vector2(u, v), uv) < 1e-4f, $"{face} ({u}, {v}) came back as {uv}");
                }
            }
        }
    }

    /// <summary>A cube whose faces are rendered one by one, each by a camera clearing to its own colour (headless, a render is its clear).</summary>
    private static RenderTexture ColouredCube(World world)
    {
        var cube = new RenderTexture(new RenderTextureDescriptor(16, 16, RenderTextureFormat.ARGB32, 0) { Dimension = TextureDimension.Cube });
        var camera = world.CreateObject("Cam").AddComponent<Camera>();
        for (var f = 0; f < 6; f++)
        {
            camera.BackgroundColor = s_faceColors[f];
            camera.RenderToCubemap(cube, 1 << f);
        }
        return cube;
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.5f, CubemapFace.PositiveZ)]
    [InlineData(0f, 0.75f, 0.5f, CubemapFace.PositiveX)]
    [InlineData(0f, 0.25f, 0.5f, CubemapFace.NegativeX)]
    [InlineData(0f, 0.02f, 0.5f, CubemapFace.NegativeZ)]
    [InlineData(0f, 0.98f, 0.5f, CubemapFace.NegativeZ)]
    [InlineData(0f, 0.4f, 0.97f, CubemapFace.PositiveY)]
    [InlineData(0f, 0.4f, 0.03f, CubemapFace.NegativeY)]
    [InlineData(MathF.PI / 2, 0.5f, 0.5f, CubemapFace.PositiveX)]
    [InlineData(MathF.PI / 2, 0.25f, 0.5f, CubemapFace.PositiveZ)]
    public void A_headless_blit_draws_the_panorama_from_the_six_faces_turned_by_FORWARD(float forward, float u, float v, CubemapFace expected)
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.Scenes.LoadScene(new SceneDefinition("Pano", _ => { }));
        world.Step();
        using var cube = ColouredCube(world);
        using var panorama = new RenderTexture(64, 32, 0);
        var material = new Material(DravCubemapToEquirect.Shader);
        material.SetFloat(Shader.BrightnessProperty, 0.5f);
        world.Graphics.SetGlobalFloat(DravCubemapToEquirect.ForwardProperty, forward);
        world.Graphics.Blit(cube, panorama, material);

        using var read = new Texture2D(64, 32, TextureFormat.RGB24);
        world.Graphics.ReadPixels(panorama, read);
        var c = read.GetPixel((int)(u * 64), (int)(v * 32));
        var want = s_faceColors[(int)expected];
        Assert.Equal((want.R * 0.5f, want.G * 0.5f, want.B * 0.5f), (c.R, c.G, c.B), new ColorChannels());
    }

    private sealed class ColorChannels : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.02f && MathF.Abs(a.Item2 - b.Item2) < 0.02f && MathF.Abs(a.Item3 - b.Item3) < 0.02f;

        public int GetHashCode((float, float, float) obj) => 0;
    }
}

using System.Numerics;

namespace FireDrill.Engine.Tests.Rendering;

/// <summary>The GL renderer, in a hidden window: what is drawn into a render texture is what reads back.</summary>
[Collection(GlWindow.Name)]
public sealed class GpuRenderingTests(GlWindowFixture gl)
{
    [DisplayFact]
    public void A_camera_render_reads_back_exactly_the_pixels_drawn_rows_bottom_first() => gl.Run(() =>
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.Graphics.UseGpu(() => (320, 240));
        using var target = new RenderTexture(64, 32);
        var cam = BlueOrthographicCamera(world, target);
        RedLowerHalf(world);

        cam.Render();
        var rgb = new byte[64 * 32 * 3];
        world.Graphics.ReadPixels(target, rgb, TextureFormat.RGB24);

        for (var y = 0; y < 32; y++)
        {
            var expected = y < 16 ? new byte[] { 255, 0, 0 } : [0, 0, 255];
            for (var x = 0; x < 64; x++)
            {
                Assert.Equal(expected, rgb.AsSpan(((y * 64) + x) * 3, 3).ToArray());
            }
        }
        return 0;
    });

    [DisplayFact]
    public void Multisampled_pictures_in_a_render_texture_and_in_the_window_blend_a_slanted_edge_and_others_do_not()
    {
        foreach (var (window, samples) in new[] { (false, 4), (false, 1), (true, 4), (true, 1) })
        {
            var blended = gl.Run(() =>
            {
                using var world = new World(WorldOptions.Simulated(72));
                world.Graphics.UseGpu(() => (64, 64));
                world.Graphics.Multisampling = samples;
                using var texture = new RenderTexture(64, 64, 24);
                var cam = BlueOrthographicCamera(world, window ? null : texture);
                var quad = world.CreateObject("Quad");
                quad.Transform.Position = new Vector3(0, 0, 1);
                quad.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                quad.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Quad));
                quad.AddComponent<MeshRenderer>(r => r.Material = new Material("Red", Color.FromBytes(255, 0, 0), "Unlit"));

                cam.Render();
                var rgb = new byte[64 * 64 * 3];
                if (window)
                {
                    using var shot = world.Graphics.CaptureScreenshotAsTexture()!;
                    shot.PixelData.CopyTo(rgb);
                }
                else
                {
                    world.Graphics.ReadPixels(texture, rgb, TextureFormat.RGB24);
                }
                var count = 0;
                for (var i = 0; i < rgb.Length; i += 3)
                {
                    count += rgb[i] is > 30 and < 225 && rgb[i + 2] is > 30 and < 225 ? 1 : 0;
                }
                return count;
            });
            // Along the quad's four slanted edges some pixels are part red, part background; one sample makes each one or the other.
            Assert.True(samples > 1 ? blended > 40 : blended == 0, $"{(window ? "window" : "render texture")}, {samples} samples: {blended} blended pixels");
        }
    }

    [DisplayFact]
    public void Textures_of_every_format_blit_and_read_back_exactly_and_the_colour_adjustment_scales_them() => gl.Run(() =>
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.Graphics.UseGpu(() => (320, 240));
        var pixels = new[] { Color.FromBytes(200, 100, 40), Color.FromBytes(0, 80, 240), Color.FromBytes(12, 34, 56), Color.FromBytes(255, 255, 0) };
        foreach (var format in new[] { TextureFormat.RGB24, TextureFormat.RGBA32, TextureFormat.ARGB32, TextureFormat.BGRA32 })
        {
            using var source = new Texture2D(2, 2, format) { FilterMode = FilterMode.Point };
            for (var i = 0; i < 4; i++)
            {
                source.SetPixel(i % 2, i / 2, pixels[i]);
            }
            source.Apply();
            using var rt = new RenderTexture(2, 2, 0);
            world.Graphics.Blit(source, rt);
            using var read = new Texture2D(2, 2, format);
            world.Graphics.ReadPixels(rt, read);
            for (var i = 0; i < 4; i++)
            {
                Assert.Equal(pixels[i], read.GetPixel(i % 2, i / 2));
            }

            var adjust = new Material(Shader.Find(Shader.ColorAdjustmentName)!);
            adjust.SetFloat(Shader.BrightnessProperty, 0.5f);
            world.Graphics.Blit(rt, rt, adjust);
            world.Graphics.ReadPixels(rt, read);
            Assert.Equal(Color.FromBytes(100, 50, 20), read.GetPixel(0, 0));
        }
        return 0;
    });

    [DisplayFact]
    public void A_blit_from_a_cube_render_texture_samples_its_six_faces_as_CubeFace0_to_CubeFace5() => gl.Run(() =>
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.Graphics.UseGpu(() => (320, 240));
        var shader = Shader.Register("Tests/GPU pick face", """
            uniform sampler2D _CubeFace0;
            uniform sampler2D _CubeFace1;
            uniform sampler2D _CubeFace2;
            uniform sampler2D _CubeFace3;
            uniform sampler2D _CubeFace4;
            uniform sampler2D _CubeFace5;
            uniform float _Face;
            void main()
            {
                vec2 uv = fragTexCoord;
                finalColor = _Face < 0.5 ? texture(_CubeFace0, uv) : _Face < 1.5 ? texture(_CubeFace1, uv) : _Face < 2.5 ? texture(_CubeFace2, uv)
                    : _Face < 3.5 ? texture(_CubeFace3, uv) : _Face < 4.5 ? texture(_CubeFace4, uv) : texture(_CubeFace5, uv);
            }
            """);
        using var cube = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.ARGB32, 0) { Dimension = TextureDimension.Cube });
        var camera = world.CreateObject("Cam").AddComponent<Camera>(c => c.Enabled = false);
        for (var f = 0; f < 6; f++)
        {
            camera.BackgroundColor = Color.FromBytes((byte)(40 * f), 200, 0);
            camera.RenderToCubemap(cube, 1 << f);
        }
        using var rt = new RenderTexture(4, 4, 0);
        var material = new Material(shader);
        for (var f = 0; f < 6; f++)
        {
            material.SetFloat("_Face", f);
            world.Graphics.Blit(cube, rt, material);
            var rgb = new byte[4 * 4 * 3];
            world.Graphics.ReadPixels(rt, rgb, TextureFormat.RGB24);
            Assert.Equal(new byte[] { (byte)(40 * f), 200, 0 }, rgb[..3]);
        }
        return 0;
    });

    [DisplayFact]
    public void A_cube_without_a_depth_buffer_still_renders_its_faces_in_depth() => gl.Run(() =>
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.Graphics.UseGpu(() => (320, 240));
        // The near box comes first in the scene, the wall behind it last: drawn in order without depth, the wall would cover it.
        foreach (var (name, at, size, colour) in new[] { ("Box", 2f, Vector3.One, Color.FromBytes(255, 0, 0)), ("Wall", 6f, new Vector3(0.2f, 20, 20), Color.FromBytes(0, 0, 255)) })
        {
            var o = world.CreateObject(name);
            o.Transform.Position = new Vector3(at, 0, 0);
            o.Transform.LocalScale = size;
            o.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Cube));
            o.AddComponent<MeshRenderer>(r => r.Material = new Material(name, colour, "Unlit"));
        }
        using var cube = new RenderTexture(new RenderTextureDescriptor(16, 16, RenderTextureFormat.ARGB32, 0) { Dimension = TextureDimension.Cube });
        world.CreateObject("Cam").AddComponent<Camera>(c => c.Enabled = false).RenderToCubemap(cube, 1 << (int)CubemapFace.PositiveX);
        var rgb = new byte[16 * 16 * 3];
        world.Graphics.ReadPixels(cube, rgb, TextureFormat.RGB24);
        var middle = ((8 * 16) + 8) * 3;
        Assert.Equal(new byte[] { 255, 0, 0 }, rgb[middle..(middle + 3)]);
        return 0;
    });

    [DisplayFact]
    public void The_window_can_be_captured() => gl.Run(() =>
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.Graphics.UseGpu(() => (320, 240));
        world.CreateObject("Cam").AddComponent<Camera>(c => c.BackgroundColor = Color.FromBytes(10, 200, 30));
        world.AddRenderer(world.Graphics);
        world.Step();
        using var shot = world.Graphics.CaptureScreenshotAsTexture();
        Assert.NotNull(shot);
        Assert.Equal((320, 240), (shot.Width, shot.Height));
        Assert.Equal(Color.FromBytes(10, 200, 30), shot.GetPixel(160, 120));
        return 0;
    });

    [DisplayFact]
    public void A_window_camera_s_next_picture_is_read_as_drawn_before_overlays_cover_it_at_its_size_or_scaled() => gl.Run(() =>
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.Graphics.UseGpu(() => (320, 240));
        var cam = BlueOrthographicCamera(world, null);
        RedLowerHalf(world);
        using var white = new Texture2D(1, 1, TextureFormat.RGB24);
        white.SetPixel(0, 0, Color.FromBytes(255, 255, 255));
        white.Apply();
        world.CreateObject("Cover").AddComponent<RawImage>(i => (i.Texture, i.Size) = (white, new Vector2(320, 240)));
        world.AddRenderer(world.Graphics);

        foreach (var (width, height) in new[] { (320, 240), (160, 120) })
        {
            using var pixels = new Texture2D(width, height, TextureFormat.RGB24);
            cam.ReadNextImageInto(pixels);
            world.Step();
            Assert.Same(pixels, cam.EndImageRead());
            // Rows bottom first: the red lower half, then blue; the scaled read may blend the one row at the edge.
            foreach (var y in new[] { 0, (height / 2) - 2, (height / 2) + 1, height - 1 })
            {
                var expected = y < height / 2 ? Color.FromBytes(255, 0, 0) : Color.FromBytes(0, 0, 255);
                Assert.Equal((width, y, expected), (width, y, pixels.GetPixel(0, y)));
                Assert.Equal((width, y, expected), (width, y, pixels.GetPixel(width - 1, y)));
            }
        }
        // The window itself shows the cover.
        using var shot = world.Graphics.CaptureScreenshotAsTexture();
        Assert.Equal(Color.FromBytes(255, 255, 255), shot!.GetPixel(160, 60));
        return 0;
    });

    [DisplayFact]
    public void A_particle_draws_its_soft_disc_and_nothing_beyond_it() => gl.Run(() =>
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.Graphics.UseGpu(() => (320, 240));
        world.CreateObject("Cam").AddComponent<Camera>(c =>
        {
            c.BackgroundColor = Color.FromBytes(0, 0, 0);
            c.Orthographic = true;
            c.OrthographicSize = 1;
        });
        // One white particle that stays put, 0.8 of the view's height across: a disc of 96 pixels' radius.
        var particle = world.CreateObject("Particle");
        particle.Transform.Position = new Vector3(0, 0, 1);
        particle.AddComponent<ParticleSystem>(p =>
        {
            (p.MaxParticles, p.EmissionRate, p.StartLifetime) = (1, 1000, 1000);
            (p.ShapeRadius, p.StartSpeed, p.Spread, p.Acceleration) = (0, 0, 0, Vector3.Zero);
            (p.StartSize, p.EndSizeFactor) = (1.6f, 1);
            (p.StartColor, p.EndColor) = (Color.White, Color.White);
        });
        world.AddRenderer(world.Graphics);
        world.Step();
        world.Step();
        using var shot = world.Graphics.CaptureScreenshotAsTexture();

        // Additive on black: each pixel is the disc's alpha, (1 - r)², where r is 1 at the rim.
        foreach (var degrees in new[] { 0, 22.5, 45, 100, 200, 290 })
        {
            var (dx, dy) = (MathF.Cos((float)degrees * MathF.PI / 180), MathF.Sin((float)degrees * MathF.PI / 180));
            foreach (var r in new[] { 0f, 0.3f, 0.6f, 0.85f, 1f, 1.1f })
            {
                var (x, y) = ((int)MathF.Round(160 + (dx * r * 96)), (int)MathF.Round(120 + (dy * r * 96)));
                var expected = 255 * MathF.Pow(Math.Clamp(1 - r, 0, 1), 2);
                Assert.InRange(shot!.GetPixel(x, y).R * 255, expected - 4, expected + 4);
            }
        }
        return 0;
    });

    /// <summary>An unlit red quad over the lower half of <see cref="BlueOrthographicCamera"/>'s view: y from −1 to 0, the whole width.</summary>
    private static void RedLowerHalf(World world)
    {
        var quad = world.CreateObject("Quad");
        quad.Transform.Position = new Vector3(0, -0.5f, 1);
        quad.Transform.LocalScale = new Vector3(4, 1, 1);
        quad.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Quad));
        quad.AddComponent<MeshRenderer>(r => r.Material = new Material("Red", Color.FromBytes(255, 0, 0), "Unlit"));
    }

    /// <summary>A camera that sees x and y from −1 to 1 on a blue background, drawing into <paramref name="target"/>.</summary>
    private static Camera BlueOrthographicCamera(World world, RenderTexture? target) =>
        world.CreateObject("Cam").AddComponent<Camera>(c =>
        {
            c.TargetTexture = target;
            c.BackgroundColor = Color.FromBytes(0, 0, 255);
            c.Orthographic = true;
            c.OrthographicSize = 1;
        });
}

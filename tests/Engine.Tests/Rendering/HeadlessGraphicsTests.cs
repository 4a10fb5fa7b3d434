using System.Numerics;

namespace FireDrill.Engine.Tests.Rendering;

/// <summary>The null renderer: nothing drawn, but render textures, blits and readback work on the CPU.</summary>
public sealed class HeadlessGraphicsTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(72));

    public void Dispose() => _world.Shutdown();

    [Fact]
    public void A_shape_s_geometry_copied_into_a_mesh_has_the_shape_s_box_and_changing_it_leaves_the_shape_alone()
    {
        var copy = Mesh.GeometryOf(PrimitiveType.Cube);
        Assert.Null(copy.Primitive);
        Assert.Equal(Mesh.Of(PrimitiveType.Cube).Bounds, copy.Bounds);
        Assert.Equal((24, 36), (copy.Vertices.Length, copy.Indices.Length));
        copy.Vertices = [.. copy.Vertices.Select(v => v * 3)];
        Assert.Equal(new Vector3(1), Mesh.GeometryOf(PrimitiveType.Cube).Bounds.Size);
    }

    [Fact]
    public void Colour_adjustment_multiplies_colour_by_brightness_and_readback_gives_rows_bottom_first()
    {
        var g = _world.Graphics;
        using var source = new Texture2D(2, 2, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        source.SetPixel(0, 0, Color.FromBytes(200, 100, 40));
        source.SetPixel(1, 0, Color.FromBytes(200, 100, 40));
        source.SetPixel(0, 1, Color.FromBytes(0, 80, 240));
        source.SetPixel(1, 1, Color.FromBytes(0, 80, 240));
        using var rt = new RenderTexture(2, 2);
        var adjust = new Material(Shader.Find(Shader.ColorAdjustmentName)!);
        adjust.SetFloat(Shader.BrightnessProperty, 0.25f);

        g.Blit(source, rt, adjust);
        using var read = new Texture2D(2, 2, TextureFormat.RGB24);
        g.ReadPixels(rt, read);

        Assert.Equal(new byte[] { 50, 25, 10, 50, 25, 10, 0, 20, 60, 0, 20, 60 }, read.PixelData.ToArray());
    }

    [Fact]
    public void A_registered_shader_s_CPU_program_draws_headless_blits_with_every_cube_face_and_its_floats()
    {
        var shader = Shader.Register("Tests/Headless pick face", "void main() { finalColor = vec4(1.0); }", cpuProgram: static (Vector2 uv, in CpuFragmentInput input) =>
        {
            var c = input.SampleFace((int)input.GetFloat("_Face"), uv);
            var gain = input.GetFloat("_Gain", fallback: 1f);
            return new Color(c.R * gain, c.G * gain, uv.X, input.FaceCount / 10f);
        });
        using var cube = new RenderTexture(new RenderTextureDescriptor(4, 4, RenderTextureFormat.ARGB32, 0) { Dimension = TextureDimension.Cube });
        var camera = _world.CreateObject("Cam").AddComponent<Camera>();
        for (var f = 0; f < 6; f++)
        {
            camera.BackgroundColor = Color.FromBytes((byte)(40 * f), 200, 0);
            camera.RenderToCubemap(cube, 1 << f);
        }
        using var rt = new RenderTexture(2, 1, 0);
        var material = new Material(shader);
        material.SetFloat("_Face", 3);
        _world.Graphics.SetGlobalFloat("_Gain", 0.5f);

        _world.Graphics.Blit(cube, rt, material);
        var rgba = new byte[2 * 4];
        _world.Graphics.ReadPixels(rt, rgba, TextureFormat.RGBA32);

        // Face 3 at half gain; blue is the pixel centre's u (0.25, 0.75), alpha the face count.
        Assert.Equal(new byte[] { 60, 100, 64, 153, 60, 100, 191, 153 }, rgba);
    }

    [Fact]
    public void A_camera_renders_its_background_into_its_target_and_hooks_see_the_image()
    {
        using var target = new RenderTexture(8, 4);
        var o = _world.CreateObject("Cam");
        var cam = o.AddComponent<Camera>(c => { c.TargetTexture = target; c.BackgroundColor = Color.FromBytes(10, 200, 30); });
        var hook = o.AddComponent<Darken>();

        cam.Render();

        Assert.Equal(1, hook.Calls);
        Assert.Same(target, hook.Destination);
        var rgb = new byte[8 * 4 * 3];
        _world.Graphics.ReadPixels(target, rgb, TextureFormat.RGB24);
        Assert.Equal(new byte[] { 5, 100, 15 }, rgb[..3]);
    }

    [Fact]
    public void Nothing_can_be_captured_without_a_window()
    {
        Assert.True(_world.Graphics.IsHeadless);
        Assert.False(_world.Graphics.SupportsScreenCapture);
        Assert.False(_world.Graphics.SupportsAsyncGPUReadback);
        Assert.Null(_world.Graphics.CaptureScreenshotAsTexture());
        using var rt = new RenderTexture(4, 4);
        var request = _world.Graphics.RequestAsyncReadback(rt);
        Assert.True(request is { Done: true, HasError: true });
    }

    [Fact]
    public void The_ray_through_the_middle_of_the_image_runs_along_the_camera_and_a_corner_at_half_the_field_of_view()
    {
        _world.Graphics.SetHeadlessScreenSize(200, 100);
        var cam = _world.CreateObject("Cam").AddComponent<Camera>(c => c.FieldOfView = 90);
        cam.Transform.Rotation = Rotations.FromEuler(0, 90, 0);
        var centre = cam.ScreenPointToRay(new Vector2(100, 50));
        Assert.True(Vector3.Distance(Vector3.UnitX, centre.Direction) < 1e-5f);
        var top = cam.ScreenPointToRay(new Vector2(100, 100)).Direction;
        Assert.Equal(45f, MathF.Acos(Vector3.Dot(top, Vector3.UnitX)) * 180 / MathF.PI, 3);
        Assert.True(top.Y > 0);
    }

    [Fact]
    public void Primitive_triangles_run_clockwise_seen_from_outside()
    {
        foreach (var type in Enum.GetValues<PrimitiveType>())
        {
            var g = PrimitiveGeometry.Get(type);
            for (var i = 0; i < g.Indices.Length; i += 3)
            {
                var (a, b, c) = (g.Positions[g.Indices[i]], g.Positions[g.Indices[i + 1]], g.Positions[g.Indices[i + 2]]);
                var cross = Vector3.Cross(b - a, c - a);
                if (cross.LengthSquared() < 1e-12f)
                {
                    continue;
                }
                Assert.True(Vector3.Dot(cross, g.Normals[g.Indices[i]]) > 0, $"{type} triangle {i / 3} faces inwards");
            }
        }
    }

    private sealed class Darken : Behaviour
    {
        public int Calls { get; private set; }

        public RenderTexture? Destination { get; private set; }

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls++;
            Destination = destination;
            var m = new Material(Shader.Find(Shader.ColorAdjustmentName)!);
            m.SetFloat(Shader.BrightnessProperty, 0.5f);
            World.Graphics.Blit(source, destination, m);
        }
    }

    [Fact]
    public void A_particle_system_simulated_by_hand_emits_at_its_rate_and_after_a_stop_its_particles_live_out_their_lives()
    {
        var fire = _world.CreateObject("Fire").AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.EmissionRate = 40;
            p.StartLifetime = 1;
        });
        fire.Play();
        fire.Simulate(0.5f);
        Assert.InRange(fire.ParticleCount, 19, 21);
        fire.Simulate(0);
        fire.Simulate(float.NaN);
        Assert.InRange(fire.ParticleCount, 19, 21);

        fire.Stop();
        Assert.False(fire.IsPlaying || fire.IsEmitting);
        // Lifetimes are 0.75 to 1.25 of the start lifetime.
        fire.Simulate(0.6f);
        Assert.InRange(fire.ParticleCount, 1, 20);
        fire.Simulate(0.7f);
        Assert.Equal(0, fire.ParticleCount);
    }
}

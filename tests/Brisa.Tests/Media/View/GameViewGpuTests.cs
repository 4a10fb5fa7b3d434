using System.Numerics;
using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;
using Brisa.Media.View;

namespace Brisa.Tests.Media.View;

/// <summary>The view encoder on the GL renderer, in a hidden window: screen capture, the camera's own output, and the panorama shader's GLSL against its CPU program's table.</summary>
[Collection(GlWindow.Name)]
public sealed class GameViewGpuTests(GlWindowFixture gl)
{
    private const int Face = 128;

    [DisplayFact]
    public void The_GPU_panorama_of_a_scene_matches_the_one_drawn_from_the_faces_seen_one_by_one() => gl.Run(() =>
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.Graphics.UseGpu(() => (320, 240));
        // Boxes of many colours all around the camera, none symmetric to another, so a face turned or flipped shows.
        var random = new Random(4);
        for (var i = 0; i < 60; i++)
        {
            var box = world.CreateObject($"Box{i}");
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            box.Transform.Position = direction * (3 + (2 * random.NextSingle()));
            box.Transform.LocalScale = new Vector3(0.4f + random.NextSingle(), 0.4f + random.NextSingle(), 0.4f + random.NextSingle());
            box.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Cube));
            box.AddComponent<MeshRenderer>(r => r.Material = new Material("Box", Color.FromBytes((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)), "Unlit"));
        }
        var camera = world.CreateObject("Cam").AddComponent<Camera>(c => { c.Enabled = false; c.BackgroundColor = Color.Black; c.NearClipPlane = 0.1f; });
        camera.Transform.Rotation = Rotations.FromEuler(0, 30, 0);

        using var cube = new RenderTexture(new RenderTextureDescriptor(Face, Face, RenderTextureFormat.ARGB32, 24) { Dimension = TextureDimension.Cube });
        camera.RenderToCubemap(cube);
        const int Width = 256, Height = 128;
        using var panorama = new RenderTexture(Width, Height, 0);
        var forward = 30 * 0.01745f;
        world.Graphics.SetGlobalFloat(DravCubemapToEquirect.ForwardProperty, forward);
        world.Graphics.Blit(cube, panorama, new Material(DravCubemapToEquirect.Shader));
        var gpu = new byte[Width * Height * 3];
        world.Graphics.ReadPixels(panorama, gpu, TextureFormat.RGB24);

        // Each face seen by a 90° camera turned the face's way, read back: what the CPU table samples.
        var faces = new Texture2D[6];
        using var faceTarget = new RenderTexture(Face, Face, 24);
        camera.FieldOfView = 90;
        camera.TargetTexture = faceTarget;
        for (var f = 0; f < 6; f++)
        {
            camera.Transform.Rotation = Camera.CubemapFaceRotation((CubemapFace)f);
            camera.Render();
            faces[f] = new Texture2D(Face, Face, TextureFormat.RGB24);
            world.Graphics.ReadPixels(faceTarget, faces[f]);
        }

        var differing = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (face, uv) = DravCubemapToEquirect.FaceOf(DravCubemapToEquirect.Direction(new Vector2((x + 0.5f) / Width, (y + 0.5f) / Height), forward));
                var expected = Bilinear(faces[(int)face], uv);
                var i = ((y * Width) + x) * 3;
                var got = Color.FromBytes(gpu[i], gpu[i + 1], gpu[i + 2]);
                if (MathF.Abs(got.R - expected.R) + MathF.Abs(got.G - expected.G) + MathF.Abs(got.B - expected.B) > 0.1f)
                {
                    differing++;
                }
            }
        }
        // Rasterisation differs by a pixel here and there along the boxes' edges; one mirrored face differs by thousands.
        Assert.True(differing < Width * Height / 100, $"{differing} of {Width * Height} pixels differ");
        return 0;
    });

    [DisplayFact]
    public void Screen_and_main_camera_captures_send_the_window_s_picture()
    {
        (GameViewCaptureMode Mode, GameViewResize Resize, int ColorReduction, int Width, int Height, int Red)[] cases =
        [
            (GameViewCaptureMode.FullScreen, GameViewResize.Half, 0, 160, 120, 200),
            (GameViewCaptureMode.FullScreen, GameViewResize.Full, 0, 320, 240, 200),
            (GameViewCaptureMode.FullScreen, GameViewResize.Full, 1, 320, 240, 100),
            (GameViewCaptureMode.MainCam, GameViewResize.Quarter, 2, 80, 60, 50),
        ];
        foreach (var (mode, resize, colorReduction, width, height, red) in cases)
        {
            var (w, h, r) = gl.Run(() => CaptureOnce(mode, resize, colorReduction));
            Assert.Equal((mode, width, height), (mode, w, h));
            Assert.InRange(r, red - 4, red + 4);
        }
    }

    [DisplayFact]
    public void A_render_camera_that_draws_the_window_is_captured_from_that_picture_without_rendering_again()
    {
        // The window's size: copied as it is; a smaller capture: scaled on the way.
        foreach (var (width, height) in new[] { (320, 240), (160, 120) })
        {
            var (w, h, red, renders, frames) = gl.Run(() =>
            {
                using var world = new World(WorldOptions.Simulated(72));
                world.Graphics.UseGpu(() => (320, 240));
                world.AddRenderer(world.Graphics);
                var payloads = new List<byte[]>();
                world.Scenes.LoadScene(new SceneDefinition("Window", scene =>
                {
                    var eye = scene.CreateObject("Eye").AddComponent<Camera>(c => c.BackgroundColor = Color.FromBytes(200, 100, 40));
                    scene.CreateObject("Streaming").AddComponent<GameViewEncoder>(e =>
                    {
                        e.RenderCam = eye;
                        e.Resolution = new Vector2(width, height);
                        e.FastMode = true;
                        CollectFrames(e, payloads);
                    });
                }));
                var (rendersBefore, frames) = (world.Graphics.FramesRendered, 0);
                for (; frames < 30 && payloads.Count == 0; frames++)
                {
                    world.Step();
                }
                Assert.NotEmpty(payloads);
                var rgb = payloads[0].DravJPGToRawTextureData(JpegPixelLayout.Rgb, out var pw, out var ph);
                return (pw, ph, rgb[((ph / 2 * pw) + (pw / 2)) * 3], world.Graphics.FramesRendered - rendersBefore, frames);
            });
            Assert.Equal((width, height), (w, h));
            Assert.InRange(red, 196, 204);
            Assert.Equal(frames, renders);
        }
    }

    /// <summary>The first frame an encoder on the window's camera sends: its size and the red of its middle pixel.</summary>
    private static (int Width, int Height, int Red) CaptureOnce(GameViewCaptureMode mode, GameViewResize resize, int colorReduction)
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.Graphics.UseGpu(() => (320, 240));
        world.AddRenderer(world.Graphics);
        var payloads = new List<byte[]>();
        world.Scenes.LoadScene(new SceneDefinition("Window", scene =>
        {
            var eye = scene.CreateObject("Eye");
            eye.AddComponent<Camera>(c => c.BackgroundColor = Color.FromBytes(200, 100, 40));
            eye.AddComponent<GameViewEncoder>(e =>
            {
                e.CaptureMode = mode;
                e.Resize = resize;
                e.ColorReductionLevel = colorReduction;
                e.FastMode = true;
                CollectFrames(e, payloads);
            });
        }));
        for (var i = 0; i < 30 && payloads.Count == 0; i++)
        {
            world.Step();
        }

        Assert.NotEmpty(payloads);
        var rgb = payloads[0].DravJPGToRawTextureData(JpegPixelLayout.Rgb, out var w, out var h);
        return (w, h, rgb[((h / 2 * w) + (w / 2)) * 3]);
    }

    /// <summary>Puts each whole frame that <paramref name="encoder"/> sends into <paramref name="frames"/>.</summary>
    private static void CollectFrames(GameViewEncoder encoder, List<byte[]> frames)
    {
        var assembler = new ChunkAssembler(ChunkLayout.Media, 1001);
        encoder.OnDataByteReadyEvent.AddListener(c =>
        {
            if (assembler.Accept(c) is { } frame)
            {
                frames.Add(frame);
            }
        });
    }

    /// <summary>The face's colour between its pixel centres, as the GPU samples with bilinear filtering and clamping.</summary>
    private static Color Bilinear(Texture2D face, Vector2 uv)
    {
        var (fx, fy) = ((uv.X * Face) - 0.5f, (uv.Y * Face) - 0.5f);
        var (x0, y0) = ((int)MathF.Floor(fx), (int)MathF.Floor(fy));
        var (tx, ty) = (fx - x0, fy - y0);
        Color At(int x, int y) => face.GetPixel(Math.Clamp(x, 0, Face - 1), Math.Clamp(y, 0, Face - 1));
        Color Mix(Color a, Color b, float t) => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));
        return Mix(Mix(At(x0, y0), At(x0 + 1, y0), tx), Mix(At(x0, y0 + 1), At(x0 + 1, y0 + 1), tx), ty);
    }
}

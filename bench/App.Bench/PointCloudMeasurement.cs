using System.Diagnostics;
using System.Numerics;
using Brisa.Media.Jpeg;
using Brisa.Media.PointCloud;
using Brisa.Network;
using FireDrill.App.Hosting;
using FireDrill.Observer.PointCloud;
using FireDrill.Training.Scenes;
using Raylib_cs;
using Color = FireDrill.Engine.Rendering.Color;
using Material = FireDrill.Engine.Rendering.Material;
using Mesh = FireDrill.Engine.Rendering.Mesh;

namespace FireDrill.App.Bench;

/// <summary>
/// The point-cloud stream on this machine's GL (under Xvfb), in one window: the encoder's captures
/// a second at 256 × 256 (render with depth and normals, filter, readback, TurboJPEG at quality 80,
/// chunks), beside the anchor of the same camera rendered and read back and its picture JPEG-encoded
/// without the depth pass and the filter; then an observer's frame time at 1280 × 720 with the flat
/// view against the 3D view of a received cloud. Rounds of each alternate, so that the machine's
/// load falls on both alike; each figure is the median of the rounds with the lowest and highest.
/// </summary>
public static class PointCloudMeasurement
{
    private const int Size = 256;

    public static void Run(string[] args)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 7;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(WindowHost.WindowFlags);
        Raylib.InitWindow(1280, 720, "FireDrill point-cloud bench");
        Raylib.SetTargetFPS(0);
        try
        {
            var chunks = Encoder(rounds);
            Observer(rounds, chunks);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static List<byte[]> Encoder(int rounds)
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.Graphics.UseGpu(() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        world.Scenes.LoadScene(new SceneDefinition("Room", Room));
        world.Step();
        var encoder = world.FindComponent<DravPCStreamEncoder>()!;
        var camera = encoder.TargetCamera!;
        var last = new List<byte[]>();
        var current = new List<byte[]>();
        encoder.OnDataByteReadyEvent.AddListener(chunk =>
        {
            if (BitConverter.ToInt32(chunk, 12) == 0)
            {
                (last, current) = (current, last);
                current.Clear();
            }
            current.Add(chunk);
        });
        using var plainTarget = new RenderTexture(Size, Size, 24);
        var plainPixels = new FireDrill.Engine.Rendering.Textures.Texture2D(Size, Size, TextureFormat.RGB24);
        var plainCamera = world.CreateObject("Plain").AddComponent<Camera>(c => { c.Enabled = false; c.NearClipPlane = 0.1f; c.FarClipPlane = 20; });
        plainCamera.Transform.Position = camera.Transform.Position;
        plainCamera.Transform.Rotation = camera.Transform.Rotation;
        plainCamera.TargetTexture = plainTarget;

        double Captures() => Rate(() => { var before = encoder.DataId; world.Step(); return encoder.DataId != before; });
        double Plain() => Rate(() =>
        {
            plainCamera.Render();
            world.Graphics.ReadPixels(plainTarget, plainPixels);
            plainPixels.DravEncodeToJPG(80, DravChromaSubsamplingOption.Subsampling420);
            return true;
        });
        var (encoded, anchor) = Alternate(rounds, Captures, Plain);
        Console.WriteLine($"Point-cloud encoder at {Size} x {Size}, {rounds} rounds of 1 s, captures per second (GL under Xvfb)");
        Console.WriteLine("  what                                                      median      min      max");
        Report("render, readback, JPEG of the plain camera (anchor)", anchor);
        Report("DravPCStreamEncoder (depth pass, filter, readback, JPEG)", encoded);
        Console.WriteLine($"  one frame: {last.Sum(c => c.Length)} bytes in {last.Count} chunks");
        return [.. last];
    }

    private static void Observer(int rounds, List<byte[]> chunks)
    {
        using var world = new World();
        world.Graphics.UseGpu(() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        world.AddRenderer(world.Graphics);
        PointCloudViewer viewer = null!;
        world.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
        {
            var manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => { m.AutoInit = false; m.NetworkType = DravNetworkType.Client; });
            var view = scene.CreateObject("View");
            view.AddComponent<Camera>(c => { c.BackgroundColor = Color.Black; c.CullingMask = 0; });
            var flat = view.AddComponent<RawImage>(i => { i.Anchor = ScreenAnchor.Center; i.Size = new Vector2(1280, 720); i.Texture = Picture(); });
            viewer = ObserverPointCloud.Add(scene, manager, flat);
        }));
        Frame(world);
        var decoder = world.FindComponent<DravPCStreamDecoder>()!;
        foreach (var chunk in chunks)
        {
            decoder.Action_ProcessPointCloudData(chunk);
        }
        Frame(world);
        if (decoder.FramesDecoded == 0)
        {
            Console.WriteLine("  the observer decoded no cloud: no observer figures");
            return;
        }
        viewer.Toggle();
        viewer.Orbit(40, 20);
        viewer.Toggle();

        double FrameTime(bool threeD)
        {
            if (viewer.Is3D != threeD)
            {
                viewer.Toggle();
            }
            const int Frames = 60;
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < Frames; i++)
            {
                Frame(world);
            }
            return clock.Elapsed.TotalMilliseconds / Frames;
        }
        var (flatView, cloudView) = Alternate(rounds, () => FrameTime(false), () => FrameTime(true));
        Console.WriteLine($"Observer at 1280 x 720, {decoder.PCCount} points, {rounds} rounds of 60 frames, ms a frame (swap included)");
        Console.WriteLine("  what                                                      median      min      max");
        Report("flat view (anchor)", flatView);
        Report("3D view", cloudView);
    }

    private static void Frame(World world)
    {
        Raylib.BeginDrawing();
        world.Step();
        Raylib.EndDrawing();
    }

    /// <summary>One uncounted warm-up of each, then rounds of a and b one after the other; both sorted.</summary>
    private static (double[] A, double[] B) Alternate(int rounds, Func<double> a, Func<double> b)
    {
        a();
        b();
        var (ra, rb) = (new double[rounds], new double[rounds]);
        for (var i = 0; i < rounds; i++)
        {
            ra[i] = a();
            rb[i] = b();
        }
        Array.Sort(ra);
        Array.Sort(rb);
        return (ra, rb);
    }

    /// <summary>How many times a second <paramref name="step"/> reports work done, over one second.</summary>
    private static double Rate(Func<bool> step)
    {
        var done = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1)
        {
            if (step())
            {
                done++;
            }
        }
        return done / clock.Elapsed.TotalSeconds;
    }

    private static void Report(string what, double[] values) =>
        Console.WriteLine($"  {what,-56} {values[values.Length / 2],8:F1} {values[0],8:F1} {values[^1],8:F1}");

    /// <summary>A room of boxes around the capture camera, lit, so depth and colour vary across the picture.</summary>
    private static void Room(Scene scene)
    {
        var random = new Random(16);
        for (var i = 0; i < 40; i++)
        {
            var box = scene.CreateObject($"Box{i}");
            box.Transform.Position = new Vector3((random.NextSingle() - 0.5f) * 8, (random.NextSingle() - 0.5f) * 3, 1.5f + (random.NextSingle() * 8));
            box.Transform.Rotation = Rotations.FromEuler(0, random.NextSingle() * 90, 0);
            box.Transform.LocalScale = new Vector3(0.3f + random.NextSingle(), 0.3f + random.NextSingle(), 0.3f + random.NextSingle());
            box.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Cube));
            box.AddComponent<MeshRenderer>(r => r.Material = new Material("Box", Color.FromBytes((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256))));
        }
        var back = scene.CreateObject("Back");
        back.Transform.Position = new Vector3(0, 0, 12);
        back.Transform.LocalScale = new Vector3(30, 20, 0.2f);
        back.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Cube));
        back.AddComponent<MeshRenderer>(r => r.Material = new Material("Back", new Color(0.7f, 0.7f, 0.65f)));
        var eye = scene.CreateObject("Capture");
        eye.AddComponent<Camera>(c => { c.Enabled = false; c.NearClipPlane = 0.1f; c.FarClipPlane = 20; });
        eye.AddComponent<DravPCStreamEncoder>(e =>
        {
            e.FastMode = true;
            e.StreamFPS = 100_000;
            e.ignoreSimilarTexture = false;
        });
    }

    /// <summary>A 1280 × 720 picture standing for the trainee's view.</summary>
    private static FireDrill.Engine.Rendering.Textures.Texture2D Picture()
    {
        var t = new FireDrill.Engine.Rendering.Textures.Texture2D(1280, 720, TextureFormat.RGB24);
        for (var y = 0; y < 720; y++)
        {
            for (var x = 0; x < 1280; x++)
            {
                t.SetPixel(x, y, new Color(x / 1280f, y / 720f, 0.4f));
            }
        }
        t.Apply();
        return t;
    }
}

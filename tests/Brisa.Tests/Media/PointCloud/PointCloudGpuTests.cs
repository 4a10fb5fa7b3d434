using System.Numerics;
using Brisa.Media.PointCloud;

namespace Brisa.Tests.Media.PointCloud;

/// <summary>
/// The point-cloud stream on the GL renderer, in a hidden window: a flat wall 3 m in front of the
/// capturing camera, captured with its depth, JPEG-encoded at quality 80, sent in chunks and decoded,
/// comes back as points on the wall's plane; and the decoder's GLSL places them where its CPU twin does.
/// </summary>
[Collection(GlWindow.Name)]
public sealed class PointCloudGpuTests(GlWindowFixture gl)
{
    private const float WallDistance = 3;
    private const int WallLayer = 1;
    private const int CloudLayer = 2;

    [DisplayFact]
    public void A_wall_3_m_away_comes_back_as_points_on_its_plane()
    {
        // Face on, the depth is one grey level everywhere; turned, it is a ramp across the picture that JPEG must keep.
        foreach (var yaw in new[] { 0f, 35f })
        {
            WallComesBack(yaw);
        }
    }

    private void WallComesBack(float yaw) => gl.Run(() =>
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.Graphics.UseGpu(() => (320, 240));
        // A wall with a pattern on it, so the colour half is no easy JPEG and its blocks sit beside the depth's.
        var wall = world.CreateObject("Wall");
        wall.Layer = WallLayer;
        wall.Transform.Rotation = Rotations.FromEuler(0, yaw, 0);
        var onWall = new Vector3(0, 0, WallDistance);
        var normal = wall.Transform.Forward;
        wall.Transform.Position = onWall + (normal * 0.05f);
        wall.Transform.LocalScale = new Vector3(20, 20, 0.1f);
        wall.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Cube));
        wall.AddComponent<MeshRenderer>(r => r.Material = new Material("Wall", new Color(0.8f, 0.75f, 0.6f), "Standard") { MainTexture = Checkers() });

        var eye = world.CreateObject("Eye");
        var camera = eye.AddComponent<Camera>(c =>
        {
            c.Enabled = false;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 20;
            c.FieldOfView = 60;
            c.CullingMask = 1 << WallLayer;
        });
        var encoder = eye.AddComponent<DravPCStreamEncoder>(e => e.FastMode = true);
        var cloud = world.CreateObject("Cloud");
        cloud.Layer = CloudLayer;
        var decoder = cloud.AddComponent<DravPCStreamDecoder>(d => { d.FastMode = true; d.PointSize = 0.02f; });
        var sent = new List<byte[]>();
        encoder.OnDataByteReadyEvent.AddListener(sent.Add);
        encoder.OnDataByteReadyEvent.AddListener(decoder.Action_ProcessPointCloudData);
        for (var i = 0; i < 20 && decoder.FramesDecoded == 0; i++)
        {
            world.Step();
        }
        Assert.True(decoder.FramesDecoded > 0, "no frame was decoded");
        Assert.Equal(4001, BitConverter.ToInt32(sent[0]));
        Assert.Equal(128, decoder.PCWidth);

        var picture = decoder.ReceivedTexture!;
        var received = decoder.ReceivedCamera;
        Assert.Equal(PointCloudCamera.Of(camera), received);
        var errors = new List<float>();
        for (var i = 0; i < decoder.PCHeight; i++)
        {
            for (var j = 0; j < decoder.PCWidth; j++)
            {
                if (DravPCStreamDecoderShader.PointOf(picture, j, i, received) is { } p)
                {
                    errors.Add(MathF.Abs(Vector3.Dot(p - onWall, normal)) / p.Length());
                }
            }
        }
        Assert.True(errors.Count > decoder.PCCount * 0.98, $"only {errors.Count} of {decoder.PCCount} cells have a point");
        errors.Sort();
        var median = errors[errors.Count / 2];
        var p95 = errors[(int)(errors.Count * 0.95)];
        Assert.True(median <= 0.03f && p95 <= 0.06f, $"wall turned {yaw}°: depth error median {median:P2}, 95th percentile {p95:P2}");

        // The GLSL vertex program against its CPU twin: seen from above (orthographic), the drawn points lie on the wall's line.
        var top = world.CreateObject("Top").AddComponent<Camera>(c =>
        {
            c.Enabled = false;
            c.Orthographic = true;
            c.OrthographicSize = 3;
            c.CullingMask = 1 << CloudLayer;
            c.BackgroundColor = Color.Black;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 40;
        });
        top.Transform.Position = new Vector3(0, 10, WallDistance);
        top.Transform.LookAt(new Vector3(0, 0, WallDistance), Vector3.UnitZ);
        using var image = new RenderTexture(256, 256, 24);
        top.TargetTexture = image;
        world.Step();
        top.Render();
        var rgb = new byte[256 * 256 * 3];
        world.Graphics.ReadPixels(image, rgb, TextureFormat.RGB24);
        var lit = 0;
        var offPlane = 0;
        for (var y = 0; y < 256; y++)
        {
            for (var x = 0; x < 256; x++)
            {
                var k = ((y * 256) + x) * 3;
                if (rgb[k] + rgb[k + 1] + rgb[k + 2] < 60)
                {
                    continue;
                }
                lit++;
                var seen = top.ScreenPointToRay(new Vector2(x + 0.5f, y + 0.5f)).Origin;
                if (MathF.Abs(Vector3.Dot(seen with { Y = 0 } - onWall, normal)) > 0.25f)
                {
                    offPlane++;
                }
            }
        }
        // Round points of 2 cm seen from 10 m: a few pixels each, fewer than their squares had.
        Assert.True(lit > 60, $"the decoder drew {lit} pixels");
        Assert.True(offPlane < lit / 50, $"{offPlane} of {lit} drawn pixels lie off the wall's plane");
        return 0;
    });

    private static Texture2D Checkers()
    {
        var t = new Texture2D(64, 64, TextureFormat.RGB24);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                t.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Color.White : new Color(0.2f, 0.3f, 0.5f));
            }
        }
        t.Apply();
        return t;
    }
}

using System.Numerics;
using Brisa.Media.Textures;

namespace Brisa.Tests.Media.Textures;

public sealed class WebcamManagerTests : IDisposable
{
    private MediaWorld? _media;
    private WebcamManager _manager = null!;
    private readonly List<FakeCamera> _cameras = [];
    private readonly List<WebCamTexture> _ready = [];

    public void Dispose() => _media?.Dispose();

    /// <summary>A world with cameras of these facing flags (named "Cam0", "Cam1", ...) and a manager, switched off until <see cref="Enable"/>.</summary>
    private void Start(bool[] frontFacing, Action<WebcamManager>? configure = null, int screenWidth = 1280, int screenHeight = 720)
    {
        _media = new MediaWorld(scene =>
        {
            for (var i = 0; i < frontFacing.Length; i++)
            {
                _cameras.Add(new FakeCamera().AddTo(scene.World, $"Cam{i}", frontFacing[i]));
            }
            _manager = scene.CreateObject("Webcam").AddComponent<WebcamManager>(m =>
            {
                m.Enabled = false;
                m.OnWebcamTextureReady.AddListener(_ready.Add);
                configure?.Invoke(m);
            });
        }, screenWidth, screenHeight);
    }

    private void Enable()
    {
        _manager.Enabled = true;
        _media!.Step(2);
    }

    [Theory]
    [InlineData(new[] { true, false }, true, 0, 0)]
    [InlineData(new[] { true, false }, false, 0, 1)]
    [InlineData(new[] { true, true }, true, 0, 1)]
    [InlineData(new[] { false, false }, true, 5, 1)]
    [InlineData(new[] { false, false }, true, -3, 0)]
    public void The_camera_is_chosen_by_its_facing_flag_the_last_match_winning_and_the_index_clamped(bool[] front, bool useFront, int configured, int chosen)
    {
        Start(front, m => { m.useFrontCam = useFront; m.TargetCamID = configured; });
        Enable();

        Assert.Equal(chosen, _manager.TargetCamID);
        Assert.Equal($"Cam{chosen}", _manager.WebCamTexture!.DeviceName);
        Assert.True(_manager.WebCamTexture.IsPlaying);
        Assert.Equal((1280, 720, 30f), _cameras[chosen].Requested);
        Assert.Equal(string.Concat(front.Select((_, i) => $"[{i}] name: Cam{i}\n")), _manager.DeviceInfo);
    }

    [Theory]
    [InlineData(1280, 720, 0, false, 2f, 2f, 1.125f)]
    [InlineData(640, 480, 0, false, 4f / 3, 4f / 3, 1f)]
    [InlineData(640, 480, 0, true, 4f / 3, 4f / 3, -1f)]
    [InlineData(640, 480, 180, false, 1f, 4f / 3, 1f)]
    [InlineData(1280, 720, 90, false, 0.5f, -1f, -0.5625f)]
    [InlineData(1280, 720, 90, true, 2f, -2f / 0.5625f, 2f)]
    public void The_background_quad_covers_the_view_with_the_image_at_its_own_aspect(int width, int height, int angle, bool mirrored, float screen, float x, float y)
    {
        const float Distance = 3.5f;
        var (scale, _) = WebcamManager.BackgroundQuadScale(width, height, angle, mirrored, screen, Distance);

        Assert.Equal(x * Distance, scale.X, 3);
        Assert.Equal(y * Distance, scale.Y, 3);
        Assert.Equal(1, scale.Z);
    }

    [Fact]
    public void The_background_quad_is_placed_under_the_main_camera_at_half_the_far_plane_with_the_image()
    {
        SceneObject quad = null!;
        Camera main = null!;
        Start([true], m => m.BackgroundQuad = quad, 1280, 640);
        _media!.World.Scenes.LoadScene(new SceneDefinition("Quad", scene =>
        {
            main = scene.CreateObject("Main").AddComponent<Camera>(c => { c.FarClipPlane = 100; c.FieldOfView = 60; });
            main.SceneObject.Tag = Camera.MainCameraTag;
            quad = scene.CreateObject("Quad");
            quad.AddComponent<MeshRenderer>(r => r.Material = new Material(Shader.Find("Unlit")!));
            _manager = scene.CreateObject("Webcam").AddComponent<WebcamManager>(m => m.BackgroundQuad = quad);
        }));
        _cameras[0].Deliver(1280, 720);
        _media!.Step(4);

        Assert.Same(main.Transform, quad.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 50), quad.Transform.LocalPosition);
        var d = 100 * MathF.Tan(30 * 0.017453292f);
        Assert.Equal(2 * d, quad.Transform.LocalScale.X, 3);
        Assert.Equal(1.125f * d, quad.Transform.LocalScale.Y, 3);
        Assert.Same(_manager.WebCamTexture, quad.GetComponent<MeshRenderer>()!.Material!.MainTexture);
    }

    [Fact]
    public void The_ready_event_comes_only_in_frames_with_a_new_image_and_stops_when_the_camera_goes_away()
    {
        Start([true]);
        Enable();
        for (var frame = 0; frame < 12; frame++)
        {
            if (frame % 3 == 0)
            {
                _cameras[0].Deliver(320, 240);
            }
            _media!.Step();
        }
        Assert.Equal(4, _ready.Count);
        Assert.Equal(new Vector2(320, 240), _manager.textureResolution);

        _cameras[0].Failure = "'/dev/video0' went away";
        _cameras[0].Deliver(320, 240);
        _media!.Step(3);

        Assert.Equal(4, _ready.Count);
        Assert.False(_manager.WebCamTexture!.IsPlaying);
        Assert.Equal("camera 'Cam0' stopped: '/dev/video0' went away", Assert.Single(_media!.Problems).Message);
    }

    [Fact]
    public void A_camera_that_never_delivers_ends_the_start_after_301_waits_with_the_size_it_reports()
    {
        Start([true]);
        Enable();
        _media!.Step(290);
        Assert.True(_manager.IsStarting);

        _media!.Step(15);
        Assert.False(_manager.IsStarting);
        Assert.Equal(new Vector2(16, 16), _manager.textureResolution);
        Assert.Empty(_ready);
    }

    [Fact]
    public void Without_cameras_nothing_is_assigned_and_a_later_start_looks_again()
    {
        var material = new Material(Shader.Find("Unlit")!);
        Start([], m => m.materials = [material]);
        Enable();

        Assert.Null(_manager.WebCamTexture);
        Assert.Null(material.MainTexture);
        Assert.False(_manager.IsStarting);

        _cameras.Add(new FakeCamera().AddTo(_media!.World, "Late"));
        _manager.Action_StartWebcam();
        _media!.Step(2);
        Assert.Same(_manager.WebCamTexture, material.MainTexture);
    }

    [Fact]
    public void Switching_cameras_stops_the_old_one_and_a_second_switch_meanwhile_only_changes_the_flag()
    {
        Start([true, false]);
        Enable();
        var first = _manager.WebCamTexture!;
        _cameras[0].Deliver(64, 48);
        _media!.Step(3);

        _manager.Action_useFrontCam(false);
        _manager.Action_useFrontCam(true);
        Assert.True(first.IsDestroyed);
        Assert.True(_cameras[0].Disposed);
        _media!.Step(2);
        _cameras[0].Deliver(64, 48);
        _media.Step(4);

        Assert.True(_manager.CanRestart);
        Assert.True(_manager.useFrontCam);
        // The switch read the device list after the second call: the front camera again.
        Assert.Equal(0, _manager.TargetCamID);
    }

    [Fact]
    public void Switching_it_off_stops_and_destroys_the_camera()
    {
        Start([true]);
        Enable();
        var camera = _manager.WebCamTexture!;
        _manager.Enabled = false;

        Assert.True(camera.IsDestroyed);
        Assert.True(_cameras[0].Disposed);
        Assert.Null(_manager.WebCamTexture);
    }
}

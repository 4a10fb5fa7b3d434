using System.Numerics;
using Brisa.Utilities;

namespace Brisa.Tests.Utilities;

/// <summary>The gyro and drag camera, the zoom, the touch markers, the screen-following label, the background fill and the bobbing object.</summary>
public sealed class CameraAndTouchUtilityTests : IDisposable
{
    private UtilityWorld? _world;

    public void Dispose() => _world?.Dispose();

    private UtilityWorld Build(Action<Scene> build, int width = 1280, int height = 720) => _world = new UtilityWorld(build, 60, width, height);

    private static Camera MainCamera(Scene scene, Vector3? at = null)
    {
        var o = scene.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = at ?? Vector3.Zero;
        return o.AddComponent<Camera>();
    }

    private static float Yaw(SceneObject o) => Rotations.ToEuler(o.Transform.Rotation).Y;

    [Fact]
    public void Without_a_gyroscope_the_containers_keep_their_pose_and_a_right_drag_turns_the_offset_container()
    {
        var world = Build(scene => MainCamera(scene, new Vector3(1, 2, 3)).SceneObject.AddComponent<GyroController>());
        world.Step();
        var gyro = world.Find<GyroController>();
        Assert.False(gyro.EnableGyro());
        Assert.Equal(Quaternion.Identity, gyro.cameraContainer!.Transform.Rotation);
        Assert.Equal(new Vector3(1, 2, 3), gyro.offsetContainer!.Transform.Position);
        Assert.Same(gyro.cameraContainer.Transform, gyro.Transform.Parent);
        Assert.Same(gyro.offsetContainer.Transform, gyro.cameraContainer.Transform.Parent);

        world.Input = input => { input.MousePosition = new Vector2(640, 360); input.SetMouseButton(MouseButton.Right, true); };
        world.Step();
        world.Input = input => input.MousePosition = new Vector2(640 - 12.8f, 360);
        world.Step();
        // 1 % of the width to the left, over a sixtieth of a second at 3000: half a degree to the right.
        Assert.Equal(0.5f, Yaw(gyro.offsetContainer), 0.01f);
        Assert.Equal(Quaternion.Identity, gyro.cameraContainer.Transform.LocalRotation);
    }

    [Fact]
    public void A_gyroscope_turns_the_camera_by_its_attitude_within_the_aligned_container()
    {
        var world = Build(scene => MainCamera(scene).SceneObject.AddComponent<GyroController>());
        world.World.Input.Gyro.IsSupported = true;
        world.World.Input.Gyro.Attitude = Rotations.FromEuler(0, 30, 0);
        world.Step();
        var gyro = world.Find<GyroController>();
        Assert.True(gyro.gyroEnabled);
        Assert.True(world.World.Input.Gyro.Enabled);
        Assert.Equal(0.01f, world.World.Input.Gyro.UpdateInterval);
        var expected = Rotations.FromEuler(0, 30, 0) * new Quaternion(0, 0, 1, 0);
        Assert.True(Quaternion.Dot(expected, gyro.Transform.LocalRotation) is > 0.9999f or < -0.9999f);
        var container = Rotations.ToEuler(gyro.cameraContainer!.Transform.Rotation);
        Assert.Equal(new Vector3(90, 90, 0), container, new Vector3Near(0.01f));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void A_touch_drag_turns_the_view_only_with_enough_fingers_and_never_in_the_first_frame_after_a_lift(int fingers, bool turns)
    {
        var world = Build(scene => MainCamera(scene).SceneObject.AddComponent<GyroController>());
        world.Step();
        var offset = world.Find<GyroController>().offsetContainer!;
        void Place(float x) { world.Fingers.Clear(); world.Fingers.AddRange(Enumerable.Range(0, fingers).Select(i => (i, new Vector2(x + (50 * i), 300)))); }

        Place(800);
        world.Step();
        Place(700);
        world.Step();
        var dragged = turns ? 100f / 1280 * 3000 / 60 : 0;
        Assert.Equal(dragged, Yaw(offset), 0.01f);

        // Lifted and put down elsewhere: the frame they land in keeps the last drag's delta but must not turn by it.
        world.Fingers.Clear();
        world.Step(2);
        Place(200);
        world.Step();
        Assert.Equal(dragged, Yaw(offset), 0.01f);
        Place(100);
        world.Step();
        Assert.Equal(2 * dragged, Yaw(offset), 0.01f);
    }

    [Fact]
    public void A_pinch_a_tenth_wider_narrows_the_view_by_3_degrees_and_the_view_stays_within_its_bounds()
    {
        Camera camera = null!;
        var world = Build(scene =>
        {
            camera = MainCamera(scene);
            camera.FieldOfView = 40;
            scene.CreateObject("Zoom").AddComponent<ZoomManager>();
        }, 1000, 1000);
        world.Step();
        world.Fingers.AddRange([(0, new Vector2(400, 500)), (1, new Vector2(600, 500))]);
        world.Step();
        world.Fingers[1] = (1, new Vector2(610, 500));
        world.Step();
        world.Fingers[1] = (1, new Vector2(710, 500));
        world.Step();
        Assert.Equal(37, camera.FieldOfView, 0.01f);

        world.Fingers[1] = (1, new Vector2(2600, 500));
        world.Step();
        Assert.Equal(10, camera.FieldOfView);
        world.Fingers.Clear();
        world.Step();
        var zoom = world.Find<ZoomManager>();
        for (var i = 0; i < 600; i++)
        {
            zoom.ZoomOut();
            world.Step();
        }
        Assert.Equal(60, camera.FieldOfView);
    }

    [Theory]
    [InlineData(1, 4, 0)]
    [InlineData(3, 4, 3)]
    [InlineData(2, 4, 2)]
    public void Touch_markers_follow_two_or_more_fingers_and_one_more_marker_than_fingers_is_kept(int fingers, int markers, int shown)
    {
        var world = Build(scene =>
        {
            var container = scene.CreateObject("Touches");
            var template = scene.CreateObject("Marker", container);
            template.AddComponent<UIText>(t => t.Text = "●");
            container.AddComponent<TouchVisualization>(v => v.fingerTemplate = template);
        });
        // Three fingers first, then as many as the case says: markers are kept, not destroyed.
        world.Fingers.AddRange(Enumerable.Range(0, 3).Select(i => (i, new Vector2(100 * (i + 1), 200))));
        world.Step(2);
        world.Fingers.RemoveRange(fingers, 3 - fingers);
        world.Step(2);
        var visualization = world.Find<TouchVisualization>();
        Assert.False(visualization.fingerTemplate!.ActiveSelf);
        Assert.Equal(markers, visualization.fingers.Count);
        Assert.Equal(shown, visualization.fingers.Count(m => m.ActiveSelf));
        for (var i = 0; i < shown; i++)
        {
            Assert.Equal(new Vector3(100 * (i + 1), 200, 0), visualization.fingers[i].Transform.Position);
            Assert.True(visualization.fingers[i].GetComponent<UIText>()!.PlaceAtTransform);
        }
    }

    [Theory]
    [InlineData(0, 0, 5, true)]
    [InlineData(0, 0, -5, false)]
    [InlineData(0.2f, 0.1f, -5, false)]
    [InlineData(20, 0, 5, false)]
    [InlineData(0, 8, 5, false)]
    public void A_follower_is_on_screen_only_in_front_of_the_camera_and_within_half_a_screen_of_its_edges(float x, float y, float z, bool onScreen)
    {
        var events = new List<string>();
        SceneObject label = null!;
        var world = Build(scene =>
        {
            MainCamera(scene);
            var followed = scene.CreateObject("Followed");
            followed.Transform.Position = new Vector3(x, y, z);
            label = scene.CreateObject("Label");
            scene.CreateObject("Follower").AddComponent<WorldToScreenSpace>(w =>
            {
                w.reference = followed.Transform;
                w.targetRect = [label.Transform];
                w.OnScreenEvent.AddListener(() => events.Add("on"));
                w.OffScreenEvent.AddListener(() => events.Add("off"));
            });
        });
        world.Step();
        // The start raises "off" first, then the frame's own verdict.
        Assert.Equal(["off", onScreen ? "on" : "off"], events);
        var expected = world.World.Graphics.MainCamera!.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(expected, label.Transform.Position);
        if (onScreen)
        {
            Assert.Equal(new Vector3(640, 360, 5), expected, new Vector3Near(0.01f));
        }
    }

    [Fact]
    public void The_off_screen_trigger_switches_on_and_sends_off_screen_every_follower_below_its_parent()
    {
        var offs = 0;
        var world = Build(scene =>
        {
            MainCamera(scene);
            var group = scene.CreateObject("Group");
            var inactive = scene.CreateObject("Hidden", group);
            foreach (var parent in new[] { group, inactive })
            {
                scene.CreateObject("Follower", parent).AddComponent<WorldToScreenSpace>(w =>
                {
                    w.reference = group.Transform;
                    w.Enabled = false;
                    w.OffScreenEvent.AddListener(() => offs++);
                });
            }
            inactive.SetActive(false);
            scene.CreateObject("Trigger", group).AddComponent<OffScreenTrigger>();
        });
        world.Step();
        var trigger = world.Find<OffScreenTrigger>();
        Assert.Equal(2, trigger.WSSs.Length);
        Assert.All(trigger.WSSs, w => Assert.True(w.Enabled));
        offs = 0;
        trigger.Action_offscreen();
        Assert.Equal(2, offs);
    }

    [Theory]
    [InlineData(1280, 720, 640, 480)]
    [InlineData(720, 1280, 640, 480)]
    [InlineData(1280, 720, 1280, 720)]
    public void The_background_quad_covers_the_view_cropping_the_texture_along_one_axis(int screenW, int screenH, int textureW, int textureH)
    {
        SceneObject quad = null!;
        Camera camera = null!;
        using var picture = new Texture2D(textureW, textureH);
        var world = Build(scene =>
        {
            camera = MainCamera(scene, new Vector3(0, 1, 0));
            camera.NearClipPlane = 0.1f;
            camera.FarClipPlane = 10.1f;
            quad = scene.CreateObject("Quad");
            quad.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Quad));
            quad.AddComponent<MeshRenderer>(r => r.Material = new Material("Picture", Color.White, "Unlit") { MainTexture = picture });
            scene.CreateObject("Fill").AddComponent<FillCameraBackground>(f => f.quad = quad);
        }, screenW, screenH);
        world.Step();

        var height = 2 * 5.1f * MathF.Tan(30 * MathF.PI / 180);
        var width = height * screenW / screenH;
        var (screenAspect, textureAspect) = ((float)screenW / screenH, (float)textureW / textureH);
        var expected = screenAspect < textureAspect
            ? new Vector3(width * textureAspect / screenAspect, height, 1)
            : new Vector3(width, height * screenAspect / textureAspect, 1);
        Assert.Equal(expected, quad.Transform.LocalScale, new Vector3Near(1e-3f));
        Assert.Equal(new Vector3(0, 1, 5.1f), quad.Transform.Position, new Vector3Near(1e-4f));
        if ((screenW, textureW) == (1280, 640))
        {
            // The 16:9 case: as wide as the view, taller by (16/9) / (4/3).
            Assert.Equal(width, quad.Transform.LocalScale.X, 1e-3f);
            Assert.Equal(height * (16f / 9) / (4f / 3), quad.Transform.LocalScale.Y, 1e-3f);
        }
    }

    [Fact]
    public void The_demo_object_bobs_about_its_start_along_its_own_axes_with_a_two_second_period()
    {
        SceneObject bob = null!;
        var world = Build(scene =>
        {
            bob = scene.CreateObject("Bob");
            bob.Transform.Position = new Vector3(1, 1, 1);
            bob.Transform.Rotation = Rotations.FromEuler(0, 90, 0);
            bob.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(PrimitiveType.Sphere));
            bob.AddComponent<MeshRenderer>(r => r.Material = new Material("Bob"));
            bob.AddComponent<DemoObjectAnimation>(a => { a.my = false; a.speed = new Vector3(0.5f, 1, 2); a.frequency = new Vector3(1, 1, 0.5f); });
        });
        world.Step();
        Assert.Equal(Color.Red, bob.GetComponent<MeshRenderer>()!.Material!.Color);
        world.Step(30);
        // Half a second: sin(π/2) along right (turned to −z) and sin(π/4) along forward (turned to +x).
        var expected = new Vector3(1, 1, 1) + (new Vector3(0, 0, -1) * 0.5f) + (new Vector3(1, 0, 0) * (2 * MathF.Sin(MathF.PI / 4)));
        Assert.Equal(expected, bob.Transform.Position, new Vector3Near(1e-3f));
        world.Step(90);
        Assert.Equal(new Vector3(1, 1, 1), bob.Transform.Position, new Vector3Near(1e-3f));
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}

using System.Diagnostics;

namespace FireDrill.Engine.Tests.Video;

/// <summary>The virtual camera that plays a file through ffmpeg, and what happens with a file that is not a picture.</summary>
public sealed class CameraDeviceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("camera-").FullName;
    private readonly World _world = new(WorldOptions.Simulated(30));

    public void Dispose()
    {
        _world.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most 10 s of wall time (ffmpeg is a real process).</summary>
    private bool StepUntil(Func<bool> done)
    {
        var wall = Stopwatch.StartNew();
        while (!done() && wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            _world.Step();
            Thread.Sleep(5);
        }
        return done();
    }

    [Fact]
    public void A_picture_file_plays_as_a_camera_at_the_requested_size_bottom_row_first()
    {
        // Blue below, red above, in a 4:3 picture: letterboxed into 16:9 with black bars left and right.
        var picture = new Texture2D(160, 120, TextureFormat.RGB24);
        for (var y = 0; y < 120; y++)
        {
            for (var x = 0; x < 160; x++)
            {
                picture.SetPixel(x, y, y < 60 ? new Color(0, 0, 1) : new Color(1, 0, 0));
            }
        }
        var path = Path.Combine(_folder, "trainer.png");
        File.WriteAllBytes(path, ImageConversion.EncodeToPNG(picture));
        _world.WebCams.AddVirtualDevice("Trainer", path);

        var device = Assert.Single(_world.WebCams.Devices, d => d.Name == "Trainer");
        Assert.True(device.IsFrontFacing);
        using var live = _world.WebCams.Create("Trainer", 320, 180, 30);
        Assert.Equal((16, 16), (live.Width, live.Height));
        live.Play();
        Assert.True(StepUntil(() => live.DidUpdateThisFrame), "no picture from ffmpeg");

        Assert.Equal((320, 180), (live.Width, live.Height));
        var image = live.Image!;
        Assert.True(image.GetPixel(160, 20).B > 0.8f && image.GetPixel(160, 20).R < 0.2f);
        Assert.True(image.GetPixel(160, 160).R > 0.8f && image.GetPixel(160, 160).B < 0.2f);
        Assert.True(image.GetPixel(5, 90).R < 0.1f && image.GetPixel(5, 90).B < 0.1f);
        Assert.True(live.IsPlaying);

        live.Stop();
        Assert.False(live.IsPlaying);
        Assert.Equal((320, 180), (live.Width, live.Height));
    }

    [Fact]
    public void A_file_that_is_not_a_picture_stops_the_camera_with_one_clear_warning()
    {
        var path = Path.Combine(_folder, "notes.txt");
        File.WriteAllText(path, "not a video");
        _world.WebCams.AddVirtualDevice("Broken", path);
        using var live = _world.WebCams.Create("Broken", 64, 36, 30);
        live.Play();

        Assert.True(StepUntil(() => !live.IsPlaying), "ffmpeg did not give up");
        _world.Run(3);
        var warning = Assert.Single(_world.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith($"camera 'Broken' stopped: '{path}' gives no pictures", warning.Message);
        Assert.False(live.DidUpdateThisFrame);
    }

    [Fact]
    public void V4l2_capture_nodes_are_listed_by_number_without_their_metadata_nodes()
    {
        var sys = Directory.CreateDirectory(Path.Combine(_folder, "video4linux")).FullName;
        foreach (var (node, name, index) in new[] { ("video10", "USB Camera", "0"), ("video2", "Integrated Webcam", "0"), ("video3", "Integrated Webcam", "1"), ("video4", null, null) })
        {
            var dir = Directory.CreateDirectory(Path.Combine(sys, node)).FullName;
            if (name is not null)
            {
                File.WriteAllText(Path.Combine(dir, "name"), name + "\n");
                File.WriteAllText(Path.Combine(dir, "index"), index + "\n");
            }
        }
        Directory.CreateDirectory(Path.Combine(sys, "v4l-subdev0"));

        Assert.Equal([("Integrated Webcam", "/dev/video2"), ("video4", "/dev/video4"), ("USB Camera", "/dev/video10")], V4l2Devices.Find(sys));
        Assert.Empty(V4l2Devices.Find(Path.Combine(_folder, "absent")));
    }

    [Fact]
    public void Only_device_narrows_the_list_and_an_unknown_name_opens_nothing()
    {
        _world.WebCams.AddVirtualDevice("A", "a.png");
        _world.WebCams.AddVirtualDevice("B", "b.png");
        _world.WebCams.OnlyDevice = "B";
        Assert.Equal(["B"], _world.WebCams.Devices.Select(d => d.Name));

        using var live = _world.WebCams.Create("Nobody", 64, 36, 30);
        live.Play();
        Assert.False(live.IsPlaying);
        Assert.Contains(_world.Log.Entries, e => e.Message == "camera: no device named 'Nobody'");
    }
}

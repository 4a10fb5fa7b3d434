using Brisa.Media.PointCloud;

namespace Brisa.Tests.Media.PointCloud;

/// <summary>The one rule for the camera values a point-cloud frame carries, and the distance code that follows it.</summary>
public sealed class PointCloudCameraTests
{
    private static readonly PointCloudCamera s_perspective = new(0.1f, 20, 60, 1.5f, 0, 1);
    private static readonly PointCloudCamera s_orthographic = new(0.1f, 20, 60, 1.5f, 1, 5);

    public static TheoryData<string, PointCloudCamera, string?> Cameras => new()
    {
        { "perspective", s_perspective, null },
        { "orthographic", s_orthographic, null },
        { "orthographic, near at the camera", s_orthographic with { Near = 0 }, null },
        { "orthographic, near behind the camera", s_orthographic with { Near = -5 }, null },
        { "orthographic, any field of view", s_orthographic with { VerticalFov = 500 }, null },
        { "clip planes at the limit", s_perspective with { Near = 1, Far = 1e6f }, null },
        { "not finite", s_perspective with { Aspect = float.NaN }, "a camera value is not a finite number" },
        { "an infinite size", s_orthographic with { OrthographicSize = float.NegativeInfinity }, "a camera value is not a finite number" },
        { "far beyond 10^6 m", s_perspective with { Far = 1.1e6f }, "clip planes 0.1 to 1100000 reach beyond 1000000 m" },
        { "1e38 to 3e38", s_perspective with { Near = 1e38f, Far = 3e38f }, "clip planes 1E+38 to 3E+38 reach beyond 1000000 m" },
        { "near far behind", s_orthographic with { Near = -2e6f }, "clip planes -2000000 to 20 reach beyond 1000000 m" },
        { "far at near", s_perspective with { Far = 0.1f }, "clip planes 0.1 to 0.1 enclose nothing in front of the camera" },
        { "far behind the camera", s_orthographic with { Near = -3, Far = -1 }, "clip planes -3 to -1 enclose nothing in front of the camera" },
        { "perspective, near at the camera", s_perspective with { Near = 0 }, "a perspective camera's near clip plane 0 is not in front of it" },
        { "aspect 0", s_perspective with { Aspect = 0 }, "aspect ratio 0" },
        { "field of view 0", s_perspective with { VerticalFov = 0 }, "field of view 0°" },
        { "field of view 180", s_perspective with { VerticalFov = 180 }, "field of view 180°" },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void A_camera_is_drawn_or_refused_by_one_rule(string what, PointCloudCamera camera, string? problem) =>
        Assert.True(problem == camera.Problem(), $"{what}: \"{camera.Problem()}\", not \"{problem}\"");

    [Theory]
    [InlineData(0.1f, 20f)]
    [InlineData(0f, 30f)]
    [InlineData(-4f, 30f)]
    public void Every_distance_in_front_of_the_camera_comes_back_within_one_level(float near, float far)
    {
        var floor = PointCloudDepthCode.Floor(near, far);
        Assert.True(floor > 0);
        var step = PointCloudDepthCode.StepFraction(near, far);
        for (var z = floor; z < far; z *= 1.37f)
        {
            var back = PointCloudDepthCode.Decode(PointCloudDepthCode.Encode(z, near, far), near, far);
            Assert.InRange(back, z / (1 + step), z * (1 + step));
        }
        // Nearer than the first level: the first level while within the planes, nothing in front of the near one.
        Assert.Equal(near <= 0 ? PointCloudDepthCode.First : 0, PointCloudDepthCode.Encode(floor / 2, near, far));
        Assert.Equal(0, PointCloudDepthCode.Encode(far, near, far));
        Assert.Equal(0, PointCloudDepthCode.Encode(-1, near, far));
    }
}

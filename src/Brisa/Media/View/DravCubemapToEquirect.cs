using System.Numerics;
using FireDrill.Engine.Rendering;

namespace Brisa.Media.View;

/// <summary>
/// The shader "Hidden/DravCubemapToEquirect": draws a cube render texture as an equirectangular
/// panorama. Longitude runs across the image from −180° at the left edge to +180° at the right,
/// turned by the global float "FORWARD" (radians; the camera's yaw, so the camera's forward lands
/// in the middle); latitude runs from −90° at the bottom to +90° at the top. Colour is multiplied by
/// "_Brightness". Registered once, with a CPU program so that headless runs draw panoramas too.
/// </summary>
public static class DravCubemapToEquirect
{
    public const string ShaderName = "Hidden/DravCubemapToEquirect";

    /// <summary>The global float that turns the panorama: the capturing camera's yaw in radians.</summary>
    public const string ForwardProperty = "FORWARD";

    // The face picked by the direction's largest component, and the face's (u, v) from the other two:
    // each face is upright as RenderToCubemap's camera turned towards it sees it.
    private const string Fragment = """
        uniform sampler2D _CubeFace0;
        uniform sampler2D _CubeFace1;
        uniform sampler2D _CubeFace2;
        uniform sampler2D _CubeFace3;
        uniform sampler2D _CubeFace4;
        uniform sampler2D _CubeFace5;
        uniform float FORWARD;
        uniform float _Brightness;
        void main()
        {
            float lon = (fragTexCoord.x - 0.5) * 6.28318531 + FORWARD;
            float lat = (fragTexCoord.y - 0.5) * 3.14159265;
            vec3 d = vec3(cos(lat) * sin(lon), sin(lat), cos(lat) * cos(lon));
            vec3 a = abs(d);
            vec4 c;
            if (a.x >= a.y && a.x >= a.z)
            {
                if (d.x > 0.0) c = textureLod(_CubeFace0, vec2(-d.z, d.y) / a.x * 0.5 + 0.5, 0.0);
                else c = textureLod(_CubeFace1, vec2(d.z, d.y) / a.x * 0.5 + 0.5, 0.0);
            }
            else if (a.y >= a.z)
            {
                if (d.y > 0.0) c = textureLod(_CubeFace2, vec2(d.x, -d.z) / a.y * 0.5 + 0.5, 0.0);
                else c = textureLod(_CubeFace3, vec2(d.x, d.z) / a.y * 0.5 + 0.5, 0.0);
            }
            else
            {
                if (d.z > 0.0) c = textureLod(_CubeFace4, vec2(d.x, d.y) / a.z * 0.5 + 0.5, 0.0);
                else c = textureLod(_CubeFace5, vec2(-d.x, d.y) / a.z * 0.5 + 0.5, 0.0);
            }
            finalColor = vec4(c.rgb * _Brightness, 1.0);
        }
        """;

    private static readonly Lazy<Shader> s_shader = new(() => FireDrill.Engine.Rendering.Shader.Register(ShaderName, Fragment, transparent: false, Draw));

    /// <summary>The shader, registered with the engine on first use.</summary>
    public static Shader Shader => s_shader.Value;

    /// <summary>The direction seen at a panorama's texture coordinate, for a panorama turned by <paramref name="forward"/> radians.</summary>
    public static Vector3 Direction(Vector2 uv, float forward)
    {
        var lon = ((uv.X - 0.5f) * MathF.Tau) + forward;
        var lat = (uv.Y - 0.5f) * MathF.PI;
        var (sinLat, cosLat) = MathF.SinCos(lat);
        var (sinLon, cosLon) = MathF.SinCos(lon);
        return new Vector3(cosLat * sinLon, sinLat, cosLat * cosLon);
    }

    /// <summary>The cube face a direction hits and the face's texture coordinate there (the fragment program's table).</summary>
    public static (CubemapFace Face, Vector2 Uv) FaceOf(Vector3 d)
    {
        var a = Vector3.Abs(d);
        (CubemapFace face, float x, float y, float m) = a.X >= a.Y && a.X >= a.Z
            ? d.X > 0 ? (CubemapFace.PositiveX, -d.Z, d.Y, a.X) : (CubemapFace.NegativeX, d.Z, d.Y, a.X)
            : a.Y >= a.Z
                ? d.Y > 0 ? (CubemapFace.PositiveY, d.X, -d.Z, a.Y) : (CubemapFace.NegativeY, d.X, d.Z, a.Y)
                : d.Z > 0 ? (CubemapFace.PositiveZ, d.X, d.Y, a.Z) : (CubemapFace.NegativeZ, -d.X, d.Y, a.Z);
        return (face, new Vector2((x / m * 0.5f) + 0.5f, (y / m * 0.5f) + 0.5f));
    }

    private static Color Draw(Vector2 uv, in CpuFragmentInput input)
    {
        var brightness = input.GetFloat(FireDrill.Engine.Rendering.Shader.BrightnessProperty, 1f);
        if (input.FaceCount < 6)
        {
            var flat = input.Sample(uv);
            return new Color(flat.R * brightness, flat.G * brightness, flat.B * brightness);
        }
        var (face, faceUv) = FaceOf(Direction(uv, input.GetFloat(ForwardProperty)));
        var c = input.SampleFace((int)face, faceUv);
        return new Color(c.R * brightness, c.G * brightness, c.B * brightness);
    }
}

using System.Numerics;

namespace Brisa.Media.PointCloud;

/// <summary>
/// The shader "Hidden/DravPCStreamEncoder": turns a camera's image and its depth-and-normals
/// texture into the point-cloud picture. The left half is the colour, the right half the distance
/// as <see cref="PointCloudDepthCode"/> grey levels, both squeezed to half the width: cell j of a
/// row takes the camera's pixel 2j, so its ray runs through that pixel's centre. A sample whose
/// surface is seen at a grazing angle (the normal within about 6° of across the ray) is left out:
/// its depth changes fastest across a pixel and JPEG would smear it between near and far. The
/// material carries the camera's six floats ("_NearClipPlane", "_FarClipPlane", "_VerticalFOV",
/// "_Aspect", "_OrthographicProjection", "_OrthographicSize").
/// Headless there is no depth-and-normals texture: the CPU program draws the colour half and
/// "nothing seen" in the other.
/// </summary>
public static class DravPCStreamEncoderShader
{
    public const string ShaderName = "Hidden/DravPCStreamEncoder";

    private const string Fragment = """
        uniform sampler2D _CameraDepthNormalsTexture;
        uniform float _NearClipPlane;
        uniform float _FarClipPlane;
        uniform float _VerticalFOV;
        uniform float _Aspect;
        uniform float _OrthographicProjection;
        void main()
        {
            ivec2 size = textureSize(_MainTex, 0);
            ivec2 p = ivec2(gl_FragCoord.xy);
            int halfWidth = size.x / 2;
            if (p.x < halfWidth)
            {
                finalColor = vec4(texelFetch(_MainTex, ivec2(p.x * 2, p.y), 0).rgb, 1.0);
                return;
            }
            ivec2 src = ivec2((p.x - halfWidth) * 2, p.y);
            vec4 dn = texelFetch(_CameraDepthNormalsTexture, src, 0);
            float d = (floor(dn.r * 255.0 + 0.5) * 256.0 + floor(dn.g * 255.0 + 0.5)) / 65535.0;
            float z = d * _FarClipPlane;
            vec2 nxy = dn.ba * 2.0 - 1.0;
            vec3 n = vec3(nxy, sqrt(max(0.0, 1.0 - dot(nxy, nxy))));
            vec2 ndc = (vec2(src) + 0.5) / vec2(size) * 2.0 - 1.0;
            float t = tan(radians(_VerticalFOV) * 0.5);
            vec3 toward = _OrthographicProjection > 0.5 ? vec3(0.0, 0.0, 1.0) : normalize(vec3(-ndc.x * t * _Aspect, -ndc.y * t, 1.0));
            float code = 0.0;
            float lo = _NearClipPlane > 0.0 ? _NearClipPlane : _FarClipPlane / 65536.0;
            if (d < 0.99995 && z >= _NearClipPlane && dot(n, toward) > 0.1)
            {
                code = 8.0 + floor(247.0 * clamp(log(max(z, lo) / lo) / log(_FarClipPlane / lo), 0.0, 1.0) + 0.5);
            }
            finalColor = vec4(vec3(code / 255.0), 1.0);
        }
        """;

    private static readonly Lazy<Shader> s_shader = new(() => FireDrill.Engine.Rendering.Shader.Register(ShaderName, Fragment, transparent: false, Draw));

    /// <summary>The shader, registered with the engine on first use.</summary>
    public static Shader Shader => s_shader.Value;

    private static Color Draw(Vector2 uv, in CpuFragmentInput input)
    {
        if (uv.X >= 0.5f)
        {
            return Color.Black;
        }
        // The pixel centre of the left column 2j, as texelFetch takes it.
        var column = MathF.Floor(uv.X * input.SourceWidth) * 2;
        var c = input.Sample(new Vector2((column + 0.5f) / input.SourceWidth, uv.Y));
        return new Color(c.R, c.G, c.B);
    }
}

using System.Numerics;

namespace Brisa.Media.PointCloud;

/// <summary>
/// The shader "Hidden/DravPCStreamDecoder": draws a point-cloud picture (its main texture) as
/// points. Each vertex of the grid mesh (j / width, i / height, 0) is one cell: its colour is the
/// picture's pixel (j, i), its distance the grey level at (width + j, i) (<see cref="PointCloudDepthCode"/>),
/// and it is placed along the ray through the capturing camera's pixel 2j of row i, in that
/// camera's space (x right, y up, z forward: the object's own axes), from the six camera floats
/// the decoder sets. With "_ApplyDistance" 0 every point lies at distance 1, the picture as a flat
/// screen. A point is as big as the patch its cell covers at its distance, half as big again so
/// neighbours meet (a near wall's points small and dense, a far one's larger), at most "_PointSize"
/// in the object's units; its width in pixels follows from how far it is from the viewing camera,
/// and it is drawn round. The colour is tinted by the material's colour. Cells where nothing was
/// seen draw nothing. Headless the engine draws no geometry: <see cref="PointOf"/> is what the
/// vertex program computes, and a blit through the shader shows the colour half.
/// </summary>
public static class DravPCStreamDecoderShader
{
    public const string ShaderName = "Hidden/DravPCStreamDecoder";

    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec4 _ScreenParams;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _PointSize;
        uniform float _ApplyDistance;
        uniform float _NearClipPlane;
        uniform float _FarClipPlane;
        uniform float _VerticalFOV;
        uniform float _Aspect;
        uniform float _OrthographicProjection;
        uniform float _OrthographicSize;
        out vec4 pointColor;
        void main()
        {
            ivec2 size = textureSize(_MainTex, 0);
            int w = max(size.x / 2, 1);
            int j = int(floor(vertexPosition.x * float(w) + 0.5));
            int i = int(floor(vertexPosition.y * float(size.y) + 0.5));
            vec3 grey = texelFetch(_MainTex, ivec2(w + j, i), 0).rgb;
            float level = dot(grey, vec3(0.299, 0.587, 0.114)) * 255.0;
            float z = 1.0;
            if (_ApplyDistance > 0.5)
            {
                if (level < 4.0)
                {
                    // Nothing seen here: outside every view volume.
                    gl_Position = vec4(0.0, 0.0, 2.0, 1.0);
                    gl_PointSize = 1.0;
                    pointColor = vec4(0.0);
                    return;
                }
                float t = clamp((level - 8.0) / 247.0, 0.0, 1.0);
                float lo = _NearClipPlane > 0.0 ? _NearClipPlane : _FarClipPlane / 65536.0;
                z = lo * exp(t * log(_FarClipPlane / lo));
            }
            vec2 ndc = vec2((float(j) + 0.25) / float(w), (float(i) + 0.5) / float(size.y)) * 2.0 - 1.0;
            vec3 p;
            float cell;
            // The patch one cell covers at this distance: the wider of its two sides (the grid has half
            // as many columns as the picture has pixels across, so a cell is wider than it is high).
            if (_OrthographicProjection > 0.5)
            {
                p = vec3(ndc.x * _OrthographicSize * _Aspect, ndc.y * _OrthographicSize, z);
                cell = 2.0 * _OrthographicSize * max(1.0 / float(size.y), _Aspect / float(w));
            }
            else
            {
                float t = tan(radians(_VerticalFOV) * 0.5);
                p = vec3(ndc.x * t * _Aspect * z, ndc.y * t * z, z);
                cell = 2.0 * t * z * max(1.0 / float(size.y), _Aspect / float(w));
            }
            float extent = min(_PointSize, 1.5 * cell);
            vec4 clip = mvp * vec4(p, 1.0);
            // The point's size on screen: how far a step of its extent along the object's x or y moves it.
            vec4 cx = mvp * vec4(p + vec3(extent, 0.0, 0.0), 1.0);
            vec4 cy = mvp * vec4(p + vec3(0.0, extent, 0.0), 1.0);
            vec2 at = clip.xy / clip.w;
            float across = max(length(cx.xy / cx.w - at), length(cy.xy / cy.w - at));
            gl_PointSize = clamp(across * 0.5 * _ScreenParams.y, 1.0, 64.0);
            pointColor = vec4(texelFetch(_MainTex, ivec2(j, i), 0).rgb * _Color.rgb, _Color.a);
            gl_Position = clip;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 pointColor;
        out vec4 finalColor;
        void main()
        {
            // Round, not square: the corners of the point's square are left out.
            vec2 d = gl_PointCoord - vec2(0.5);
            if (dot(d, d) > 0.25)
            {
                discard;
            }
            finalColor = pointColor;
        }
        """;

    private static readonly Lazy<Shader> s_shader = new(() =>
        FireDrill.Engine.Rendering.Shader.Register(ShaderName, Fragment, transparent: false, DrawColourHalf, Vertex));

    /// <summary>The shader, registered with the engine on first use.</summary>
    public static Shader Shader => s_shader.Value;

    /// <summary>
    /// Where the vertex program puts cell (<paramref name="j"/>, <paramref name="i"/>) of an RGB24
    /// picture (rows bottom first, the grid as wide as half the picture), in the capturing
    /// camera's space; null where nothing was seen.
    /// </summary>
    public static Vector3? PointOf(Texture2D picture, int j, int i, in PointCloudCamera camera, bool applyDistance = true)
    {
        var w = Math.Max(picture.Width / 2, 1);
        var pixel = picture.GetPixel(w + j, i);
        var level = ((0.299f * pixel.R) + (0.587f * pixel.G) + (0.114f * pixel.B)) * 255;
        var z = 1f;
        if (applyDistance)
        {
            z = PointCloudDepthCode.Decode(level, camera.Near, camera.Far);
            if (float.IsNaN(z))
            {
                return null;
            }
        }
        var x = (((j + 0.25f) / w) * 2) - 1;
        var y = (((i + 0.5f) / picture.Height) * 2) - 1;
        if (camera.IsOrthographic)
        {
            return new Vector3(x * camera.OrthographicSize * camera.Aspect, y * camera.OrthographicSize, z);
        }
        var t = MathF.Tan(camera.VerticalFov * MathF.PI / 360f);
        return new Vector3(x * t * camera.Aspect * z, y * t * z, z);
    }

    private static Color DrawColourHalf(Vector2 uv, in CpuFragmentInput input) => input.Sample(new Vector2(uv.X * 0.5f, uv.Y));
}

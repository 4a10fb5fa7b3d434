using System.Numerics;

namespace FireDrill.Training.Building.Fire;

/// <summary>
/// A flame drawn on a sheet facing the viewer: tongues of fire that lick upwards, a white-yellow
/// core at the base turning orange and red towards ragged tips, from value noise that scrolls up
/// with the float "_FlameTime" (seconds) and is offset by "_FlameSeed", so that sheets side by
/// side burn differently. Texture y runs from the flame's base (0) to above its tips (1). The C#
/// version is the GLSL's arithmetic step for step (the noise hashes without sines, so both give
/// the same picture).
/// </summary>
public static class FlameShader
{
    public const string ShaderName = "FireDrill/Flame";
    public const string TimeProperty = "_FlameTime";
    public const string SeedProperty = "_FlameSeed";

    private const string Fragment = """
        uniform float _FlameTime;
        uniform float _FlameSeed;
        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = p - i;
            vec2 u = f * f * (3.0 - 2.0 * f);
            float a = mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x);
            float b = mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x);
            return mix(a, b, u.y);
        }
        void main()
        {
            vec2 uv = fragTexCoord;
            float t = _FlameTime;
            vec2 p = vec2(uv.x * 3.0 + _FlameSeed, uv.y * 2.5 - t * 2.2);
            float n = noise(p) * 0.62 + noise(p * 2.1 + vec2(5.2, -t * 1.3)) * 0.38;
            // The flame leans and sways more towards its tips.
            float x = (uv.x - 0.5) * 2.0 + (n - 0.5) * 0.9 * uv.y;
            float width = 0.95 - 0.55 * uv.y;
            float shape = 1.0 - abs(x) / width;
            float heat = clamp(shape * 1.6 - uv.y * 1.15 + (n - 0.5) * 1.1, 0.0, 1.0);
            vec3 c = mix(vec3(0.75, 0.08, 0.01), vec3(1.0, 0.45, 0.05), clamp(heat * 2.5, 0.0, 1.0));
            c = mix(c, vec3(1.0, 0.86, 0.35), clamp(heat * 2.5 - 1.0, 0.0, 1.0));
            c = mix(c, vec3(1.0, 0.98, 0.85), clamp(heat * 2.5 - 1.5, 0.0, 1.0));
            // The base melts into the glow beneath it rather than ending on the sheet's edge.
            float alpha = clamp((heat - 0.04) * 4.0, 0.0, 1.0) * clamp(uv.y * 7.0 + 0.1, 0.0, 1.0) * _Color.a;
            finalColor = vec4(c * _Color.rgb, alpha);
        }
        """;

    private static readonly Lazy<Shader> s_shader = new(() => FireDrill.Engine.Rendering.Shader.Register(ShaderName, Fragment, transparent: true, Draw));

    /// <summary>The shader, registered with the engine on first use.</summary>
    public static Shader Shader => s_shader.Value;

    /// <summary>The flame's colour and cover at a texture coordinate, at a time and seed.</summary>
    public static Color At(Vector2 uv, float time, float seed)
    {
        var p = new Vector2((uv.X * 3f) + seed, (uv.Y * 2.5f) - (time * 2.2f));
        var n = (Noise(p) * 0.62f) + (Noise((p * 2.1f) + new Vector2(5.2f, -time * 1.3f)) * 0.38f);
        var x = ((uv.X - 0.5f) * 2f) + ((n - 0.5f) * 0.9f * uv.Y);
        var width = 0.95f - (0.55f * uv.Y);
        var shape = 1f - (MathF.Abs(x) / width);
        var heat = Math.Clamp((shape * 1.6f) - (uv.Y * 1.15f) + ((n - 0.5f) * 1.1f), 0f, 1f);
        var c = Vector3.Lerp(new Vector3(0.75f, 0.08f, 0.01f), new Vector3(1f, 0.45f, 0.05f), Math.Clamp(heat * 2.5f, 0f, 1f));
        c = Vector3.Lerp(c, new Vector3(1f, 0.86f, 0.35f), Math.Clamp((heat * 2.5f) - 1f, 0f, 1f));
        c = Vector3.Lerp(c, new Vector3(1f, 0.98f, 0.85f), Math.Clamp((heat * 2.5f) - 1.5f, 0f, 1f));
        var alpha = Math.Clamp((heat - 0.04f) * 4f, 0f, 1f) * Math.Clamp((uv.Y * 7f) + 0.1f, 0f, 1f);
        return new Color(c.X, c.Y, c.Z, alpha);
    }

    private static Color Draw(Vector2 uv, in CpuFragmentInput input)
    {
        var flame = At(uv, input.GetFloat(TimeProperty), input.GetFloat(SeedProperty));
        var tint = input.Color;
        return new Color(flame.R * tint.R, flame.G * tint.G, flame.B * tint.B, flame.A * tint.A);
    }

    private static float Hash(Vector2 p)
    {
        var p3 = Fract(new Vector3(p.X, p.Y, p.X) * 0.1031f);
        p3 += new Vector3(Vector3.Dot(p3, new Vector3(p3.Y, p3.Z, p3.X) + new Vector3(33.33f)));
        return Fract((p3.X + p3.Y) * p3.Z);
    }

    private static float Noise(Vector2 p)
    {
        var i = new Vector2(MathF.Floor(p.X), MathF.Floor(p.Y));
        var f = p - i;
        var u = f * f * (new Vector2(3f) - (2f * f));
        var a = float.Lerp(Hash(i), Hash(i + Vector2.UnitX), u.X);
        var b = float.Lerp(Hash(i + Vector2.UnitY), Hash(i + Vector2.One), u.X);
        return float.Lerp(a, b, u.Y);
    }

    private static float Fract(float v) => v - MathF.Floor(v);

    private static Vector3 Fract(Vector3 v) => new(Fract(v.X), Fract(v.Y), Fract(v.Z));
}

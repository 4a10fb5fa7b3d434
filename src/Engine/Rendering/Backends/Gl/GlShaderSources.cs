namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>The GLSL 330 programs of the built-in shaders. One vertex program serves them all.</summary>
internal static class GlShaderSources
{
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexNormal;
        layout(location = 2) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        uniform float _PointSize;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_PointSize = _PointSize;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Inputs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;

        """;

    private const string LitUniforms = """
        uniform vec3 ambient;
        uniform vec3 viewPosition;
        uniform int lightCount;
        uniform vec4 lightVector[4];
        uniform vec4 lightColor[4];
        """;

    /// <summary>The lit colour of the fragment, before any fog, into <c>vec3 lit</c> (and <c>vec4 base</c>).</summary>
    private const string Lighting = """
            vec4 base = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l;
                float fade = 1.0;
                if (lightVector[i].w == 0.0)
                {
                    l = normalize(lightVector[i].xyz);
                }
                else
                {
                    vec3 d = lightVector[i].xyz - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 1e-4);
                    fade = clamp(1.0 - dist / lightColor[i].a, 0.0, 1.0);
                    fade *= fade;
                }
                float diffuse = max(dot(n, l), 0.0);
                float highlight = pow(max(dot(n, normalize(l + v)), 0.0), 32.0) * 0.2;
                light += lightColor[i].rgb * (diffuse + highlight) * fade;
            }
            vec3 lit = base.rgb * light;
        """;

    private const string FogUniforms = """
        // Per volume: min corner and underside, max corner and haze density, colour and layer density.
        uniform int fogCount;
        uniform vec4 fogMin[4];
        uniform vec4 fogMax[4];
        uniform vec4 fogColor[4];
        """;

    private const string Fog = """
            // Smoke: each volume's optical depth along the line of sight, as FogVolume.OpticalDepth reckons it.
            {
                vec3 d = fragPosition - viewPosition;
                vec3 safe = mix(vec3(1e-5) * (step(0.0, d) * 2.0 - 1.0), d, step(1e-5, abs(d)));
                float depth = 0.0;
                vec3 smoke = vec3(0.0);
                for (int i = 0; i < fogCount; i++)
                {
                    vec3 t0 = (fogMin[i].xyz - viewPosition) / safe;
                    vec3 t1 = (fogMax[i].xyz - viewPosition) / safe;
                    vec3 near = min(t0, t1);
                    vec3 far = max(t0, t1);
                    float a = max(max(near.x, near.y), max(near.z, 0.0));
                    float b = min(min(far.x, far.y), min(far.z, 1.0));
                    if (b > a)
                    {
                        float ya = viewPosition.y + d.y * a;
                        float yb = viewPosition.y + d.y * b;
                        float rise = abs(yb - ya);
                        float underside = fogMin[i].w;
                        float above = rise < 1e-4 ? (ya > underside ? 1.0 : 0.0) : clamp((max(ya, yb) - underside) / rise, 0.0, 1.0);
                        float part = length(d) * (b - a) * (fogMax[i].w + (fogColor[i].w - fogMax[i].w) * above);
                        depth += part;
                        smoke += fogColor[i].rgb * part;
                    }
                }
                if (depth > 0.0)
                {
                    lit = mix(smoke / depth, lit, exp(-depth));
                }
            }
        """;

    private const string Output = """
            finalColor = vec4(lit, base.a);
        }
        """;

    /// <summary>Diffuse and a soft highlight from up to four lights (w = 0: direction towards the light; w = 1: position), plus ambient.</summary>
    public const string Lit = Inputs + LitUniforms + "\nvoid main()\n{\n" + Lighting + "\n" + Output;

    /// <summary><see cref="Lit"/>, then faded towards the smoke of up to four fog volumes by their optical depth along the line of sight.</summary>
    public const string LitFog = Inputs + LitUniforms + "\n" + FogUniforms + "\nvoid main()\n{\n" + Lighting + "\n" + Fog + "\n" + Output;

    public const string Unlit = Inputs + """
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor;
        }
        """;

    public const string ColorAdjustment = Inputs + """
        uniform float _Brightness;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            finalColor = vec4(c.rgb * _Brightness, c.a);
        }
        """;

    /// <summary>A soft disc over the billboard: full in the middle, nothing at the rim.</summary>
    public const string Particles = Inputs + """
        void main()
        {
            float r = length(fragTexCoord * 2.0 - 1.0);
            float a = clamp(1.0 - r, 0.0, 1.0);
            finalColor = vec4(fragColor.rgb * _Color.rgb, fragColor.a * _Color.a * a * a);
        }
        """;

    /// <summary>A registered shader's fragment program with the common inputs in front when it has no version line of its own.</summary>
    public static string Custom(string fragment) =>
        fragment.TrimStart().StartsWith("#version", StringComparison.Ordinal) ? fragment : Inputs + fragment;

    /// <summary>View-space position and normal of the opaque objects, for the depth-and-normals pass.</summary>
    public const string DepthNormalsVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModelView;
        uniform mat4 matNormalView;
        out vec3 viewPosition;
        out vec3 viewNormal;
        void main()
        {
            viewPosition = (matModelView * vec4(vertexPosition, 1.0)).xyz;
            viewNormal = mat3(matNormalView) * vertexNormal;
            gl_PointSize = 2.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Depth over the far plane in 16 bits (red high byte, green low byte), the normal's x and y in blue and alpha.</summary>
    public const string DepthNormalsFragment = """
        #version 330
        in vec3 viewPosition;
        in vec3 viewNormal;
        uniform float _FarClipPlane;
        out vec4 finalColor;
        void main()
        {
            float d = clamp(-viewPosition.z / _FarClipPlane, 0.0, 1.0);
            float v = floor(d * 65535.0 + 0.5);
            float hi = floor(v / 256.0);
            vec3 n = normalize(viewNormal);
            // The view looks along -z: a normal facing the camera has a positive z.
            if (dot(n, viewPosition) > 0.0) n = -n;
            finalColor = vec4(hi / 255.0, (v - hi * 256.0) / 255.0, n.x * 0.5 + 0.5, n.y * 0.5 + 0.5);
        }
        """;
}

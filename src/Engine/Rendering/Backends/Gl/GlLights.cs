using System.Numerics;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// The lights of one camera's picture, gathered once per picture (directional lights first, then
/// point lights, up to <see cref="Light.MaxLights"/>) and handed to every lit draw as uniforms.
/// </summary>
internal sealed unsafe class GlLights
{
    private static readonly LightType[] s_lightPasses = [LightType.Directional, LightType.Point];

    private readonly Vector4[] _lightVectors = new Vector4[Light.MaxLights];
    private readonly Vector4[] _lightColors = new Vector4[Light.MaxLights];
    private int _lightCount;
    private Color _ambient;

    /// <summary>Where the camera of the picture being drawn stands.</summary>
    public Vector3 ViewPosition { get; private set; }

    public void Prepare(Graphics scene, Vector3 viewPosition)
    {
        ViewPosition = viewPosition;
        _ambient = scene.AmbientLight;
        _lightCount = 0;
        foreach (var pass in s_lightPasses)
        {
            foreach (var light in scene.Lights)
            {
                if (_lightCount == Light.MaxLights || light.Type != pass || !light.IsActiveAndEnabled)
                {
                    continue;
                }
                var c = light.Color;
                var k = light.Intensity;
                _lightColors[_lightCount] = new Vector4(c.R * k, c.G * k, c.B * k, Math.Max(1e-3f, light.Range));
                // A directional light shines along its +z; the shader wants the direction towards it.
                _lightVectors[_lightCount] = light.Type == LightType.Directional
                    ? new Vector4(-light.Transform.Forward, 0)
                    : new Vector4(light.Transform.Position, 1);
                _lightCount++;
            }
        }
        if (_lightCount == 0)
        {
            // No light in the scene: a soft light from above, behind the viewer's right shoulder.
            _lightColors[0] = new Vector4(0.75f, 0.75f, 0.72f, 1);
            _lightVectors[0] = new Vector4(Vector3.Normalize(new Vector3(0.3f, 1f, -0.5f)), 0);
            _lightCount = 1;
        }
    }

    /// <summary>Sets the ambient light, the eye and the lights on a lit program in use.</summary>
    public void Set(GlProgram program)
    {
        Interop.Gl.Uniform3f(program.Location("ambient"), _ambient.R, _ambient.G, _ambient.B);
        Interop.Gl.Uniform3f(program.Location("viewPosition"), ViewPosition.X, ViewPosition.Y, ViewPosition.Z);
        Interop.Gl.Uniform1i(program.Location("lightCount"), _lightCount);
        fixed (Vector4* v = _lightVectors)
        {
            Interop.Gl.Uniform4fv(program.Location("lightVector"), Light.MaxLights, (float*)v);
        }
        fixed (Vector4* c = _lightColors)
        {
            Interop.Gl.Uniform4fv(program.Location("lightColor"), Light.MaxLights, (float*)c);
        }
    }
}

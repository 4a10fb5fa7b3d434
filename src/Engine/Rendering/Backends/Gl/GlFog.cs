using System.Numerics;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// The smoke's fog volumes of one camera's picture: gathered once per picture, then for each lit
/// draw only those that the lines of sight to it can cross, so that a draw no fog reaches takes the
/// lit program without fog (a software renderer then pays nothing for the fog of other rooms).
/// </summary>
internal sealed unsafe class GlFog
{
    private readonly Vector4[] _fogMin = new Vector4[FogVolume.MaxVolumes];
    private readonly Vector4[] _fogMax = new Vector4[FogVolume.MaxVolumes];
    private readonly Vector4[] _fogColor = new Vector4[FogVolume.MaxVolumes];
    private readonly Vector4[] _drawFogMin = new Vector4[FogVolume.MaxVolumes];
    private readonly Vector4[] _drawFogMax = new Vector4[FogVolume.MaxVolumes];
    private readonly Vector4[] _drawFogColor = new Vector4[FogVolume.MaxVolumes];
    private int _fogCount;

    public void Prepare(Graphics scene)
    {
        _fogCount = 0;
        foreach (var fog in scene.FogVolumes)
        {
            if (_fogCount == FogVolume.MaxVolumes || !fog.IsActiveAndEnabled || fog.IsClear)
            {
                continue;
            }
            var (min, max, c) = (fog.Min, fog.Max, fog.Color);
            _fogMin[_fogCount] = new Vector4(min, fog.Underside);
            _fogMax[_fogCount] = new Vector4(max, fog.HazeDensity);
            _fogColor[_fogCount] = new Vector4(c.R, c.G, c.B, fog.LayerDensity);
            _fogCount++;
        }
    }

    /// <summary>
    /// Gathers the fog volumes that the lines of sight from <paramref name="viewPosition"/> to this mesh can
    /// cross (the box around the eye and the mesh's bounds touches the volume's) for <see cref="Set"/>; their number.
    /// </summary>
    public int Choose(Mesh mesh, Matrix4x4 model, Vector3 viewPosition)
    {
        if (_fogCount == 0)
        {
            return 0;
        }
        var centre = Vector3.Transform(mesh.Bounds.Center, model);
        var scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(), MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        var reach = new Vector3(mesh.Bounds.Extents.Length() * scale);
        var (low, high) = (Vector3.Min(viewPosition, centre - reach), Vector3.Max(viewPosition, centre + reach));
        var count = 0;
        for (var i = 0; i < _fogCount; i++)
        {
            var (min, max) = (_fogMin[i], _fogMax[i]);
            if (high.X >= min.X && low.X <= max.X && high.Y >= min.Y && low.Y <= max.Y && high.Z >= min.Z && low.Z <= max.Z)
            {
                (_drawFogMin[count], _drawFogMax[count], _drawFogColor[count]) = (min, max, _fogColor[i]);
                count++;
            }
        }
        return count;
    }

    /// <summary>Sets the <paramref name="fogs"/> volumes <see cref="Choose"/> gathered on the fog's lit program in use.</summary>
    public void Set(GlProgram program, int fogs)
    {
        Interop.Gl.Uniform1i(program.Location("fogCount"), fogs);
        fixed (Vector4* min = _drawFogMin, max = _drawFogMax, color = _drawFogColor)
        {
            Interop.Gl.Uniform4fv(program.Location("fogMin"), fogs, (float*)min);
            Interop.Gl.Uniform4fv(program.Location("fogMax"), fogs, (float*)max);
            Interop.Gl.Uniform4fv(program.Location("fogColor"), fogs, (float*)color);
        }
    }
}

namespace Brisa.Media.PointCloud;

/// <summary>
/// How the point-cloud picture's right half carries distance: one grey level per point (red,
/// green and blue equal, so JPEG's subsampled chroma carries nothing of it and only the
/// full-resolution luminance matters), logarithmic in the view depth between the capturing
/// camera's clip planes, so that one level is the same fraction of the distance everywhere:
/// code = 8 + 247 × ln(z / near) / ln(far / near). Code 0 means nothing was seen there (the
/// background, beyond the far plane, or a surface seen almost edge-on); JPEG may lift a 0 by a
/// few levels, so anything below <see cref="NothingBelow"/> reads as nothing. With near 0.1 and far
/// 20 one level is 2.2 % of the distance. An orthographic camera's near plane may lie at or behind
/// it: the code then starts at <see cref="Floor"/>, far / 65,536 (the depth texture's own step), and
/// nearer surfaces take the first level. The GLSL of both point-cloud shaders follows these numbers.
/// </summary>
public static class PointCloudDepthCode
{
    public const int First = 8;
    public const int Levels = 247;
    public const int NothingBelow = 4;

    /// <summary>The depth the first level stands for: the near plane, or far / 65,536 when the near plane is not in front of the camera.</summary>
    public static float Floor(float near, float far) => near > 0 ? near : far / 65536f;

    /// <summary>The grey level of view depth <paramref name="z"/>; 0 outside the clip planes (and behind the camera).</summary>
    public static byte Encode(float z, float near, float far)
    {
        var floor = Floor(near, far);
        if (!(z >= near && z >= 0 && z < far) || !(floor > 0))
        {
            return 0;
        }
        var t = MathF.Log(MathF.Max(z, floor) / floor) / MathF.Log(far / floor);
        return (byte)(First + MathF.Round(Levels * Math.Clamp(t, 0, 1)));
    }

    /// <summary>The view depth a grey level stands for (levels between codes included), or NaN for "nothing".</summary>
    public static float Decode(float level, float near, float far)
    {
        if (level < NothingBelow)
        {
            return float.NaN;
        }
        var t = Math.Clamp((level - First) / Levels, 0, 1);
        var floor = Floor(near, far);
        return floor * MathF.Exp(t * MathF.Log(far / floor));
    }

    /// <summary>The fraction of the distance one level stands for.</summary>
    public static float StepFraction(float near, float far) => MathF.Exp(MathF.Log(far / Floor(near, far)) / Levels) - 1;
}

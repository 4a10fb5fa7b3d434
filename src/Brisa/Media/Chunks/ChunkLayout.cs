namespace Brisa.Media.Chunks;

/// <summary>The three chunk layouts; the value is the header length in bytes.</summary>
public enum ChunkLayout
{
    /// <summary>Label, dataID, total length, offset: byte arrays of any size.</summary>
    File = 16,

    /// <summary>The file header and a compression flag: point clouds.</summary>
    PointCloud = 17,

    /// <summary>The point-cloud header and a colour-reduction level: view, texture, audio, microphone.</summary>
    Media = 18,
}

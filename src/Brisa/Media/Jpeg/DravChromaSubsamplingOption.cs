namespace Brisa.Media.Jpeg;

/// <summary>JPEG chroma subsampling. Any other value encodes as 4:2:0.</summary>
public enum DravChromaSubsamplingOption
{
    Subsampling444 = 0,
    Subsampling422 = 1,
    Subsampling420 = 2,

    /// <summary>Luminance only.</summary>
    Gray = 3,
}

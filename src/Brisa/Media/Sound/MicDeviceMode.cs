namespace Brisa.Media.Sound;

/// <summary>How <see cref="MicEncoder"/> chooses its microphone.</summary>
public enum MicDeviceMode
{
    /// <summary>The system's default microphone.</summary>
    Default = 0,

    /// <summary>The microphone named <see cref="MicEncoder.TargetDeviceName"/>, or the default one when there is none of that name.</summary>
    TargetDevice = 1,
}

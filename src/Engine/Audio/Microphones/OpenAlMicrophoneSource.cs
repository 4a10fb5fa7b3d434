using OpenTK.Audio.OpenAL;

namespace FireDrill.Engine.Audio.Microphones;

/// <summary>A real capture device through OpenAL Soft's capture extension: 16-bit mono at the recording rate.</summary>
internal sealed class OpenAlMicrophoneSource : IMicrophoneSource
{
    private readonly ALCaptureDevice _device;
    private readonly short[] _pcm;
    private readonly float[] _samples;

    private OpenAlMicrophoneSource(ALCaptureDevice device, int rate)
    {
        _device = device;
        // Room for half a second between polls; the device itself buffers a second.
        _pcm = new short[Math.Max(256, rate / 2)];
        _samples = new float[_pcm.Length];
    }

    public static IReadOnlyList<string> DeviceNames()
    {
        try
        {
            return NativeStderr.Silenced(() => ALC.GetString(ALDevice.Null, AlcGetStringList.CaptureDeviceSpecifier)) ?? [];
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            return [];
        }
    }

    public static OpenAlMicrophoneSource? TryOpen(string? name, int rate)
    {
        try
        {
            var device = NativeStderr.Silenced(() => ALC.CaptureOpenDevice(name, rate, ALFormat.Mono16, rate));
            if (device == ALCaptureDevice.Null)
            {
                return null;
            }
            ALC.CaptureStart(device);
            return new OpenAlMicrophoneSource(device, rate);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            return null;
        }
    }

    public void Deliver(double seconds, MicrophoneRecording write)
    {
        var available = ALC.GetInteger(_device, AlcGetInteger.CaptureSamples);
        while (available > 0)
        {
            var n = Math.Min(available, _pcm.Length);
            ALC.CaptureSamples(_device, ref _pcm[0], n);
            for (var i = 0; i < n; i++)
            {
                _samples[i] = _pcm[i] / 32768f;
            }
            write.Append(_samples.AsSpan(0, n));
            available -= n;
        }
    }

    public void Dispose()
    {
        ALC.CaptureStop(_device);
        ALC.CaptureCloseDevice(_device);
    }
}

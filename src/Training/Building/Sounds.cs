namespace FireDrill.Training.Building;

/// <summary>
/// The training's sounds, made by code when a scene is built: the fire alarm's siren, the phone
/// call to the fire brigade, the fan's hum, the click of the main breaker and the chime at the
/// end. Mono clips at <see cref="Rate"/>; the mixer resamples them to its output rate.
/// </summary>
public static class Sounds
{
    public const int Rate = 24000;

    /// <summary>The siren: a high and a low tone, half a second each; loops seamlessly.</summary>
    public static AudioClip Siren()
    {
        var s = new Synth();
        s.Tone(950, 0.5f, 0.28f, Wave.Soft, fade: 0.01f);
        s.Tone(650, 0.5f, 0.28f, Wave.Soft, fade: 0.01f);
        return s.Clip("Sirena");
    }

    /// <summary>
    /// The call to 150: its three digits dialled (the Czech keypad's tone pairs), two rings of the
    /// 425 Hz ringback, the pick-up, and the operator's line: six seconds, as long as the call
    /// takes before the trainee is sent to the reception.
    /// </summary>
    public static AudioClip PhoneCall()
    {
        var s = new Synth();
        foreach (var (low, high) in new[] { (697f, 1209f), (770f, 1336f), (941f, 1336f) })
        {
            s.Chord([low, high], 0.14f, 0.22f);
            s.Silence(0.09f);
        }
        s.Silence(0.35f);
        for (var ring = 0; ring < 2; ring++)
        {
            s.Tone(425, 1f, 0.25f, Wave.Sine, fade: 0.02f);
            s.Silence(0.45f);
        }
        s.Noise(0.04f, 0.35f);
        s.Silence(0.2f);
        // The operator: a voice-like murmur, a low buzz shaped into syllables.
        var syllables = new[] { 0.18f, 0.12f, 0.22f, 0.15f, 0.3f, 0.14f, 0.2f, 0.25f };
        foreach (var length in syllables)
        {
            s.Tone(140 + (length * 200), length, 0.18f, Wave.Voice, fade: 0.04f);
            s.Silence(0.07f);
        }
        s.Silence(Math.Max(0, 6f - s.Seconds));
        return s.Clip("HovorHasici");
    }

    /// <summary>A fan's steady hum; loops.</summary>
    public static AudioClip FanHum()
    {
        var s = new Synth();
        s.Hum(2f, 0.08f);
        return s.Clip("Ventilator");
    }

    /// <summary>The main breaker snapping down: a short crack and a thump.</summary>
    public static AudioClip BreakerClack()
    {
        var s = new Synth();
        s.Noise(0.03f, 0.6f);
        s.Tone(90, 0.12f, 0.5f, Wave.Sine, fade: 0.08f);
        return s.Clip("Jistic");
    }

    /// <summary>Three rising notes: the task is done.</summary>
    public static AudioClip Chime()
    {
        var s = new Synth();
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f })
        {
            s.Tone(f, 0.22f, 0.3f, Wave.Sine, fade: 0.15f);
        }
        s.Tone(1046.5f, 0.6f, 0.3f, Wave.Sine, fade: 0.5f);
        return s.Clip("Hotovo");
    }

    private enum Wave
    {
        Sine,

        /// <summary>Odd harmonics falling off: a square wave with its edges rounded.</summary>
        Soft,

        /// <summary>A buzz with vowel-like overtones.</summary>
        Voice,
    }

    /// <summary>Appends tones, chords, noise and silence to one mono sample buffer.</summary>
    private sealed class Synth
    {
        private readonly List<float> _samples = [];
        private readonly Random _random = new(7);

        public float Seconds => (float)_samples.Count / Rate;

        public AudioClip Clip(string name) => new(name, [.. _samples], 1, Rate);

        public void Silence(float seconds) => _samples.AddRange(new float[(int)(seconds * Rate)]);

        public void Tone(float frequency, float seconds, float volume, Wave wave, float fade = 0.005f) =>
            Add(seconds, fade, t => volume * Sample(wave, frequency, t));

        public void Chord(float[] frequencies, float seconds, float volume) =>
            Add(seconds, 0.005f, t => volume * frequencies.Sum(f => MathF.Sin(2 * MathF.PI * f * t)) / frequencies.Length);

        public void Noise(float seconds, float volume) => Add(seconds, 0.002f, _ => volume * ((float)_random.NextDouble() * 2 - 1));

        public void Hum(float seconds, float volume) =>
            Add(seconds, 0, t => volume * (MathF.Sin(2 * MathF.PI * 50 * t) + (0.5f * MathF.Sin(2 * MathF.PI * 100 * t)) + (0.3f * ((float)_random.NextDouble() - 0.5f))));

        private void Add(float seconds, float fade, Func<float, float> sample)
        {
            var count = (int)(seconds * Rate);
            var fadeCount = Math.Max(1, (int)(fade * Rate));
            for (var i = 0; i < count; i++)
            {
                // A short fade at both ends keeps tones from clicking.
                var envelope = Math.Min(1f, Math.Min(i, count - 1 - i) / (float)fadeCount);
                _samples.Add(envelope * sample((float)i / Rate));
            }
        }

        private static float Sample(Wave wave, float f, float t) => wave switch
        {
            Wave.Soft => (MathF.Sin(2 * MathF.PI * f * t) + (MathF.Sin(6 * MathF.PI * f * t) / 3) + (MathF.Sin(10 * MathF.PI * f * t) / 5)) * 0.8f,
            Wave.Voice => ((MathF.Sin(2 * MathF.PI * f * t) * 0.6f) + (MathF.Sin(2 * MathF.PI * 3.1f * f * t) * 0.25f) + (MathF.Sin(2 * MathF.PI * 5.3f * f * t) * 0.15f))
                * (0.6f + (0.4f * MathF.Sin(2 * MathF.PI * 6 * t))),
            _ => MathF.Sin(2 * MathF.PI * f * t),
        };
    }
}

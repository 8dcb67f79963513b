namespace Laneway.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// Loudness over a sound's life, in seconds: a linear rise over <see cref="Attack"/>, a fall
/// over <see cref="Decay"/> to <see cref="Sustain"/> (0..1), then a linear fade to silence over
/// the last <see cref="Release"/> seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A click-free percussive shape: quick rise, fall to nothing.</summary>
    public static readonly Envelope Pluck = new(0.002f, 0.08f, 0f, 0.01f);

    /// <summary>Full level from a quick rise to a short fade at the end.</summary>
    public static readonly Envelope Flat = new(0.005f, 0f, 1f, 0.02f);

    /// <summary>The level at a time into a sound of the given duration.</summary>
    public float LevelAt(float time, float duration)
    {
        float level;
        if (Attack > 0f && time < Attack)
        {
            level = time / Attack;
        }
        else if (Decay > 0f && time < Attack + Decay)
        {
            var t = (time - Attack) / Decay;
            level = 1f + ((Sustain - 1f) * t);
        }
        else
        {
            level = Attack + Decay > 0f || Sustain > 0f ? Sustain : 1f;
        }

        var untilEnd = duration - time;
        if (Release > 0f && untilEnd < Release)
        {
            level *= Math.Max(0f, untilEnd / Release);
        }

        return Math.Clamp(level, 0f, 1f);
    }
}

/// <summary>
/// Builds the game's sounds in code at start-up: blips, thuds, noise bursts and chimes. Every
/// sound is deterministic (noise uses its own seeded generator, never the game's random source).
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// One tone: a waveform gliding from <paramref name="frequency"/> to
    /// <paramref name="endFrequency"/> (the same when not given), shaped by an envelope and
    /// scaled so its loudest sample is <paramref name="volume"/>.
    /// </summary>
    public static AudioClip Tone(
        string name,
        Waveform waveform,
        float frequency,
        float duration,
        Envelope envelope,
        float? endFrequency = null,
        float volume = 0.8f,
        int seed = 1)
    {
        var samples = NewBuffer(duration);
        var end = endFrequency ?? frequency;
        var noise = new NoiseSource(seed);
        var phase = 0.0;
        var rate = (float)AudioClip.DefaultSampleRate;
        for (var i = 0; i < samples.Length; i++)
        {
            var time = i / rate;
            var progress = samples.Length > 1 ? i / (float)(samples.Length - 1) : 0f;
            var f = frequency + ((end - frequency) * progress);
            phase += f / rate;
            phase -= Math.Floor(phase);
            samples[i] = Wave(waveform, phase, ref noise) * envelope.LevelAt(time, duration);
        }

        return new AudioClip(name, Normalise(samples, volume));
    }

    /// <summary>A short bright beep that rises a little in pitch, for interface feedback.</summary>
    public static AudioClip Blip(string name, float frequency = 880f, float duration = 0.08f, float volume = 0.6f) =>
        Tone(name, Waveform.Square, frequency, duration, new Envelope(0.002f, duration * 0.6f, 0.3f, duration * 0.3f), frequency * 1.5f, volume);

    /// <summary>A dull low knock: a falling sine with a breath of noise, for hits.</summary>
    public static AudioClip Thud(string name, float frequency = 110f, float duration = 0.18f, float volume = 0.9f, int seed = 7)
    {
        var body = Tone(name, Waveform.Sine, frequency, duration, new Envelope(0.002f, duration * 0.8f, 0f, duration * 0.15f), frequency * 0.45f, 1f);
        var grit = Tone(name, Waveform.Noise, frequency, Math.Min(duration, 0.03f), Envelope.Pluck, null, 1f, seed);
        var samples = body.Samples;
        for (var i = 0; i < grit.Samples.Length && i < samples.Length; i++)
        {
            samples[i] += grit.Samples[i] * 0.25f;
        }

        return new AudioClip(name, Normalise(samples, volume));
    }

    /// <summary>
    /// A burst of noise that dies away, smoothed towards <paramref name="brightness"/> (0 dull
    /// .. 1 hiss): crashes, whooshes, launches.
    /// </summary>
    public static AudioClip NoiseBurst(string name, float duration = 0.35f, float brightness = 0.5f, float volume = 0.7f, int seed = 11)
    {
        var samples = NewBuffer(duration);
        var noise = new NoiseSource(seed);
        var envelope = new Envelope(0.004f, duration * 0.9f, 0f, duration * 0.1f);
        var smoothing = Math.Clamp(brightness, 0.01f, 1f);
        var last = 0f;
        var rate = (float)AudioClip.DefaultSampleRate;
        for (var i = 0; i < samples.Length; i++)
        {
            last += (noise.Next() - last) * smoothing;
            samples[i] = last * envelope.LevelAt(i / rate, duration);
        }

        return new AudioClip(name, Normalise(samples, volume));
    }

    /// <summary>A bell-like ring: a few inharmonic sine partials, each fading at its own rate.</summary>
    public static AudioClip Chime(string name, float frequency = 1046.5f, float duration = 0.6f, float volume = 0.6f)
    {
        ReadOnlySpan<float> ratios = [1f, 2.76f, 5.4f];
        ReadOnlySpan<float> weights = [1f, 0.45f, 0.2f];
        var samples = NewBuffer(duration);
        var rate = (float)AudioClip.DefaultSampleRate;
        for (var i = 0; i < samples.Length; i++)
        {
            var time = i / rate;
            var value = 0f;
            for (var p = 0; p < ratios.Length; p++)
            {
                var fade = MathF.Exp(-time * (4f + (p * 5f)) / duration);
                value += MathF.Sin(2f * MathF.PI * frequency * ratios[p] * time) * weights[p] * fade;
            }

            var attack = Math.Min(1f, time / 0.003f);
            var tail = Math.Min(1f, (duration - time) / 0.01f);
            samples[i] = value * attack * Math.Max(0f, tail);
        }

        return new AudioClip(name, Normalise(samples, volume));
    }

    private static float[] NewBuffer(float duration)
    {
        if (!float.IsFinite(duration) || duration <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A sound needs a positive, finite duration.");
        }

        return new float[Math.Max(1, (int)MathF.Round(duration * AudioClip.DefaultSampleRate))];
    }

    private static float Wave(Waveform waveform, double phase, ref NoiseSource noise)
    {
        var p = (float)phase;
        return waveform switch
        {
            Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
            Waveform.Square => p < 0.5f ? 1f : -1f,
            Waveform.Triangle => p < 0.5f ? (4f * p) - 1f : 3f - (4f * p),
            Waveform.Saw => (2f * p) - 1f,
            Waveform.Noise => noise.Next(),
            _ => 0f,
        };
    }

    private static float[] Normalise(float[] samples, float volume)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        var target = Math.Clamp(volume, 0f, 1f);
        if (peak > 0f)
        {
            var gain = target / peak;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= gain;
            }
        }

        return samples;
    }

    /// <summary>A small xorshift generator: the same noise for the same seed on every run.</summary>
    private struct NoiseSource(int seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : (uint)seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}

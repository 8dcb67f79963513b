namespace Laneway.Engine.Audio;

/// <summary>The instruments a note can be played on.</summary>
public enum Voice
{
    /// <summary>A bass drum: a sine falling from a click to a low thump.</summary>
    Kick,

    /// <summary>A closed hi-hat: a short tick of bright noise.</summary>
    Hat,

    /// <summary>A snare: a burst of noise over a short tone.</summary>
    Snare,

    /// <summary>A round saw bass, smoothed.</summary>
    Bass,

    /// <summary>A short plucked tone for arpeggios.</summary>
    Pluck,

    /// <summary>A soft held chord tone with slow rise and fall.</summary>
    Pad,

    /// <summary>A bell: inharmonic partials ringing out.</summary>
    Bell,
}

/// <summary>One note of a phrase: when (in beats), how long (in beats), its pitch and loudness.</summary>
public readonly record struct Note(float Beat, float Beats, float Frequency, Voice Voice, float Volume = 1f);

/// <summary>
/// Renders music written as notes into clips. A loop is exactly its bars long and every note that
/// rings past the end carries on from the start, so played round and round it has no seam.
/// </summary>
public static class MusicSynth
{
    /// <summary>Loudest sample of a rendered piece: just under -1 dB of full scale.</summary>
    public const float Peak = 0.88f;

    /// <summary>The frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float Pitch(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Samples in a loop of whole bars of four beats at this tempo.</summary>
    public static int LoopLength(float beatsPerMinute, int bars, int sampleRate = AudioClip.DefaultSampleRate) =>
        (int)Math.Round(bars * 4 * 60.0 / beatsPerMinute * sampleRate);

    /// <summary>
    /// A loop of whole bars: notes' tails past the end wrap round to the start. It is rendered
    /// when its samples are first read (tens of milliseconds): the caller chooses where.
    /// </summary>
    public static AudioClip Loop(string name, float beatsPerMinute, int bars, IReadOnlyList<Note> notes)
    {
        ArgumentNullException.ThrowIfNull(notes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bars);
        CheckTempo(beatsPerMinute);
        var length = LoopLength(beatsPerMinute, bars);
        var score = notes.ToArray();
        return new AudioClip(name, length, () =>
        {
            var samples = new float[length];
            Render(samples, beatsPerMinute, score, wrap: true);
            return Normalise(samples);
        });
    }

    /// <summary>A phrase played once, long enough for its last note to ring out; rendered when its samples are first read, like a loop.</summary>
    public static AudioClip Phrase(string name, float beatsPerMinute, IReadOnlyList<Note> notes)
    {
        ArgumentNullException.ThrowIfNull(notes);
        CheckTempo(beatsPerMinute);
        var beat = 60f / beatsPerMinute;
        var end = 0f;
        foreach (var note in notes)
        {
            end = MathF.Max(end, (note.Beat * beat) + VoiceLength(note.Voice, note.Beats * beat));
        }

        var length = Math.Max(1, (int)MathF.Ceiling(end * AudioClip.DefaultSampleRate));
        var score = notes.ToArray();
        return new AudioClip(name, length, () =>
        {
            var samples = new float[length];
            Render(samples, beatsPerMinute, score, wrap: false);
            return Normalise(samples);
        });
    }

    private static void CheckTempo(float beatsPerMinute)
    {
        if (!float.IsFinite(beatsPerMinute) || beatsPerMinute <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(beatsPerMinute), beatsPerMinute, "A tempo must be positive.");
        }
    }

    private static void Render(float[] samples, float beatsPerMinute, IReadOnlyList<Note> notes, bool wrap)
    {
        var rate = (float)AudioClip.DefaultSampleRate;
        var beat = 60f / beatsPerMinute;
        var seed = 1u;
        foreach (var note in notes)
        {
            var start = (int)MathF.Round(note.Beat * beat * rate);
            var held = note.Beats * beat;
            var count = (int)(VoiceLength(note.Voice, held) * rate);
            var voice = new VoiceState(note, held, seed++);
            for (var i = 0; i < count; i++)
            {
                var at = start + i;
                if (wrap)
                {
                    at %= samples.Length;
                }
                else if (at >= samples.Length)
                {
                    break;
                }

                samples[at] += voice.Next(i / rate) * note.Volume;
            }
        }
    }

    /// <summary>How long a note on this voice sounds, its ring or release included.</summary>
    private static float VoiceLength(Voice voice, float held) => voice switch
    {
        Voice.Kick => 0.32f,
        Voice.Hat => 0.07f,
        Voice.Snare => 0.22f,
        Voice.Bass => held + 0.03f,
        Voice.Pluck => held + 0.35f,
        Voice.Pad => held + 0.7f,
        Voice.Bell => held + 1.2f,
        _ => held,
    };

    private static float[] Normalise(float[] samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        if (peak > 0f)
        {
            var gain = Peak / peak;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= gain;
            }
        }

        return samples;
    }

    /// <summary>One sounding note: its phase, filter and noise, advanced one sample at a time.</summary>
    private struct VoiceState(Note note, float held, uint seed)
    {
        private const float TwoPi = 2f * MathF.PI;
        private readonly float rate = AudioClip.DefaultSampleRate;
        private double phase;
        private double phase2;
        private float low;
        private float lastNoise;
        private uint noise = seed * 2654435761u | 1u;

        public float Next(float t)
        {
            var f = note.Frequency;
            switch (note.Voice)
            {
                case Voice.Kick:
                    {
                        Advance(ref phase, 48f + (120f * MathF.Exp(-t * 32f)));
                        return MathF.Sin(TwoPi * (float)phase) * MathF.Exp(-t * 9f) * Rise(t, 0.001f);
                    }

                case Voice.Hat:
                    {
                        var n = Noise();
                        var bright = n - lastNoise;
                        lastNoise = n;
                        return bright * 0.35f * MathF.Exp(-t * 70f);
                    }

                case Voice.Snare:
                    {
                        Advance(ref phase, 185f);
                        var tone = MathF.Sin(TwoPi * (float)phase) * MathF.Exp(-t * 30f);
                        low += (Noise() - low) * 0.6f;
                        return ((low * 0.7f) + (tone * 0.5f)) * MathF.Exp(-t * 16f);
                    }

                case Voice.Bass:
                    {
                        Advance(ref phase, f);
                        var saw = (2f * (float)phase) - 1f;
                        low += (saw - low) * 0.08f;
                        var level = Rise(t, 0.004f) * (0.65f + (0.35f * MathF.Exp(-t * 10f))) * Fall(t, held, 0.03f);
                        return low * level;
                    }

                case Voice.Pluck:
                    {
                        Advance(ref phase, f);
                        var p = (float)phase;
                        var triangle = p < 0.5f ? (4f * p) - 1f : 3f - (4f * p);
                        var square = p < 0.5f ? 0.5f : -0.5f;
                        low += ((triangle + (square * 0.4f)) - low) * 0.35f;
                        return low * Rise(t, 0.002f) * MathF.Exp(-t * 7f) * Fall(t, held + 0.35f, 0.02f);
                    }

                case Voice.Pad:
                    {
                        Advance(ref phase, f * 0.997f);
                        Advance(ref phase2, f * 1.003f);
                        var a = (2f * (float)phase) - 1f;
                        var b = (2f * (float)phase2) - 1f;
                        low += (((a + b) * 0.5f) - low) * 0.04f;
                        var level = MathF.Min(1f, t / 0.35f) * Fall(t, held + 0.7f, 0.7f);
                        return low * level;
                    }

                case Voice.Bell:
                    {
                        Advance(ref phase, f);
                        Advance(ref phase2, f * 2.76f);
                        var ring = (MathF.Sin(TwoPi * (float)phase) * MathF.Exp(-t * 3f))
                            + (MathF.Sin(TwoPi * (float)phase2) * 0.35f * MathF.Exp(-t * 7f));
                        return ring * Rise(t, 0.002f) * Fall(t, held + 1.2f, 0.05f);
                    }

                default:
                    return 0f;
            }
        }

        private static float Rise(float t, float seconds) => MathF.Min(1f, t / seconds);

        /// <summary>1 until the last <paramref name="release"/> seconds of <paramref name="length"/>, then down to 0.</summary>
        private static float Fall(float t, float length, float release) => Math.Clamp((length - t) / release, 0f, 1f);

        private void Advance(ref double p, float frequency)
        {
            p += frequency / rate;
            p -= Math.Floor(p);
        }

        private float Noise()
        {
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            return (noise / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}

namespace Laneway.Engine.Audio;

/// <summary>What a sound is, so each kind can have its own volume: effects of play, the interface, or music.</summary>
public enum SoundKind
{
    Effect,
    Interface,
    Music,
}

/// <summary>A short mono sound: float samples in -1..1 at a fixed sample rate.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples, shared with whoever plays the clip: treat them as read-only.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>Which volume the clip plays under.</summary>
    public SoundKind Kind { get; private init; }

    /// <summary>The same samples, tagged as another kind of sound.</summary>
    public AudioClip As(SoundKind kind) => new(Name, Samples, SampleRate) { Kind = kind };

    public override string ToString() => Name;
}

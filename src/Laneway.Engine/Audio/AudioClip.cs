namespace Laneway.Engine.Audio;


/// <summary>
/// A short mono sound: float samples in -1..1 at a fixed sample rate. A clip may be rendered
/// when its samples are first read rather than when it is made: an output that drops every
/// sound then never pays for rendering it, and its length is known either way.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private readonly Lazy<float[]> samples;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        this.samples = new Lazy<float[]>(samples);
        Length = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip of <paramref name="length"/> samples that <paramref name="render"/> makes once, on
    /// whichever thread reads <see cref="Samples"/> first; readers meanwhile wait for that render.
    /// </summary>
    public AudioClip(string name, int length, Func<float[]> render, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Length = length;
        SampleRate = sampleRate;
        this.samples = new Lazy<float[]>(
            () => render() is { } made && made.Length == length
                ? made
                : throw new InvalidOperationException($"The clip \"{name}\" was to be {length} samples long."),
            LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>The samples, shared with whoever plays the clip: treat them as read-only.</summary>
    public float[] Samples => samples.Value;

    /// <summary>Whether the samples have been made (always, for a clip made from them).</summary>
    public bool IsRendered => samples.IsValueCreated;

    /// <summary>The number of samples, known without rendering them.</summary>
    public int Length { get; }

    public int SampleRate { get; }

    public float Duration => Length / (float)SampleRate;

    public override string ToString() => Name;
}

using Laneway.Engine.Audio;

namespace Laneway.Game.Content;

/// <summary>
/// The sounds of the block's moves and of what it meets, made in code at start-up. Pitches sit
/// on one scale (C major) so sounds that come close together never clash.
/// </summary>
public static class SoundBank
{
    /// <summary>A soft swish for a lane change.</summary>
    public static readonly AudioClip Lane = SoundSynth.NoiseBurst("Lane", duration: 0.13f, brightness: 0.3f, volume: 0.6f, seed: 31);

    /// <summary>A springy rise for a hop.</summary>
    public static readonly AudioClip Hop = SoundSynth.Tone("Hop", Waveform.Triangle, 392f, 0.16f, new Envelope(0.003f, 0.12f, 0.2f, 0.03f), endFrequency: 784f, volume: 0.7f);

    /// <summary>The brake: a low scrape as the block digs in.</summary>
    public static readonly AudioClip Brake = SoundSynth.NoiseBurst("Brake", duration: 0.22f, brightness: 0.12f, volume: 0.55f, seed: 43);

    /// <summary>A short knock for touching down.</summary>
    public static readonly AudioClip Land = SoundSynth.Thud("Land", frequency: 150f, duration: 0.12f, volume: 0.8f, seed: 37);

    /// <summary>A tick for passing an obstacle; a streak plays it a semitone higher each time.</summary>
    public static readonly AudioClip Pass = SoundSynth.Tone("Pass", Waveform.Triangle, 1046.5f, 0.09f, Envelope.Pluck, endFrequency: 1100f, volume: 0.6f);

    /// <summary>A bright rush past an obstacle dodged at the last moment.</summary>
    public static readonly AudioClip NearMiss = SoundSynth.Tone("Near Miss", Waveform.Saw, 1318.5f, 0.22f, new Envelope(0.004f, 0.18f, 0f, 0.03f), endFrequency: 523.25f, volume: 0.45f);

    /// <summary>A ring for a gem picked up.</summary>
    public static readonly AudioClip Pickup = SoundSynth.Chime("Pickup", 1568f, 0.35f, 0.55f);

    /// <summary>A two-step rise when the boost has recharged.</summary>
    public static readonly AudioClip BoostReady = SoundSynth.Tone("Boost Ready", Waveform.Square, 659.25f, 0.14f, new Envelope(0.003f, 0.1f, 0.3f, 0.03f), endFrequency: 987.77f, volume: 0.4f);

    /// <summary>The long sweep of the final leap.</summary>
    public static readonly AudioClip Leap = SoundSynth.Tone("Leap", Waveform.Saw, 196f, 0.55f, new Envelope(0.01f, 0.35f, 0.4f, 0.18f), endFrequency: 784f, volume: 0.55f);

    /// <summary>The block held still: a low buzz with every life tick.</summary>
    public static readonly AudioClip Held = SoundSynth.Tone("Held", Waveform.Square, 98f, 0.12f, new Envelope(0.004f, 0.08f, 0.4f, 0.03f), volume: 0.35f);

    /// <summary>One coin landing on the counter.</summary>
    public static readonly AudioClip Coin = SoundSynth.Blip("Coin", 1760f, 0.035f, 0.35f);

    /// <summary>A dialog coming up.</summary>
    public static readonly AudioClip Dialog = SoundSynth.Tone("Dialog", Waveform.Sine, 523.25f, 0.16f, new Envelope(0.01f, 0.1f, 0.3f, 0.05f), endFrequency: 784f, volume: 0.5f);

    /// <summary>The sound of reaching each rank, x1 lowest to x5 highest, a chord tone apart.</summary>
    public static readonly AudioClip[] Ranks =
    [
        SoundSynth.Chime("Rank 1", 523.25f, 0.7f, 0.6f),
        SoundSynth.Chime("Rank 2", 659.25f, 0.7f, 0.6f),
        SoundSynth.Chime("Rank 3", 783.99f, 0.75f, 0.6f),
        SoundSynth.Chime("Rank 4", 1046.5f, 0.8f, 0.6f),
        SoundSynth.Chime("Rank 5", 1318.5f, 0.9f, 0.65f),
    ];

    /// <summary>The clip of a rank from 1 to 5; ranks outside use the nearest.</summary>
    public static AudioClip Rank(int rank) => Ranks[Math.Clamp(rank, 1, Ranks.Length) - 1];
}

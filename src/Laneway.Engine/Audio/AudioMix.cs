namespace Laneway.Engine.Audio;

/// <summary>Which volume a sound answers to, beside the master volume.</summary>
public enum AudioBus
{
    /// <summary>Sounds of the world: the block, obstacles, the score.</summary>
    Effects,

    /// <summary>Buttons, toggles and dialogs: they still play while the game is paused.</summary>
    Interface,

    /// <summary>Music loops.</summary>
    Music,
}

/// <summary>
/// The volumes an audio output applies where a sound reaches the device: a master volume and
/// one per bus, each a whole number 0..100, and a mute that silences everything without
/// touching them.
/// </summary>
public sealed class AudioMix
{
    public const int Full = 100;

    private int master = Full;
    private int music = Full;
    private int effects = Full;
    private int interfaceVolume = Full;
    private bool muted;

    /// <summary>Counts every change, so an output can re-level what is already playing.</summary>
    public int Version { get; private set; }

    public int Master
    {
        get => master;
        set => Set(ref master, value);
    }

    public bool Muted
    {
        get => muted;
        set
        {
            if (muted != value)
            {
                muted = value;
                Version++;
            }
        }
    }

    /// <summary>A bus's own volume, 0..100.</summary>
    public int VolumeOf(AudioBus bus) => bus switch
    {
        AudioBus.Music => music,
        AudioBus.Interface => interfaceVolume,
        _ => effects,
    };

    /// <summary>Sets a bus's own volume; values outside 0..100 are clamped.</summary>
    public void SetVolume(AudioBus bus, int value)
    {
        switch (bus)
        {
            case AudioBus.Music:
                Set(ref music, value);
                break;
            case AudioBus.Interface:
                Set(ref interfaceVolume, value);
                break;
            default:
                Set(ref effects, value);
                break;
        }
    }

    /// <summary>The factor, 0..1, a sound on this bus is scaled by on its way to the device.</summary>
    public float Gain(AudioBus bus) => muted ? 0f : master / (float)Full * (VolumeOf(bus) / (float)Full);

    /// <summary>The level a sound asked to play at this volume (0..1) reaches the device with.</summary>
    public float Level(float volume, AudioBus bus) => Math.Clamp(volume, 0f, 1f) * Gain(bus);

    private void Set(ref int field, int value)
    {
        value = Math.Clamp(value, 0, Full);
        if (field != value)
        {
            field = value;
            Version++;
        }
    }
}

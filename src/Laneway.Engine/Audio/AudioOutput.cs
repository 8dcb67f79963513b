using System.Numerics;

namespace Laneway.Engine.Audio;

/// <summary>
/// Where sounds go: a sound device, nowhere, or a list for tests. Every output scales what it
/// plays by its <see cref="Mix"/>. While <see cref="Paused"/>, effects and music hold where they
/// are; interface sounds still play, so a pause panel can click.
/// </summary>
public interface IAudioOutput
{
    /// <summary>The volumes applied where sounds reach the device.</summary>
    AudioMix Mix { get; }

    /// <summary>Holds effects and music (those playing stop where they are and go on when cleared).</summary>
    bool Paused { get; set; }

    /// <summary>Plays the clip once from a world position at a volume in 0..1, on a bus.</summary>
    void Play(AudioClip clip, Vector3 position, float volume, AudioBus bus = AudioBus.Effects);

    /// <summary>
    /// Plays the clip over and over at a volume in 0..1, on a bus (music by default), until
    /// stopped. Starting a loop already playing only changes its volume.
    /// </summary>
    void StartLoop(AudioClip clip, float volume, AudioBus bus = AudioBus.Music);

    /// <summary>Stops a loop; nothing happens when it is not playing.</summary>
    void StopLoop(AudioClip clip);

    /// <summary>Plays the clip once with its pitch (and speed) scaled, 1 as recorded: a streak that climbs, a repeat that varies.</summary>
    void Play(AudioClip clip, Vector3 position, float volume, float pitch, AudioBus bus) => Play(clip, position, volume, bus);

    /// <summary>Whether sound can be heard at all: false when no sound device could be opened.</summary>
    bool IsAvailable => true;

    /// <summary>Whether every sound handed to it is dropped unread, so nothing need be rendered for it.</summary>
    bool IsSilent => false;
}

/// <summary>Drops every sound. The default output of a scene.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    public AudioMix Mix { get; } = new();

    public bool Paused { get; set; }

    public bool IsSilent => true;

    public void Play(AudioClip clip, Vector3 position, float volume, AudioBus bus = AudioBus.Effects)
    {
    }

    public void StartLoop(AudioClip clip, float volume, AudioBus bus = AudioBus.Music)
    {
    }

    public void StopLoop(AudioClip clip)
    {
    }
}

/// <summary>
/// One sound handed to a <see cref="RecordingAudioOutput"/>: the volume it was asked for and
/// the <see cref="Level"/> that reached the device after the mix.
/// </summary>
public readonly record struct AudioPlay(AudioClip Clip, Vector3 Position, float Volume, AudioBus Bus, float Level, float Pitch = 1f);

/// <summary>Keeps every sound it is asked to play, in order, and the loops playing, so tests can see them.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<AudioPlay> plays = [];
    private readonly List<(AudioClip Clip, float Volume, AudioBus Bus)> loops = [];

    public IReadOnlyList<AudioPlay> Plays => plays;

    public AudioMix Mix { get; } = new();

    public bool Paused { get; set; }

    public void Play(AudioClip clip, Vector3 position, float volume, AudioBus bus = AudioBus.Effects) => Play(clip, position, volume, 1f, bus);

    public void Play(AudioClip clip, Vector3 position, float volume, float pitch, AudioBus bus)
    {
        ArgumentNullException.ThrowIfNull(clip);
        plays.Add(new AudioPlay(clip, position, volume, bus, Mix.Level(volume, bus), pitch));
    }

    /// <summary>The loop playing on a bus now, if any (the latest started).</summary>
    public AudioClip? LoopOn(AudioBus bus)
    {
        for (var i = loops.Count - 1; i >= 0; i--)
        {
            if (loops[i].Bus == bus)
            {
                return loops[i].Clip;
            }
        }

        return null;
    }

    /// <summary>The volume a loop was last started or set at, before the mix; 0 when it is not playing.</summary>
    public float LoopVolume(AudioClip clip)
    {
        foreach (var loop in loops)
        {
            if (ReferenceEquals(loop.Clip, clip))
            {
                return loop.Volume;
            }
        }

        return 0f;
    }

    public void StartLoop(AudioClip clip, float volume, AudioBus bus = AudioBus.Music)
    {
        ArgumentNullException.ThrowIfNull(clip);
        StopLoop(clip);
        loops.Add((clip, volume, bus));
    }

    public void StopLoop(AudioClip clip) => loops.RemoveAll(loop => ReferenceEquals(loop.Clip, clip));

    /// <summary>
    /// The level a loop reaches the device with now: after the mix, and 0 while paused (music
    /// and effects loops hold) or when the loop is not playing.
    /// </summary>
    public float LoopLevel(AudioClip clip)
    {
        foreach (var loop in loops)
        {
            if (ReferenceEquals(loop.Clip, clip))
            {
                return Paused && loop.Bus != AudioBus.Interface ? 0f : Mix.Level(loop.Volume, loop.Bus);
            }
        }

        return 0f;
    }

    /// <summary>How many times a clip of this name was played.</summary>
    public int CountOf(string clipName)
    {
        var count = 0;
        foreach (var play in plays)
        {
            if (string.Equals(play.Clip.Name, clipName, StringComparison.Ordinal))
            {
                count++;
            }
        }

        return count;
    }

    public void Clear() => plays.Clear();
}

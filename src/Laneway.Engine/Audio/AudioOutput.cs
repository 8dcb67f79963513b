using System.Numerics;

namespace Laneway.Engine.Audio;

/// <summary>Where sounds go: a sound device, nowhere, or a list for tests.</summary>
public interface IAudioOutput
{
    /// <summary>Plays the clip once from a world position at a volume in 0..1.</summary>
    void Play(AudioClip clip, Vector3 position, float volume);

    /// <summary>Plays the clip once with its pitch (and speed) scaled; 1 is as recorded.</summary>
    void Play(AudioClip clip, Vector3 position, float volume, float pitch) => Play(clip, position, volume);

    /// <summary>Loops the clip as the music from its start, replacing the one playing; null stops the music.</summary>
    void PlayMusic(AudioClip? loop)
    {
    }

    /// <summary>The music's volume in 0..1, changed at once (the caller eases it).</summary>
    void SetMusicVolume(float volume)
    {
    }

    /// <summary>Holds every sound and the music where they are, or lets them go on.</summary>
    void SetPaused(bool paused)
    {
    }

    /// <summary>Whether sound can be heard at all: false when no sound device could be opened.</summary>
    bool IsAvailable => true;
}

/// <summary>Drops every sound. The default output of a scene.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    public void Play(AudioClip clip, Vector3 position, float volume)
    {
    }
}

/// <summary>One sound handed to a <see cref="RecordingAudioOutput"/>.</summary>
public readonly record struct AudioPlay(AudioClip Clip, Vector3 Position, float Volume, float Pitch = 1f);

/// <summary>Keeps every sound it is asked to play, in order, and the music's state, so tests can see them.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<AudioPlay> plays = [];

    public IReadOnlyList<AudioPlay> Plays => plays;

    /// <summary>The loop playing now, if any.</summary>
    public AudioClip? Music { get; private set; }

    public float MusicVolume { get; private set; } = 1f;

    public bool Paused { get; private set; }

    /// <summary>Every loop started, in order.</summary>
    public List<AudioClip> MusicStarted { get; } = [];

    public void Play(AudioClip clip, Vector3 position, float volume) => Play(clip, position, volume, 1f);

    public void Play(AudioClip clip, Vector3 position, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        plays.Add(new AudioPlay(clip, position, volume, pitch));
    }

    public void PlayMusic(AudioClip? loop)
    {
        Music = loop;
        if (loop is not null)
        {
            MusicStarted.Add(loop);
        }
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void SetPaused(bool paused) => Paused = paused;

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

using System.Numerics;

namespace Laneway.Engine.Audio;

/// <summary>Where one-shot sounds go: a sound device, nowhere, or a list for tests.</summary>
public interface IAudioOutput
{
    /// <summary>Plays the clip once from a world position at a volume in 0..1.</summary>
    void Play(AudioClip clip, Vector3 position, float volume);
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
public readonly record struct AudioPlay(AudioClip Clip, Vector3 Position, float Volume);

/// <summary>Keeps every sound it is asked to play, in order, so tests can see them.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<AudioPlay> plays = [];

    public IReadOnlyList<AudioPlay> Plays => plays;

    public void Play(AudioClip clip, Vector3 position, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        plays.Add(new AudioPlay(clip, position, volume));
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

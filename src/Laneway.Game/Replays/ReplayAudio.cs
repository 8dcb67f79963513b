using System.Numerics;
using Laneway.Engine.Audio;

namespace Laneway.Game.Replays;

/// <summary>
/// The sound of a replay watched inside the game: its one-shot sounds go to the game's output,
/// at the player's volumes; its music, pauses and volume settings stay its own, so the player's
/// music plays on under it and the player's mix is never changed by the recorded one.
/// </summary>
public sealed class ReplayAudio(IAudioOutput output) : IAudioOutput
{
    public AudioMix Mix { get; } = new();

    public bool Paused { get; set; }

    public bool IsAvailable => output.IsAvailable;

    public void Play(AudioClip clip, Vector3 position, float volume, AudioBus bus = AudioBus.Effects)
    {
        if (!Paused && !Mix.Muted)
        {
            output.Play(clip, position, volume, bus);
        }
    }

    public void Play(AudioClip clip, Vector3 position, float volume, float pitch, AudioBus bus)
    {
        if (!Paused && !Mix.Muted)
        {
            output.Play(clip, position, volume, pitch, bus);
        }
    }

    public void StartLoop(AudioClip clip, float volume, AudioBus bus = AudioBus.Music)
    {
    }

    public void StopLoop(AudioClip clip)
    {
    }
}

using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Diagnostics;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// Plays clips on the sound device. Each clip is uploaded once, as 16-bit mono, the first time
/// it plays. Without a device the game runs silent after one log line.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly bool ready;

    public RaylibAudioOutput()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Info("No sound device could be opened; the game runs silent.");
        }
    }

    public void Play(AudioClip clip, Vector3 position, float volume)
    {
        if (!ready || clip.Samples.Length == 0)
        {
            return;
        }

        if (!sounds.TryGetValue(clip, out var sound))
        {
            sound = Upload(clip);
            sounds[clip] = sound;
        }

        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        foreach (var sound in sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        sounds.Clear();
        if (ready)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private static Sound Upload(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        }

        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };

            // The device copies the samples; the managed buffer may go after this call.
            return Raylib.LoadSoundFromWave(wave);
        }
    }
}

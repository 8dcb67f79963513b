using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Diagnostics;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// Plays clips on the sound device. Each clip is uploaded once, as 16-bit mono, the first time
/// it plays, with a few voices so quick repeats overlap instead of cutting each other off. The
/// music is a stream fed from its loop every frame. Without a device the game runs silent after
/// one log line.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Voices per clip: a streak of the same sound rings over itself up to this many times.</summary>
    private const int VoicesPerClip = 4;

    /// <summary>Frames per half of the music stream's buffer (~93 ms): room for a slow frame.</summary>
    private const int StreamChunk = 4096;

    private readonly Dictionary<AudioClip, Voices> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly float[] wrapScratch = new float[StreamChunk];
    private readonly bool ready;
    private AudioStream stream;
    private bool streamLoaded;
    private AudioClip? music;
    private int musicAt;
    private bool paused;

    public RaylibAudioOutput()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Info("No sound device could be opened; the game runs silent.");
        }
    }

    public bool IsAvailable => ready;

    public void Play(AudioClip clip, Vector3 position, float volume) => Play(clip, position, volume, 1f);

    public void Play(AudioClip clip, Vector3 position, float volume, float pitch)
    {
        if (!ready || paused || clip.Samples.Length == 0)
        {
            return;
        }

        if (!sounds.TryGetValue(clip, out var voices))
        {
            voices = new Voices(Upload(clip));
            sounds[clip] = voices;
        }

        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(AudioClip? loop)
    {
        if (!ready || ReferenceEquals(loop, music))
        {
            return;
        }

        music = loop;
        musicAt = 0;
        if (loop is null)
        {
            if (streamLoaded)
            {
                Raylib.StopAudioStream(stream);
            }

            return;
        }

        if (!streamLoaded)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
            stream = Raylib.LoadAudioStream((uint)loop.SampleRate, 32, 1);
            streamLoaded = true;
        }
        else
        {
            Raylib.StopAudioStream(stream);
        }

        // Both halves of the buffer full before it starts, so the first frames cannot run dry.
        Feed();
        Feed();
        Raylib.PlayAudioStream(stream);
        if (paused)
        {
            Raylib.PauseAudioStream(stream);
        }
    }

    public void SetMusicVolume(float volume)
    {
        if (streamLoaded)
        {
            Raylib.SetAudioStreamVolume(stream, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void SetPaused(bool paused)
    {
        if (!ready || this.paused == paused)
        {
            return;
        }

        this.paused = paused;
        foreach (var voices in sounds.Values)
        {
            voices.Pause(paused);
        }

        if (streamLoaded && music is not null)
        {
            if (paused)
            {
                Raylib.PauseAudioStream(stream);
            }
            else
            {
                Raylib.ResumeAudioStream(stream);
            }
        }
    }

    /// <summary>Tops up the music stream; call once a frame.</summary>
    public void Update()
    {
        if (!streamLoaded || music is null || paused)
        {
            return;
        }

        // Each call fills one half that has been played; after a long frame both may be empty.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            Feed();
        }
    }

    public void Dispose()
    {
        foreach (var voices in sounds.Values)
        {
            voices.Unload();
        }

        sounds.Clear();
        if (streamLoaded)
        {
            Raylib.UnloadAudioStream(stream);
            streamLoaded = false;
        }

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

    /// <summary>The next chunk of the loop, read straight from its samples or, across the seam, through a scratch copy.</summary>
    private void Feed()
    {
        var samples = music!.Samples;
        if (musicAt + StreamChunk <= samples.Length)
        {
            fixed (float* from = &samples[musicAt])
            {
                Raylib.UpdateAudioStream(stream, from, StreamChunk);
            }

            musicAt = (musicAt + StreamChunk) % samples.Length;
            return;
        }

        for (var i = 0; i < StreamChunk; i++)
        {
            wrapScratch[i] = samples[musicAt];
            musicAt = (musicAt + 1) % samples.Length;
        }

        fixed (float* from = wrapScratch)
        {
            Raylib.UpdateAudioStream(stream, from, StreamChunk);
        }
    }

    /// <summary>A clip's uploaded sound and its aliases, handed out in turn.</summary>
    private sealed class Voices(Sound first)
    {
        private readonly Sound[] all = MakeAliases(first);
        private int next;

        public Sound Next()
        {
            // A voice that has finished first; otherwise the one started longest ago.
            for (var i = 0; i < all.Length; i++)
            {
                var candidate = (next + i) % all.Length;
                if (!Raylib.IsSoundPlaying(all[candidate]))
                {
                    next = (candidate + 1) % all.Length;
                    return all[candidate];
                }
            }

            var oldest = all[next];
            next = (next + 1) % all.Length;
            return oldest;
        }

        public void Pause(bool paused)
        {
            foreach (var sound in all)
            {
                if (paused)
                {
                    Raylib.PauseSound(sound);
                }
                else
                {
                    Raylib.ResumeSound(sound);
                }
            }
        }

        public void Unload()
        {
            for (var i = 1; i < all.Length; i++)
            {
                Raylib.UnloadSoundAlias(all[i]);
            }

            Raylib.UnloadSound(all[0]);
        }

        private static Sound[] MakeAliases(Sound first)
        {
            var voices = new Sound[VoicesPerClip];
            voices[0] = first;
            for (var i = 1; i < voices.Length; i++)
            {
                voices[i] = Raylib.LoadSoundAlias(first);
            }

            return voices;
        }
    }
}

/*
 * Turns float sample clips into raylib sounds and music streams. One-shots go through Play, which
 * keeps one uploaded sound per clip; loops go through StartLoop, which adds to a list that
 * StopLoop, Update, Hold and Dispose walk. Update has to run every frame, since raylib refills a
 * stream's buffers only from that call. The constructor settles once whether there is a device,
 * and without one the playing and pausing calls return without touching raylib's sounds.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Laneway.Engine.Audio;
using Laneway.Engine.Diagnostics;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// Plays clips on the sound device, scaled by the mix. Each clip is uploaded once, as 16-bit
/// mono, the first time it plays; a loop streams from a WAV image of its clip kept in native
/// memory (the device reads it while playing). Without a device the game runs silent after
/// one log line.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>
    /// Keyed by reference, so two clips with equal content are uploaded separately. The bus is that
    /// of the latest Play, which Hold goes by.
    /// </summary>
    private readonly Dictionary<AudioClip, (Sound Sound, AudioBus Bus)> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Loop> loops = [];
    /// <summary>
    /// The one-shots that Hold paused, so that resuming touches only those and not sounds that had
    /// already ended.
    /// </summary>
    private readonly List<Sound> held = [];
    private readonly bool ready;
    /// <summary>
    /// The mix version the loops were last levelled at in Update.
    /// </summary>
    private int levelledVersion = -1;
    private bool paused;

    public RaylibAudioOutput()
    {
        // The device's own complaints stay off the console; one line of ours says it.
        var logLevel = TraceLogLevel.Warning;
        AlsaQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        // Goes back to the warning level set above, not to whatever level was in force before the
        // constructor ran.
        Raylib.SetTraceLogLevel(logLevel);
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Info("No sound device could be opened; the game runs silent.");
        }
    }

    public AudioMix Mix { get; } = new();

    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
            {
                return;
            }

            paused = value;
            if (ready)
            {
                Hold(value);
            }
        }
    }

    public bool IsAvailable => ready;

    public void Play(AudioClip clip, Vector3 position, float volume, AudioBus bus = AudioBus.Effects) => Play(clip, position, volume, 1f, bus);

    public void Play(AudioClip clip, Vector3 position, float volume, float pitch, AudioBus bus)
    {
        if (!ready || clip.Samples.Length == 0)
        {
            return;
        }

        if (!sounds.TryGetValue(clip, out var entry))
        {
            entry = (Upload(clip), bus);
        }

        // Written on every play, not just the first, because the same clip may come back on
        // another bus.
        sounds[clip] = (entry.Sound, bus);
        // The level is fixed when the sound starts; a later mix change reaches loops through
        // Update, but not one-shots.
        Raylib.SetSoundVolume(entry.Sound, Mix.Level(volume, bus));
        // Limits the pitch to two octaves either way: 8 plays as 4, and 0 as 0.25.
        Raylib.SetSoundPitch(entry.Sound, Math.Clamp(pitch, 0.25f, 4f));
        // There is one sound per clip, so playing a clip that is still sounding starts it over
        // instead of layering a second copy.
        Raylib.PlaySound(entry.Sound);
    }

    public void StartLoop(AudioClip clip, float volume, AudioBus bus = AudioBus.Music)
    {
        if (!ready || clip.Samples.Length == 0)
        {
            return;
        }

        // A clip loops at most once: starting it again only changes its volume and bus, and the
        // stream plays on from where it is.
        foreach (var playing in loops)
        {
            if (ReferenceEquals(playing.Clip, clip))
            {
                playing.Volume = volume;
                playing.Bus = bus;
                Raylib.SetMusicVolume(playing.Music, Mix.Level(volume, bus));
                return;
            }
        }

        var loop = Loop.Open(clip, volume, bus);
        if (loop is null)
        {
            Log.Warning($"The sound loop {clip.Name} could not be opened; it stays silent.");
            return;
        }

        loops.Add(loop);
        Raylib.SetMusicVolume(loop.Music, Mix.Level(volume, bus));
        Raylib.PlayMusicStream(loop.Music);
        // Hold has already run for this pause, so a loop started during it must be paused here;
        // Hold(false) later resumes it with the others.
        if (paused && bus != AudioBus.Interface)
        {
            Raylib.PauseMusicStream(loop.Music);
        }
    }

    public void StopLoop(AudioClip clip)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = loops.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(loops[i].Clip, clip))
            {
                loops[i].Dispose();
                loops.RemoveAt(i);
            }
        }
    }

    /// <summary>Once a frame: keeps loops streaming and re-levels them when the mix changed.</summary>
    public void Update()
    {
        if (!ready)
        {
            return;
        }

        var relevel = levelledVersion != Mix.Version;
        levelledVersion = Mix.Version;
        foreach (var loop in loops)
        {
            if (relevel)
            {
                Raylib.SetMusicVolume(loop.Music, Mix.Level(loop.Volume, loop.Bus));
            }

            Raylib.UpdateMusicStream(loop.Music);
        }
    }

    public void Dispose()
    {
        // Streams and sounds belong to the device, so they are released before it is closed.
        foreach (var loop in loops)
        {
            loop.Dispose();
        }

        loops.Clear();
        foreach (var (sound, _) in sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        sounds.Clear();
        if (ready)
        {
            Raylib.CloseAudioDevice();
        }
    }

    /// <summary>Pauses what plays on the effects and music buses, or resumes what was paused.</summary>
    private void Hold(bool hold)
    {
        if (hold)
        {
            foreach (var (sound, bus) in sounds.Values)
            {
                // Interface sounds keep playing through a pause.
                if (bus != AudioBus.Interface && Raylib.IsSoundPlaying(sound))
                {
                    Raylib.PauseSound(sound);
                    held.Add(sound);
                }
            }
        }
        else
        {
            foreach (var sound in held)
            {
                Raylib.ResumeSound(sound);
            }

            held.Clear();
        }

        foreach (var loop in loops)
        {
            if (loop.Bus == AudioBus.Interface)
            {
                continue;
            }

            if (hold)
            {
                Raylib.PauseMusicStream(loop.Music);
            }
            else
            {
                Raylib.ResumeMusicStream(loop.Music);
            }
        }
    }

    private static short[] Pcm(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            // Clamping first keeps the cast within a short: 2.0 gives 32767, -1.0 gives -32767,
            // and 0.5 gives 16383, the fraction being cut off.
            pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        }

        return pcm;
    }

    /// <summary>
    /// Needs at least one sample, since fixed yields a null pointer for an empty array; Play turns
    /// empty clips away first.
    /// </summary>
    private static Sound Upload(AudioClip clip)
    {
        var pcm = Pcm(clip);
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

    /// <summary>A streaming loop and the WAV image it streams from, freed together.</summary>
    private sealed class Loop : IDisposable
    {
        /// <summary>
        /// Owned by this loop; null once freed, which makes a second Dispose do nothing.
        /// </summary>
        private byte* image;

        private Loop(AudioClip clip, Music music, byte* image, float volume, AudioBus bus)
        {
            Clip = clip;
            Music = music;
            this.image = image;
            Volume = volume;
            Bus = bus;
        }

        public AudioClip Clip { get; }

        public Music Music { get; }

        public float Volume { get; set; }

        public AudioBus Bus { get; set; }

        /// <summary>
        /// Returns null, with the image already freed, when raylib rejects the stream; otherwise
        /// the returned loop owns both image and stream.
        /// </summary>
        public static Loop? Open(AudioClip clip, float volume, AudioBus bus)
        {
            var pcm = Pcm(clip);
            // A 44-byte header plus two bytes a sample: 1000 samples take 2044 bytes.
            var size = 44 + (pcm.Length * 2);
            var image = (byte*)NativeMemory.Alloc((nuint)size);
            var bytes = new Span<byte>(image, size);
            WriteWav(bytes, pcm, clip.SampleRate);
            Music music;
            // The file type goes to C code, which needs the closing zero byte.
            fixed (byte* type = ".wav\0"u8)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, image, size);
            }

            if (!Raylib.IsMusicValid(music))
            {
                NativeMemory.Free(image);
                return null;
            }

            // Music is a struct, so the flag must be set before the constructor copies it.
            music.Looping = true;
            return new Loop(clip, music, image, volume, bus);
        }

        public void Dispose()
        {
            if (image is null)
            {
                return;
            }

            Raylib.StopMusicStream(Music);
            Raylib.UnloadMusicStream(Music);
            // Freed only after the stream is unloaded, because the stream reads from this memory
            // until then.
            NativeMemory.Free(image);
            image = null;
        }

        private static void WriteWav(Span<byte> bytes, short[] pcm, int sampleRate)
        {
            "RIFF"u8.CopyTo(bytes);
            // The RIFF size leaves out its own eight-byte tag and length: 2044 bytes in all are
            // written as 2036.
            BinaryPrimitives.WriteInt32LittleEndian(bytes[4..], bytes.Length - 8);
            "WAVEfmt "u8.CopyTo(bytes[8..]);
            // The format block is 16 bytes long: type 1 for plain PCM, one channel, the sample
            // rate, bytes a second, bytes a frame and bits a sample.
            BinaryPrimitives.WriteInt32LittleEndian(bytes[16..], 16);
            BinaryPrimitives.WriteInt16LittleEndian(bytes[20..], 1);
            BinaryPrimitives.WriteInt16LittleEndian(bytes[22..], 1);
            BinaryPrimitives.WriteInt32LittleEndian(bytes[24..], sampleRate);
            // Two bytes for each mono sample, so a rate of 44100 gives 88200 bytes a second.
            BinaryPrimitives.WriteInt32LittleEndian(bytes[28..], sampleRate * 2);
            BinaryPrimitives.WriteInt16LittleEndian(bytes[32..], 2);
            BinaryPrimitives.WriteInt16LittleEndian(bytes[34..], 16);
            "data"u8.CopyTo(bytes[36..]);
            BinaryPrimitives.WriteInt32LittleEndian(bytes[40..], pcm.Length * 2);
            MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(bytes[44..]);
        }
    }
}

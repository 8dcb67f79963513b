using System.Globalization;
using System.Numerics;
using Laneway.Engine.Audio;

namespace Laneway.Desktop;

/// <summary>
/// Passes every sound on to the real output and writes a line for it to a file: seconds since
/// start, what happened, the clip, its bus, volume and pitch. Recordings of a run are matched
/// against it.
/// </summary>
internal sealed class SoundLog(IAudioOutput inner, TextWriter writer) : IAudioOutput, IDisposable
{
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public AudioMix Mix => inner.Mix;

    public bool Paused
    {
        get => inner.Paused;
        set
        {
            if (inner.Paused != value)
            {
                Write(value ? "pause" : "resume", "-", AudioBus.Effects, 1f, 1f);
            }

            inner.Paused = value;
        }
    }

    public bool IsAvailable => inner.IsAvailable;

    public void Play(AudioClip clip, Vector3 position, float volume, AudioBus bus = AudioBus.Effects) => Play(clip, position, volume, 1f, bus);

    public void Play(AudioClip clip, Vector3 position, float volume, float pitch, AudioBus bus)
    {
        Write("play", clip.Name, bus, volume, pitch);
        inner.Play(clip, position, volume, pitch, bus);
    }

    public void StartLoop(AudioClip clip, float volume, AudioBus bus = AudioBus.Music)
    {
        Write("loop", clip.Name, bus, volume, 1f);
        inner.StartLoop(clip, volume, bus);
    }

    public void StopLoop(AudioClip clip)
    {
        Write("stop", clip.Name, AudioBus.Music, 0f, 1f);
        inner.StopLoop(clip);
    }

    public void Dispose() => writer.Dispose();

    private void Write(string what, string name, AudioBus bus, float volume, float pitch) =>
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds:0.000}\t{what}\t{name}\t{bus}\t{volume:0.00}\t{pitch:0.000}"));
}

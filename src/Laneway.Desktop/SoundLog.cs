using System.Globalization;
using System.Numerics;
using Laneway.Engine.Audio;

namespace Laneway.Desktop;

/// <summary>
/// Passes every sound on to the real output and writes a line for it to a file: seconds since
/// start, what happened, the clip, its volume and pitch. Recordings of a run are matched against it.
/// </summary>
internal sealed class SoundLog(IAudioOutput inner, TextWriter writer) : IAudioOutput, IDisposable
{
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public bool IsAvailable => inner.IsAvailable;

    public void Play(AudioClip clip, Vector3 position, float volume) => Play(clip, position, volume, 1f);

    public void Play(AudioClip clip, Vector3 position, float volume, float pitch)
    {
        Write("play", clip.Name, volume, pitch);
        inner.Play(clip, position, volume, pitch);
    }

    public void PlayMusic(AudioClip? loop)
    {
        Write("music", loop?.Name ?? "(none)", 1f, 1f);
        inner.PlayMusic(loop);
    }

    public void SetMusicVolume(float volume) => inner.SetMusicVolume(volume);

    public void SetPaused(bool paused)
    {
        Write(paused ? "pause" : "resume", "-", 1f, 1f);
        inner.SetPaused(paused);
    }

    public void Dispose() => writer.Dispose();

    private void Write(string what, string name, float volume, float pitch) =>
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds:0.000}\t{what}\t{name}\t{volume:0.00}\t{pitch:0.000}"));
}

/*
 * Counts how often a clip's render delegate runs and when, using delegates that raise a local
 * counter. The clips are read from many threads, built through MusicSynth, handed to a silent
 * output, or given a delegate that returns the wrong length. Length and duration have to be
 * available without a render, so the tests check them apart from Samples.
 */
using System.Numerics;
using Laneway.Engine.Audio;

namespace Laneway.Engine.Tests.Audio;

/// <summary>A clip rendered on first read is rendered once, only when read, to the length it promised.</summary>
public sealed class AudioClipTests
{
    [Fact]
    public void A_deferred_clip_is_rendered_once_whatever_threads_read_it_and_its_length_is_known_before()
    {
        var renders = 0;
        var clip = new AudioClip("Counted", 4410, () =>
        {
            // Interlocked because a clip that let several readers render at once would raise the
            // counter from several threads.
            Interlocked.Increment(ref renders);
            Thread.Sleep(20); // long enough for the other readers to arrive meanwhile
            return new float[4410];
        });
        Assert.False(clip.IsRendered);
        // 4410 samples at 44100 a second last 0.1 s, worked out from the promised length alone.
        Assert.Equal(0.1f, clip.Duration, 4);
        Assert.Equal(0, renders);

        var seen = new float[8][];
        // Each iteration writes only its own slot, so the array needs no lock.
        Parallel.For(0, seen.Length, i => seen[i] = clip.Samples);

        Assert.Equal(1, renders);
        Assert.True(clip.IsRendered);
        Assert.All(seen, samples => Assert.Same(seen[0], samples));
    }

    [Fact]
    public void Music_is_rendered_when_first_read_not_when_written()
    {
        var loop = MusicSynth.Loop("Later", 120f, 1, [new Note(0f, 1f, 220f, Voice.Pad)]);
        var phrase = MusicSynth.Phrase("Later too", 120f, [new Note(0f, 1f, 440f, Voice.Bell)]);
        // These checks must come before Samples is touched below, as reading it is what renders
        // the clip.
        Assert.False(loop.IsRendered);
        Assert.False(phrase.IsRendered);
        // One bar of four beats at 120 a minute: 4 x 0.5 s.
        Assert.Equal(2f, loop.Duration, 4);
        Assert.Equal(loop.Length, loop.Samples.Length);
        Assert.Equal(phrase.Length, phrase.Samples.Length);
        Assert.True(loop.IsRendered);
    }

    [Fact]
    public void The_silent_output_reads_no_clip_it_is_handed()
    {
        var renders = 0;
        var clip = new AudioClip("Unheard", 100, () =>
        {
            renders++;
            return new float[100];
        });
        IAudioOutput output = new SilentAudioOutput();
        output.Play(clip, Vector3.Zero, 1f);
        output.Play(clip, Vector3.Zero, 1f, 1.5f, AudioBus.Effects);
        output.StartLoop(clip, 1f);
        output.StopLoop(clip);

        Assert.True(output.IsSilent);
        Assert.False(((IAudioOutput)new RecordingAudioOutput()).IsSilent);
        Assert.Equal(0, renders);
    }

    [Fact]
    public void A_render_of_another_length_than_promised_fails_on_every_read()
    {
        var clip = new AudioClip("Short", 100, () => new float[99]);
        Assert.Throws<InvalidOperationException>(() => clip.Samples);
        // The second read shows that the failure lasts: the 99 samples must not be kept and handed
        // out later.
        Assert.Throws<InvalidOperationException>(() => clip.Samples);
    }
}

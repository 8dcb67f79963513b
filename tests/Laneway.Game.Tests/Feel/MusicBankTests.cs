/*
 * Checks rendered music by its raw samples and by reference identity. One theory takes both loops
 * through length and seam checks, another test bounds the peaks, and the last reads the pieces
 * from parallel threads after warming is requested.
 */
using Laneway.Engine.Audio;

namespace Laneway.Game.Tests.Feel;

/// <summary>The loops are whole bars, join without a click and keep clear of full scale.</summary>
public sealed class MusicBankTests
{
    public static TheoryData<string, float> Loops => new()
    {
        { "calm", MusicBank.CalmTempo },
        { "drive", MusicBank.DriveTempo },
    };

    private static AudioClip Loop(string name) => name == "calm" ? MusicBank.Calm : MusicBank.Drive;

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_is_four_whole_bars_long_and_its_seam_is_no_bigger_a_step_than_the_music_takes_anyway(string name, float tempo)
    {
        var loop = Loop(name);
        var samples = loop.Samples;
        // Four bars of four beats, each 60 / tempo seconds: a tempo of 120 would give 8 seconds.
        Assert.Equal(4 * 4 * 60.0 / tempo, loop.Duration, 4);
        Assert.Equal(samples.Length, MusicSynth.LoopLength(tempo, 4));

        var steps = new float[samples.Length - 1];
        for (var i = 1; i < samples.Length; i++)
        {
            steps[i - 1] = MathF.Abs(samples[i] - samples[i - 1]);
        }

        Array.Sort(steps);
        // In ascending order, this ignores the top 1 % of steps, so one sharp transient cannot
        // excuse a click.
        var typical = steps[(int)(steps.Length * 0.99)];
        // Looped playback goes from the last sample to the first, a step the array above lacks.
        var seam = MathF.Abs(samples[0] - samples[^1]);
        Assert.True(seam <= typical, $"the seam steps {seam}, 99 % of steps are at most {typical}");
    }

    [Fact]
    public void Every_piece_peaks_under_minus_one_decibel_of_full_scale()
    {
        var limit = MathF.Pow(10f, -1f / 20f);
        foreach (var clip in new[] { MusicBank.Calm, MusicBank.Drive, MusicBank.Sting })
        {
            var peak = clip.Samples.Max(MathF.Abs);
            // The limit is about 0.891; the 0.5 floor makes a silent piece fail too.
            Assert.InRange(peak, 0.5f, limit);
        }
    }

    [Fact]
    public void Warmed_on_a_worker_and_asked_for_on_other_threads_meanwhile_each_piece_is_rendered_once()
    {
        MusicBank.Warm();
        var seen = new AudioClip[8][];
        Parallel.For(0, seen.Length, i => seen[i] = [MusicBank.Calm, MusicBank.Drive, MusicBank.Sting]);

        Assert.True(SpinWait.SpinUntil(() => MusicBank.IsWarm, TimeSpan.FromSeconds(30)), "the worker never finished");
        foreach (var clips in seen)
        {
            // Same compares references, so a second rendering with equal samples would still fail.
            Assert.Same(MusicBank.Calm, clips[0]);
            Assert.Same(MusicBank.Drive, clips[1]);
            Assert.Same(MusicBank.Sting, clips[2]);
        }
    }
}

using Laneway.Engine.Audio;

namespace Laneway.Engine.Tests.Audio;

/// <summary>Loops carry the notes that ring past their end round to their start; phrases ring out in full.</summary>
public sealed class MusicSynthTests
{
    [Fact]
    public void A_note_ringing_past_the_end_of_a_loop_sounds_again_at_its_start()
    {
        // One bar at 120 beats a minute is two seconds; a pad on the last beat rings ~1.2 s past it.
        var loop = MusicSynth.Loop("Wrap", 120f, 1, [new Note(3f, 1f, 220f, Voice.Pad)]);
        Assert.Equal(88200, loop.Samples.Length);
        var head = loop.Samples.AsSpan(0, 4410).ToArray().Max(MathF.Abs);
        var middle = loop.Samples.AsSpan(44100 - 4410, 4410).ToArray().Max(MathF.Abs);
        Assert.True(head > 0.05f, $"start of the loop: {head}");
        Assert.Equal(0f, middle);
    }

    [Fact]
    public void A_phrase_lasts_until_its_last_note_has_rung_out_and_peaks_at_the_set_level()
    {
        var phrase = MusicSynth.Phrase("Ring", 120f, [new Note(0f, 1f, 440f, Voice.Bell), new Note(2f, 0.5f, 660f, Voice.Pluck)]);
        // The bell rings 1.2 s past its half-second beat; the pluck ends sooner.
        Assert.InRange(phrase.Duration, 1.69f, 1.71f);
        Assert.Equal(MusicSynth.Peak, phrase.Samples.Max(MathF.Abs), 4);
    }

    [Theory]
    [InlineData(0, 440f)]
    [InlineData(12, 880f)]
    [InlineData(-24, 110f)]
    [InlineData(3, 523.25f)]
    public void Pitches_count_in_semitones_from_a_440(int semitones, float hertz) =>
        Assert.InRange(MusicSynth.Pitch(semitones), hertz - 0.01f, hertz + 0.01f);
}

/*
 * Checks the synthesised sound effects as raw samples, then the way a scene passes plays on to its
 * audio output. The theory makes each kind of sound through Make and inspects length, peak, ends
 * and repeatability. The other test swaps a scene's silent output for a recording one and reads
 * back what was played.
 */
using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Core;

namespace Laneway.Engine.Tests.Audio;

public class AudioTests
{
    public static TheoryData<string, float, float> Sounds => new()
    {
        { "blip", 0.08f, 0.6f },
        { "thud", 0.18f, 0.9f },
        { "noise", 0.35f, 0.7f },
        { "chime", 0.6f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Synthesised_sounds_last_their_duration_peak_at_their_volume_and_start_and_end_quietly(string kind, float duration, float volume)
    {
        var clip = Make(kind, duration, volume);
        // Made a second time with the same arguments, so that the samples can be compared one by
        // one; even the noise has to come out identical.
        var again = Make(kind, duration, volume);

        Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
        // For the blip, 0.08 s x 44100 = 3528 samples.
        Assert.Equal((int)MathF.Round(duration * AudioClip.DefaultSampleRate), clip.Samples.Length);
        Assert.Equal(duration, clip.Duration, 3);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // The loudest sample must reach the asked volume, not merely stay below it.
        Assert.Equal(volume, clip.Samples.Max(MathF.Abs), 4);
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f && MathF.Abs(clip.Samples[^1]) < 0.05f, "no click at either end");
        Assert.Equal(clip.Samples, again.Samples);
        Assert.Throws<ArgumentOutOfRangeException>(() => Make(kind, 0f, volume));
    }

    [Fact]
    public void A_scene_is_silent_until_given_an_output_and_a_recording_output_keeps_every_play()
    {
        var scene = new Scene();
        Assert.IsType<SilentAudioOutput>(scene.Audio);

        var recording = new RecordingAudioOutput();
        scene.Audio = recording;
        var hit = SoundSynth.Thud("hit");
        scene.Audio.Play(hit, new Vector3(1f, 2f, 3f), 0.34f);
        scene.Audio.Play(SoundSynth.Chime("rank"), Vector3.Zero, 1f);
        scene.Audio.Play(hit, Vector3.Zero, 0.5f);

        Assert.Equal(3, recording.Plays.Count);
        // No bus was named, so it is Effects, and the untouched mix leaves the level equal to the
        // volume, 0.34.
        Assert.Equal(new AudioPlay(hit, new Vector3(1f, 2f, 3f), 0.34f, AudioBus.Effects, 0.34f), recording.Plays[0]);
        // Counted by clip name: two of the three plays are "hit".
        Assert.Equal(2, recording.CountOf("hit"));
        recording.Clear();
        Assert.Empty(recording.Plays);
    }

    /// <summary>
    /// A new row in Sounds needs its own arm here, as any kind not listed is made as a chime.
    /// </summary>
    private static AudioClip Make(string kind, float duration, float volume) => kind switch
    {
        "blip" => SoundSynth.Blip(kind, 880f, duration, volume),
        "thud" => SoundSynth.Thud(kind, 110f, duration, volume),
        "noise" => SoundSynth.NoiseBurst(kind, duration, 0.5f, volume),
        _ => SoundSynth.Chime(kind, 1046.5f, duration, volume),
    };
}

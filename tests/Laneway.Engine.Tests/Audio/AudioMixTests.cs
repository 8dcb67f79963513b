/*
 * Checks how an AudioMix turns the volume asked of an output into the level that leaves it. A
 * RecordingAudioOutput stands in for a device: it keeps each play with both numbers and answers
 * the level of a running loop on request. One theory covers fixed mixes across the buses; the
 * other test changes the mix, pauses and restarts while loops are running.
 */
using System.Numerics;
using Laneway.Engine.Audio;

namespace Laneway.Engine.Tests.Audio;

public class AudioMixTests
{
    private static readonly AudioClip Hit = SoundSynth.Thud("hit");
    private static readonly AudioClip Tune = SoundSynth.Chime("tune");

    // master, effects, interface, music, muted -> levels an asked 0.5 reaches the device with, per bus
    public static TheoryData<int, int, int, int, bool, float, float, float> Mixes => new()
    {
        { 100, 100, 100, 100, false, 0.5f, 0.5f, 0.5f },
        { 50, 100, 100, 100, false, 0.25f, 0.25f, 0.25f },
        { 100, 40, 100, 0, false, 0.2f, 0.5f, 0f },
        { 80, 50, 25, 100, false, 0.2f, 0.1f, 0.4f },
        { 0, 100, 100, 100, false, 0f, 0f, 0f },
        { 100, 100, 100, 100, true, 0f, 0f, 0f },
        { 250, -20, 100, 100, false, 0f, 0.5f, 0.5f },
    };

    /// <summary>
    /// Level is the asked volume times master times bus, both as percentages: with master 80 and
    /// interface 25, 0.5 x 0.8 x 0.25 = 0.1. Settings are clamped to 0..100 first, so 250 counts as
    /// 100 and -20 as 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mixes))]
    public void What_reaches_the_recording_output_is_scaled_by_the_master_and_the_bus_and_silenced_by_the_mute(
        int master, int effects, int ui, int music, bool muted, float effectsLevel, float uiLevel, float musicLevel)
    {
        var output = new RecordingAudioOutput();
        output.Mix.Master = master;
        output.Mix.SetVolume(AudioBus.Effects, effects);
        output.Mix.SetVolume(AudioBus.Interface, ui);
        output.Mix.SetVolume(AudioBus.Music, music);
        output.Mix.Muted = muted;

        // With no bus named a play goes to Effects, while StartLoop below goes to Music.
        output.Play(Hit, Vector3.Zero, 0.5f);
        output.Play(Hit, Vector3.Zero, 0.5f, AudioBus.Interface);
        output.Play(Hit, Vector3.Zero, 0.5f, AudioBus.Music);
        output.StartLoop(Tune, 0.5f);

        Assert.Equal([AudioBus.Effects, AudioBus.Interface, AudioBus.Music], output.Plays.Select(p => p.Bus));
        // Volume stays as the caller asked; only Level carries the mix.
        Assert.All(output.Plays, p => Assert.Equal(0.5f, p.Volume));
        Assert.Equal(effectsLevel, output.Plays[0].Level, 5);
        Assert.Equal(uiLevel, output.Plays[1].Level, 5);
        Assert.Equal(musicLevel, output.Plays[2].Level, 5);
        Assert.Equal(musicLevel, output.LoopLevel(Tune), 5);
        Assert.InRange(output.Mix.Master, 0, AudioMix.Full);
        Assert.InRange(output.Mix.VolumeOf(AudioBus.Effects), 0, AudioMix.Full);
    }

    [Fact]
    public void A_loop_follows_the_mix_as_it_changes_holds_while_paused_and_stops_when_stopped()
    {
        var output = new RecordingAudioOutput();
        var before = output.Mix.Version;
        output.StartLoop(Tune, 0.8f);
        output.StartLoop(Hit, 1f, AudioBus.Interface);
        Assert.Equal(0.8f, output.LoopLevel(Tune), 5);

        output.Mix.SetVolume(AudioBus.Music, 50);
        // The loop was started before the change, so its level has to be worked out from the
        // current mix: 0.8 x 0.5.
        Assert.Equal(0.4f, output.LoopLevel(Tune), 5);
        Assert.NotEqual(before, output.Mix.Version);

        output.Paused = true;
        Assert.Equal(0f, output.LoopLevel(Tune));
        // Pausing silences the music loop but leaves the one on the interface bus at full level.
        Assert.Equal(1f, output.LoopLevel(Hit), 5);
        output.Paused = false;
        Assert.Equal(0.4f, output.LoopLevel(Tune), 5);

        // Starting it again only changes its volume; stopping it twice is harmless.
        output.StartLoop(Tune, 0.2f);
        // The music bus is still at 50, so the new volume gives 0.2 x 0.5.
        Assert.Equal(0.1f, output.LoopLevel(Tune), 5);
        output.StopLoop(Tune);
        output.StopLoop(Tune);
        Assert.Equal(0f, output.LoopLevel(Tune));
    }
}

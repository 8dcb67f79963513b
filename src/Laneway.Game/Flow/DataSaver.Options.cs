using Laneway.Engine.Audio;

namespace Laneway.Game.Flow;

/// <summary>The desktop options among the stored keys: volumes, pausing, text size and key bindings.</summary>
public static partial class DataSaver
{
    /// <summary>The stored master volume, 0..100 (out-of-range values read as full).</summary>
    public static int GetMasterVolume() => (int)ReadNumber("volumeMaster", AudioMix.Full, 0, AudioMix.Full);

    public static void SetMasterVolume(int value) => SetInt("volumeMaster", Math.Clamp(value, 0, AudioMix.Full));

    /// <summary>A bus's stored volume, 0..100.</summary>
    public static int GetVolume(AudioBus bus) => (int)ReadNumber(VolumeKey(bus), AudioMix.Full, 0, AudioMix.Full);

    public static void SetVolume(AudioBus bus, int value) => SetInt(VolumeKey(bus), Math.Clamp(value, 0, AudioMix.Full));

    /// <summary>Puts the stored volumes and the sound switch (the mute) on a mix.</summary>
    public static void ApplyTo(AudioMix mix)
    {
        ArgumentNullException.ThrowIfNull(mix);
        mix.Master = GetMasterVolume();
        foreach (var bus in Enum.GetValues<AudioBus>())
        {
            mix.SetVolume(bus, GetVolume(bus));
        }

        mix.Muted = !IsToggleSound();
    }

    private static string VolumeKey(AudioBus bus) => bus switch
    {
        AudioBus.Music => "volumeMusic",
        AudioBus.Interface => "volumeInterface",
        _ => "volumeEffects",
    };
}

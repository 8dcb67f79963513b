using Laneway.Engine.Audio;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Input;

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

    /// <summary>Whether the window losing the focus pauses a run (on unless turned off).</summary>
    public static bool IsPauseOnFocusLoss() => GetFlag("pauseOnFocusLoss", 1);

    public static void SetIsPauseOnFocusLoss(bool value) => SetFlag("pauseOnFocusLoss", value);

    /// <summary>The stored text size in percent: 100, 125 or 150 (anything else reads as 100).</summary>
    public static int GetTextSize()
    {
        var value = (int)ReadNumber("textSize", 100, 100, 150);
        return value is 100 or 125 or 150 ? value : 100;
    }

    public static void SetTextSize(int percent) => SetInt("textSize", percent is 125 or 150 ? percent : 100);

    /// <summary>The stored key bindings, as the bindings save them; empty when never changed.</summary>
    public static string GetKeyBindings() => store.GetText("keyBindings", string.Empty);

    public static void SetKeyBindings(string saved) => Written(() => store.SetText("keyBindings", saved));

    /// <summary>Puts the stored key bindings on the game's; a stored line that cannot be used leaves the defaults, with a warning.</summary>
    public static void LoadBindings(KeyBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var saved = GetKeyBindings();
        if (!bindings.Load(saved))
        {
            Log.Warning("The stored key bindings could not be read; using the default keys.");
        }
    }

    /// <summary>The stored window place and size ("x,y,width,height"), empty before the first close.</summary>
    public static string GetWindowPlace() => store.GetText("windowPlace", string.Empty);

    public static void SetWindowPlace(string place) => Written(() => store.SetText("windowPlace", place));

    private static string VolumeKey(AudioBus bus) => bus switch
    {
        AudioBus.Music => "volumeMusic",
        AudioBus.Interface => "volumeInterface",
        _ => "volumeEffects",
    };
}

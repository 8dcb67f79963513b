using System.Globalization;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>
/// The sound and display page of the settings: master, music, effects and interface volumes
/// (0-100), pausing when the window loses the focus, and the text size (100, 125 or 150 %).
/// Every change applies at once and is stored.
/// </summary>
public sealed class OptionsPage : Component
{
    /// <summary>The text sizes offered, in percent.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    public CanvasSlider? master;
    public CanvasSlider? music;
    public CanvasSlider? effects;
    public CanvasSlider? ui;

    /// <summary>The number beside each slider, in the order master, music, effects, interface.</summary>
    public TextLabel?[] values = new TextLabel?[4];

    public CanvasToggle? pauseOnFocusLoss;

    /// <summary>One button per entry of <see cref="TextSizes"/>.</summary>
    public CanvasButton?[] textSizes = new CanvasButton?[3];

    private bool attached;

    /// <summary>Applies the stored text size to the canvas (at start-up and on a change).</summary>
    public static void ApplyTextSize(Scene scene, int percent)
    {
        if (scene.Canvas is { } canvas)
        {
            canvas.TextScale = percent / 100f;
        }
    }

    public void SetMaster(float value)
    {
        var volume = (int)value;
        Scene.Audio.Mix.Master = volume;
        DataSaver.SetMasterVolume(volume);
        Show(0, volume);
    }

    public void SetVolume(AudioBus bus, float value)
    {
        var volume = (int)value;
        Scene.Audio.Mix.SetVolume(bus, volume);
        DataSaver.SetVolume(bus, volume);
        Show(bus switch { AudioBus.Music => 1, AudioBus.Effects => 2, _ => 3 }, volume);
    }

    public void SetPauseOnFocusLoss(bool on)
    {
        DataSaver.SetIsPauseOnFocusLoss(on);
        if (Scene.FindFirst<Pause>() is { } pause)
        {
            pause.pauseOnFocusLoss = on;
        }
    }

    public void SetTextSize(int percent)
    {
        DataSaver.SetTextSize(percent);
        ApplyTextSize(Scene, DataSaver.GetTextSize());
        ShowTextSize();
    }

    protected override void OnEnabled()
    {
        if (!attached)
        {
            attached = true;
            Attach(master, SetMaster);
            Attach(music, v => SetVolume(AudioBus.Music, v));
            Attach(effects, v => SetVolume(AudioBus.Effects, v));
            Attach(ui, v => SetVolume(AudioBus.Interface, v));
            if (pauseOnFocusLoss is not null)
            {
                pauseOnFocusLoss.Changed += SetPauseOnFocusLoss;
            }

            for (var i = 0; i < textSizes.Length && i < TextSizes.Length; i++)
            {
                var percent = TextSizes[i];
                if (textSizes[i] is { } button)
                {
                    button.Clicked += () => SetTextSize(percent);
                }
            }
        }

        // The stored values, shown without running the handlers.
        Put(master, 0, DataSaver.GetMasterVolume());
        Put(music, 1, DataSaver.GetVolume(AudioBus.Music));
        Put(effects, 2, DataSaver.GetVolume(AudioBus.Effects));
        Put(ui, 3, DataSaver.GetVolume(AudioBus.Interface));
        pauseOnFocusLoss?.SetWithoutNotify(DataSaver.IsPauseOnFocusLoss());
        ShowTextSize();
    }

    private static void Attach(CanvasSlider? slider, Action<float> handler)
    {
        if (slider is not null)
        {
            slider.Changed += handler;
        }
    }

    private void Put(CanvasSlider? slider, int index, int volume)
    {
        slider?.SetWithoutNotify(volume);
        Show(index, volume);
    }

    private void Show(int index, int volume)
    {
        if (index < values.Length && values[index] is { } text)
        {
            text.Text = volume.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void ShowTextSize()
    {
        var chosen = DataSaver.GetTextSize();
        for (var i = 0; i < textSizes.Length && i < TextSizes.Length; i++)
        {
            if (textSizes[i]?.Object.GetComponent<CanvasImage>() is { } image)
            {
                image.Colour = TextSizes[i] == chosen ? Styles.ButtonColour : Styles.SecondaryButton;
            }
        }
    }
}

using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>On the settings' Sound caption: says so when no sound device could be opened, instead of a plain "Sound".</summary>
public sealed class SoundDeviceNote : Component
{
    public const string NoDeviceText = "Sound: no sound device";

    protected override void OnEnabled()
    {
        if (!Scene.Audio.IsAvailable && Object.GetComponent<TextLabel>() is { } caption)
        {
            caption.Text = NoDeviceText;
        }
    }
}

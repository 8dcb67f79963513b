using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>
/// On the settings' Sound caption: when no sound device could be opened, a hint line under the
/// caption says so, the caption raised over it as on the rows with hints; with a device the
/// caption stands alone in its row.
/// </summary>
public sealed class SoundDeviceNote : Component
{
    public const string NoDeviceHint = "no sound device";

    /// <summary>The hint line under the caption, shown only without a device.</summary>
    public SceneObject? Hint { get; init; }

    /// <summary>The caption's box size and offset alone in its row, and over a hint.</summary>
    public (Vector2 Size, Vector2 Offset) PlainPlace { get; init; }

    public (Vector2 Size, Vector2 Offset) HintedPlace { get; init; }

    protected override void OnEnabled()
    {
        var noDevice = !Scene.Audio.IsAvailable;
        Hint?.SetActive(noDevice);
        var (size, offset) = noDevice ? HintedPlace : PlainPlace;
        if (Object.GetComponent<CanvasRect>() is { } rect)
        {
            rect.Size = size;
        }

        Object.LocalPosition = new Vector3(offset, 0f);
    }
}

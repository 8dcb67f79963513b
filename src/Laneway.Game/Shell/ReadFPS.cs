using System.Globalization;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>
/// The on-screen frame-rate counter. It follows the stored ShowFPS flag by itself, every
/// frame, so the settings panel needs no link to it; a backing image on its object shows only
/// while the counter does.
/// </summary>
public sealed class ReadFPS : Component
{
    private TextLabel? myFPS;
    private CanvasImage? backing;
    private bool isShowFPS;

    // The number on screen, so the text is made again only when it changes, not every frame.
    private int shownFps = -1;

    /// <summary>"FPS " and the whole frames per second of a smoothed frame duration.</summary>
    public static string FpsText(float smoothedDelta) => "FPS " + WholeFps(smoothedDelta).ToString(CultureInfo.InvariantCulture);

    private static int WholeFps(float smoothedDelta)
    {
        var fps = smoothedDelta > 0f ? 1f / smoothedDelta : 0f;
        return fps >= int.MaxValue ? int.MaxValue : (int)fps;
    }

    protected override void OnCreated()
    {
        myFPS = Object.GetComponent<TextLabel>();
        backing = Object.GetComponent<CanvasImage>();
        UpdateIfShowFPS();
    }

    protected override void OnFrame()
    {
        if (isShowFPS && myFPS is not null && WholeFps(Scene.Time.SmoothedDelta) != shownFps)
        {
            shownFps = WholeFps(Scene.Time.SmoothedDelta);
            myFPS.Text = FpsText(Scene.Time.SmoothedDelta);
        }

        UpdateIfShowFPS();
    }

    private void UpdateIfShowFPS()
    {
        var stored = DataSaver.IsToggleShowFPS();
        if (isShowFPS == stored)
        {
            return;
        }

        isShowFPS = stored;
        if (backing is not null)
        {
            backing.Enabled = isShowFPS;
        }

        if (!isShowFPS && myFPS is not null)
        {
            shownFps = -1;
            myFPS.Text = string.Empty;
        }
    }
}

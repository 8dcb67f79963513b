using System.Globalization;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.CrashAndRevive;

/// <summary>
/// The revive offer: watch the rewarded video to go on, or decline and get the game-over
/// dialog. A countdown declines for the player when it runs out; the back key declines.
/// </summary>
public sealed class Revive : Component
{
    /// <summary>The game-over dialog.</summary>
    public Template? dialog;

    /// <summary>Seconds the offer waits before it declines by itself; 0 or less waits for ever.</summary>
    public float countdownSeconds = 5f;

    /// <summary>Shows the whole seconds left, if set.</summary>
    public TextLabel? countdownText;

    private SceneObject? canvas;
    private float remaining;
    private int shownSeconds = -1;
    private bool decided;

    /// <summary>Seconds left on the countdown.</summary>
    public float Remaining => remaining;

    /// <summary>The watch control: asks for the video and removes the offer.</summary>
    public void ShowVideoAd()
    {
        if (decided)
        {
            return;
        }

        decided = true;
        Log.Info("Revive offer: watch the video.");
        if (AdController.instance is { IsDestroyed: false } ads)
        {
            ads.showVideoAd();
        }
        else
        {
            OpenDialog();
        }

        Scene.Destroy(Object);
    }

    /// <summary>The decline control: removes the offer and opens the game-over dialog at once.</summary>
    public void DestroyAndEnd()
    {
        if (decided)
        {
            return;
        }

        decided = true;
        Log.Info("Revive offer: declined.");
        Scene.Destroy(Object);
        OpenDialog();
    }

    protected override void OnCreated()
    {
        remaining = countdownSeconds;
        ShowRemaining();
    }

    protected override void OnStart() => canvas = Scene.Session.Canvas;

    protected override void OnFrame()
    {
        if (decided)
        {
            return;
        }

        var input = Scene.Input;
        if (input.BackPressed)
        {
            DestroyAndEnd();
            return;
        }

        if (countdownSeconds <= 0f)
        {
            return;
        }

        remaining = MathF.Max(0f, remaining - Scene.Time.Delta);
        ShowRemaining();
        if (remaining <= 0f)
        {
            DestroyAndEnd();
        }
    }

    private void ShowRemaining()
    {
        // Whole seconds: the text is made again only when the number changes.
        var seconds = (int)MathF.Ceiling(remaining);
        if (countdownText is not null && countdownSeconds > 0f && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            countdownText.SetNumber(seconds);
        }
    }

    private void OpenDialog()
    {
        canvas ??= Scene.Session.Canvas;
        if (dialog is not null && canvas is not null)
        {
            GameObjects.CreateUnder(dialog, canvas);
        }
    }
}

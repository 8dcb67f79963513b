using Laneway.Engine.Core;
using Laneway.Engine.Input;

namespace Laneway.Game.SelfPlay;

// Answering the screens the game shows: crash screens, the shell's dialogs, end-of-level dialogs, the menu.
public sealed partial class Autopilot
{
    /// <summary>
    /// Answers whatever screen stands between the block and the road: the crash screens, the
    /// consent dialog or rating prompt, an end-of-level dialog, and the menu before a run. True
    /// when one is up (the road is not steered then), even while it waits before tapping.
    /// </summary>
    private bool AnswerScreens(TouchFrame frame, double now)
    {
        if (TapCrashScreens(frame, now))
        {
            return true;
        }

        // The consent dialog or the rating prompt waits for an answer before the game goes on.
        if (ShellAnswer() is { } answer)
        {
            // Like a player, it reads each page for a moment before it answers.
            if (!ReferenceEquals(answer, shellButton))
            {
                shellButton = answer;
                shellShownAt = now;
            }

            if (now - lastRelease >= TapSpacing && now - shellShownAt >= ReadSeconds)
            {
                TapShellButton(answer, frame);
            }

            return true;
        }

        // An end-of-level dialog's button, once shown: the next level, or the same one again.
        var dialogButton = DialogButton();
        if (dialogButton is null)
        {
            buttonSeenAt = double.NaN;
        }
        else
        {
            // A moment with the points on screen first, as a player would take.
            if (double.IsNaN(buttonSeenAt))
            {
                buttonSeenAt = now;
            }

            if (now - buttonSeenAt >= DialogPause && now - lastRelease >= TapSpacing)
            {
                TapOn(dialogButton, frame);
            }

            return true;
        }

        // Until the consent dialog has been answered once, start-up opens it: wait for it
        // rather than start a run underneath.
        if (!Block.IsStarted && !DataSaver.IsOnceOpened() && (checker ??= scene.FindFirst<Checker>()) is not null)
        {
            return true;
        }

        if (!Block.IsStarted)
        {
            if (now - lastRelease >= TapSpacing)
            {
                // The menu's play button; the middle of the screen when there is none to see.
                var play = scene.Session.Menu?.FindChild(MenuTemplates.PlayName);
                if (play is not null && play.ActiveInHierarchy)
                {
                    TapOn(play, frame);
                }
                else
                {
                    var at = Centre * frame.ScreenSize;
                    StartGesture(at, at);
                    PlayGestureStep(frame);
                }
            }

            return true;
        }

        return false;
    }

    /// <summary>The shown button of an open end-of-level dialog, if any.</summary>
    private SceneObject? DialogButton()
    {
        // Dialogs are direct children of the canvas: no walk through the level's objects.
        canvas ??= scene.Session.Canvas;
        var dialogs = canvas?.Children;
        for (var i = 0; dialogs is not null && i < dialogs.Count; i++)
        {
            var button = dialogs[i].GetComponent<DPScore>()?.buttonGO;
            if (button is not null && button.ActiveInHierarchy && !button.IsDestroyed)
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>A tap on the middle of a control as the canvas last laid it out.</summary>
    private void TapOn(SceneObject control, TouchFrame frame)
    {
        var rect = scene.Canvas?.ScreenRectOf(control);
        if (rect is not { } shown)
        {
            return;
        }

        Taps++;
        StartGesture(shown.Centre, shown.Centre);
        PlayGestureStep(frame);
    }

    /// <summary>
    /// The button that answers the shown consent dialog or rating prompt the way that shares
    /// nothing: the age as it stands and general ads, or no thanks. Null when neither is shown.
    /// </summary>
    private SceneObject? ShellAnswer()
    {
        canvas ??= scene.Session.Canvas;
        var shown = canvas?.Children;
        for (var i = 0; shown is not null && i < shown.Count; i++)
        {
            var dialog = shown[i];
            if (!dialog.ActiveInHierarchy || dialog.IsDestroyPending)
            {
                continue;
            }

            if (dialog.GetComponent<Permission>() is { } permission)
            {
                foreach (var page in (ReadOnlySpan<SceneObject?>)[permission.part1, permission.part2, permission.part3])
                {
                    if (page is { ActiveInHierarchy: true })
                    {
                        return page.FindChild(ShellTemplates.ContinueName) ?? page.FindChild(ShellTemplates.DeclineName);
                    }
                }
            }
            else if (dialog.GetComponent<Feedback>() is not null)
            {
                return dialog.FindDescendant(ShellTemplates.DeclineName);
            }
        }

        return null;
    }

    private void TapShellButton(SceneObject button, TouchFrame frame)
    {
        // Until the canvas has laid the button out there is nothing to aim at.
        if (scene.Canvas?.ScreenRectOf(button) is { } rect)
        {
            StartGesture(rect.Centre, rect.Centre);
            PlayGestureStep(frame);
        }
    }

    /// <summary>
    /// After a crash: answers the revive offer, closes a watched video once its reward is earned
    /// and tries again from the game-over dialog, each by a tap on the control a short while
    /// after it appeared. True while one of these screens is up (the road is not steered then).
    /// </summary>
    private bool TapCrashScreens(TouchFrame frame, double now)
    {
        var root = scene.Canvas;
        var canvas = root?.Object;
        if (root is null || canvas is null)
        {
            return false;
        }

        SceneObject? target;
        if (canvas.FindChild(VideoOverlay.ObjectName)?.GetComponent<VideoOverlay>() is { } video)
        {
            target = video.IsFinished || Revive == ReviveChoice.Decline ? video.CloseControl : null;
        }
        else if (canvas.FindChild(ReviveTemplates.OfferName) is { } offer)
        {
            target = offer.FindDescendant(Revive == ReviveChoice.Watch ? "Watch" : "No Thanks");
        }
        else if (canvas.FindChild(ReviveTemplates.GameOverName) is { } gameOver)
        {
            target = gameOver.FindDescendant("Button");
        }
        else
        {
            crashTarget = null;
            return false;
        }

        if (!ReferenceEquals(target, crashTarget))
        {
            crashTarget = target;
            crashTargetSeen = now;
        }

        // A player who has just touched the screen answers the crash screens; the autopilot waits.
        if (target is null || !target.ActiveInHierarchy || now - crashTargetSeen < ReadSeconds || now - lastRelease < TapSpacing
            || now - lastPlayerTouch < HandsOffSeconds)
        {
            return true;
        }

        if (root.ScreenRectOf(target) is { } rect)
        {
            StartGesture(rect.Centre, rect.Centre);
            PlayGestureStep(frame);
            CrashTaps++;
        }

        return true;
    }
}

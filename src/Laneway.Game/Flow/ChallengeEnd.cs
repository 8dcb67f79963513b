using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Flow;

/// <summary>
/// An end-of-level dialog in a daily challenge. After a finish the one button says "Done" and
/// goes back to the player's own level (a challenge has no next level); after a crash "Try
/// again" stays in the challenge and a "Leave" button beside it goes back. The back key leaves
/// too. In the ordinary game it hides its button and does nothing.
/// </summary>
public sealed class ChallengeEnd : Component
{
    public const string DoneText = "Done";
    public const string LeaveName = "Leave";

    /// <summary>The dialog's main button: "Next" after a finish, "Try again" after a crash.</summary>
    public ButtonHandle? main;

    /// <summary>The leave button beside "Try again"; none on the level-up dialog, whose main button leaves.</summary>
    public ButtonHandle? leave;

    /// <summary>The cover raised before the player's level is built again.</summary>
    public Template? blackCover;

    private SceneObject? canvas;
    private bool active;
    private bool done;

    public bool InChallenge => active;

    /// <summary>Raises the cover, behind which the player's own level is built, and removes the dialog.</summary>
    public void Leave()
    {
        if (done || !active || Object.IsDestroyPending)
        {
            return;
        }

        done = true;
        Log.Info("Daily challenge: leaving.");
        if (blackCover is null)
        {
            Scene.FindFirst<Maker>()?.LeaveChallenge();
        }

        LevelUp.CoverAndClose(this, Object, blackCover, ref canvas, isOver: false);
    }

    protected override void OnStart()
    {
        active = Scene.Session.ChallengeDay is not null;
        leave?.Object.SetActive(false);
        if (!active || main is null)
        {
            return;
        }

        if (leave is null)
        {
            if (main.Label is { } label)
            {
                label.Text = DoneText;
            }

            return;
        }

        // Two buttons side by side, as in a two-button dialog: leave on the left, try again on the right.
        if (main.Object.GetComponent<CanvasRect>() is { } rect)
        {
            rect.Size = Ui.PairButtonSize;
        }

        main.Object.LocalPosition = new Vector3(Ui.PairSpread, Ui.ButtonLift, 0f);

        // What hangs under the main button (the replay's button) stays in the middle under the panel.
        foreach (var child in main.Object.Children)
        {
            if (child.GetComponent<CanvasButton>() is not null)
            {
                child.LocalPosition -= new Vector3(Ui.PairSpread, 0f, 0f);
            }
        }
        StartRoutine(RevealLeave());
    }

    protected override void OnFrame()
    {
        if (active && Scene.Input.BackPressed)
        {
            Leave();
        }
    }

    private IEnumerable<float> RevealLeave()
    {
        yield return DPScore.ButtonDelaySeconds;
        leave?.Object.SetActive(true);
    }
}

using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Flow;

/// <summary>The next-level control of the level-up dialog.</summary>
public sealed class LevelUp : Component
{
    /// <summary>The dialog that holds this control.</summary>
    public SceneObject? gameOver;

    /// <summary>The cover raised before the next level is built.</summary>
    public Template? blackCover;

    private SceneObject? canvas;
    private bool done;

    /// <summary>
    /// Raises the cover, which moves on to the next level once black, and removes the dialog.
    /// Once only; without a cover template the next level is built on the next frame all the same.
    /// </summary>
    public void Next()
    {
        if (done)
        {
            return;
        }

        done = true;
        Log.Info("Level-up: on to the next level.");
        if (blackCover is null)
        {
            Object.Scene?.FindFirst<Maker>()?.NextLevel();
        }

        CoverAndClose(this, gameOver, blackCover, ref canvas, isOver: false);
    }

    protected override void OnStart() => canvas = Scene.Session.Canvas;

    /// <summary>Raises a cover under the canvas, starts its fade to black and removes the dialog.</summary>
    internal static void CoverAndClose(Component owner, SceneObject? dialog, Template? coverTemplate, ref SceneObject? canvas, bool isOver)
    {
        var scene = owner.Object.Scene;
        if (scene is null)
        {
            return;
        }

        canvas ??= scene.Session.Canvas;
        if (coverTemplate is not null && canvas is not null)
        {
            var cover = scene.CreateCopy(coverTemplate, canvas.Position, canvas);
            cover.GetComponent<BlackCover>()?.GoBlack(isOver);
        }

        if (dialog is not null)
        {
            scene.Destroy(dialog);
        }
    }
}

/// <summary>The try-again control of the game-over dialog.</summary>
public sealed class Retry : Component
{
    /// <summary>The dialog that holds this control.</summary>
    public SceneObject? gameOver;

    /// <summary>The cover raised before the level is rebuilt.</summary>
    public Template? blackCover;

    private SceneObject? canvas;
    private bool done;

    /// <summary>
    /// Rebuilds the level behind the cover and removes the dialog. Without a cover template the
    /// level is rebuilt on the next frame all the same, so the game never waits on a missing look.
    /// </summary>
    public void TryAgain()
    {
        if (done)
        {
            return;
        }

        done = true;
        Log.Info("Game over: trying the level again.");
        if (blackCover is null)
        {
            Object.Scene?.FindFirst<Maker>()?.RetryLevel();
        }

        LevelUp.CoverAndClose(this, gameOver, blackCover, ref canvas, isOver: true);
    }

    protected override void OnStart() => canvas = Scene.Session.Canvas;

    // The back key tries again too (Return clicks the dialog's default button); in a daily
    // challenge it leaves instead (ChallengeEnd).
    protected override void OnFrame()
    {
        if (Scene.Input.BackPressed && Scene.Session.ChallengeDay is null)
        {
            TryAgain();
        }
    }
}

/// <summary>The play control: starts the run and hides the overlay that holds it.</summary>
public sealed class Starter : Component
{
    public void PlayNow()
    {
        Log.Info("Play: the run starts.");
        Block.PlayNow();
        Object.Parent?.SetActive(false);
    }
}

using System.Globalization;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Flow;

/// <summary>
/// Pausing a run. During a run (the block started, alive and not at the finish, no cover up)
/// the back key, the pause key or, when the option is on, the window losing the focus stops the
/// world (physics, routines, timers, the score counter, particles) and holds effects and music,
/// then shows the pause panel. Resume counts 3-2-1 before the world goes on; Restart level and
/// Quit to menu rebuild the level behind the cover (no crash counted, no points banked, no
/// revive offered), Restart then playing at once. Lives on an object that runs while paused.
/// </summary>
public sealed class Pause : Component
{
    /// <summary>Seconds each number of the resume countdown shows.</summary>
    public const float CountdownStep = 0.7f;

    public const int CountdownFrom = 3;

    /// <summary>The panel with its buttons, shown while paused.</summary>
    public SceneObject? panel;

    /// <summary>The big number counting down before the world goes on.</summary>
    public SceneObject? countdown;

    /// <summary>The settings panel the Settings button opens over the pause panel.</summary>
    public SceneObject? settings;

    /// <summary>The cover raised before a restart or a return to the menu.</summary>
    public Template? blackCover;

    /// <summary>Whether losing the window's focus pauses (the stored option).</summary>
    public bool pauseOnFocusLoss = true;

    private PauseState state;
    private float countdownLeft;
    private int shownNumber;
    private bool wasFocused = true;
    private bool playAfterRebuild;
    private int buildsAtRestart;

    public PauseState State => state;

    /// <summary>A run is going on that a pause may stop.</summary>
    public bool InRun
    {
        get
        {
            if (!Block.IsStarted || Scene.FindFirst<BlackCover>() is not null)
            {
                return false;
            }

            var block = Scene.FindFirst<Block>();
            return block is not null && block.IsAlive() && !block.IsFinished;
        }
    }

    /// <summary>Stops the world and shows the panel; nothing outside a run.</summary>
    public void PauseNow()
    {
        if (state != PauseState.Running || !InRun)
        {
            return;
        }

        Log.Info("Paused.");
        Hold(true);
        state = PauseState.Paused;
        ToFront(Object);
        panel?.SetActive(true);
        countdown?.SetActive(false);
    }

    /// <summary>Closes the panel and counts down; the world goes on after the count.</summary>
    public void Resume()
    {
        if (state != PauseState.Paused)
        {
            return;
        }

        settings?.SetActive(false);
        panel?.SetActive(false);
        state = PauseState.CountingDown;
        countdownLeft = CountdownFrom * CountdownStep;
        shownNumber = 0;
        countdown?.SetActive(true);
        ShowNumber();
    }

    public void OpenSettings()
    {
        if (settings is not null)
        {
            ToFront(settings);
            settings.SetActive(true);
        }
    }

    /// <summary>The same level again, playing as soon as it is built.</summary>
    public void RestartLevel() => Leave(playAgain: true);

    /// <summary>The same level again, with the menu up.</summary>
    public void QuitToMenu() => Leave(playAgain: false);

    protected override void OnStart() => pauseOnFocusLoss = DataSaver.IsPauseOnFocusLoss();

    protected override void OnFrame()
    {
        var input = Scene.Input;
        var lostFocus = wasFocused && !input.Focused;
        wasFocused = input.Focused;
        switch (state)
        {
            case PauseState.Running:
                if (input.PausePressed || input.BackPressed || (lostFocus && pauseOnFocusLoss))
                {
                    PauseNow();
                }

                StartPlayingWhenBuilt();
                break;
            case PauseState.Paused:
                // The panel's Resume takes the back key; the pause key resumes too.
                if (input.PausePressed && settings is not { ActiveSelf: true })
                {
                    Resume();
                }

                break;
            case PauseState.CountingDown:
                if (input.PausePressed || input.BackPressed || (lostFocus && pauseOnFocusLoss))
                {
                    state = PauseState.Paused;
                    countdown?.SetActive(false);
                    panel?.SetActive(true);
                    break;
                }

                countdownLeft -= Scene.Time.Delta;
                if (countdownLeft <= 0f)
                {
                    countdown?.SetActive(false);
                    state = PauseState.Running;
                    Hold(false);
                    Log.Info("Resumed.");
                }
                else
                {
                    ShowNumber();
                }

                break;
            case PauseState.Leaving:
                // The cover is black once the controller is asked to rebuild: the old run goes now.
                if (Maker.retry)
                {
                    if (Scene.FindFirst<Block>() is { } block)
                    {
                        Scene.Destroy(block.Object);
                    }

                    // Nothing of the left run is banked.
                    DataState.SetCoins(0);
                    Block.scoreList.Clear();

                    state = PauseState.Running;
                    Hold(false);
                }

                break;
        }
    }

    protected override void OnDisabled()
    {
        if (state != PauseState.Running && Object.Scene is { } scene)
        {
            scene.Paused = false;
            scene.Audio.Paused = false;
            state = PauseState.Running;
        }
    }

    private void Leave(bool playAgain)
    {
        if (state != PauseState.Paused)
        {
            return;
        }

        Log.Info(playAgain ? "Pause: restarting the level." : "Pause: back to the menu.");
        settings?.SetActive(false);
        panel?.SetActive(false);
        state = PauseState.Leaving;
        playAfterRebuild = playAgain;
        buildsAtRestart = Scene.FindFirst<Maker>()?.builds ?? 0;
        var canvas = Scene.Session.Canvas;
        if (blackCover is null || canvas is null)
        {
            Scene.FindFirst<Maker>()?.RetryLevel();
            return;
        }

        // Paused, so the cover is made to run while the world stands still.
        var cover = GameObjects.CreateUnder(blackCover, canvas);
        cover.RunsWhilePaused = true;
        cover.GetComponent<BlackCover>()?.GoBlack(isOver: true);
    }

    private void StartPlayingWhenBuilt()
    {
        if (!playAfterRebuild || (Scene.FindFirst<Maker>()?.builds ?? 0) == buildsAtRestart || Scene.FindFirst<BlackCover>() is not null)
        {
            return;
        }

        playAfterRebuild = false;
        Scene.FindFirst<Starter>()?.PlayNow();
    }

    /// <summary>Last among its parent's children, so it is drawn over what the run put on the canvas.</summary>
    private static void ToFront(SceneObject element)
    {
        if (element.Parent is { } parent && !ReferenceEquals(parent.Children[^1], element))
        {
            element.SetParent(null, keepWorldPosition: false);
            element.SetParent(parent, keepWorldPosition: false);
        }
    }

    private void Hold(bool hold)
    {
        Scene.Paused = hold;
        Scene.Audio.Paused = hold;
    }

    private void ShowNumber()
    {
        var number = Math.Clamp((int)MathF.Ceiling(countdownLeft / CountdownStep), 1, CountdownFrom);
        if (number == shownNumber || countdown is null)
        {
            return;
        }

        shownNumber = number;
        if (GameObjects.FindText(countdown) is { } text)
        {
            text.SetNumber(number);
        }
    }
}

public enum PauseState
{
    Running,
    Paused,
    CountingDown,

    /// <summary>Restarting or quitting: the cover goes black over the stopped world.</summary>
    Leaving,
}

using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;

namespace Laneway.Game.Shell;

/// <summary>
/// The controls page of the settings: every action with its two keys. Pressing a key's button
/// waits for the next key; a key another action uses, or one the game keeps (Esc, Return, Tab,
/// F11, the modifiers), is shown and refused; Esc stops waiting. Reset brings back the
/// default keys. Every change is stored.
/// </summary>
public sealed class ControlsPage : Component
{
    /// <summary>What each action is called on the page.</summary>
    public static string NameOf(InputAction action) => action switch
    {
        InputAction.MoveLeft => "Move left",
        InputAction.MoveRight => "Move right",
        InputAction.Hop => "Hop / leap",
        InputAction.Brake => "Brake (hold)",
        InputAction.Boost => "Boost",
        _ => "Pause",
    };

    /// <summary>The key buttons, two per action in the order of <see cref="KeyBindings.AllActions"/>.</summary>
    public CanvasButton?[] keyButtons = new CanvasButton?[KeyBindings.AllActions.Count * KeyBindings.SlotsPerAction];

    /// <summary>The line under the keys: what to press, or why a key was refused.</summary>
    public TextLabel? message;

    /// <summary>The page's Done button: Esc is the page's own while a key is awaited.</summary>
    public CanvasButton? done;

    public const string Hint = "Choose a key to change it.";

    private (InputAction Action, int Slot)? waiting;
    private long waitingSince;
    private int shownVersion = -1;
    private bool attached;

    /// <summary>The key slot waiting for a key, if any.</summary>
    public (InputAction Action, int Slot)? Waiting => waiting;

    public string Message => message?.Text ?? string.Empty;

    /// <summary>Waits for the next key for one slot of an action.</summary>
    public void Listen(InputAction action, int slot)
    {
        waiting = (action, slot);
        waitingSince = Scene.Time.FrameCount;
        Say($"Press a key for {NameOf(action)} (Esc: keep it).");
        HoldKeys(true);
        ShowKeys();
    }

    public void ResetToDefaults()
    {
        StopListening();
        Scene.Input.Bindings.ResetToDefaults();
        DataSaver.SetKeyBindings(Scene.Input.Bindings.Save());
        Say("Default keys back.");
    }

    protected override void OnEnabled()
    {
        if (!attached)
        {
            attached = true;
            for (var i = 0; i < keyButtons.Length; i++)
            {
                var action = KeyBindings.AllActions[i / KeyBindings.SlotsPerAction];
                var slot = i % KeyBindings.SlotsPerAction;
                if (keyButtons[i] is { } button)
                {
                    button.Clicked += () => Listen(action, slot);
                }
            }
        }

        StopListening();
        Say(Hint);
        shownVersion = -1;
    }

    protected override void OnDisabled() => StopListening();

    protected override void OnFrame()
    {
        if (waiting is { } slot && Scene.Time.FrameCount > waitingSince)
        {
            var keys = Scene.Input.KeysPressed;
            for (var i = 0; i < keys.Count; i++)
            {
                if (Take(slot, keys[i]))
                {
                    break;
                }
            }
        }

        if (shownVersion != Scene.Input.Bindings.Version)
        {
            ShowKeys();
        }
    }

    /// <summary>One key pressed while waiting: true when the waiting ends.</summary>
    private bool Take((InputAction Action, int Slot) slot, int key)
    {
        if (key == KeyCodes.Escape)
        {
            StopListening();
            Say(Hint);
            return true;
        }

        // Modifiers pressed on their way to another key are let pass.
        if (key is KeyCodes.LeftShift or KeyCodes.RightShift or KeyCodes.LeftControl or KeyCodes.RightControl or KeyCodes.LeftAlt or KeyCodes.RightAlt)
        {
            return false;
        }

        var bindings = Scene.Input.Bindings;
        switch (bindings.Bind(slot.Action, slot.Slot, key, out var holder))
        {
            case BindOutcome.Bound:
                DataSaver.SetKeyBindings(bindings.Save());
                StopListening();
                Say($"{NameOf(slot.Action)}: {bindings.Describe(slot.Action)}.");
                return true;
            case BindOutcome.Conflict:
                Say($"{KeyCodes.Name(key)} is already {NameOf(holder!.Value)}: choose another key.");
                return false;
            default:
                Say($"{KeyCodes.Name(key)} is kept for the game: choose another key.");
                return false;
        }
    }

    private void StopListening()
    {
        if (waiting is not null)
        {
            waiting = null;
            HoldKeys(false);
            ShowKeys();
        }
    }

    /// <summary>While a key is awaited, the canvas leaves the keys alone (no focus steps, Return or Esc).</summary>
    private void HoldKeys(bool hold)
    {
        if (Object.Scene?.Canvas is { } canvas)
        {
            canvas.KeysHeld = hold;
        }
    }

    private void Say(string text)
    {
        if (message is not null)
        {
            message.Text = text;
        }
    }

    private void ShowKeys()
    {
        var bindings = Scene.Input.Bindings;
        shownVersion = bindings.Version;
        for (var i = 0; i < keyButtons.Length; i++)
        {
            var action = KeyBindings.AllActions[i / KeyBindings.SlotsPerAction];
            var slot = i % KeyBindings.SlotsPerAction;
            if (keyButtons[i] is not { } button)
            {
                continue;
            }

            var label = GameObjects.FindText(button.Object);
            if (label is not null)
            {
                label.Text = waiting == (action, slot) ? "..." : KeyCodes.Name(bindings.KeyAt(action, slot));
            }
        }
    }
}

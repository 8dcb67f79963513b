using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;

namespace Laneway.Game.Shell;

/// <summary>
/// The controls explanation in the menu, naming the keys as they are bound now beside the
/// gestures ("Left/A or Right/D, or swipe: change lanes"). It is written again whenever the
/// bindings change.
/// </summary>
public sealed class ControlsText : Component
{
    private TextLabel? label;
    private int shownVersion = -1;

    /// <summary>The explanation for these bindings, one line per move.</summary>
    public static string For(KeyBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        return $"{Keys(bindings, InputAction.MoveLeft)} or {Keys(bindings, InputAction.MoveRight)}, or swipe: change lanes\n"
            + $"{Keys(bindings, InputAction.Hop)} or swipe up: hop, or leap after a pad\n"
            + $"{Keys(bindings, InputAction.Brake)} or swipe down: brake, release to slam\n"
            + $"{Keys(bindings, InputAction.Boost)} twice or double tap: boost";
    }

    /// <summary>How many gestures the tutorial shows, one caption each.</summary>
    public const int Gestures = 4;

    /// <summary>The tutorial's caption of one gesture (0 lanes, 1 hop, 2 brake, 3 boost) with the keys bound now.</summary>
    public static string Caption(int gesture, KeyBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        return gesture switch
        {
            0 => $"{Keys(bindings, InputAction.MoveLeft)} or {Keys(bindings, InputAction.MoveRight)}, or swipe, to change lanes",
            1 => $"{Keys(bindings, InputAction.Hop)} or swipe up to hop; after a jump pad, to leap",
            2 => $"Hold {Keys(bindings, InputAction.Brake)} or drag down to brake, release to slam down",
            _ => $"{Keys(bindings, InputAction.Boost)} twice or double tap to boost (it recharges in 5 s)",
        };
    }

    protected override void OnStart() => label = Object.GetComponent<TextLabel>();

    protected override void OnFrame()
    {
        var bindings = Scene.Input.Bindings;
        if (label is null || bindings.Version == shownVersion)
        {
            return;
        }

        shownVersion = bindings.Version;
        label.Text = For(bindings);
    }

    /// <summary>The keys of an action as "Left/A", or "no key" when it has none.</summary>
    private static string Keys(KeyBindings bindings, InputAction action)
    {
        var first = bindings.KeyAt(action, 0);
        var second = bindings.KeyAt(action, 1);
        return (first, second) switch
        {
            (KeyCodes.None, KeyCodes.None) => "no key",
            (_, KeyCodes.None) => KeyCodes.Name(first),
            (KeyCodes.None, _) => KeyCodes.Name(second),
            _ => KeyCodes.Name(first) + "/" + KeyCodes.Name(second),
        };
    }
}

using System.Globalization;
using System.Text;

namespace Laneway.Engine.Input;

/// <summary>What a player can do with a key (or a pad) in play.</summary>
public enum InputAction
{
    MoveLeft,
    MoveRight,
    Hop,
    Brake,
    Boost,
    Pause,
}

/// <summary>How an attempt to bind a key ended.</summary>
public enum BindOutcome
{
    Bound,

    /// <summary>Another action already uses the key: nothing changed.</summary>
    Conflict,

    /// <summary>The key is kept for back, confirm, focus or the window: nothing changed.</summary>
    Reserved,
}

/// <summary>
/// Which keys play each action: up to <see cref="SlotsPerAction"/> per action, no key on two
/// actions. Kept as one line of text ("MoveLeft=263,65;...") for the store.
/// </summary>
public sealed class KeyBindings
{
    public const int SlotsPerAction = 2;

    private static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    private readonly int[,] keys = new int[Actions.Length, SlotsPerAction];

    public KeyBindings() => ResetToDefaults();

    /// <summary>Counts every change, so a page showing the keys knows when to redraw them.</summary>
    public int Version { get; private set; }

    public static IReadOnlyList<InputAction> AllActions => Actions;

    /// <summary>The keys an action starts with.</summary>
    public static (int First, int Second) DefaultKeys(InputAction action) => action switch
    {
        InputAction.MoveLeft => (KeyCodes.Left, KeyCodes.A),
        InputAction.MoveRight => (KeyCodes.Right, KeyCodes.D),
        InputAction.Hop => (KeyCodes.Up, KeyCodes.W),
        InputAction.Brake => (KeyCodes.Down, KeyCodes.S),
        InputAction.Boost => (KeyCodes.Space, KeyCodes.None),
        _ => (KeyCodes.P, KeyCodes.None),
    };

    /// <summary>The key in one of an action's slots; <see cref="KeyCodes.None"/> when empty.</summary>
    public int KeyAt(InputAction action, int slot) => keys[(int)action, slot];

    /// <summary>The action a key plays, if any.</summary>
    public InputAction? ActionOf(int key)
    {
        if (key == KeyCodes.None)
        {
            return null;
        }

        foreach (var action in Actions)
        {
            for (var slot = 0; slot < SlotsPerAction; slot++)
            {
                if (keys[(int)action, slot] == key)
                {
                    return action;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Puts a key in an action's slot. A key another action uses, or one the game keeps, is
    /// refused and nothing changes; the action that holds it is given back.
    /// </summary>
    public BindOutcome Bind(InputAction action, int slot, int key, out InputAction? holder)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, SlotsPerAction);
        holder = ActionOf(key);
        if (KeyCodes.IsReserved(key) || key <= KeyCodes.None)
        {
            return BindOutcome.Reserved;
        }

        if (holder is { } other && other != action)
        {
            return BindOutcome.Conflict;
        }

        // The same key in the action's other slot moves here.
        for (var s = 0; s < SlotsPerAction; s++)
        {
            if (keys[(int)action, s] == key)
            {
                keys[(int)action, s] = KeyCodes.None;
            }
        }

        keys[(int)action, slot] = key;
        Version++;
        return BindOutcome.Bound;
    }

    public void ResetToDefaults()
    {
        foreach (var action in Actions)
        {
            var (first, second) = DefaultKeys(action);
            keys[(int)action, 0] = first;
            keys[(int)action, 1] = second;
        }

        Version++;
    }

    /// <summary>The names of an action's keys, as shown to the player ("Left / A").</summary>
    public string Describe(InputAction action)
    {
        var first = KeyAt(action, 0);
        var second = KeyAt(action, 1);
        return (first, second) switch
        {
            (KeyCodes.None, KeyCodes.None) => "-",
            (_, KeyCodes.None) => KeyCodes.Name(first),
            (KeyCodes.None, _) => KeyCodes.Name(second),
            _ => KeyCodes.Name(first) + " / " + KeyCodes.Name(second),
        };
    }

    public string Save()
    {
        var text = new StringBuilder();
        foreach (var action in Actions)
        {
            if (text.Length > 0)
            {
                text.Append(';');
            }

            text.Append(action).Append('=')
                .Append(keys[(int)action, 0].ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(keys[(int)action, 1].ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>
    /// Reads a saved line. An action it does not name keeps its default keys. A line it cannot
    /// use whole (an unknown action, a key that is not a number, a reserved key, a key on two
    /// actions) leaves every action at its defaults; false then.
    /// </summary>
    public bool Load(string saved)
    {
        ArgumentNullException.ThrowIfNull(saved);
        ResetToDefaults();
        var loaded = (int[,])keys.Clone();
        var clean = true;
        foreach (var part in saved.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = part.Split('=');
            var values = pair.Length == 2 ? pair[1].Split(',') : [];
            if (pair.Length != 2 || !Enum.TryParse<InputAction>(pair[0], out var action) || !Enum.IsDefined(action)
                || int.TryParse(pair[0], out _) || values.Length != SlotsPerAction)
            {
                clean = false;
                continue;
            }

            for (var slot = 0; slot < SlotsPerAction; slot++)
            {
                if (!int.TryParse(values[slot], NumberStyles.None, CultureInfo.InvariantCulture, out var key)
                    || (key != KeyCodes.None && KeyCodes.IsReserved(key)))
                {
                    clean = false;
                    continue;
                }

                loaded[(int)action, slot] = key;
            }
        }

        var seen = new HashSet<int>();
        foreach (var key in loaded)
        {
            clean &= key == KeyCodes.None || seen.Add(key);
        }

        if (!clean)
        {
            return false;
        }

        Array.Copy(loaded, keys, loaded.Length);
        Version++;
        return true;
    }
}

using System.Globalization;

namespace Laneway.Engine.Input;

/// <summary>
/// Keyboard keys as whole numbers, in the numbering desktop window libraries share: printable
/// keys by their ASCII code (letters upper case), the others from 256 up.
/// </summary>
public static class KeyCodes
{
    public const int None = 0;
    public const int Space = 32;

    /// <summary>The digit keys run on from here: Two is One + 1, and so on.</summary>
    public const int One = 49;
    public const int A = 65;
    public const int D = 68;
    public const int P = 80;
    public const int S = 83;
    public const int W = 87;
    public const int Escape = 256;
    public const int Enter = 257;
    public const int Tab = 258;
    public const int Backspace = 259;
    public const int Right = 262;
    public const int Left = 263;
    public const int Down = 264;
    public const int Up = 265;
    public const int F1 = 290;
    public const int F11 = 300;
    public const int F12 = 301;
    public const int KeypadEnter = 335;
    public const int LeftShift = 340;
    public const int LeftControl = 341;
    public const int LeftAlt = 342;
    public const int RightShift = 344;
    public const int RightControl = 345;
    public const int RightAlt = 346;

    /// <summary>Keys the game keeps for itself: back, confirm, focus and the window.</summary>
    public static bool IsReserved(int key) => key is Escape or Enter or KeypadEnter or Tab or F11
        or LeftShift or RightShift or LeftAlt or RightAlt or LeftControl or RightControl;

    /// <summary>A short name to show for a key, such as "A", "Space" or "Left".</summary>
    public static string Name(int key) => key switch
    {
        None => "-",
        Space => "Space",
        Escape => "Esc",
        Enter => "Return",
        Tab => "Tab",
        Backspace => "Backspace",
        Right => "Right",
        Left => "Left",
        Down => "Down",
        Up => "Up",
        260 => "Insert",
        261 => "Delete",
        266 => "Page Up",
        267 => "Page Down",
        268 => "Home",
        269 => "End",
        KeypadEnter => "Keypad Enter",
        LeftShift or RightShift => "Shift",
        LeftControl or RightControl => "Ctrl",
        LeftAlt or RightAlt => "Alt",
        >= F1 and <= 314 => "F" + (key - F1 + 1).ToString(CultureInfo.InvariantCulture),
        >= 320 and <= 329 => "Keypad " + (key - 320).ToString(CultureInfo.InvariantCulture),
        > Space and < 127 => ((char)key).ToString(),
        _ => "Key " + key.ToString(CultureInfo.InvariantCulture),
    };
}

using Laneway.Engine.Core;

namespace Laneway.Game;

/// <summary>
/// Colour themes. Other components ask for a theme change through the two class-wide request
/// flags; the manager serves them at its next frame step. The themes themselves arrive with
/// the scenery work.
/// </summary>
public sealed class ThemeManager : Component
{
    /// <summary>Advance to the next theme (a level was completed).</summary>
    public static bool NextThemeApply;

    /// <summary>Apply the current theme again (the level is rebuilt).</summary>
    public static bool RefreshThemeApply;

    public static void ResetStatics()
    {
        NextThemeApply = false;
        RefreshThemeApply = false;
    }
}

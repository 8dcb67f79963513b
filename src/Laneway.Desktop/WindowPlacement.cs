using System.Globalization;

namespace Laneway.Desktop;

/// <summary>A rectangle of the desktop in pixels, from its top-left corner.</summary>
internal readonly record struct ScreenBox(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public ScreenBox Intersect(ScreenBox other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        return right > x && bottom > y ? new ScreenBox(x, y, right - x, bottom - y) : default;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height}");

    /// <summary>Reads "x,y,width,height"; null for anything else or a size below one pixel.</summary>
    public static ScreenBox? Parse(string? text)
    {
        var parts = text?.Split(',');
        if (parts is not { Length: 4 })
        {
            return null;
        }

        var values = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }

        var box = new ScreenBox(values[0], values[1], values[2], values[3]);
        return box.IsEmpty ? null : box;
    }
}

/// <summary>
/// Where the window opens: the first time, the largest portrait (9:16) window that fits in 90 %
/// of the work area, centred in it; later, where the player left it, moved and shrunk into the
/// screen when that screen has gone or the place is mostly off it.
/// </summary>
internal static class WindowPlacement
{
    public const float ShareOfWorkArea = 0.9f;
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    /// <summary>The share of the window that must be on a screen for a stored place to stand.</summary>
    private const float VisibleShare = 0.5f;

    /// <summary>The first window on a work area.</summary>
    public static ScreenBox First(ScreenBox workArea)
    {
        var width = workArea.Width * ShareOfWorkArea;
        var height = workArea.Height * ShareOfWorkArea;
        if (width * 16f > height * 9f)
        {
            width = height * 9f / 16f;
        }
        else
        {
            height = width * 16f / 9f;
        }

        var w = Math.Max(MinWidth, (int)width);
        var h = Math.Max(MinHeight, (int)height);
        return new ScreenBox(workArea.X + ((workArea.Width - w) / 2), workArea.Y + ((workArea.Height - h) / 2), w, h);
    }

    /// <summary>
    /// The stored place when at least half of it is on one of the screens' work areas, with its
    /// size cut to that area; otherwise the first window on the main work area.
    /// </summary>
    public static ScreenBox Restore(ScreenBox? stored, IReadOnlyList<ScreenBox> workAreas, ScreenBox main)
    {
        ArgumentNullException.ThrowIfNull(workAreas);
        if (stored is not { } place)
        {
            return First(main);
        }

        foreach (var area in workAreas)
        {
            var seen = place.Intersect(area);
            if (seen.IsEmpty || (float)seen.Width * seen.Height < VisibleShare * place.Width * place.Height)
            {
                continue;
            }

            var w = Math.Clamp(place.Width, MinWidth, Math.Max(MinWidth, area.Width));
            var h = Math.Clamp(place.Height, MinHeight, Math.Max(MinHeight, area.Height));
            var x = Math.Clamp(place.X, area.X, Math.Max(area.X, area.Right - w));
            var y = Math.Clamp(place.Y, area.Y, Math.Max(area.Y, area.Bottom - h));
            return new ScreenBox(x, y, w, h);
        }

        return First(main);
    }
}

using System.Diagnostics;
using Laneway.Engine.Diagnostics;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// The game window's place and mode: opened to fit the screen (or where the player left it),
/// switched between a window and borderless fullscreen (F11, Alt+Return), and remembered when
/// the game closes.
/// </summary>
internal sealed class WindowModes
{
    private ScreenBox windowed;

    public bool Fullscreen { get; private set; }

    /// <summary>The windowed place, as it is now or was before fullscreen.</summary>
    public ScreenBox Windowed => Fullscreen ? windowed : Current();

    /// <summary>
    /// Puts the freshly opened window in its first place: the size asked for on the command
    /// line centred on the work area, else the stored place checked against the screens, else
    /// the largest portrait window in 90 % of the work area.
    /// </summary>
    public void Place((int Width, int Height)? asked, string stored)
    {
        var main = MainWorkArea();
        ScreenBox place;
        if (asked is { } size)
        {
            place = new ScreenBox(main.X + ((main.Width - size.Width) / 2), main.Y + ((main.Height - size.Height) / 2), size.Width, size.Height);
        }
        else
        {
            place = WindowPlacement.Restore(ScreenBox.Parse(stored), WorkAreas(), main);
        }

        var opened = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var drawnAt = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(Math.Max(place.X, 0), Math.Max(place.Y, 0));
        windowed = place;
        if (opened != (place.Width, place.Height))
        {
            AwaitResize(drawnAt);

            // The software renderer takes the drawing buffer's new size at a swap: presented to
            // the window while it is still hidden, so the first frame drawn covers the whole window.
            Raylib.SwapScreenBuffer();
        }
    }

    /// <summary>
    /// Waits (a tenth of a second at most) until the window system has reported the new size:
    /// only then does drawing cover the whole window, and the first frame is drawn right after.
    /// </summary>
    private static void AwaitResize((int Width, int Height) drawnAt)
    {
        var until = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 10);
        do
        {
            Raylib.PollInputEvents();
            if ((Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) != drawnAt)
            {
                return;
            }

            Thread.Sleep(1);
        }
        while (Stopwatch.GetTimestamp() < until);
    }

    /// <summary>Between the window and borderless fullscreen on its monitor; the window comes back where it was.</summary>
    public void Toggle()
    {
        if (!Fullscreen)
        {
            windowed = Current();
            Raylib.ToggleBorderlessWindowed();
            Fullscreen = true;
            var monitor = Raylib.GetCurrentMonitor();
            Log.Info($"Fullscreen: {Raylib.GetMonitorWidth(monitor)} x {Raylib.GetMonitorHeight(monitor)}.");
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
            Fullscreen = false;
            Log.Info($"Windowed: {windowed.Width} x {windowed.Height}.");
        }
    }

    private static ScreenBox Current()
    {
        var position = Raylib.GetWindowPosition();
        return new ScreenBox((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static ScreenBox Monitor(int monitor)
    {
        var position = Raylib.GetMonitorPosition(monitor);
        return new ScreenBox((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>The work area on a monitor: the published one cut to the monitor, else the whole monitor.</summary>
    private static ScreenBox AreaOn(ScreenBox monitor, ScreenBox? published)
    {
        var area = published is { } work ? work.Intersect(monitor) : default;
        return area.IsEmpty ? monitor : area;
    }

    private static ScreenBox MainWorkArea()
    {
        var monitor = Monitor(Raylib.GetCurrentMonitor());
        if (monitor.IsEmpty)
        {
            // No monitor reported: the default portrait window's own size.
            return new ScreenBox(0, 0, DesktopHost.WindowWidth * 10 / 9, DesktopHost.WindowHeight * 10 / 9);
        }

        return AreaOn(monitor, WorkArea.Read());
    }

    private static List<ScreenBox> WorkAreas()
    {
        var published = WorkArea.Read();
        var areas = new List<ScreenBox>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var monitor = Monitor(i);
            if (!monitor.IsEmpty)
            {
                areas.Add(AreaOn(monitor, published));
            }
        }

        return areas;
    }
}

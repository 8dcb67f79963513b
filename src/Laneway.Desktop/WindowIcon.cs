using Laneway.Engine.Diagnostics;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>The game's icon on its window (the task bar and the window switcher show it).</summary>
internal static class WindowIcon
{
    public const string IconFile = "Assets/Icons/laneway-64.png";

    /// <summary>Sets the icon; a missing or unreadable icon file is one log line, never a failure.</summary>
    public static void Apply()
    {
        var path = Path.Combine(AppContext.BaseDirectory, IconFile);
        if (!File.Exists(path))
        {
            Log.Warning($"No window icon at {path}.");
            return;
        }

        var image = Raylib.LoadImage(path);
        try
        {
            if (!Raylib.IsImageValid(image))
            {
                Log.Warning($"The window icon {path} could not be read.");
                return;
            }

            // The window system takes 32-bit RGBA pixels.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

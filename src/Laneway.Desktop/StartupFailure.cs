using Laneway.Engine.Diagnostics;
using Laneway.Engine.Platform;

namespace Laneway.Desktop;

/// <summary>
/// A start-up failure said before the log is open also goes into the log file, for the starts
/// where nobody sees the console (the Windows build, a start from the desktop menu).
/// </summary>
internal static class StartupFailure
{
    public static void Record(string message)
    {
        try
        {
            using var sink = new FileLogSink(Path.Combine(AppPaths.DataDirectory, DesktopHost.LogFileName));
            sink.Write(new LogEntry(LogLevel.Error, message));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            // The console line already said it; a data folder that cannot take it changes nothing.
        }
    }
}

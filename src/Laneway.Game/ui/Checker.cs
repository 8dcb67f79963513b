namespace Laneway.Game;

/// <summary>
/// The start-up component, which also owns the queue of on-screen notices. Other components
/// append to the queue through <see cref="Log"/>; the on-screen display of the queue arrives
/// with the start-up and notices work.
/// </summary>
public class Checker : Laneway.Engine.Core.Component
{
    /// <summary>Notices waiting to be shown, oldest first.</summary>
    private static readonly List<string> logs = [];

    /// <summary>Queues a notice for the screen.</summary>
    public static void Log(string message) => logs.Add(message);

    /// <summary>The notices still waiting, oldest first.</summary>
    internal static IReadOnlyList<string> PendingNotices => logs;

    public static void ResetStatics() => logs.Clear();
}

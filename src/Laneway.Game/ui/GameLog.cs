namespace Laneway.Game;

/// <summary>
/// The queue of short gameplay prompts. Other components append to <see cref="logList"/>; the
/// on-screen display of the queue arrives with the start-up and notices work.
/// </summary>
public sealed class GameLog : Laneway.Engine.Core.Component
{
    /// <summary>Prompts waiting to be shown, oldest first.</summary>
    public static readonly List<string> logList = [];

    public static void ResetStatics() => logList.Clear();
}

using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>
/// Runs once when the game scene starts: starts the usage statistics, opens the consent dialog
/// until it has been completed once (otherwise starts the controls tutorial) and counts the
/// launch. It also shows the queue of on-screen notices, one every 2 seconds.
/// </summary>
public sealed class Checker : Component
{
    /// <summary>Seconds between two notices, and how long each stays.</summary>
    public const float NoticeSeconds = 2f;

    /// <summary>Notices waiting to be shown, oldest first.</summary>
    private static List<string> logs => GameSession.Current.Notices;

    /// <summary>The controls tutorial has been started in this run of the game.</summary>
    public static bool isControlAnimShown
    {
        get => GameSession.Current.IsControlAnimShown;
        set => GameSession.Current.IsControlAnimShown = value;
    }

    /// <summary>The age and consent dialog.</summary>
    public Template? permission;

    /// <summary>One notice: a text and a <see cref="Logger"/>.</summary>
    public Template? logger;

    private SceneObject? canvas;
    private bool next = true;

    /// <summary>Notices waiting, oldest first (read-only view for tests and hosts).</summary>
    public static IReadOnlyList<string> PendingNotices => logs;

    /// <summary>Puts a notice at the end of the queue.</summary>
    public static void Log(string message) => logs.Add(message);

    /// <summary>The launch count after this launch: one more, stopping at the largest count; a
    /// negative stored count (only a hand-edited store holds one) becomes the largest count.</summary>
    public static long NextLaunchCount(long stored) => stored < 0 ? Saturating.CountCap : Saturating.Increment(stored);

    protected override void OnStart()
    {
        // Nothing waits for the check, and its continuation runs on a worker thread: it only
        // switches collection on.
        var statistics = UsageStatistics.Current;
        _ = statistics.CheckDependenciesAsync().ContinueWith(
            _ => statistics.SetCollectionEnabled(true),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);

        canvas = Scene.Session.Canvas;
        if (DataSaver.IsOnceOpened())
        {
            var tutorial = Scene.FindFirst<ControlDetails>();
            if (tutorial is not null)
            {
                tutorial.StartAnimation();
                isControlAnimShown = true;
            }
        }
        else if (permission is not null && canvas is not null)
        {
            GameObjects.CreateUnder(permission, canvas);
        }

        DataSaver.SetOpenedCount(NextLaunchCount(DataSaver.GetOpenedCount()));
    }

    protected override void OnFrame()
    {
        if (logs.Count == 0 || !next)
        {
            return;
        }

        next = false;
        StartRoutine(ByStep());
    }

    private IEnumerable<float> ByStep()
    {
        canvas ??= Scene.Session.Canvas;
        var message = logs[0];
        if (logger is not null && canvas is not null)
        {
            var notice = GameObjects.CreateUnder(logger, canvas);
            notice.GetComponent<Logger>()?.SetText(message);
        }

        logs.RemoveAt(0);
        yield return NoticeSeconds;
        next = true;
    }
}

/// <summary>
/// One on-screen notice; it removes itself after 2 seconds. While shown it stays above the
/// rest of the canvas, so labels and panels made after it never cover it.
/// </summary>
public sealed class Logger : Component
{
    public void SetText(string msg)
    {
        var text = GameObjects.FindText(Object);
        if (text is not null)
        {
            text.Text = msg;
        }

        StartRoutine(DelayDestroy());
    }

    protected override void OnFrame()
    {
        var siblings = Object.Parent?.Children;
        if (siblings is not null && !ReferenceEquals(siblings[^1], Object))
        {
            Object.SetSiblingIndex(siblings.Count - 1);
        }
    }

    private IEnumerable<float> DelayDestroy()
    {
        yield return Checker.NoticeSeconds;
        Scene.Destroy(Object);
    }
}

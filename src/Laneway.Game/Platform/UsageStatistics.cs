using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Platform;

/// <summary>What the statistics service's dependency check found on this device.</summary>
public enum StatisticsDependencies
{
    Available,
    Repaired,
    Missing,
}

/// <summary>
/// The usage-statistics service the game starts at launch. The desktop build collects nothing:
/// the dependency check completes on a worker thread, as a real service's would, and enabling
/// collection writes one log line and sends nothing anywhere.
/// </summary>
public sealed class UsageStatistics
{
    private int collectionEnabled;

    /// <summary>
    /// The service of the whole program, as a real statistics service is: every scene that starts
    /// it starts the same one. Tests may install their own.
    /// </summary>
    public static UsageStatistics Current { get; set; } = new();

    /// <summary>How long the dependency check takes before it completes.</summary>
    public TimeSpan CheckLatency { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>What the check reports.</summary>
    public StatisticsDependencies CheckResult { get; set; } = StatisticsDependencies.Available;

    public bool IsCollectionEnabled => Volatile.Read(ref collectionEnabled) == 1;

    /// <summary>How the service names itself in its log lines.</summary>
    public string Name { get; init; } = "Usage statistics";

    /// <summary>
    /// Starts the check without waiting for it. The task completes on a worker thread; its
    /// continuations run there too, so they must not touch the scene.
    /// </summary>
    public Task<StatisticsDependencies> CheckDependenciesAsync()
    {
        var latency = CheckLatency;
        var result = CheckResult;
        return Task.Run(async () =>
        {
            if (latency > TimeSpan.Zero)
            {
                await Task.Delay(latency).ConfigureAwait(false);
            }

            return result;
        });
    }

    /// <summary>What the log says when collection is switched on: the desktop build has no statistics service.</summary>
    public const string EnabledLine = "usage statistics: off, nothing recorded";

    /// <summary>Switches collection on or off. Safe from any thread.</summary>
    public void SetCollectionEnabled(bool enabled)
    {
        var before = Interlocked.Exchange(ref collectionEnabled, enabled ? 1 : 0);
        if (before != (enabled ? 1 : 0))
        {
            Log.Info(enabled ? EnabledLine : Name + ": collection disabled.");
        }
    }
}

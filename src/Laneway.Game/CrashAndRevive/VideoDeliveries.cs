namespace Laneway.Game.CrashAndRevive;

/// <summary>What the video network handed the frame loop.</summary>
public enum VideoDeliveryKind : byte
{
    /// <summary>A load came back with a video; <see cref="VideoDelivery.Clip"/> says which.</summary>
    Loaded,
    FailedToLoad,
    Closed,
    Rewarded,
    LeftApplication,
}

/// <summary>
/// One thing the video network delivered, and the scene frame the game took it in: the
/// network answers on a worker thread after wall-clock delays, so only the frame it was taken
/// in tells a replay when it happened.
/// </summary>
/// <param name="Frame">The scene's frame count when the rewarded-video controller took it.</param>
/// <param name="Kind">What arrived.</param>
/// <param name="Clip">For a loaded video: the stand-in clip's index, with <see cref="TestFlag"/> for a test video.</param>
public readonly record struct VideoDelivery(long Frame, VideoDeliveryKind Kind, byte Clip = 0)
{
    public const byte TestFlag = 0x80;
}

/// <summary>
/// The deliveries a replay hands its controller again, each on the frame it was taken in
/// when the run was recorded, in their recorded order.
/// </summary>
public sealed class VideoScript(IReadOnlyList<VideoDelivery> deliveries)
{
    private int next;

    /// <summary>Deliveries not handed out yet.</summary>
    public int Left => deliveries.Count - next;

    /// <summary>The deliveries due on <paramref name="frame"/> (and any the replay has passed), in order.</summary>
    public void TakeDue(long frame, List<VideoDelivery> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        while (next < deliveries.Count && deliveries[next].Frame <= frame)
        {
            into.Add(deliveries[next++]);
        }
    }
}

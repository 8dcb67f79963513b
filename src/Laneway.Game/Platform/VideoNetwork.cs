using System.Collections.Concurrent;
using Laneway.Engine.Core;

namespace Laneway.Game.Platform;

/// <summary>
/// A local stand-in for a rewarded-video network. It is started once with the screen it shows
/// videos on, holds the audience every later request is made for, and owns one rewarded-video
/// slot. Like a real service it answers on a worker thread: its start-up callback and every
/// event of the slot arrive off the frame loop, in order.
/// </summary>
public sealed class VideoNetwork
{
    private VideoAudience audience = VideoAudience.Default;

    /// <param name="settings">How the stand-in behaves.</param>
    /// <param name="replayed">
    /// For a replay: the network answers nothing itself; what it delivered when the run was
    /// recorded is handed to the game again on the recorded frames (see <see cref="VideoScript"/>),
    /// and the learn-more control opens no page.
    /// </param>
    public VideoNetwork(VideoNetworkSettings settings, bool replayed = false)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        IsReplayed = replayed;
        Worker = new SerialWorker();
        Rewarded = new RewardedVideo(this);
    }

    /// <summary>The network the running game scene talks to.</summary>
    public static VideoNetwork Shared => GameSession.Current.Videos;

    public VideoNetworkSettings Settings { get; }

    /// <summary>A replay's network: it loads nothing and raises no event of its own.</summary>
    public bool IsReplayed { get; }

    /// <summary>The one rewarded-video slot.</summary>
    public RewardedVideo Rewarded { get; }

    /// <summary>The audience later requests are made for.</summary>
    public VideoAudience Audience => Volatile.Read(ref audience);

    /// <summary>The scene videos are shown in; set by <see cref="Start"/>.</summary>
    public Scene? Screen { get; private set; }

    public bool IsStarted { get; private set; }

    /// <summary>Nothing is loading and no callback or event is waiting to be raised.</summary>
    public bool IsQuiet => Worker.IsIdle;

    internal SerialWorker Worker { get; }

    /// <summary>Starts the network on a screen; <paramref name="whenReady"/> is called on a worker thread.</summary>
    public void Start(Scene screen, Action? whenReady)
    {
        ArgumentNullException.ThrowIfNull(screen);
        Screen = screen;
        IsStarted = true;
        if (whenReady is not null)
        {
            Worker.Post(whenReady);
        }
    }

    /// <summary>Every request from now on is made for this audience.</summary>
    public void SetAudience(VideoAudience newAudience)
    {
        ArgumentNullException.ThrowIfNull(newAudience);
        Volatile.Write(ref audience, newAudience with { TestDevices = [.. newAudience.TestDevices] });
    }

    /// <summary>Waits until nothing is loading and every event has been raised; false if the time ran out.</summary>
    public bool WaitUntilQuiet(TimeSpan timeout) => Worker.WaitUntilIdle(timeout);
}

/// <summary>
/// The rewarded-video slot: load a video, ask whether one is loaded, show it full screen. Its
/// four events are raised on a worker thread: a load came back empty; the video was closed; the
/// player watched to the end and earned the reward (always before the close); the player
/// followed the video's learn-more control out of the game.
/// </summary>
public sealed class RewardedVideo
{
    private const int Empty = 0;
    private const int Loading = 1;
    private const int Loaded = 2;
    private const int Showing = 3;

    private static readonly StandInClip[] Clips =
    [
        new("Bubble Garden", ContentRating.G),
        new("Sky Kart Cup", ContentRating.PG),
        new("Neon Alley Racer", ContentRating.T),
        new("Harbour of Shadows", ContentRating.MA),
    ];

    private readonly VideoNetwork network;
    private readonly ConcurrentQueue<VideoLoadRecord> loads = new();
    private readonly Random random;
    private int state;
    private StandInClip? loadedClip;
    private byte loadedClipCode;
    private bool loadedIsTest;
    private VideoOverlay? overlay;

    internal RewardedVideo(VideoNetwork network)
    {
        this.network = network;
        random = network.Settings.Seed is int seed ? new Random(seed) : new Random();
    }

    public event EventHandler<VideoLoadFailure>? LoadFailed;

    public event EventHandler? Closed;

    public event EventHandler<VideoReward>? RewardEarned;

    public event EventHandler? LeftApplication;

    /// <summary>True only while a show would play a video.</summary>
    public bool IsLoaded => Volatile.Read(ref state) == Loaded;

    public bool IsShowing => Volatile.Read(ref state) == Showing;

    /// <summary>The loaded video's clip (its index, with <see cref="VideoDelivery.TestFlag"/> for a test video), as a recording notes it.</summary>
    public byte LoadedClip => loadedClipCode;

    /// <summary>Every load request received, oldest first.</summary>
    public IReadOnlyCollection<VideoLoadRecord> Loads => loads;

    /// <summary>The overlay of the video being shown, if any.</summary>
    public VideoOverlay? Overlay => overlay;

    /// <summary>
    /// Asks for a video for the unit. The answer comes after the network's load time: a video
    /// (no event) or <see cref="LoadFailed"/>. While a load is under way or a video is loaded or
    /// showing, the request is answered by what is already there.
    /// </summary>
    public void Load(VideoRequest request, string unitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(unitId);
        var settings = network.Settings;
        var audience = network.Audience;
        var isTest = (unitId.Length > 0 && unitId == settings.TestUnitId)
            || (settings.DeviceId.Length > 0 && audience.TestDevices.Contains(settings.DeviceId));
        loads.Enqueue(new VideoLoadRecord(unitId, audience.MaxRating, isTest, new Dictionary<string, string>(request.Extras), Environment.CurrentManagedThreadId));
        if (network.IsReplayed || Interlocked.CompareExchange(ref state, Loading, Empty) != Empty)
        {
            return;
        }

        network.Worker.PostAfter(TimeSpan.FromSeconds(settings.LoadSeconds), () => Answer(unitId, audience.MaxRating, isTest));
    }

    /// <summary>
    /// Shows the loaded video full screen over the game. Call it on the frame loop. False (and
    /// nothing shown) when no video is loaded or the network has no screen.
    /// </summary>
    public bool Show()
    {
        var screen = network.Screen;
        if (screen is null || Interlocked.CompareExchange(ref state, Showing, Loaded) != Loaded)
        {
            return false;
        }

        // Read after the state: the worker writes the clip before it marks the slot loaded.
        var clip = loadedClip!;

        var parent = screen.Session.Canvas;
        var root = VideoOverlay.Build(this, clip.Title, clip.Rating, loadedIsTest, network.Settings.VideoSeconds);
        if (parent is null)
        {
            screen.Add(root);
        }
        else
        {
            root.SetParent(parent, keepWorldPosition: false);
        }

        overlay = root.GetComponent<VideoOverlay>();
        return true;
    }

    /// <summary>A replay's slot takes the video the recorded run was given, on the frame it was taken.</summary>
    internal void PlaceReplayed(byte clip)
    {
        if (!network.IsReplayed || Volatile.Read(ref state) != Empty)
        {
            return;
        }

        loadedClip = Clips[(clip & ~VideoDelivery.TestFlag) % Clips.Length];
        loadedIsTest = (clip & VideoDelivery.TestFlag) != 0;
        loadedClipCode = clip;
        Volatile.Write(ref state, Loaded);
    }

    internal void Finished() => Raise(() => RewardEarned?.Invoke(this, new VideoReward("revive", 1)));

    internal void LearnMore()
    {
        var url = network.Settings.LearnMoreUrl;
        if (url.Length > 0 && !network.IsReplayed)
        {
            network.Screen?.Platform.OpenUrl(url);
        }

        Raise(() => LeftApplication?.Invoke(this, EventArgs.Empty));
    }

    internal void CloseShown()
    {
        overlay = null;
        loadedClip = null;
        Volatile.Write(ref state, Empty);
        Raise(() => Closed?.Invoke(this, EventArgs.Empty));
    }

    // A replay's events come from its recording, not from the slot.
    private void Raise(Action raise)
    {
        if (!network.IsReplayed)
        {
            network.Worker.Post(raise);
        }
    }

    // On the worker, one answer at a time, so the random draws need no guard.
    private void Answer(string unitId, ContentRating maxRating, bool isTest)
    {
        var filled = unitId.Length > 0 && random.NextDouble() < network.Settings.FillRate;
        if (!filled)
        {
            Volatile.Write(ref state, Empty);
            LoadFailed?.Invoke(this, new VideoLoadFailure(unitId.Length == 0 ? "no unit id" : "no fill"));
            return;
        }

        var allowed = Clips.Where(c => c.Rating <= maxRating).ToArray();
        loadedClip = allowed[random.Next(allowed.Length)];
        loadedIsTest = isTest;
        loadedClipCode = (byte)(Array.IndexOf(Clips, loadedClip) | (isTest ? VideoDelivery.TestFlag : 0));
        Volatile.Write(ref state, Loaded);
    }

    private sealed record StandInClip(string Title, ContentRating Rating);
}

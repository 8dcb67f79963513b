using System.Collections.Concurrent;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.CrashAndRevive;

/// <summary>
/// Owns the rewarded video: configures the network from the stored age and personalisation
/// choice, keeps one video loaded, shows it on request, revives the block when the reward is
/// earned and opens the game-over dialog when the video is closed without it. The network's
/// events arrive on a worker thread; they are queued here and handled on the frame loop.
/// </summary>
public sealed class AdController : Component
{
    /// <summary>The shared controller: the first one created.</summary>
    public static AdController? instance
    {
        get => GameSession.Current.AdInstance;
        set => GameSession.Current.AdInstance = value;
    }

    /// <summary>"1" when videos must not be personalised, else "0"; sent with every load.</summary>
    public static string npa
    {
        get => GameSession.Current.Npa;
        set => GameSession.Current.Npa = value;
    }

    /// <summary>Devices that must only be served test videos.</summary>
    public static List<string> deviceIds => GameSession.Current.DeviceIds;

    /// <summary>Load through the network's test unit instead of the game's own.</summary>
    public bool isTestAd;

    /// <summary>The game's own rewarded unit id (a setting).</summary>
    public string rewardedUnitId = "";

    /// <summary>The network's published test unit id for rewarded video (a setting).</summary>
    public string testRewardedUnitId = "";

    /// <summary>The network's one rewarded-video slot.</summary>
    public RewardedVideo? rewardedAd;

    /// <summary>The game-over dialog.</summary>
    public Template? gameOver;

    /// <summary>Shown at once when a video closes without reward, until the game-over dialog replaces it.</summary>
    public Template? gameOverLeadIn;

    private readonly ConcurrentQueue<VideoDeliveryKind> inbox = new();
    private readonly List<VideoDelivery> taken = new(8);
    private bool loadedSeen;
    private string rewardedAdID = "";
    private SceneObject? canvas;
    private SceneObject? leadIn;
    private bool isDuplicate;
    private bool subscribed;

    /// <summary>The unit id loads are made for, chosen when the controller starts.</summary>
    public string UnitId => rewardedAdID;

    /// <summary>
    /// Sets the audience of every later request from the stored age, and <see cref="npa"/> from
    /// the stored personalisation choice, which goes with the next load. Until the player has
    /// made a choice there is none to honour: requests stay non-personalised (the stored
    /// default would otherwise ask for personalised ads for a player of the default age, 14,
    /// who was never asked).
    /// </summary>
    public static void UpdateConfig()
    {
        var rating = RatingForAge(DataSaver.GetAge());
        npa = DataSaver.IsNPA() || !DataSaver.HasNPAChoice() ? "1" : "0";
        VideoNetwork.Shared.SetAudience(new VideoAudience(rating, deviceIds));
        Log.Detail("Content rating " + rating + ", Non Personalized Ads " + npa);
    }

    public static ContentRating RatingForAge(long age) => age switch
    {
        <= 7 => ContentRating.G,
        <= 12 => ContentRating.PG,
        <= 17 => ContentRating.T,
        _ => ContentRating.MA,
    };

    /// <summary>
    /// Shows the rewarded video if one is loaded. When none can be shown the run ends as it does
    /// after a video closed without reward: the game-over dialog follows.
    /// </summary>
    public void showVideoAd()
    {
        if (rewardedAd is not null && loadedSeen && rewardedAd.Show())
        {
            loadedSeen = false;
            return;
        }

        DestroyBlockIfNotActive();
    }

    /// <summary>
    /// Whether a video is loaded, as the frame loop last took it from the network (once a frame,
    /// see <see cref="OnFrame"/>): the same on every frame of a replay as when it was recorded.
    /// </summary>
    public bool isVideoAdLoaded() => loadedSeen;

    /// <summary>Requests a new rewarded video, carrying the personalisation choice.</summary>
    public void LoadRewardVideo() => rewardedAd?.Load(new VideoRequest().WithExtra("npa", npa), rewardedAdID);

    /// <summary>Opens the game-over dialog after 1.5 s if the block is asleep (no reward was earned).</summary>
    public void DestroyBlockIfNotActive()
    {
        var block = Object.FindChild("Block");
        if (block is not null && !block.IsDestroyed && !block.ActiveSelf)
        {
            StartRoutine(InitRetryDialog());
        }
    }

    public IEnumerable<float> ReloadVideoAd(float sec)
    {
        yield return sec;
        LoadRewardVideo();
    }

    public IEnumerable<float> InitRetryDialog()
    {
        yield return 1.5f;
        canvas ??= Scene.Session.Canvas;
        if (leadIn is not null && !leadIn.IsDestroyed)
        {
            Scene.Destroy(leadIn);
        }

        leadIn = null;
        if (gameOver is not null && canvas is not null)
        {
            GameObjects.CreateUnder(gameOver, canvas);
        }
    }

    public void HandleRewardedAdFailedToLoad() => StartRoutine(ReloadVideoAd(10f));

    public void HandleRewardedAdClosed()
    {
        // The dialog follows after its wait; until then its way in shows, so the closed video
        // does not leave an empty road behind.
        var block = Object.FindChild("Block");
        canvas ??= Scene.Session.Canvas;
        if (block is not null && !block.IsDestroyed && !block.ActiveSelf && gameOverLeadIn is not null && canvas is not null && leadIn is null)
        {
            leadIn = GameObjects.CreateUnder(gameOverLeadIn, canvas);
        }

        DestroyBlockIfNotActive();
        StartRoutine(ReloadVideoAd(1f));
    }

    public void HandleUserEarnedReward() => (Object.GetComponent<Maker>() ?? Scene.FindFirst<Maker>())?.ReviveBlock();

    public void HandleRewardedAdLeavingApplication() => Checker.Log("AD WAS CLICKED?");

    protected override void OnCreated()
    {
        // A second controller of the same scene removes its object. One left over from a scene
        // that is no longer run (a scene built before this one) is replaced instead: it would
        // otherwise take this scene's level flow controller, which shares the object, with it.
        if (instance is not null && !ReferenceEquals(instance, this) && !instance.IsDestroyed
            && ReferenceEquals(instance.Object.Scene, Object.Scene))
        {
            isDuplicate = true;
            Scene.Destroy(Object);
            return;
        }

        instance = this;
        rewardedAd = VideoNetwork.Shared.Rewarded;
    }

    protected override void OnStart()
    {
        if (isDuplicate)
        {
            return;
        }

        rewardedAdID = isTestAd ? testRewardedUnitId : rewardedUnitId;
        VideoNetwork.Shared.Start(Scene, static () => { });
        UpdateConfig();
        StartRoutine(ReloadVideoAd(1f));
        Subscribe();
        canvas = Scene.Session.Canvas;
    }

    protected override void OnFrame()
    {
        // What the network delivered reaches the game only here, once a frame, and is noted
        // with the frame it was taken in: a replay hands the same things over on the same frames.
        var session = Scene.Session;
        var frame = Scene.Time.FrameCount;
        taken.Clear();
        if (session.VideoScript is { } script)
        {
            script.TakeDue(frame, taken);
            foreach (var delivery in taken)
            {
                if (delivery.Kind == VideoDeliveryKind.Loaded)
                {
                    rewardedAd?.PlaceReplayed(delivery.Clip);
                }
            }
        }
        else if (rewardedAd is { IsLoaded: true } && !loadedSeen)
        {
            taken.Add(new VideoDelivery(frame, VideoDeliveryKind.Loaded, rewardedAd.LoadedClip));
        }

        loadedSeen = rewardedAd is { IsLoaded: true };

        // The game sits behind a video while it plays, as it does on a phone: what the video
        // raised is handled once the player is back, rewarded before closed.
        if (rewardedAd is not { IsShowing: true })
        {
            if (session.VideoScript is null)
            {
                while (inbox.TryDequeue(out var arrived))
                {
                    taken.Add(new VideoDelivery(frame, arrived));
                }
            }

            foreach (var delivery in taken)
            {
                Handle(delivery.Kind);
            }
        }

        if (session.VideoScript is null)
        {
            session.VideoDeliveries.AddRange(taken);
        }
    }

    private void Handle(VideoDeliveryKind kind)
    {
        switch (kind)
        {
            case VideoDeliveryKind.FailedToLoad:
                HandleRewardedAdFailedToLoad();
                break;
            case VideoDeliveryKind.Closed:
                HandleRewardedAdClosed();
                break;
            case VideoDeliveryKind.Rewarded:
                HandleUserEarnedReward();
                break;
            case VideoDeliveryKind.LeftApplication:
                HandleRewardedAdLeavingApplication();
                break;
        }
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    // Raised on the network's worker thread: only queue here.
    private void OnFailedToLoad(object? sender, VideoLoadFailure failure) => inbox.Enqueue(VideoDeliveryKind.FailedToLoad);

    private void OnClosed(object? sender, EventArgs e) => inbox.Enqueue(VideoDeliveryKind.Closed);

    private void OnRewarded(object? sender, VideoReward reward) => inbox.Enqueue(VideoDeliveryKind.Rewarded);

    private void OnLeftApplication(object? sender, EventArgs e) => inbox.Enqueue(VideoDeliveryKind.LeftApplication);

    private void Subscribe()
    {
        if (rewardedAd is null || subscribed)
        {
            return;
        }

        rewardedAd.LoadFailed += OnFailedToLoad;
        rewardedAd.Closed += OnClosed;
        rewardedAd.RewardEarned += OnRewarded;
        rewardedAd.LeftApplication += OnLeftApplication;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (rewardedAd is null || !subscribed)
        {
            return;
        }

        rewardedAd.LoadFailed -= OnFailedToLoad;
        rewardedAd.Closed -= OnClosed;
        rewardedAd.RewardEarned -= OnRewarded;
        rewardedAd.LeftApplication -= OnLeftApplication;
        subscribed = false;
    }
}

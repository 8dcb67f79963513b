using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Storage;

namespace Laneway.Game.Flow;

/// <summary>
/// Everything one game scene holds in common: the values the game's rules read class-wide
/// (<see cref="Block.IsStarted"/>, <see cref="Maker.retry"/>, the theme requests, ...) and the
/// scene's named parts. Each scene has its own, so two scenes in one process (a trial next to
/// the editor, a replay next to a game) never see each other's state, and a new scene starts
/// from fresh values without anything to reset.
/// <para>
/// The class-wide names forward to <see cref="Current"/>: the session whose scene's frame (or
/// build) is running, and outside any frame the one opened last, which is what a test or tool
/// reads after running frames. The running one is kept per thread, and a scene opened while its
/// thread works aside (<see cref="AsideOnThisThread"/>: a replay worked through on a worker)
/// never becomes the one opened last. Components may also reach their own through <see cref="Of"/>.
/// </para>
/// </summary>
public sealed class GameSession : ISceneScope
{
    public const string CanvasName = "Canvas";
    public const string MenuName = "Game Menu";
    public const string ControlDetailsName = "Control Details";
    public const string PostProcessingName = "PP";
    public const string VolumeName = "Global Volume";

    // The session whose scene is running on this thread, and the one opened last; see the summary.
    [ThreadStatic]
    private static GameSession? running;
    private static GameSession? lastOpened;
    [ThreadStatic]
    private static bool aside;

    private readonly Stack<GameSession?> outer = new();
    private VideoNetwork? videos;
    private SceneObject? canvas;
    private SceneObject? menu;
    private ControlDetails? controlDetails;
    private SceneObject? volume;
    private SceneObject? design;

    private GameSession(Scene scene, IKeyValueStore? store)
    {
        Scene = scene;
        Store = store;
    }

    /// <summary>The session of the running scene, or of the one opened last when no frame runs.</summary>
    public static GameSession Current =>
        running ?? lastOpened ?? throw new InvalidOperationException(
            "No game session is open: build the scene with GameScene.Build or open one with GameSession.Open.");

    /// <summary>Like <see cref="Current"/>, but null before any session was opened.</summary>
    internal static GameSession? CurrentOrNull => running ?? lastOpened;

    /// <summary>
    /// The session opened last, which <see cref="Current"/> falls back on outside any frame; a
    /// scene built beside the player's (a replay being watched) puts the player's back.
    /// </summary>
    internal static GameSession? LastOpened
    {
        get => lastOpened;
        set => lastOpened = value;
    }

    /// <summary>The session whose scene's frame or build is running now, if any.</summary>
    public static GameSession? Running => running;

    /// <summary>
    /// This thread works a scene through aside from the player's (a replay on a worker): the
    /// sessions it opens are never the one opened last, so code outside any frame on other
    /// threads keeps reaching the player's.
    /// </summary>
    public static bool AsideOnThisThread
    {
        get => aside;
        set => aside = value;
    }

    public Scene Scene { get; }

    /// <summary>The store this scene reads and writes; null: the one installed through <see cref="DataSaver.UseStore"/>.</summary>
    public IKeyValueStore? Store { get; }

    /// <summary>The rewarded-video network of this scene; a default one until the scene is given its own.</summary>
    public VideoNetwork Videos
    {
        get => videos ??= new VideoNetwork(new VideoNetworkSettings());
        set => videos = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The canvas all screens are made under; null while it is switched off. A scene put together
    /// by hand (tests) has its canvas found by name the first time it is asked for.
    /// </summary>
    public SceneObject? Canvas
    {
        get
        {
            if (canvas is not { ActiveInHierarchy: true, IsDestroyed: false })
            {
                canvas = Scene.FindActive(CanvasName);
            }

            return canvas;
        }
    }

    /// <summary>The main menu on the canvas, shown or not.</summary>
    public SceneObject? Menu => Kept(ref menu) ?? (menu = Canvas?.FindChild(MenuName));

    /// <summary>The controls tutorial in the main menu.</summary>
    public ControlDetails? ControlDetails =>
        controlDetails is { IsDestroyed: false } kept ? kept
        : controlDetails = Menu?.FindChild(ControlDetailsName)?.GetComponent<ControlDetails>();

    /// <summary>The post-processing volume's object ("Global Volume" under "PP"), switched on or not.</summary>
    public SceneObject? GlobalVolume => Kept(ref volume) ?? (volume = FindRoot(PostProcessingName)?.FindChild(VolumeName));

    /// <summary>The level flow controller's object, switched on or not.</summary>
    public SceneObject? Design => Kept(ref design) ?? (design = FindRoot(GameScene.ControllerName));

    // Block
    internal bool IsStarted;
    internal float BlockZ;
    internal float ReviveLocZ = Block.StartZ;
    internal float LifeRate = 1f;
    // Room for a level's worth of payouts waiting their turn, so passing obstacles does not grow it.
    internal readonly List<long> ScoreList = new(64);

    // BlockControl: the block's world position, copied every frame.
    internal float BodyX;
    internal float BodyY;
    internal float BodyZ;

    // Maker and road generation
    internal bool Retry;
    internal float RoadLength;
    internal List<float> RevivalLocZ = [];

    // DataState: the in-memory copy of the economy values and the sound switch.
    internal float BonusInitialValue = 5.0f;
    internal bool IsAudioOn;
    internal long Coins;
    internal float BonusValue;
    internal long BlocksValue;

    // Theme and view requests
    internal bool NextThemeApply;
    internal bool RefreshThemeApply;
    internal bool EnablePP;

    // Rewarded video
    internal AdController? AdInstance;
    internal string Npa = "0";
    internal readonly List<string> DeviceIds = [];

    /// <summary>What the controller took from the video network, frame by frame, as a recording keeps it.</summary>
    // Room for a session's deliveries (a few per video), so the frame a video arrives grows nothing.
    internal readonly List<VideoDelivery> VideoDeliveries = new(32);

    /// <summary>In a replay: the recorded deliveries, handed out instead of the network's own.</summary>
    internal VideoScript? VideoScript;

    // Replays kept and watched
    private string? replayWanted;

    /// <summary>The scene's frame count when the current (or last) run started: PLAY or Try again.</summary>
    internal long RunStartFrame;

    /// <summary>The folder this scene's runs are kept in as replays; null when none are kept (tests, a replay).</summary>
    public string? ReplayFolder { get; internal set; }

    /// <summary>This scene's runs are kept in <see cref="ReplayFolder"/> as they end (not in a demonstration, which keeps none).</summary>
    public bool KeepsRuns { get; internal set; }

    /// <summary>This scene plays a recording: its "Watch replay" and delete controls do nothing.</summary>
    public bool IsReplay { get; internal set; }

    /// <summary>
    /// Asks the host to show the replay file over this scene, which stands still meanwhile and
    /// goes on where it was when the viewer leaves. Ignored in a replay.
    /// </summary>
    public void RequestReplay(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsReplay)
        {
            replayWanted = path;
        }
    }

    /// <summary>The replay file asked for since the host last looked, if any (the host takes it once).</summary>
    public string? TakeReplayRequest()
    {
        var wanted = replayWanted;
        replayWanted = null;
        return wanted;
    }

    // Notices and prompts
    internal readonly List<string> Notices = [];
    internal bool IsControlAnimShown;
    internal bool ToldNotSaved;
    internal readonly List<string> Prompts = [];

    // Shake, slow motion, flashes and speed lines off.
    internal bool ReducedMotion;

    // The level's shared colours, and whether they carry the shape cues of their roles.
    internal readonly LevelPaints Paints = new();
    internal bool ShapeCues;

    // Where one-shot sounds are heard from, found again when it goes.
    internal Camera? MainCamera;

    // The daily challenge in play (null in the ordinary game) and every day opened in this scene.
    internal DateOnly? ChallengeDay;
    internal readonly List<DateOnly> ChallengeDaysOpened = [];

    /// <summary>
    /// Where the daily challenge reads today's date: the local calendar day, unless a test or a
    /// replay (which must open the day that was recorded) gives another clock.
    /// </summary>
    public Func<DateOnly> ChallengeClock { get; set; } = DailyChallenge.Today;

    /// <summary>The day of the daily challenge in play, or null in the ordinary game.</summary>
    public DateOnly? Challenge => ChallengeDay;

    /// <summary>The days of the daily challenge opened in this scene, in order.</summary>
    public IReadOnlyList<DateOnly> ChallengesOpened => ChallengeDaysOpened;

    /// <summary>
    /// Gives a scene a fresh session (replacing any it had) and makes it current, with its own
    /// store when one is given.
    /// </summary>
    public static GameSession Open(Scene scene, IKeyValueStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var session = scene.Services.Set(new GameSession(scene, store));
        if (!aside)
        {
            lastOpened = session;
        }

        using (scene.Enter())
        {
            DataSaver.TellIfNotSaved();
        }

        return session;
    }

    /// <summary>The session of a scene, or null when it is no game scene.</summary>
    public static GameSession? Of(Scene? scene) => scene?.Services.Get<GameSession>();

    /// <summary>Names the parts <see cref="GameScene.Build"/> made, so they are never searched for.</summary>
    internal void Keep(SceneObject canvas, SceneObject menu, ControlDetails controlDetails, SceneObject volume, SceneObject design)
    {
        this.canvas = canvas;
        this.menu = menu;
        this.controlDetails = controlDetails;
        this.volume = volume;
        this.design = design;
    }

    /// <summary>
    /// A run has ended: the level-up or game-over dialog banked its points. Raised once per run,
    /// with whether the level was passed and the block's life at the end.
    /// </summary>
    public event Action<bool, float>? RunEnded;

    internal void EndRun(bool passed, float life) => RunEnded?.Invoke(passed, life);

    /// <summary>The block's class-wide values back to a new level's (the editor's trial ends).</summary>
    public void ResetBlock()
    {
        IsStarted = false;
        BlockZ = 0f;
        ReviveLocZ = Block.StartZ;
        LifeRate = 1f;
        ScoreList.Clear();
    }

    private static SceneObject? Kept(ref SceneObject? part) =>
        part is { IsDestroyed: false } ? part : part = null;

    private SceneObject? FindRoot(string name)
    {
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].Name == name && !roots[i].IsDestroyed)
            {
                return roots[i];
            }
        }

        return null;
    }

    void ISceneScope.Enter()
    {
        outer.Push(running);
        running = this;
    }

    void ISceneScope.Leave() => running = outer.Count > 0 ? outer.Pop() : null;
}

/// <summary>How game code reaches its scene's session: <c>Scene.Session</c>.</summary>
public static class GameSessionAccess
{
    extension(Scene scene)
    {
        /// <summary>The game session of this scene; a scene without one is no game scene.</summary>
        public GameSession Session =>
            GameSession.Of(scene) ?? throw new InvalidOperationException("The scene has no game session: it was not built as a game scene.");
    }
}

using System.Globalization;
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Game.Flow;

/// <summary>
/// The level flow controller. It owns the level in play, notices when the level number changes
/// or a rebuild is asked for, clears what it built for the previous level and builds the new
/// one from the catalogue. Everything it builds is a child of its own object.
/// <para>
/// Behind the black cover a level is built over several frames, a share of its objects each
/// frame, so that no frame of the rebuild stalls; the cover stays black until the last object
/// stands. Everything drawn at random (the road, its obstacles, the clouds) is drawn in the
/// first frame, in the same order as a build in one frame, and the objects are created in the
/// same order, so the level is the same either way. Without a cover the level is built at once.
/// </para>
/// </summary>
public sealed class Maker : Component
{
    /// <summary>A rebuild of the current level has been requested.</summary>
    public static bool retry
    {
        get => GameSession.Current.Retry;
        set => GameSession.Current.Retry = value;
    }

    /// <summary>Length of the current road, written by road generation.</summary>
    public static float RoadLength
    {
        get => GameSession.Current.RoadLength;
        set => GameSession.Current.RoadLength = value;
    }

    /// <summary>The level in play; a change is built on the next frame.</summary>
    public long level = 1;

    /// <summary>Road length class handed to road generation (1 to 3).</summary>
    public int range = 1;

    /// <summary>The main menu, shown again after every rebuild.</summary>
    public SceneObject? gameMenu;

    /// <summary>The rating prompt, opened under the canvas after completed levels.</summary>
    public Template? feedback;

    /// <summary>Obstacles created per frame while a level is built behind the cover (at least one).</summary>
    public int objectsPerFrame = 40;

    private Template[] designObjects = [];
    private SceneObject? canvas;
    private long last_level;
    private bool collectNextFrame;

    // Reused by every clear so a rebuild does not allocate a list of children.
    private readonly List<SceneObject> clearList = [];

    // Plain obstacles of the last levels, reused by the next instead of made again.
    private readonly ObstaclePool pool = new();

    // The obstacles still to create for the level being built, in creation order.
    private readonly List<(Template Template, PrefabDetails Record)> queued = [];
    private int queuedNext;

    /// <summary>How many levels this controller has built (counted once complete); lets the flow be observed.</summary>
    public int builds { get; private set; }

    /// <summary>A level is being built over several frames behind the cover and is not complete yet.</summary>
    public bool IsBuilding => queuedNext < queued.Count;

    /// <summary>Obstacles of the level being built that are not placed yet.</summary>
    public int ObstaclesLeft => queued.Count - queuedNext;

    /// <summary>Advance to the next level; it is built on the next frame. A daily challenge has no next level: it is left instead.</summary>
    public void NextLevel()
    {
        if (Scene.Session.ChallengeDay is not null)
        {
            LeaveChallenge();
            return;
        }

        ThemeManager.NextThemeApply = true;
        if (level == long.MaxValue)
        {
            // The number saturates and cannot change: build the top level again instead.
            retry = true;
        }

        level = Saturating.Increment(level);
        DataSaver.SetLevel(level);
        if (!DataSaver.IsRateItShown() && DataSaver.GetOpenedCount() >= 4 && feedback is not null && canvas is not null)
        {
            Scene.CreateCopy(feedback, canvas.Position, canvas);
        }
    }

    /// <summary>Rebuild the current level on the next frame.</summary>
    public void RetryLevel()
    {
        ThemeManager.RefreshThemeApply = true;
        retry = true;
    }

    /// <summary>
    /// Opens today's daily challenge (by the session's clock): the road of
    /// <see cref="DailyChallenge.GameLevel"/> built from the day's seed on the next frame, with the
    /// upgrades set aside. The stored level is not touched.
    /// </summary>
    public void OpenChallenge()
    {
        var session = Scene.Session;
        if (session.ChallengeDay is not null)
        {
            return;
        }

        var day = session.ChallengeClock();
        session.ChallengeDay = day;
        session.ChallengeDaysOpened.Add(day);
        DataState.SetUpgradesAside();
        level = DailyChallenge.GameLevel;
        RetryLevel();
        Log.Info(DailyChallenge.Title(day) + ": opened.");
    }

    /// <summary>Back from the daily challenge to the player's own level and upgrades, built on the next frame.</summary>
    public void LeaveChallenge()
    {
        var session = Scene.Session;
        if (session.ChallengeDay is not { } day)
        {
            return;
        }

        session.ChallengeDay = null;
        DataState.Load();
        level = DataSaver.GetLevel();
        RetryLevel();
        Log.Info(DailyChallenge.Title(day) + ": left, back to level " + level.ToString(CultureInfo.InvariantCulture) + ".");
    }

    /// <summary>Bring the crashed block back at its revive position, reusing the same object.</summary>
    public void ReviveBlock()
    {
        var block = Object.FindChild("Block");
        if (block is null)
        {
            return;
        }

        block.GetComponent<Block>()?.WakeUpBlock();
        block.SetActive(true);
        if (Scene.Session.ChallengeDay is null)
        {
            RecordKeeper.CountRevive();
        }
    }

    /// <summary>Clear and build the level for <see cref="level"/>, all of it now.</summary>
    public void GenerateLevel()
    {
        BeginLevel();
        CreateQueued(queued.Count);
        CompleteLevel();
    }

    /// <summary>Create one catalogue object at a world position, with fading on.</summary>
    public void AddBlockTo(string name, Vector3 location) =>
        InitPrefab([new PrefabDetails(name, location, Vector3.Zero, Vector3.One)], enable_alpha: true);

    protected override void OnCreated() => Scene.Platform.KeepScreenOn();

    protected override void OnEnabled()
    {
        Scene.FindActive("Obstacle")?.SetActive(false);
        Scene.FindActive("Road")?.SetActive(false);
    }

    protected override void OnStart()
    {
        designObjects = TakeCatalogue();
        level = DataSaver.GetLevel();
        canvas = Scene.Session.Canvas;
    }

    protected override void OnFrame()
    {
        if (collectNextFrame)
        {
            // The frame after a build, while the cover is still black: the old level's objects
            // are gone now, and a collection here spares the run one later. A full one: the
            // young generations alone left the older one to fill, so collections came back in
            // frames of play (4-8 ms). It compacts the whole heap, large objects too, and hands
            // the freed part back at once (headless about what a plain full one costs here, a
            // few milliseconds more the first time, when start-up's leavings are moved): a plain
            // one left the dead levels' space committed, given back later in steps of megabytes
            // at moments of the collector's choosing. What the old level held outside the
            // collected heap can go back then too.
            collectNextFrame = false;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Scene.Platform.ReleaseFreedMemory();
        }

        if (IsBuilding)
        {
            CreateQueued(Math.Max(1, objectsPerFrame));
            if (!IsBuilding)
            {
                FinishBehindCover();
            }

            return;
        }

        if (level == last_level && !retry)
        {
            return;
        }

        designObjects = TakeCatalogue();
        last_level = level;
        BeginLevel();
        retry = false;

        // Behind the cover a share now and the rest on the next frames; in view, all at once.
        var covered = Scene.FindFirst<BlackCover>() is not null;
        CreateQueued(covered ? Math.Max(1, objectsPerFrame) : queued.Count);
        if (!IsBuilding)
        {
            FinishBehindCover();
        }
    }

    /// <summary>
    /// Clears the last level, draws the new one and creates its road; its obstacles wait in
    /// the queue. The clouds are drawn here too, after the obstacles, as in a build at once.
    /// </summary>
    private void BeginLevel()
    {
        // A daily challenge's road, the block's cruising speed and the clouds come from the
        // day's seed alone, so every player gets the same; the scene's own stream is left
        // where it was.
        // (The scene's source too: the hooks of the objects built enter the scene and draw from it.)
        // Every draw of a build is made here; the obstacles created on later frames draw nothing.
        var challenge = Scene.Session.ChallengeDay;
        var processSource = Randomness.Source;
        var sceneSource = Scene.Random;
        if (challenge is { } day)
        {
            Scene.Random = Randomness.Source = new SystemRandomSource(DailyChallenge.SeedFor(day));
        }

        try
        {
            ClearDesign();
            var road = Generator.GetGenRoad(range);
            InitPrefab(road, enable_alpha: false);

            var groupSpace = LevelSystem.GetGenGroupSpace(level);
            var candidates = LevelSystem.GetGenObElem(level);
            var obstacles = Generator.GetObsForRoad(groupSpace, candidates, road);
            Queue(obstacles);

            Object.GetComponent<CloudSystem>()?.Regenerate();
        }
        finally
        {
            Randomness.Source = processSource;
            Scene.Random = sceneSource;
        }
    }

    private void CompleteLevel()
    {
        if (gameMenu is not null && !gameMenu.ActiveSelf)
        {
            gameMenu.SetActive(true);
        }

        pool.SwitchOffRest();
        builds++;
    }

    private void FinishBehindCover()
    {
        CompleteLevel();
        Scene.FindFirst<BlackCover>()?.LeaveBlack();

        // The first build of a scene lets go of no earlier level: nothing to collect for it.
        collectNextFrame = builds > 1;
    }

    /// <summary>Queues the records in the order a build at once creates them: catalogue order, then list order.</summary>
    private void Queue(List<PrefabDetails> list)
    {
        queued.Clear();
        queuedNext = 0;
        foreach (var template in designObjects)
        {
            foreach (var record in list)
            {
                if (string.Equals(record.GetName(), template.Name, StringComparison.Ordinal))
                {
                    queued.Add((template, record));
                }
            }
        }
    }

    private void CreateQueued(int count)
    {
        var end = Math.Min(queued.Count, queuedNext + count);
        for (; queuedNext < end; queuedNext++)
        {
            var (template, record) = queued[queuedNext];
            Create(template, record, enable_alpha: true);
        }

        if (queuedNext >= queued.Count)
        {
            queued.Clear();
            queuedNext = 0;
        }
    }

    private Template[] TakeCatalogue() => Scene.FindFirst<AllObjects>()?.designObjects ?? [];

    private void ClearDesign()
    {
        queued.Clear();
        queuedNext = 0;
        var clouds = Object.GetComponent<CloudSystem>();
        clouds?.Clear();
        clearList.Clear();
        clearList.AddRange(Object.Children);

        // The clouds are switched off and kept by the field; plain obstacles stay where they
        // are, behind the cover, until the new level reuses them or, once it stands, switches
        // the rest off; everything else goes.
        pool.Clear();
        for (var i = clearList.Count - 1; i >= 0; i--)
        {
            var item = clearList[i];
            if (clouds is not null && clouds.Keeps(item))
            {
                continue;
            }

            if (item.IsDestroyPending || !pool.Keep(item))
            {
                Scene.Destroy(item);
            }
        }

        clearList.Clear();
    }

    private void InitPrefab(List<PrefabDetails> list, bool enable_alpha)
    {
        foreach (var template in designObjects)
        {
            foreach (var record in list)
            {
                if (!string.Equals(record.GetName(), template.Name, StringComparison.Ordinal))
                {
                    continue;
                }

                Create(template, record, enable_alpha);
            }
        }
    }

    private void Create(Template template, PrefabDetails record, bool enable_alpha)
    {
        var copy = enable_alpha ? pool.Take(template.Name) : null;
        if (copy is not null)
        {
            Reuse(copy, record);
        }
        else
        {
            copy = Scene.CreateCopy(template, record.GetPosition(), Object);
            if (enable_alpha)
            {
                copy.AddComponent<ToAlpha>();
            }
        }

        copy.LocalScale = record.GetScale();
        copy.Name = template.Name;
    }

    /// <summary>A kept obstacle in its new place as a fresh copy would stand: unrotated, unpassed, its own look.</summary>
    private void Reuse(SceneObject copy, PrefabDetails record)
    {
        if (!Matrix4x4.Invert(Object.WorldMatrix, out var toParent))
        {
            toParent = Matrix4x4.Identity;
        }

        copy.LocalPosition = Vector3.Transform(record.GetPosition(), toParent);
        copy.LocalRotation = Quaternion.Inverse(Object.Rotation);
        copy.GetComponent<ToAlpha>()?.Restore();
        copy.GetComponent<Profile>()?.SetIsScoreGained(false);
        if (!copy.ActiveSelf)
        {
            copy.SetActive(true);
        }
    }
}

using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Input;
using Laneway.Engine.Platform;
using Laneway.Engine.Storage;

namespace Laneway.Game.Replays;

/// <summary>
/// Records a game scene from its build: the seed its random stream starts from (taken at random,
/// so play stays unpredictable), the stored values it starts with, the days of the daily challenge
/// it opened, and every frame's input. Each time a run ends the recording so far is kept as the
/// last run, and as the level's (or the challenge day's) best run when it scored more than the
/// kept one.
/// </summary>
public sealed class RunRecorder
{
    public const string FolderName = "replays";
    public const string LastRunFile = "last" + ReplayFile.Extension;

    private readonly Scene scene;
    private readonly InputRecorder input;
    private readonly List<StoredValue> stored;
    private readonly int seed;
    private readonly long level;
    private readonly string? folder;
    private readonly string layoutHash;

    private RunRecorder(Scene scene, IKeyValueStore store, int seed, string? folder)
    {
        this.scene = scene;
        this.seed = seed;
        this.folder = folder;
        stored = RunRecording.Snapshot(store);
        level = LevelOf(stored);
        initialScreen = scene.Input.ScreenSize;
        layoutHash = RunRecording.CurrentLayoutHash();
        input = new InputRecorder(scene.Input.Source, () => scene.Time.UnscaledDelta);
        scene.Input.Source = input;
        scene.Random = new SystemRandomSource(seed);
    }

    /// <summary>
    /// Whether ended runs are written to the folder. A session whose screens were opened from
    /// outside its input (a --demo) can never be replayed, so it keeps none and leaves the kept
    /// ones as they were.
    /// </summary>
    public bool KeepsFiles
    {
        get;
        set
        {
            field = value;
            // Nothing kept, nothing of this session to watch: the dialogs offer no replay of an older session's file.
            watched?.KeepsRuns = value && folder is not null;
        }
    } = true;

    private GameSession? watched;

    /// <summary>The last run recorded in this scene, if one has ended.</summary>
    public RunRecording? LastRun { get; private set; }

    /// <summary>
    /// Starts recording a scene about to be built on <paramref name="store"/>; call before
    /// <see cref="GameScene.Build"/>, after the scene's input source is set. Files go to
    /// <paramref name="folder"/> when given.
    /// </summary>
    public static RunRecorder Start(Scene scene, IKeyValueStore store, string? folder, int? seed = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(store);
        return new RunRecorder(scene, store, seed ?? Random.Shared.Next(), folder);
    }

    /// <summary>Listens for the ends of runs of the built scene's session.</summary>
    public void Watch(GameSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.RunEnded += OnRunEnded;
        session.ReplayFolder = folder;
        session.KeepsRuns = KeepsFiles && folder is not null;
        watched = session;
    }

    /// <summary>The recording as it stands, ending as <paramref name="end"/>.</summary>
    public RunRecording Snapshot(RunEnd end)
    {
        var session = GameSession.Of(scene);
        return new()
        {
            BuildVersion = BuildInfo.Version,
            Runtime = RuntimeInformation.RuntimeIdentifier,
            LayoutHash = layoutHash,
            GameLevel = level,
            Seed = seed,
            ScreenSize = initialScreen,
            StoredValues = session is null ? stored : RunRecording.WithChallengeDays(stored, session.ChallengesOpened),
            FrameCount = input.FrameCount,
            Frames = input.ToArray(),
            End = end,
            VideoDeliveries = session is null ? [] : [.. session.VideoDeliveries],
            RunStartFrame = session?.RunStartFrame ?? 0,
            Seconds = scene.Time.RealElapsed,
        };
    }

    private readonly Vector2 initialScreen;

    /// <summary>The end of the run that just finished, as the scene shows it.</summary>
    public static RunEnd ReadEnd(bool passed, float life) =>
        new(passed, Block.z, life, DataState.GetCoins(), DataSaver.GetTotalCoins());

    /// <summary>The stored level, read as the game reads it (a level below 1 is 1).</summary>
    private static long LevelOf(List<StoredValue> values)
    {
        foreach (var value in values)
        {
            if (value.Key == "level")
            {
                var number = value.Integer ?? (long.TryParse(value.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : 1);
                return Math.Max(1, number);
            }
        }

        return 1;
    }

    /// <summary>The file of the best run: of a level, or of a day's daily challenge (which is no run of level 40's).</summary>
    public static string BestFileName(DateOnly? challenge, long level) => challenge is { } day
        ? "best-daily-" + DailyChallenge.DayText(day) + ReplayFile.Extension
        : string.Create(CultureInfo.InvariantCulture, $"best-level-{level}{ReplayFile.Extension}");

    private void OnRunEnded(bool passed, float life)
    {
        var recording = Snapshot(ReadEnd(passed, life));
        LastRun = recording;
        if (folder is null || !KeepsFiles)
        {
            return;
        }

        try
        {
            ReplayFile.Write(Path.Combine(folder, LastRunFile), recording);
            var best = Path.Combine(folder, BestFileName(GameSession.Of(scene)?.Challenge, scene.FindFirst<Maker>()?.level ?? level));
            if (ReplayFile.Read(best, out _) is not { } kept || kept.End.Score < recording.End.Score)
            {
                ReplayFile.Write(best, recording);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay of this run could not be kept in {folder}: {e.Message}");
        }
    }
}

using System.Globalization;
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Look;

namespace Laneway.Game.Replays;

/// <summary>
/// The ghost of the level's best run: a translucent block moving as the kept best run moved, in
/// step with the player's run from its start, and at the finish the gap between the two times.
/// <para>
/// When a level is built, the best run's file is replayed on a worker in a scene of its own (its
/// own store, random stream and session, the last two per thread), and the block's way sampled into a
/// <see cref="GhostTrack"/>; the frame loop then only looks up the pose for the run's time. The
/// ghost has no body, collider or sound and nothing in the game reads it, so a run plays the same
/// with or without it.
/// </para>
/// </summary>
public sealed class Ghost : Component
{
    public const string RunnerName = "Ghost Runner";
    public const string BodyName = "Ghost";
    public const string GapName = "Ghost Gap";

    /// <summary>How much of the ghost shows: enough to follow, never mistaken for the player.</summary>
    public const float Alpha = 0.45f;

    public static readonly Colour BodyColour = new(0.72f, 0.9f, 1f, Alpha);

    /// <summary>The gap when the player beat the best run, and when the best run was quicker.</summary>
    public static readonly Colour AheadColour = Colour.FromBytes(110, 230, 140);

    public static readonly Colour BehindColour = Colour.FromBytes(255, 150, 110);

    // The gap's box: as wide as the column between the window's side and the progress bar, just
    // under the score's corner place (see ScoreDock.DockedLeft).
    private static readonly Vector2 GapSize = new(200f, 64f);
    private const float GapInset = 16f;
    private const float GapTop = -112f;

    private readonly List<(MeshRenderer Renderer, Vector3 At)> parts = [];
    private string? folder;
    private SceneObject? body;
    private TextLabel? gap;
    private Maker? maker;
    private Block? block;
    private GhostTrack? track;
    private Task<Loaded>? loading;
    private CancellationTokenSource? cancel;
    private FileStamp loadedStamp;
    private FileStamp refusedStamp;
    private int seenBuilds = -1;
    private RunClock clock;
    private int cursor;
    private bool on = true;
    private string? trackFile;
    private bool toldThisRun;

    /// <summary>The track of the best run of the level in play, once it has been worked out.</summary>
    public GhostTrack? Track => track;

    /// <summary>The ghost is drawn this frame.</summary>
    public bool IsShown => body is { ActiveSelf: true };

    /// <summary>Where the ghost was drawn this frame.</summary>
    public Vector3 ShownAt => body?.LocalPosition ?? Vector3.Zero;

    /// <summary>The gap text shown at the finish, or null while none is.</summary>
    public string? GapText => gap is { Object.ActiveSelf: true } ? gap.Text : null;

    /// <summary>The best run is being worked out on the worker.</summary>
    public bool IsLoading => loading is not null;

    /// <summary>Adds the ghost to a built game scene, reading the best runs kept in <paramref name="folder"/>.</summary>
    public static Ghost Add(Scene scene, string folder)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(folder);
        using var building = scene.Enter();
        var runner = new SceneObject(RunnerName);
        var ghost = runner.AddComponent(new Ghost { folder = folder });
        scene.Add(runner);
        return ghost;
    }

    /// <summary>The gap as shown: the player's time to the finish minus the best run's, to a tenth of a second.</summary>
    public static string GapTextOf(float seconds)
    {
        var tenths = MathF.Round(seconds * 10f, MidpointRounding.AwayFromZero) / 10f;
        return string.Create(CultureInfo.InvariantCulture, $"{(tenths < 0f ? "-" : "+")}{MathF.Abs(tenths):0.0} s");
    }

    /// <summary>Turns the ghost on or off (the settings switch): off hides it at once, on shows it from the level's best run.</summary>
    public void SetOn(bool value)
    {
        if (on == value)
        {
            return;
        }

        on = value;
        if (on)
        {
            Load(maker?.level ?? DataSaver.GetLevel());
        }
        else
        {
            Drop();
            Hide();
        }
    }

    protected override void OnCreated()
    {
        on = DataSaver.IsGhostOn();
        body = MakeBody();
        gap = MakeGap(Scene.Session.Canvas);
    }

    protected override void OnDestroyed()
    {
        cancel?.Cancel();
        if (body is not null)
        {
            Scene.Destroy(body);
        }
    }

    protected override void OnFrame()
    {
        maker ??= Scene.FindFirst<Maker>();
        if (maker is not null && maker.builds != seenBuilds)
        {
            // A new level, or the same one again after Try again: its best run may be new.
            seenBuilds = maker.builds;
            block = null;
            Hide();
            if (on)
            {
                Load(maker.level);
            }
        }

        if (loading is { IsCompleted: true } done)
        {
            Adopt(done.Result);
        }

        if (block is null || block.IsDestroyed)
        {
            block = Scene.FindFirst<Block>();
        }

        var started = Block.IsStarted;
        var z = block?.Object.Position.Z ?? 0f;
        var hadFinish = clock.FinishSeconds is not null;
        clock.Advance(started, Scene.Time.Delta, z, Maker.RoadLength);
        if (clock.JustStarted)
        {
            cursor = 0;
            toldThisRun = false;
            gap?.Object.SetActive(false);
        }

        if (!hadFinish && clock.FinishSeconds is { } finish && on && track?.FinishSeconds is { } best)
        {
            ShowGap(finish - best);
        }
        else if (gap is { Object.ActiveSelf: true })
        {
            // The score changes corner as the block crosses the road; the gap keeps under it.
            PlaceGap();
        }

        if (on && started && track is not null && track.Sample(clock.Seconds, ref cursor, out var pose))
        {
            Place(pose, track.Scale);
        }
        else if (body is { ActiveSelf: true })
        {
            body.SetActive(false);
        }
    }

    /// <summary>
    /// Waits for the best run being worked out and takes it at once; for tools and tests that run
    /// frames faster than the worker. True when a track is in hand.
    /// </summary>
    public bool WaitForTrack(TimeSpan timeout)
    {
        if (loading is { } pending)
        {
            if (!pending.Wait(timeout))
            {
                return false;
            }

            Adopt(pending.Result);
        }

        return track is not null;
    }

    private void Load(long level)
    {
        if (folder is null)
        {
            return;
        }

        // A daily challenge keeps its best run per day, apart from the level it is built as.
        var path = Path.Combine(folder, RunRecorder.BestFileName(Scene.Session.Challenge, level));
        var stamp = FileStamp.Of(path);
        if (stamp == loadedStamp && (track is not null || loading is not null))
        {
            return;
        }

        if (stamp.Exists && stamp == refusedStamp)
        {
            // Said once already; the same file says the same again.
            return;
        }

        Drop();
        loadedStamp = stamp;
        trackFile = Path.GetFileName(path);
        if (!stamp.Exists)
        {
            return;
        }

        var source = new CancellationTokenSource();
        cancel = source;
        var token = source.Token;
        loading = Task.Run(() => Work(path, level, token), CancellationToken.None);
    }

    /// <summary>Reads and replays the file on the worker; the outcome is told on the frame loop.</summary>
    private static Loaded Work(string path, long level, CancellationToken token)
    {
        try
        {
            if (ReplayFile.Read(path, out var problem) is not { } recording)
            {
                return new Loaded(null, Unusable(level, problem));
            }

            if (ReplayRun.Refusal(recording) is { } refusal)
            {
                return new Loaded(null, Unusable(level, refusal));
            }

            return GhostTrack.Record(recording, token) is { } made
                ? new Loaded(made, null)
                : new Loaded(null, Unusable(level, "it holds no run"));
        }
        catch (OperationCanceledException)
        {
            return new Loaded(null, null);
        }
        catch (Exception e)
        {
            // A file that replays into a fault must cost the ghost only, never the game.
            return new Loaded(null, Unusable(level, $"its replay failed ({e.GetType().Name}: {e.Message})"));
        }
    }

    private static string Unusable(long level, string? why) =>
        string.Create(CultureInfo.InvariantCulture, $"Ghost: the best run of level {level} is not shown: {why}.");

    private void Adopt(Loaded result)
    {
        loading = null;
        cancel?.Dispose();
        cancel = null;
        track = on ? result.Track : null;
        cursor = 0;
        if (result.Problem is { } problem)
        {
            refusedStamp = loadedStamp;
            Log.Warning(problem);
        }
    }

    private void Drop()
    {
        cancel?.Cancel();
        cancel = null;
        loading = null;
        track = null;
        loadedStamp = default;
    }

    private void Hide()
    {
        body?.SetActive(false);
        gap?.Object.SetActive(false);
    }

    private void Place(GhostPose pose, Vector3 scale)
    {
        if (body is null)
        {
            return;
        }

        body.LocalPosition = pose.Position;
        body.LocalScale = scale;
        var deform = BlockCharacter.DeformOf(pose.Height, pose.Lean);
        for (var i = 0; i < parts.Count; i++)
        {
            var (renderer, at) = parts[i];
            renderer.Deform = at == Vector3.Zero ? deform : Matrix4x4.CreateTranslation(at) * deform * Matrix4x4.CreateTranslation(-at);
        }

        if (!body.ActiveSelf)
        {
            body.SetActive(true);
            if (!toldThisRun)
            {
                // Once a run: the log says whether the run was raced against a kept one.
                toldThisRun = true;
                Log.Info($"Ghost: {trackFile} runs beside this run.");
            }
        }
    }

    private void ShowGap(float seconds)
    {
        if (gap is null)
        {
            return;
        }

        gap.Text = GapTextOf(seconds);
        gap.Colour = seconds < 0f ? AheadColour : BehindColour;
        PlaceGap();
        gap.Object.SetActive(true);
    }

    /// <summary>The block's shape and face, see-through, with nothing that collides or sounds.</summary>
    private SceneObject MakeBody()
    {
        var root = new SceneObject(BodyName);
        // Light added to what is behind it: a glow that reads on the dark road and never hides it.
        var glow = Translucent("Ghost", BodyColour);
        glow.SetInt(Material.SrcBlend, (int)BlendFactor.SrcAlpha);
        glow.SetInt(Material.DstBlend, (int)BlendFactor.One);
        root.AddComponent(new MeshRenderer(glow));
        parts.Add((root.GetComponent<MeshRenderer>()!, Vector3.Zero));
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = new SceneObject("Eye") { LocalPosition = new Vector3(side * 0.2f, 0.2f, -0.5f) };
            var renderer = eye.AddComponent(new MeshRenderer(Translucent("Ghost Eye", new Colour(1f, 1f, 1f, 0.7f))) { Size = new Vector3(0.22f, 0.28f, 0.03f) });
            eye.SetParent(root, keepWorldPosition: false);
            parts.Add((renderer, eye.LocalPosition));
        }

        root.SetActive(false);
        Scene.Add(root);
        return root;
    }

    private static Material Translucent(string name, Colour colour) =>
        new(name, colour) { RenderQueue = Material.TransparentQueue };

    /// <summary>
    /// The gap text and, under it, what it is measured against; placed by <see cref="PlaceGap"/>
    /// under the score wherever it stands.
    /// </summary>
    internal static TextLabel? MakeGap(SceneObject? canvas)
    {
        if (canvas is null)
        {
            return null;
        }

        var topRight = Vector2.One;
        var label = Ui.Label(canvas, GapName, CanvasRect.At(topRight, GapSize, topRight), string.Empty, Styles.Body);
        Ui.Label(label.Object, "Against", CanvasRect.At(new Vector2(0.5f, 0f), new Vector2(GapSize.X, 40f), new Vector2(0.5f, 1f)), "vs best run", Styles.Hint);
        label.Object.SetActive(false);
        return label;
    }

    /// <summary>
    /// Under the score in the top corner it has moved to for the finish (the one on the block's
    /// side, away from the rank staircase), in the column beside the progress bar: clear of the
    /// score, of the bar and of the ranks.
    /// </summary>
    private void PlaceGap()
    {
        if (gap is null || gap.Object.GetComponent<CanvasRect>() is not { } rect)
        {
            return;
        }

        var right = (block?.ScoreLabel?.GetComponent<ScoreDock>()?.Side ?? 1f) >= 0.5f;
        var corner = right ? Vector2.One : new Vector2(0f, 1f);
        if (rect.AnchorMin == corner && gap.Object.LocalPosition.Y == GapTop)
        {
            return;
        }

        rect.AnchorMin = corner;
        rect.AnchorMax = corner;
        rect.Pivot = corner;
        gap.Object.LocalPosition = new Vector3(right ? -GapInset : GapInset, GapTop, 0f);
        var align = right ? TextAlign.Right : TextAlign.Left;
        gap.Align = align;
        if (gap.Object.FindChild("Against")?.GetComponent<TextLabel>() is { } caption)
        {
            caption.Align = align;
        }
    }

    private readonly record struct Loaded(GhostTrack? Track, string? Problem);

    /// <summary>What a best file was when read: a kept file written again reads differently.</summary>
    private readonly record struct FileStamp(bool Exists, long Length, DateTime Written)
    {
        public static FileStamp Of(string path)
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(true, info.Length, info.LastWriteTimeUtc) : default;
        }
    }
}

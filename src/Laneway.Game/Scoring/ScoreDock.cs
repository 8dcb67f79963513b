using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Scoring;

/// <summary>
/// Moves the running score out of the finish's way. The rank staircase stands across the middle
/// of the picture near the horizon, just under where the score sits during a run, and its top
/// label climbs towards the top of the picture in a low glide; once the finish comes within
/// <see cref="DockDistance"/> the score glides into a top corner, smaller, and stays there until
/// the level ends. The camera follows the block across the road, so the staircase shows off to
/// the side the block is not on: the score takes the corner on the block's own side. With
/// reduced motion it goes there at once.
/// </summary>
public sealed class ScoreDock : Component
{
    /// <summary>How far before the nearest rank label the score moves: beyond it fog hides the staircase almost wholly.</summary>
    public const float DockDistance = 220f;

    /// <summary>Seconds the move takes.</summary>
    public const float MoveSeconds = 0.4f;

    /// <summary>Where the score stands during a run: wide, under the level label.</summary>
    public static readonly Placement Run = new(new Vector2(0.5f, 1f), new Vector2(900f, 130f), new Vector2(0f, -236f), Styles.TitleSize);

    /// <summary>Where it stands near the finish with the block left of the middle: the top-left corner, beside the level label.</summary>
    public static readonly Placement DockedLeft = new(new Vector2(0f, 1f), new Vector2(210f, 84f), new Vector2(16f, -24f), 76f);

    /// <summary>The same in the top-right corner, with the block right of the middle.</summary>
    public static readonly Placement DockedRight = DockedLeft with { Anchor = Vector2.One, Offset = new Vector2(-DockedLeft.Offset.X, DockedLeft.Offset.Y) };

    /// <summary>How far across the middle (world units) the block goes before the score changes corner.</summary>
    private const float SideHysteresis = 0.5f;

    private CanvasRect? rect;
    private TextLabel? text;
    private SceneObject? nearestLabel;
    private SceneObject? block;
    private readonly List<ScoreLabel> labels = [];
    private float shown = -1f;
    private float shownSide = -1f;
    private float side;
    private int framesToSearch;

    /// <summary>0 at the run's place, 1 in the corner.</summary>
    public float Progress { get; private set; }

    /// <summary>True once the finish has come near; never false again for this score.</summary>
    public bool IsDocked { get; private set; }

    /// <summary>0 in the left corner, 1 in the right one.</summary>
    public float Side => side;

    /// <summary>
    /// Puts the score's rectangle and text where <paramref name="t"/> says, from the run's place
    /// (0) to a corner (1): the left one for <paramref name="side"/> 0, the right one for 1.
    /// </summary>
    public static void Place(CanvasRect rect, TextLabel? text, SceneObject holder, float t, float side)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(holder);
        var corner = Placement.Lerp(DockedLeft, DockedRight, side);
        var at = Placement.Lerp(Run, corner, t);
        rect.AnchorMin = at.Anchor;
        rect.AnchorMax = at.Anchor;
        rect.Pivot = at.Anchor;
        rect.Size = at.Size;
        holder.LocalPosition = new Vector3(at.Offset, 0f);
        if (text is not null)
        {
            text.FontSize = at.FontSize;
        }
    }

    protected override void OnStart()
    {
        rect = Object.GetComponent<CanvasRect>();
        text = Object.GetComponent<TextLabel>();
    }

    protected override void OnFrame()
    {
        if (rect is null)
        {
            return;
        }

        if (!IsDocked && FinishNear())
        {
            IsDocked = true;
        }

        // Across the road from the staircase's middle line.
        var x = (block?.Position.X ?? 0f) - (nearestLabel is { IsDestroyed: false } label ? label.Position.X : 0f);
        var sideWanted = x > SideHysteresis ? 1f : x < -SideHysteresis ? 0f : MathF.Round(side);
        var step = Scene.Time.UnscaledDelta / MoveSeconds;
        var target = IsDocked ? 1f : 0f;
        if (FeelDirector.ReducedMotion || !IsDocked)
        {
            // Until it moves, the score is ready on the side it will take.
            Progress = FeelDirector.ReducedMotion ? target : Progress;
            side = sideWanted;
        }
        else
        {
            Progress = MathF.Min(target, Progress + step);
            side = side < sideWanted ? MathF.Min(sideWanted, side + step) : MathF.Max(sideWanted, side - step);
        }

        if (Progress != shown || side != shownSide)
        {
            shown = Progress;
            shownSide = side;

            // Eased out: quick to leave the middle, gentle into the corner.
            var t = 1f - ((1f - Progress) * (1f - Progress));
            Place(rect, text, Object, t, side);
        }
    }

    private bool FinishNear()
    {
        if (block is null || block.IsDestroyed)
        {
            block = Scene.FindFirst<Maker>()?.Object.FindChild(BlockTemplates.BlockName) ?? Scene.FindActive(BlockTemplates.BlockName);
        }

        // The labels are looked for again only when gone, and then a few times a second.
        if ((nearestLabel is null || nearestLabel.IsDestroyed) && --framesToSearch <= 0)
        {
            framesToSearch = 15;
            nearestLabel = null;
            Scene.FindAll(labels);
            foreach (var label in labels)
            {
                if (nearestLabel is null || label.Object.Position.Z < nearestLabel.Position.Z)
                {
                    nearestLabel = label.Object;
                }
            }

            labels.Clear();
        }

        return block is not null && nearestLabel is { IsDestroyed: false } && nearestLabel.Position.Z - block.Position.Z < DockDistance;
    }

    /// <summary>A place of the score: anchored (and pivoted) at a corner or edge of the window, its size, its offset and its text size.</summary>
    public readonly record struct Placement(Vector2 Anchor, Vector2 Size, Vector2 Offset, float FontSize)
    {
        public static Placement Lerp(Placement a, Placement b, float t) => new(
            Vector2.Lerp(a.Anchor, b.Anchor, t),
            Vector2.Lerp(a.Size, b.Size, t),
            Vector2.Lerp(a.Offset, b.Offset, t),
            a.FontSize + ((b.FontSize - a.FontSize) * t));
    }
}

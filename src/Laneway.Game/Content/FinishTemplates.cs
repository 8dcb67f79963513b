using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;

namespace Laneway.Game.Content;

/// <summary>
/// The finish area at the end of the road, in the end piece's own space (x from -5.5 to 5.5
/// across the road once offset, z = 0 at the road's end, y = 0 on the road's surface).
/// <para>
/// Three rows of jump pads cross the last stretch of road, one pad per lane and row. A later
/// row and a lane further from the centre arm a stronger leap, and the glide after the leap
/// keeps the height the leap reached. So the best glide needs the outer lanes and a leap in
/// the last row or on the white band at the edge; a leap taken after the road has ended
/// starts lower and glides lower. A block that falls off the end without leaping drops into
/// a catcher below the road that forces a small leap, so every block glides.
/// </para>
/// <para>
/// Far ahead, rank labels stand as a staircase: each covers a band of glide heights, the bands
/// join without gaps from far below the road to far above any leap, and each label stands
/// further along than the one below it. A glide at any height therefore reaches exactly one
/// label first (at a band boundary the nearer, lower one), and the nearest label stands beyond
/// the point where any leap stops rising.
/// </para>
/// </summary>
public static class FinishTemplates
{

    /// <summary>Length of one row of pads along the road.</summary>
    public const float PadRowDepth = 3f;

    /// <summary>Where the last row of pads ends: the white band lies between it and the edge.</summary>
    public const float PadsEndZ = -2f;

    /// <summary>Upward speed of each row's leap in the centre lane, first row first.</summary>
    public static readonly float[] RowJumpSpeeds = [8f, 10f, 12f];

    /// <summary>Extra upward speed per lane away from the centre, up to four lanes out.</summary>
    public const float LaneJumpBonus = 0.4f;

    /// <summary>Top of the catcher below the road: a block whose bottom sinks below it is made to leap.</summary>
    public const float CatcherTop = -1f;

    public const float CatcherJumpSpeed = 7f;

    /// <summary>Lowest and highest glide heights the labels catch; far beyond any leap.</summary>
    public const float LabelsBottom = -60f;
    public const float LabelsTop = 80f;

    /// <summary>Where the nearest label's front stands, past every rise's end.</summary>
    public const float FirstLabelZ = 80f;

    /// <summary>How much further each higher label stands.</summary>
    public const float LabelStepZ = 6f;

    public const float LabelDepth = 2f;

    /// <summary>Half the width the labels and the catcher cover across the road's centre line.</summary>
    public const float HalfWidth = 14f;

    /// <summary>Lower edges of the label bands, rank 1 first; rank 1 reaches down to <see cref="LabelsBottom"/>.</summary>
    public static readonly float[] BandFloors = [LabelsBottom, 5.0f, 6.5f, 8.0f, 9.2f];

    private static readonly float[] TextXs = [-3.5f, 0f, 3.5f];

    /// <summary>The drawn part of the lowest and highest labels; their colliders reach much further.</summary>
    private const float DrawnBottom = -1f;
    private const float DrawnTop = 12f;

    /// <summary>One step of the score counting up at the finish.</summary>
    public static readonly AudioClip BlipSound = SoundSynth.Blip("Blip", 990f, 0.04f, 0.5f);

    public static readonly AudioClip BleepSound = SoundSynth.Blip("Bleep", 1320f, 0.06f, 0.5f);
    public static readonly AudioClip OutroSound = SoundSynth.Chime("Outro", 784f, 1.2f, 0.7f);

    /// <summary>The label's "Start" animation: it swells and settles twice, bleeping at each swell.</summary>
    public static readonly AnimationClip LabelStart = new AnimationClip("Rank Start", ScoreLabel.AnimationSeconds)
        .ScaleLocal(Vector3.One, new Vector3(1.15f), 0f, 0.25f, Ease.Out)
        .ScaleLocal(new Vector3(1.15f), Vector3.One, 0.25f, 0.9f, Ease.InOut)
        .ScaleLocal(Vector3.One, new Vector3(1.15f), 1f, 1.25f, Ease.Out)
        .ScaleLocal(new Vector3(1.15f), Vector3.One, 1.25f, 1.9f, Ease.InOut)
        .Event(0f, Bleep)
        .Event(1f, Bleep);

    public static int RankCount => BandFloors.Length;

    /// <summary>The upward speed the pad of a row (0 = first) and lane gives.</summary>
    public static float JumpSpeedFor(int row, int lane) =>
        RowJumpSpeeds[row] + (LaneJumpBonus * Math.Min(Math.Abs(lane), Road.LastLane));

    /// <summary>Lower and upper edge of a rank's band of glide heights (rank 1 = lowest).</summary>
    public static (float Floor, float Ceiling) BandOf(int rank) =>
        (BandFloors[rank - 1], rank < RankCount ? BandFloors[rank] : LabelsTop);

    /// <summary>The z of a rank's front face, in the end piece's space.</summary>
    public static float FrontZOf(int rank) => FirstLabelZ + ((rank - 1) * LabelStepZ);

    /// <summary>The end of the road: the pads, the white band, two posts, the catcher, the labels and the leap hint.</summary>
    public static Template EndPath(Template? bonusHighLight = null, Template? levelUpDialog = null) => new("EndPath", () =>
    {
        var end = new SceneObject("EndPath");
        for (var row = 0; row < RowJumpSpeeds.Length; row++)
        {
            var z = PadsEndZ - ((RowJumpSpeeds.Length - row - 0.5f) * PadRowDepth);
            for (var lane = Road.FirstSlabLane; lane <= Road.LastSlabLane; lane++)
            {
                Pad(end, row, lane, z);
            }
        }

        var catcher = Child(end, "Catcher", new Vector3(-Road.SlabHalfWidth, 0f, 0f));
        var catcherDepth = FrontZOf(RankCount) + LabelDepth;
        catcher.AddComponent(new BoxCollider
        {
            Size = new Vector3(2 * HalfWidth, CatcherTop - LabelsBottom, catcherDepth),
            Center = new Vector3(0f, (CatcherTop + LabelsBottom) / 2f, catcherDepth / 2f),
            IsTrigger = true,
        });
        catcher.AddComponent(new Charger { JumpSpeed = CatcherJumpSpeed, ForceJump = true });

        var labels = Child(end, "Ranks", new Vector3(-Road.SlabHalfWidth, 0f, 0f));
        for (var rank = 1; rank <= RankCount; rank++)
        {
            Label(labels, rank, bonusHighLight, levelUpDialog);
        }

        var prompt = Child(end, "Prompt Leap", new Vector3(-Road.SlabHalfWidth, 2.5f, PadsEndZ - (RowJumpSpeeds.Length * PadRowDepth)));
        prompt.AddComponent(Ui.Text("Swipe up\nat the edge\nto leap!", Styles.Body.Sized(LeapPromptSize).In(Styles.Accent)));
        end.AddComponent(new EndPath { promptLeap = prompt });

        end.AddComponent(new MeshRenderer(new Material("Finish", LevelTemplates.FinishColour))
        {
            Size = new Vector3(2 * Road.SlabHalfWidth, 0.04f, -PadsEndZ),
            Offset = new Vector3(-Road.SlabHalfWidth, 0.02f, PadsEndZ / 2f),
        });
        foreach (var x in new[] { -Road.SlabHalfWidth, Road.SlabHalfWidth })
        {
            var post = Child(end, "Post", Vector3.Zero);
            post.AddComponent(new MeshRenderer(new Material("Post", LevelTemplates.FinishColour))
            {
                Size = new Vector3(0.3f, 4, 0.3f),
                Offset = new Vector3(x - Road.SlabHalfWidth, 2, 0),
            });
        }

        return end;
    });

    private static void Pad(SceneObject end, int row, int lane, float z)
    {
        var pad = Child(end, "Charger", new Vector3(lane - Road.SlabHalfWidth, 0f, z));

        // Brighter rows and lanes leap higher.
        var strength = (JumpSpeedFor(row, lane) - JumpSpeedFor(0, 0)) / (JumpSpeedFor(RowJumpSpeeds.Length - 1, Road.LastLane) - JumpSpeedFor(0, 0));
        pad.AddComponent(new MeshRenderer(LevelPaints.Current.Material("End Pad", ThemePalette.FinishPadFor(strength)))
        {
            Size = new Vector3(0.94f, 0.05f, PadRowDepth - 0.1f),
            Offset = new Vector3(0f, 0.025f, 0f),
        });
        pad.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, PadRowDepth), Center = new Vector3(0f, 1f, 0f), IsTrigger = true });
        pad.AddComponent(new Charger { JumpSpeed = JumpSpeedFor(row, lane) });
    }

    private static void Label(SceneObject labels, int rank, Template? bonusHighLight, Template? levelUpDialog)
    {
        var (floor, ceiling) = BandOf(rank);
        var drawnFloor = Math.Max(floor, DrawnBottom);
        var drawnCeiling = Math.Min(ceiling, DrawnTop);
        var front = FrontZOf(rank);
        var label = Child(labels, "Rank " + rank, new Vector3(0f, (drawnFloor + drawnCeiling) / 2f, front + (LabelDepth / 2f)));
        var centre = label.LocalPosition.Y;
        label.AddComponent(new MeshRenderer(LevelPaints.Current.Material("Rank", ThemePalette.RankPaint(rank)))
        {
            Size = new Vector3(2 * Road.SlabHalfWidth, drawnCeiling - drawnFloor, LabelDepth),
        });
        label.AddComponent(new BoxCollider
        {
            Size = new Vector3(2 * HalfWidth, ceiling - floor, LabelDepth),
            Center = new Vector3(0f, ((floor + ceiling) / 2f) - centre, 0f),
        });
        label.AddComponent(new Animator().WhenBool(ScoreLabel.StartParameter, true, LabelStart));
        label.AddComponent(new ScoreLabel
        {
            rank = rank,
            bonusHighLight = bonusHighLight,
            levelUpDialog = levelUpDialog,
            outroAC = OutroSound,
            bleepAC = BleepSound,
        });

        // The multiplier, on the label's face towards the block: three times across, so one
        // stays in view from whichever lane the block comes.
        foreach (var x in TextXs)
        {
            var text = Child(label, "Text", new Vector3(x, 0f, -(LabelDepth / 2f) - 0.05f));
            text.AddComponent(Ui.Text("x1.0", Styles.Body.Sized(RankTextSize)));
        }
    }

    /// <summary>Sizes of the texts in the finish's world: the leap prompt over the pads and the multiplier on each rank label.</summary>
    private const float LeapPromptSize = 64f;
    private const float RankTextSize = 220f;

    private static void Bleep(Animator animator) => animator.Object.GetComponent<ScoreLabel>()?.PlayBlip();

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var child = new SceneObject(name) { LocalPosition = position };
        child.SetParent(parent, keepWorldPosition: false);
        return child;
    }
}

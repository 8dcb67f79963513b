using Laneway.Engine.Look;

namespace Laneway.Game.Scenery;

/// <summary>What a surface means to the block, which its colour has to say at a glance.</summary>
public enum SurfaceRole
{
    /// <summary>The road, its markings and the scenery beside it.</summary>
    Neutral,

    /// <summary>Costs life when the block runs into it.</summary>
    Hurt,

    /// <summary>Soft: stops the block or gives way, never hurts.</summary>
    Slow,

    /// <summary>Worth driving over or through: pads, gems, the fast strip, the plate that opens a gate.</summary>
    Help,
}

/// <summary>Every shared colour a level is painted with; each belongs to one role.</summary>
public enum Paint
{
    Road,
    LaneLine,
    Edge,
    Kerb,
    RoadsidePost,
    RoadsideLamp,

    /// <summary>The light a lamp lays on the road: warmer than its head.</summary>
    LampLight,

    /// <summary>Walls and the sinking gate.</summary>
    Wall,

    /// <summary>Crates, rails, steps and the sliding bar.</summary>
    Block,

    /// <summary>Low walls a hop clears.</summary>
    LowWall,

    /// <summary>Pillars, towers and the hammer.</summary>
    Tall,

    /// <summary>The plate that springs a trap.</summary>
    TrapPlate,

    Cushion,

    /// <summary>The light crate that vanishes when run through.</summary>
    SoftCrate,

    JumpPad,
    LaunchPad,
    Sticky,
    Gem,

    /// <summary>The plate that opens a gate.</summary>
    GoPlate,

    /// <summary>The finish's leap pads, weakest to strongest: brighter leaps higher.</summary>
    FinishPadLow,
    FinishPadMid,
    FinishPadHigh,

    /// <summary>The finish's rank labels, x1 to x5: cool to warm, each brighter than the one below.</summary>
    Rank1,
    Rank2,
    Rank3,
    Rank4,
    Rank5,
}

/// <summary>
/// The colours of one theme, as the player sees them on the screen. Every role keeps its own
/// band of brightness (road darkest, then what hurts, what slows, and what helps brightest) and
/// its own family of hues (what hurts warm, what slows violet, what helps cool), so the roles
/// read apart by value alone and by hue alone. A theme differs from the next in the hues it
/// picks within those families and in the road's tint. While the picture is graded, materials
/// take the colour the theme's grade turns into the one here (<see cref="ColourGrade.Unapply"/>).
/// </summary>
public sealed class ThemePalette
{
    /// <summary>Brightness bands (luma, 0..1) of the roles: the gaps between them are what greyscale shows.</summary>
    public const float RoadLuma = 0.125f;

    private const float LampHue = 42f;

    /// <summary>The top rank's gold: as warm as the ranks go while keeping clear of the oranges of what hurts.</summary>
    private const float TopRankHue = 60f;

    // Before the themes: each is built with one colour per paint.
    private static readonly Paint[] Paints = Enum.GetValues<Paint>();

    public static int PaintCount => Paints.Length;

    private static readonly ThemePalette[] Themes =
    [
        // Day: red, lilac, cyan on a blue-grey road.
        new(0, hurt: 4f, slow: 268f, help: 186f, road: 226f),

        // Dusk: crimson, orchid, teal on an indigo road.
        new(1, hurt: 356f, slow: 286f, help: 170f, road: 248f),

        // Jade: vermilion, violet, sky blue on a green-grey road.
        new(2, hurt: 14f, slow: 262f, help: 198f, road: 160f),

        // Meadow: scarlet, plum, aqua on an olive road.
        new(3, hurt: 8f, slow: 292f, help: 178f, road: 80f),
    ];

    private readonly Colour[] colours = new Colour[PaintCount];

    private ThemePalette(int theme, float hurt, float slow, float help, float road)
    {
        Theme = theme;
        foreach (var paint in Paints)
        {
            var (family, offset, saturation, luma) = Tone(paint);
            var hue = family switch
            {
                SurfaceRole.Hurt => hurt,
                SurfaceRole.Slow => slow,
                SurfaceRole.Help => help,
                _ => road,
            };

            // Lamps shine warm whatever the road's tint; the ranks turn in even steps from the
            // theme's cool hue of what helps (x1) to one gold for every theme (x5).
            if (paint is Paint.RoadsideLamp or Paint.LampLight)
            {
                hue = LampHue;
            }
            else if (paint is >= Paint.Rank1 and <= Paint.Rank5)
            {
                hue = help + ((TopRankHue - help) * (paint - Paint.Rank1) / 4f);
            }

            colours[(int)paint] = WithLuma(hue + offset, saturation, luma);
        }
    }

    /// <summary>The number of themes: one for each grading scheme.</summary>
    public static int Count => Themes.Length;

    /// <summary>The theme with no grade, also the one shown while grading is off.</summary>
    public static ThemePalette Day => Themes[0];

    public int Theme { get; }

    /// <summary>A theme's palette; indices outside the list wrap onto it.</summary>
    public static ThemePalette For(int theme) => Themes[((theme % Themes.Length) + Themes.Length) % Themes.Length];

    /// <summary>The role a paint says.</summary>
    public static SurfaceRole RoleOf(Paint paint) => paint switch
    {
        Paint.Wall or Paint.Block or Paint.LowWall or Paint.Tall or Paint.TrapPlate => SurfaceRole.Hurt,
        Paint.Cushion or Paint.SoftCrate => SurfaceRole.Slow,
        Paint.JumpPad or Paint.LaunchPad or Paint.Sticky or Paint.Gem or Paint.GoPlate
            or Paint.FinishPadLow or Paint.FinishPadMid or Paint.FinishPadHigh => SurfaceRole.Help,
        _ => SurfaceRole.Neutral,
    };

    /// <summary>The finish pad for a leap strength from 0 (the weakest pad) to 1 (the strongest).</summary>
    public static Paint FinishPadFor(float strength) => strength switch
    {
        < 1f / 3f => Paint.FinishPadLow,
        < 2f / 3f => Paint.FinishPadMid,
        _ => Paint.FinishPadHigh,
    };

    /// <summary>The rank label's paint, rank 1 (x1) to 5.</summary>
    public static Paint RankPaint(int rank) => Paint.Rank1 + (Math.Clamp(rank, 1, 5) - 1);

    /// <summary>The colour of a paint on the screen in this theme.</summary>
    public Colour Colour(Paint paint) => colours[(int)paint];

    /// <summary>
    /// Each paint's family, its hue's offset from the family's hue in the theme, saturation and
    /// luma. Within what hurts, what a hop clears leans to orange and the tall pieces to crimson;
    /// within what helps, the fast strip and the opening plate lean green and the launch pad blue.
    /// </summary>
    private static (SurfaceRole Family, float HueOffset, float Saturation, float Luma) Tone(Paint paint) => paint switch
    {
        Paint.Road => (SurfaceRole.Neutral, 0f, 0.26f, RoadLuma),
        Paint.LaneLine => (SurfaceRole.Neutral, 0f, 0.12f, 0.24f),
        Paint.Edge => (SurfaceRole.Neutral, 0f, 0.04f, 0.9f),
        Paint.Kerb => (SurfaceRole.Neutral, 0f, 0.08f, 0.72f),

        // Beside the road: pale stone posts, lamps a warm white; low in saturation so
        // they never pass for anything on the road.
        Paint.RoadsidePost => (SurfaceRole.Neutral, 0f, 0.1f, 0.6f),
        Paint.RoadsideLamp => (SurfaceRole.Neutral, 0f, 0.2f, 0.9f),
        Paint.LampLight => (SurfaceRole.Neutral, 0f, 0.6f, 0.8f),

        Paint.Wall => (SurfaceRole.Hurt, 0f, 0.8f, 0.45f),
        Paint.Block => (SurfaceRole.Hurt, 10f, 0.8f, 0.49f),
        Paint.LowWall => (SurfaceRole.Hurt, 24f, 0.86f, 0.53f),
        Paint.Tall => (SurfaceRole.Hurt, -12f, 0.7f, 0.43f),
        Paint.TrapPlate => (SurfaceRole.Hurt, 0f, 0.85f, 0.47f),

        Paint.Cushion => (SurfaceRole.Slow, 0f, 0.45f, 0.66f),
        Paint.SoftCrate => (SurfaceRole.Slow, 8f, 0.32f, 0.7f),

        Paint.JumpPad => (SurfaceRole.Help, 0f, 0.8f, 0.84f),
        Paint.LaunchPad => (SurfaceRole.Help, 20f, 0.62f, 0.82f),
        Paint.Sticky => (SurfaceRole.Help, -24f, 0.72f, 0.86f),
        Paint.Gem => (SurfaceRole.Help, -8f, 0.62f, 0.84f),
        Paint.GoPlate => (SurfaceRole.Help, -34f, 0.7f, 0.84f),

        // The finish pads keep to what helps (bright, cool) and say their strength by value and
        // saturation within that band.
        Paint.FinishPadLow => (SurfaceRole.Help, 0f, 0.4f, 0.81f),
        Paint.FinishPadMid => (SurfaceRole.Help, 0f, 0.62f, 0.84f),
        Paint.FinishPadHigh => (SurfaceRole.Help, 0f, 0.85f, 0.88f),

        // The ranks stand in the sky past the road's end and hurt nothing: each a step warmer
        // (see the constructor) and brighter than the one below, dark enough that their white
        // multipliers read on them.
        Paint.Rank1 => (SurfaceRole.Neutral, 0f, 0.55f, 0.42f),
        Paint.Rank2 => (SurfaceRole.Neutral, 0f, 0.65f, 0.52f),
        Paint.Rank3 => (SurfaceRole.Neutral, 0f, 0.75f, 0.62f),
        Paint.Rank4 => (SurfaceRole.Neutral, 0f, 0.85f, 0.72f),
        Paint.Rank5 => (SurfaceRole.Neutral, 0f, 0.95f, 0.82f),
        _ => (SurfaceRole.Neutral, 0f, 0f, 0.5f),
    };

    /// <summary>
    /// The colour of a hue and saturation whose luma is the one asked: the value is solved for,
    /// and where the brightest value the palette allows is not enough, saturation gives way.
    /// The top value leaves room for a grade's channel gains to be undone.
    /// </summary>
    internal static Colour WithLuma(float hue, float saturation, float luma)
    {
        const float topValue = 0.9f;
        var full = ColourGrade.Luma(ColourGrade.FromHsv(hue, saturation, 1f));
        var value = luma / MathF.Max(full, 1e-4f);
        if (value <= topValue)
        {
            return ColourGrade.FromHsv(hue, saturation, value);
        }

        // Less saturation is brighter at the same value: search down for the luma.
        float low = 0f, high = saturation;
        for (var i = 0; i < 24; i++)
        {
            var mid = (low + high) / 2f;
            if (ColourGrade.Luma(ColourGrade.FromHsv(hue, mid, topValue)) >= luma)
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }

        return ColourGrade.FromHsv(hue, low, topValue);
    }
}

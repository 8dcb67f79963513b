using Laneway.Engine.Look;

namespace Laneway.Game.Scenery;

/// <summary>
/// The swatches a scene's level is painted with, one per <see cref="Paint"/>. Templates give
/// their materials these swatches, so showing another theme, another grade or the shape cues
/// recolours every surface at once: live ones, faded copies and pooled ones alike.
/// </summary>
public sealed class LevelPaints
{
    // For templates copied with no game session open (tools, a few tests): the day theme, ungraded.
    private static readonly LevelPaints Loose = new();

    private readonly Swatch[] swatches = new Swatch[ThemePalette.PaintCount];

    public LevelPaints()
    {
        foreach (var paint in Enum.GetValues<Paint>())
        {
            swatches[(int)paint] = new Swatch(paint.ToString(), ThemePalette.Day.Colour(paint)) { Cue = OwnCue(paint) };
        }
    }

    /// <summary>The paints of the running scene's session.</summary>
    public static LevelPaints Current => GameSession.CurrentOrNull?.Paints ?? Loose;

    /// <summary>The theme shown: its index, the grade the picture gets and whether the shape cues are on.</summary>
    public (int Theme, ColourGrade Grade, bool Cues) Shown { get; private set; } = (0, ColourGrade.Neutral, false);

    /// <summary>How often the swatches were recoloured.</summary>
    public int Applications { get; private set; }

    /// <summary>The cue that says a role without its hue: outlines on what hurts, stripes on what slows, a glow and arrows on what helps.</summary>
    public static SurfaceCue CueOf(SurfaceRole role) => role switch
    {
        SurfaceRole.Hurt => SurfaceCue.Outline,
        SurfaceRole.Slow => SurfaceCue.Stripes,
        SurfaceRole.Help => SurfaceCue.Glow,
        _ => SurfaceCue.None,
    };

    /// <summary>A cue a paint always carries, whatever the switch: the lamps shine, the rank labels half so.</summary>
    public static SurfaceCue OwnCue(Paint paint) => paint switch
    {
        Paint.RoadsideLamp => SurfaceCue.Lit,
        >= Paint.Rank1 and <= Paint.Rank5 => SurfaceCue.HalfLit,
        _ => SurfaceCue.None,
    };

    public Swatch Of(Paint paint) => swatches[(int)paint];

    /// <summary>A new material drawn with a paint, at the given alpha.</summary>
    public Material Material(string name, Paint paint, float alpha = 1f)
    {
        var swatch = Of(paint);
        return new Material(name, swatch.Colour.WithAlpha(alpha)) { Swatch = swatch };
    }

    /// <summary>
    /// Paints a theme: every swatch takes the colour the grade turns into the theme's own, and
    /// the cue of its role when the cues are on. Nothing happens when that is shown already.
    /// </summary>
    public void Show(int theme, ColourGrade grade, bool cues)
    {
        if (Applications > 0 && Shown == (theme, grade, cues))
        {
            return;
        }

        var palette = ThemePalette.For(theme);
        foreach (var paint in Enum.GetValues<Paint>())
        {
            var swatch = swatches[(int)paint];
            swatch.Colour = grade.IsNeutral ? palette.Colour(paint) : grade.Unapply(palette.Colour(paint));
            swatch.Cue = OwnCue(paint) is not SurfaceCue.None and var own ? own : cues ? CueOf(ThemePalette.RoleOf(paint)) : SurfaceCue.None;
        }

        Shown = (palette.Theme, grade, cues);
        Applications++;
    }
}

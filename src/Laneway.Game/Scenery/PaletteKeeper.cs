using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Scenery;

/// <summary>
/// Keeps the level's paints showing the theme the picture shows. While the picture is graded
/// that is the theme manager's scheme, painted for its grade; with grading off it is the day
/// theme as it stands. The shape cues follow the stored setting. It sits on the
/// post-processing root, which stays on when the volume under it is switched off, and runs
/// after the theme manager in each frame, so a new scheme and its paints show together.
/// </summary>
public sealed class PaletteKeeper : Component
{
    /// <summary>Outlines, stripes and arrows by role; read from the store when the scene starts.</summary>
    public static bool ShapeCues
    {
        get => GameSession.CurrentOrNull?.ShapeCues ?? false;
        set => GameSession.Current.ShapeCues = value;
    }

    protected override void OnCreated()
    {
        ShapeCues = DataSaver.IsShapeCues();
        Keep();
    }

    protected override void OnFrame() => Keep();

    private void Keep()
    {
        var session = Scene.Session;
        var volume = GradingVolume();
        var themes = volume?.Object.GetComponent<ThemeManager>();
        if (volume is not null && View.enablePP)
        {
            session.Paints.Show(themes?.CurrentIndex ?? 0, ColourGrade.Of(volume), session.ShapeCues);
        }
        else
        {
            session.Paints.Show(0, ColourGrade.Neutral, session.ShapeCues);
        }
    }

    private PostProcessVolume? GradingVolume()
    {
        var volumes = Scene.Volumes;
        for (var i = 0; i < volumes.Count; i++)
        {
            if (volumes[i].IsActiveAndEnabled)
            {
                return volumes[i];
            }
        }

        return null;
    }
}

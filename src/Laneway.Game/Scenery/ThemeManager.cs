using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Look;

namespace Laneway.Game.Scenery;

/// <summary>
/// Colour themes: a fixed list of four grading schemes and the current one, stored so the theme
/// carries on across launches. Other components ask for a change through the two class-wide
/// request flags; the manager serves them at its next frame step, an advance before a
/// re-application. It sits on the post-processing volume's object and grades through it, so a
/// theme shows only while post-processing is on.
/// </summary>
public sealed class ThemeManager : Component
{
    /// <summary>Advance to the next theme (a level was completed, post-processing was switched on).</summary>
    public static bool NextThemeApply
    {
        get => GameSession.Current.NextThemeApply;
        set => GameSession.Current.NextThemeApply = value;
    }

    /// <summary>Apply the current theme again (the level is rebuilt, post-processing is on at start).</summary>
    public static bool RefreshThemeApply
    {
        get => GameSession.Current.RefreshThemeApply;
        set => GameSession.Current.RefreshThemeApply = value;
    }

    private readonly List<Scheme> schemeList = [];
    private int index;

    /// <summary>One grading scheme: hue shift in degrees, then saturation, temperature and tint, each -100 to 100.</summary>
    public sealed record Scheme(int HueShift, int Saturation, int Temperature, int Tint)
    {
        public int HueShift { get; set; } = HueShift;

        public int Saturation { get; set; } = Saturation;

        public int Temperature { get; set; } = Temperature;

        public int Tint { get; set; } = Tint;
    }

    /// <summary>The current scheme's index; 0 to 3 once a request has been served.</summary>
    public int CurrentIndex => index;

    public void NextTheme()
    {
        if (schemeList.Count == 0)
        {
            return;
        }

        index++;
        if (index >= schemeList.Count)
        {
            index = 0;
        }

        UpdateTheme();
        DataSaver.SetSchemeIndex(index);
    }

    public void RefreshTheme()
    {
        if (schemeList.Count == 0)
        {
            return;
        }

        if (index >= schemeList.Count)
        {
            index = 0;
        }

        UpdateTheme();
        DataSaver.SetSchemeIndex(index);
    }

    protected override void OnStart()
    {
        index = DataSaver.GetSchemeIndex();

        // The game only stores 0 to 3; 4 is put back to 0 by the next refresh. Anything else
        // came from outside the game and starts again at the neutral scheme.
        if (index < 0 || index > 4)
        {
            Log.Warning($"Stored colour scheme {index} is unknown; using scheme 0.");
            index = 0;
        }

        schemeList.Clear();
        schemeList.Add(new Scheme(0, 0, 0, 0));
        schemeList.Add(new Scheme(38, -8, 0, -28));
        schemeList.Add(new Scheme(-56, 10, 32, 11));
        schemeList.Add(new Scheme(-100, 0, 24, -6));
    }

    protected override void OnFrame()
    {
        if (NextThemeApply)
        {
            NextTheme();
            NextThemeApply = false;
        }

        if (RefreshThemeApply)
        {
            RefreshTheme();
            RefreshThemeApply = false;
        }
    }

    private void UpdateTheme()
    {
        var volume = Object.GetComponent<PostProcessVolume>();
        var colour = volume?.ColourAdjustments;
        if (colour is null)
        {
            return;
        }

        var scheme = schemeList[index];
        colour.HueShift = scheme.HueShift;
        colour.Saturation = scheme.Saturation;
        if (volume!.WhiteBalance is { } white)
        {
            white.Temperature = scheme.Temperature;
            white.Tint = scheme.Tint;
        }
    }
}

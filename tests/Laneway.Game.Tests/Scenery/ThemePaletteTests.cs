/*
 * Builds the real game scene in each theme and checks colours as the player sees them, which means
 * after the grading pass and not as the materials hold them. Theme and grading are stored first,
 * the scene is built and ticked, and Grade then picks the grade of the active volume, through
 * which paint or material colours are passed before brightness and hue are compared. Other tests
 * follow a change of theme onto existing and reused pieces, and the colour-blind switch onto the
 * surface cues. The random source is static, so Cleanup restores it after each test.
 */
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Resources;
using Laneway.Game;

namespace Laneway.Game.Tests.Scenery;

/// <summary>The paints of the real game scene in each theme, as they come out of the grading pass.</summary>
public sealed class ThemePaletteTests : StoredProgressFixture
{
    private const float Frame = 1f / 60f;

    // Gaps the roles keep on the screen: in luma (greyscale) between neighbouring bands, and in
    // hue between any two paints of different roles.
    private const float MinLumaGap = 0.1f;
    private const float MinHueGap = 35f;

    /// <summary>
    /// Read before the constructor body installs the seeded source, so Cleanup has the earlier one
    /// to put back.
    /// </summary>
    private readonly IRandomSource previousRandom = Randomness.Source;

    public ThemePaletteTests()
    {
        TextResources.Register(typeof(Generator).Assembly);
        Randomness.Source = new SystemRandomSource(5);
    }

    /// <summary>Theme, and whether the picture is graded (post-processing on).</summary>
    public static readonly TheoryData<int, bool> Shown = new()
    {
        { 0, false }, { 0, true }, { 1, true }, { 2, true }, { 3, true },
        // Grading off: whatever scheme is stored, the day theme shows as it is.
        { 2, false },
    };

    protected override void Cleanup() => Randomness.Source = previousRandom;

    [Theory]
    [MemberData(nameof(Shown))]
    public void On_the_screen_road_hurt_slow_and_help_keep_apart_in_brightness_and_in_hue(int theme, bool graded)
    {
        // Both values must be stored before the build, since the scene picks its theme from them
        // as it starts.
        DataSaver.SetIsToggleRT(graded);
        DataSaver.SetSchemeIndex(theme);
        var scene = GameScene.Build();
        Tick(scene, 3);

        var grade = Grade(scene);
        // Theme 0 has a neutral grade even with post-processing on, so only themes 1 to 3 change
        // the picture.
        Assert.Equal(graded && theme != 0, !grade.IsNeutral);
        var paints = scene.Session.Paints;
        // Without grading the paints stay on theme 0, whatever index is stored.
        Assert.Equal(graded ? theme : 0, paints.Shown.Theme);

        // Passes every paint through the grade, so the checks below judge the colour on the
        // screen.
        var seen = Enum.GetValues<Paint>().ToDictionary(p => p, p => grade.Apply(paints.Of(p).Colour));
        float[] Lumas(SurfaceRole role) => [.. seen.Where(s => ThemePalette.RoleOf(s.Key) == role).Select(s => ColourGrade.Luma(s.Value))];
        var road = ColourGrade.Luma(seen[Paint.Road]);
        var hurt = Lumas(SurfaceRole.Hurt);
        var slow = Lumas(SurfaceRole.Slow);
        var help = Lumas(SurfaceRole.Help);

        // Road darkest, then what hurts, what slows, and what helps brightest, each band clear of the next.
        Assert.True(hurt.Min() - road >= 2 * MinLumaGap, $"road {road:0.000}, hurt from {hurt.Min():0.000}");
        // Comparing the brightest of one band with the darkest of the next covers every pair
        // between them: if what hurts ends at 0.40, what slows must start at 0.50 or above.
        Assert.True(slow.Min() - hurt.Max() >= MinLumaGap, $"hurt to {hurt.Max():0.000}, slow from {slow.Min():0.000}");
        Assert.True(help.Min() - slow.Max() >= MinLumaGap, $"slow to {slow.Max():0.000}, help from {help.Min():0.000}");

        var roles = seen.Where(s => ThemePalette.RoleOf(s.Key) != SurfaceRole.Neutral).ToArray();
        foreach (var a in roles)
        {
            // Each pair comes up in both orders, which changes nothing because HueGap is
            // symmetric.
            foreach (var b in roles.Where(b => ThemePalette.RoleOf(b.Key) != ThemePalette.RoleOf(a.Key)))
            {
                var gap = HueGap(ColourGrade.HueDegrees(a.Value), ColourGrade.HueDegrees(b.Value));
                Assert.True(gap >= MinHueGap, $"theme {theme}: {a.Key} {a.Value} and {b.Key} {b.Value} are {gap:0} degrees apart");
            }
        }

        // What hurts stays warm in every theme: red to orange.
        Assert.All(roles.Where(r => ThemePalette.RoleOf(r.Key) == SurfaceRole.Hurt), r => Assert.True(HueGap(ColourGrade.HueDegrees(r.Value), 10f) <= 30f, $"{r.Key} {r.Value}"));
    }

    [Theory]
    [MemberData(nameof(Shown))]
    public void The_finish_pads_brighten_with_their_leap_and_the_ranks_climb_in_brightness_clear_of_what_hurts_and_slows(int theme, bool graded)
    {
        DataSaver.SetIsToggleRT(graded);
        DataSaver.SetSchemeIndex(theme);
        var scene = GameScene.Build();
        Tick(scene, 3);
        var grade = Grade(scene);
        var seen = Enum.GetValues<Paint>().ToDictionary(p => p, p => grade.Apply(scene.Session.Paints.Of(p).Colour));
        var end = scene.FindFirst<EndPath>()!.Object;
        // A swatch ties the material to a paint or other shared colour, so a part without one
        // fails here before its colour is judged.
        Colour OnScreen(SceneObject part)
        {
            var material = part.GetComponent<MeshRenderer>()!.Material;
            Assert.NotNull(material.Swatch);
            return grade.Apply(material.DrawnColour);
        }

        // Pads: in the band of what helps, and a stronger leap never darker; the strongest stands out.
        var helpFloor = ColourGrade.Luma(seen[Paint.Cushion]) + MinLumaGap;
        // Only chargers with a renderer of their own count as pads, and sorting by jump speed lets
        // the loop below compare neighbours.
        var pads = end.Children.Where(c => c.Name == "Charger" && c.GetComponent<MeshRenderer>() is not null)
            .Select(c => (c.GetComponent<Charger>()!.JumpSpeed, Luma: ColourGrade.Luma(OnScreen(c))))
            .OrderBy(p => p.JumpSpeed).ToArray();
        Assert.True(pads.Length >= 9, $"{pads.Length} pads");
        // The 0.005 allows for rounding: with the cushion at luma 0.500 the floor is 0.600, and a
        // pad at 0.596 still passes.
        Assert.All(pads, p => Assert.True(p.Luma >= helpFloor - 0.005f, $"pad of {p.JumpSpeed} at luma {p.Luma:0.000}, what slows ends at {helpFloor - MinLumaGap:0.000}"));
        for (var i = 1; i < pads.Length; i++)
        {
            Assert.True(pads[i].Luma >= pads[i - 1].Luma - 0.005f, $"pad of {pads[i].JumpSpeed} ({pads[i].Luma:0.000}) darker than of {pads[i - 1].JumpSpeed} ({pads[i - 1].Luma:0.000})");
        }

        // The loop above would accept pads that are all equally bright, so the whole range must
        // also rise by at least 0.06.
        Assert.True(pads[^1].Luma - pads[0].Luma >= 0.06f, $"pads from {pads[0].Luma:0.000} to {pads[^1].Luma:0.000}");

        // Ranks: each a step brighter than the one below (apart in greyscale), none in the violets
        // of what slows, and the gold on top still clear of the oranges of what hurts (far up in
        // the sky and brighter than any of them, a smaller hue gap than the road's pieces keep).
        var ranks = Enumerable.Range(1, FinishTemplates.RankCount).Select(r => OnScreen(end.FindDescendant("Rank " + r)!)).ToArray();

        // Half lit by themselves, so their colours read from afar rather than the shade of their fronts.
        Assert.All(Enumerable.Range(1, FinishTemplates.RankCount), r => Assert.Equal(SurfaceCue.HalfLit, end.FindDescendant("Rank " + r)!.GetComponent<MeshRenderer>()!.Material.Cue));
        // The array counts from 0 and the rank names from 1, so index r is rank r + 1 and the one
        // below it is rank r.
        for (var r = 1; r < ranks.Length; r++)
        {
            var step = ColourGrade.Luma(ranks[r]) - ColourGrade.Luma(ranks[r - 1]);
            Assert.True(step >= 0.08f, $"theme {theme}: rank {r + 1} only {step:0.000} brighter than rank {r}");
        }

        var warnings = seen.Where(s => ThemePalette.RoleOf(s.Key) is SurfaceRole.Hurt or SurfaceRole.Slow).ToArray();
        for (var r = 0; r < ranks.Length; r++)
        {
            foreach (var (paint, colour) in warnings)
            {
                var gap = HueGap(ColourGrade.HueDegrees(ranks[r]), ColourGrade.HueDegrees(colour));
                // Ranks must keep 35 degrees from what slows but only 20 from what hurts, as the
                // gold on top lies close to orange.
                Assert.True(gap >= (ThemePalette.RoleOf(paint) == SurfaceRole.Slow ? MinHueGap : 20f), $"theme {theme}: rank {r + 1} {ranks[r]} is {gap:0} degrees from {paint} {colour}");
            }
        }
    }

    [Fact]
    public void Every_piece_is_drawn_in_its_paint_and_follows_a_change_of_theme_even_faded_or_switched_off()
    {
        DataSaver.SetIsToggleRT(true);
        DataSaver.SetSchemeIndex(0);
        var scene = GameScene.Build();
        Tick(scene, 3);
        var paints = scene.Session.Paints;
        var maker = scene.FindFirst<Maker>()!;

        (string Name, Paint Paint)[] pieces =
        [
            ("Wall3", Paint.Wall), ("Crate", Paint.Block), ("LowWall2", Paint.LowWall), ("Tower", Paint.Tall),
            ("Cushion", Paint.Cushion), ("VanishBox", Paint.SoftCrate),
            ("JumpPad", Paint.JumpPad), ("LaunchPad", Paint.LaunchPad), ("StickyPad", Paint.Sticky), ("Gem", Paint.Gem),
        ];
        var made = new List<(MeshRenderer Renderer, Paint Paint)>();
        foreach (var (name, paint) in pieces)
        {
            // At z 400 the piece is far down the road, so it is not faded as one the block has
            // passed.
            maker.AddBlockTo(name, new System.Numerics.Vector3(0f, 0.5f, 400f));
            // The generated level may already hold pieces of this name; Last takes the one just
            // added.
            var renderer = RendererOf(scene.Session.Design!.Children.Last(c => c.Name == name));
            // The swatch must be the same object as the paint and not an equal copy, since sharing
            // it is how a later change of theme reaches the piece.
            Assert.Same(paints.Of(paint), renderer.Material.Swatch);
            made.Add((renderer, paint));
        }

        // A piece the block has passed is faded into copies of its materials; one switched off
        // (as a pool keeps it) is not drawn while the theme changes.
        maker.AddBlockTo("Wall2", new System.Numerics.Vector3(0f, 0.75f, 1f));
        // This wall stands at z 1, close to the start, so that a single frame is enough to have it
        // faded.
        var passed = RendererOf(scene.Session.Design!.Children.Last(c => c.Name == "Wall2"));
        Tick(scene, 1);
        Assert.True(passed.Material.IsTransparent);
        // Index 1 is the crate, which must show the new theme although it is inactive during the
        // change.
        made[1].Renderer.Object.SetActive(false);

        // Index 0 is stored, so the advance leads to theme 1.
        maker.NextLevel();
        Tick(scene, 2);
        Assert.Equal(1, paints.Shown.Theme);
        var grade = Grade(scene);
        foreach (var (renderer, paint) in made)
        {
            // The palette lists colours as they should look on the screen, while the paint holds
            // the colour that the grade turns into them. That is why the drawn colour is graded
            // before the comparison.
            var onScreen = grade.Apply(renderer.Material.DrawnColour);
            Assert.True(Near(onScreen, ThemePalette.For(1).Colour(paint)), $"{paint}: {onScreen} against {ThemePalette.For(1).Colour(paint)}");
        }

        // The faded copy takes the new paint's colour but keeps its own alpha. Both sides are
        // compared before grading, so they must match exactly.
        Assert.Equal(paints.Of(Paint.Wall).Colour.WithAlpha(ToAlpha.PassedAlpha), passed.Material.DrawnColour);
    }

    /// <summary>
    /// Follows the first child at each level until a renderer turns up. Siblings are not tried, and
    /// First throws when the chain ends at an object with neither renderer nor children.
    /// </summary>
    private static MeshRenderer RendererOf(SceneObject item) =>
        item.GetComponent<MeshRenderer>() ?? item.Children.Select(RendererOf).First();

    [Fact]
    public void The_next_level_built_from_reused_obstacles_shows_the_next_theme_on_every_painted_surface()
    {
        DataSaver.SetIsToggleRT(true);
        DataSaver.SetSchemeIndex(2);
        var scene = GameScene.Build();
        Tick(scene, 3);
        var maker = scene.FindFirst<Maker>()!;
        // Keeps the obstacle objects of the first level, so the check after the rebuild can tell
        // reused ones from new ones.
        var before = scene.Session.Design!.Children.Where(c => ObstacleKinds.Find(c.Name) is not null).ToHashSet();
        Assert.NotEmpty(before);

        maker.NextLevel();
        // Thirty frames are half a second of play, which gives the next level time to be built.
        Tick(scene, 30);

        var grade = Grade(scene);
        Assert.Equal(3, scene.Session.Paints.Shown.Theme);
        var obstacles = scene.Session.Design!.Children.Where(c => ObstacleKinds.Find(c.Name) is not null && c.ActiveSelf).ToArray();
        // At least one obstacle must come from the earlier level, or the test would say nothing
        // about reuse.
        Assert.Contains(obstacles, before.Contains);
        var painted = 0;
        for (var i = 0; i < scene.Renderers.Count; i++)
        {
            foreach (var material in scene.Renderers[i].Materials)
            {
                if (material.Swatch is { } swatch)
                {
                    // A swatch carries the name of its paint; Parse throws on any other name, so a
                    // stray swatch fails the test.
                    var paint = Enum.Parse<Paint>(swatch.Name);
                    var onScreen = grade.Apply(material.DrawnColour);
                    Assert.True(Near(onScreen, ThemePalette.For(3).Colour(paint)), $"{scene.Renderers[i].Object.Name}: {onScreen} against {paint} {ThemePalette.For(3).Colour(paint)}");
                    painted++;
                }
            }
        }

        // Surfaces without a swatch are skipped, so this count shows that the loop really compared
        // colours, and more of them than there are obstacles.
        Assert.True(painted > obstacles.Length, $"{painted} painted surfaces");
    }

    [Fact]
    public void The_colour_blind_switch_is_stored_and_gives_every_piece_the_cue_of_its_role()
    {
        var scene = GameScene.Build();
        Tick(scene, 3);
        var maker = scene.FindFirst<Maker>()!;
        (string Name, SurfaceCue Cue)[] pieces =
        [
            ("Wall2", SurfaceCue.Outline), ("Tower", SurfaceCue.Outline), ("L12O3", SurfaceCue.Outline),
            ("Cushion", SurfaceCue.Stripes), ("VanishBox", SurfaceCue.Stripes),
            ("JumpPad", SurfaceCue.Glow), ("StickyPad", SurfaceCue.Glow), ("Gem", SurfaceCue.Glow),
        ];
        // ToArray makes the pieces once. Left as a lazy query, each later pass over made would add
        // a new set of blocks to the level.
        var made = pieces.Select(p =>
        {
            maker.AddBlockTo(p.Name, new System.Numerics.Vector3(0f, 0.5f, 400f));
            return (Renderer: RendererOf(scene.Session.Design!.Children.Last(c => c.Name == p.Name)), p.Cue);
        }).ToArray();
        // The road serves as the control: its cue must stay None when the switch goes on.
        var road = RendererOf(scene.Session.Design!.Children.First(c => c.Name == "RoadScaler"));
        Assert.All(made, m => Assert.Equal(SurfaceCue.None, m.Renderer.Material.Cue));

        var row = scene.Session.Canvas!.FindDescendant(ShellTemplates.ShapeCuesName)!;
        // The row's grandparent is made active before the tick, so that the toggle can run with
        // the scene.
        row.Parent!.Parent!.SetActive(true);
        Tick(scene, 1);
        var toggle = row.GetComponent<CanvasToggle>()!;
        Assert.False(toggle.IsOn);
        // Setting the property stands in for a press; the frame after it carries the change to the
        // store and the paints.
        toggle.IsOn = true;
        Tick(scene, 1);

        Assert.True(DataSaver.IsShapeCues());
        Assert.All(made, m => Assert.Equal(m.Cue, m.Renderer.Material.Cue));
        Assert.Equal(SurfaceCue.None, road.Material.Cue);

        // A new scene starts with the stored choice and shows it on the pieces it builds.
        var again = GameScene.Build(new Scene());
        Tick(again, 3);
        Assert.True(PaletteKeeper.ShapeCues);
        Assert.Equal(SurfaceCue.Outline, again.Session.Paints.Of(Paint.Wall).Cue);

        // Switched off in the first scene, as its own frame handles the press.
        using (scene.Enter())
        {
            toggle.IsOn = false;
        }

        Tick(scene, 1);
        Assert.False(DataSaver.IsShapeCues());
        // These pieces belong to the first scene, so the cues must also come off objects that
        // already exist.
        Assert.All(made, m => Assert.Equal(SurfaceCue.None, m.Renderer.Material.Cue));
    }

    /// <summary>
    /// Returns the grade of the first active volume while View.enablePP is on. Otherwise the grade
    /// is neutral and leaves colours as they are, which lets the same checks run with
    /// post-processing off.
    /// </summary>
    private static ColourGrade Grade(Scene scene)
    {
        for (var i = 0; i < scene.Volumes.Count; i++)
        {
            if (scene.Volumes[i].IsActiveAndEnabled && View.enablePP)
            {
                return ColourGrade.Of(scene.Volumes[i]);
            }
        }

        return ColourGrade.Neutral;
    }

    /// <summary>
    /// Compares each channel to within 0.02, about 5 steps of 255, to absorb rounding in the grade.
    /// Alpha is left out, so a faded colour can match a solid one.
    /// </summary>
    private static bool Near(Colour a, Colour b) =>
        MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;

    /// <summary>
    /// Measures the shorter way round the colour circle: 350 and 10 differ by 340, which is more
    /// than 180, so the gap is 20.
    /// </summary>
    private static float HueGap(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    private static void Tick(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Tick(Frame);
        }
    }
}

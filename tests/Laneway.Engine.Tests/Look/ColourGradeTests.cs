/*
 * Checks ColourGrade, both as plain colour arithmetic and as read from a PostProcessVolume, and
 * then how a Material takes its drawn colour from a Swatch. Grades are compared through Distance,
 * the largest difference in a channel, because the results are rounded floats. The tests share
 * only the fixed sample colours and schemes.
 */
using Laneway.Engine.Look;

namespace Laneway.Engine.Tests.Look;

public class ColourGradeTests
{
    // The four grading schemes the game cycles through: hue shift, saturation, temperature, tint.
    public static readonly TheoryData<float, float, float, float> Schemes = new()
    {
        { 0f, 0f, 0f, 0f },
        { 38f, -8f, 0f, -28f },
        { -56f, 10f, 32f, 11f },
        { -100f, 0f, 24f, -6f },
    };

    private static readonly Colour[] Samples =
    [
        new(0.80f, 0.30f, 0.26f), new(0.20f, 0.75f, 0.80f), new(0.62f, 0.52f, 0.85f),
        new(0.12f, 0.13f, 0.16f), new(0.70f, 0.72f, 0.74f), new(0.55f, 0.35f, 0.12f),
    ];

    [Theory]
    [MemberData(nameof(Schemes))]
    public void Undoing_a_grade_gives_a_colour_the_grade_turns_back_into_the_one_asked(float hue, float saturation, float temperature, float tint)
    {
        var grade = ColourGrade.Of(hue, saturation, temperature, tint);
        foreach (var shown in Samples)
        {
            // Works backwards from the colour wanted on screen to a surface colour, then grades
            // that surface. The result is compared with the wanted colour, not the surface, so it
            // does not matter if several surfaces would give the same one.
            var surface = grade.Unapply(shown);
            var back = grade.Apply(surface);
            Assert.True(Distance(back, shown) < 0.01f, $"{shown} -> {surface} -> {back}");
        }
    }

    [Fact]
    public void The_neutral_grade_changes_nothing_and_a_half_turn_moves_red_to_cyan()
    {
        foreach (var colour in Samples)
        {
            Assert.True(Distance(ColourGrade.Neutral.Apply(colour), colour) < 1e-5f);
        }

        // Red lies at hue 0 and cyan at 180, so half a turn swaps a full red channel for full
        // green and blue.
        var turned = ColourGrade.Of(180f, 0f, 0f, 0f).Apply(new Colour(1f, 0f, 0f));
        Assert.True(Distance(turned, new Colour(0f, 1f, 1f)) < 1e-5f, $"{turned}");
        Assert.Equal(180f, ColourGrade.HueDegrees(turned), 2);

        // Less saturation moves every channel towards the luma and keeps the luma.
        var grey = ColourGrade.Of(0f, -100f, 0f, 0f).Apply(new Colour(0.9f, 0.2f, 0.1f));
        Assert.Equal(grey.R, grey.G, 4);
        Assert.Equal(ColourGrade.Luma(new Colour(0.9f, 0.2f, 0.1f)), grey.R, 4);
    }

    [Fact]
    public void A_volume_is_read_as_the_grading_pass_reads_it()
    {
        var volume = new PostProcessVolume();
        // HueShift is limited to 180 degrees and stored in turns: 400 becomes 180, and 180 / 360
        // is 0.5. Wrapping would have given 40 / 360, about 0.11. A saturation that is not a
        // number falls back to a factor of 1, which changes nothing.
        volume.ColourAdjustments!.HueShift = 400f;
        volume.ColourAdjustments.Saturation = float.NaN;
        volume.WhiteBalance!.Temperature = 30f;
        var grade = ColourGrade.Of(volume);
        Assert.Equal(0.5f, grade.HueShift, 5);
        Assert.Equal(1f, grade.Saturation);
        Assert.Equal(ColourGrade.BalanceGains(30f, 0f), grade.Balance);

        // Switching a component off must drop its values even though they are still set.
        volume.WhiteBalance.Active = false;
        volume.ColourAdjustments.Active = false;
        Assert.True(ColourGrade.Of(volume).IsNeutral);
    }

    [Fact]
    public void Materials_naming_a_swatch_draw_its_colour_and_cue_with_their_own_alpha_and_copies_keep_it()
    {
        var swatch = new Swatch("Wall", new Colour(0.8f, 0.2f, 0.2f));
        var material = new Material("Wall", new Colour(0.1f, 0.1f, 0.1f, 0.4f)) { Swatch = swatch };
        // The copy is made before the swatch changes. It can show the new colour and cue only
        // because it refers to the same Swatch object.
        var copy = material.Clone();

        swatch.Colour = new Colour(0.2f, 0.6f, 0.9f);
        swatch.Cue = SurfaceCue.Outline;

        // Red, green and blue come from the swatch, while 0.4 is the alpha of the material's own
        // colour.
        Assert.Equal(new Colour(0.2f, 0.6f, 0.9f, 0.4f), material.DrawnColour);
        Assert.Equal(new Colour(0.2f, 0.6f, 0.9f, 0.4f), copy.DrawnColour);
        Assert.Equal(SurfaceCue.Outline, copy.Cue);

        var plain = new Material("Plain", new Colour(0.3f, 0.3f, 0.3f));
        Assert.Equal(plain.Colour, plain.DrawnColour);
        Assert.Equal(SurfaceCue.None, plain.Cue);
    }

    /// <summary>
    /// Largest difference over red, green and blue. Alpha is left out.
    /// </summary>
    private static float Distance(Colour a, Colour b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
}

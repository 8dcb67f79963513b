using System.Numerics;

namespace Laneway.Engine.Look;

/// <summary>
/// The grade a post-processing volume gives the 3D picture, as numbers: channel gains from the
/// white balance, then a turn of the hue (a share of a full turn, in HSV) and a saturation factor
/// about the luma. <see cref="Apply"/> is the host's grading pass worked on one colour, so the game
/// can tell what a colour will look like on the screen and choose colours for a grade.
/// </summary>
public readonly record struct ColourGrade(Vector3 Balance, float HueShift, float Saturation)
{
    /// <summary>The grade that leaves every colour as it is.</summary>
    public static readonly ColourGrade Neutral = new(Vector3.One, 0f, 1f);

    /// <summary>Rec. 709 weights, as the grading pass's saturation uses them.</summary>
    public static readonly Vector3 LumaWeights = new(0.2126f, 0.7152f, 0.0722f);

    /// <summary>Settings that would leave every colour as it is (to within a 255th): the pass can be left out.</summary>
    public bool IsNeutral =>
        MathF.Abs(Balance.X - 1f) < 1e-3f && MathF.Abs(Balance.Y - 1f) < 1e-3f && MathF.Abs(Balance.Z - 1f) < 1e-3f
        && MathF.Abs(HueShift) < 1e-4f && MathF.Abs(Saturation - 1f) < 1e-3f;

    /// <summary>The gains of the three channels for a temperature and a tint, each -100..100, averaging one.</summary>
    public static Vector3 BalanceGains(float temperature, float tint)
    {
        var t = Math.Clamp(float.IsFinite(temperature) ? temperature : 0f, -100f, 100f) / 100f;
        var k = Math.Clamp(float.IsFinite(tint) ? tint : 0f, -100f, 100f) / 100f;
        var gains = new Vector3(1f + (0.3f * t) + (0.1f * k), 1f - (0.25f * k), 1f - (0.3f * t) + (0.1f * k));
        return gains * (3f / (gains.X + gains.Y + gains.Z));
    }

    /// <summary>The grade of a volume's adjustments and white balance (neutral where they are off or not numbers).</summary>
    public static ColourGrade Of(PostProcessVolume volume)
    {
        ArgumentNullException.ThrowIfNull(volume);
        var adjust = volume.ColourAdjustments is { Active: true } a ? a : null;
        var white = volume.WhiteBalance is { Active: true } w ? w : null;
        return Of(adjust?.HueShift ?? 0f, adjust?.Saturation ?? 0f, white?.Temperature ?? 0f, white?.Tint ?? 0f);
    }

    /// <summary>The grade of a hue shift in degrees and a saturation, temperature and tint each -100..100.</summary>
    public static ColourGrade Of(float hueDegrees, float saturation, float temperature, float tint)
    {
        var hue = !float.IsFinite(hueDegrees) ? 0f : Math.Clamp(hueDegrees, -180f, 180f) / 360f;
        var vivid = !float.IsFinite(saturation) ? 1f : 1f + (Math.Clamp(saturation, -100f, 100f) / 100f);
        return new ColourGrade(BalanceGains(temperature, tint), hue, vivid);
    }

    public static float Luma(Colour colour) => Vector3.Dot(new Vector3(colour.R, colour.G, colour.B), LumaWeights);

    /// <summary>The colour's hue in degrees, 0..360 (0 for a grey).</summary>
    public static float HueDegrees(Colour colour) => ToHsv(Clamp(new Vector3(colour.R, colour.G, colour.B))).X * 360f;

    /// <summary>A colour from its hue in degrees, saturation and value (each 0..1).</summary>
    public static Colour FromHsv(float hueDegrees, float saturation, float value)
    {
        var c = ToRgb(new Vector3(Fract(hueDegrees / 360f), Math.Clamp(saturation, 0f, 1f), Math.Clamp(value, 0f, 1f)));
        return new Colour(c.X, c.Y, c.Z);
    }

    /// <summary>The graded colour, as the grading pass draws it; alpha is kept.</summary>
    public Colour Apply(Colour colour)
    {
        var c = Clamp(new Vector3(colour.R, colour.G, colour.B) * Balance);
        var hsv = ToHsv(c);
        hsv.X = Fract(hsv.X + HueShift);
        c = ToRgb(hsv);
        var luma = Vector3.Dot(c, LumaWeights);
        c = Clamp(Vector3.Lerp(new Vector3(luma), c, Saturation));
        return new Colour(c.X, c.Y, c.Z, colour.A);
    }

    /// <summary>
    /// A colour this grade turns into the one given, as near as the colours a surface can have
    /// allow: the grade's steps undone in the opposite order.
    /// </summary>
    public Colour Unapply(Colour shown)
    {
        var c = Clamp(new Vector3(shown.R, shown.G, shown.B));
        var luma = Vector3.Dot(c, LumaWeights);
        if (Saturation > 1e-3f)
        {
            c = Clamp(new Vector3(luma) + ((c - new Vector3(luma)) / Saturation));
        }

        var hsv = ToHsv(c);
        hsv.X = Fract(hsv.X - HueShift);
        c = ToRgb(hsv);
        c = Clamp(new Vector3(
            c.X / MathF.Max(Balance.X, 1e-3f),
            c.Y / MathF.Max(Balance.Y, 1e-3f),
            c.Z / MathF.Max(Balance.Z, 1e-3f)));
        return new Colour(c.X, c.Y, c.Z, shown.A);
    }

    private static Vector3 Clamp(Vector3 c) => Vector3.Clamp(c, Vector3.Zero, Vector3.One);

    private static float Fract(float x) => x - MathF.Floor(x);

    /// <summary>Hue (0..1), saturation and value of a colour in 0..1.</summary>
    private static Vector3 ToHsv(Vector3 c)
    {
        var max = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        var min = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        var d = max - min;
        if (d < 1e-6f)
        {
            return new Vector3(0f, 0f, max);
        }

        float h;
        if (max == c.X)
        {
            h = (c.Y - c.Z) / d;
        }
        else if (max == c.Y)
        {
            h = 2f + ((c.Z - c.X) / d);
        }
        else
        {
            h = 4f + ((c.X - c.Y) / d);
        }

        return new Vector3(Fract(h / 6f), d / max, max);
    }

    private static Vector3 ToRgb(Vector3 hsv)
    {
        var k = new Vector3(1f, 2f / 3f, 1f / 3f);
        var p = new Vector3(
            MathF.Abs((Fract(hsv.X + k.X) * 6f) - 3f),
            MathF.Abs((Fract(hsv.X + k.Y) * 6f) - 3f),
            MathF.Abs((Fract(hsv.X + k.Z) * 6f) - 3f));
        var rgb = Clamp(p - Vector3.One);
        return hsv.Z * Vector3.Lerp(Vector3.One, rgb, hsv.Y);
    }
}

using System.Globalization;
using System.Numerics;

namespace Laneway.Game.Generation;

/// <summary>The two number forms of the layout file: coordinates and the position text.</summary>
public static class LayoutText
{
    /// <summary>A coordinate: general form, at most 7 significant digits, invariant culture.</summary>
    public static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Reads a coordinate: optional sign, fraction and exponent, invariant culture.</summary>
    public static bool TryParseNumber(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>The position as "(x, y, z)", one decimal per coordinate, rounded half away from zero.</summary>
    public static string Position(Vector3 position) =>
        "(" + OneDecimal(position.X) + ", " + OneDecimal(position.Y) + ", " + OneDecimal(position.Z) + ")";

    /// <summary>
    /// One decimal place. Rounding goes through the value's 7-digit decimal form, so a coordinate
    /// written as 0.35 reads (0.4) as a person would round it, and -0.04 gives 0.0, not -0.0.
    /// </summary>
    public static string OneDecimal(float value)
    {
        if (float.IsFinite(value) && MathF.Abs(value) < 1e15f)
        {
            var rounded = Math.Round((decimal)value, 1, MidpointRounding.AwayFromZero);
            return rounded.ToString("0.0", CultureInfo.InvariantCulture);
        }

        return value.ToString("F1", CultureInfo.InvariantCulture);
    }
}

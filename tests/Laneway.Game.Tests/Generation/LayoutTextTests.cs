/*
 * Pins how layout coordinates become text: LayoutText.Number for stored values,
 * LayoutText.Position for the rounded position label, and the text form of a PrefabDetails record.
 */
using System.Numerics;

namespace Laneway.Game.Tests.Generation;

public class LayoutTextTests
{
    [Theory]
    [InlineData(5.5f, "5.5")]
    [InlineData(-2f, "-2")]
    [InlineData(0.25f, "0.25")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(1.0000001f, "1")]
    [InlineData(4.899999f, "4.899999")]
    public void Coordinates_are_written_with_at_most_seven_digits(float value, string text)
    {
        Assert.Equal(text, LayoutText.Number(value));
        Assert.True(LayoutText.TryParseNumber(text, out var back));
        // The value read back is that of the text, not the input: 12345678 returns as 12345680.
        Assert.Equal(float.Parse(text, System.Globalization.CultureInfo.InvariantCulture), back);
    }

    /// <summary>
    /// Halves round away from zero (0.25 gives 0.3), and -0.04 loses its minus sign.
    /// </summary>
    [Theory]
    [InlineData(1.02f, 0f, 30f, "(1.0, 0.0, 30.0)")]
    [InlineData(0.98f, 0f, 30f, "(1.0, 0.0, 30.0)")]
    [InlineData(5.5f, 0.25f, -0.04f, "(5.5, 0.3, 0.0)")]
    [InlineData(-0.35f, -2.45f, 1234.56f, "(-0.4, -2.5, 1234.6)")]
    public void Position_text_rounds_to_one_decimal(float x, float y, float z, string text) =>
        Assert.Equal(text, LayoutText.Position(new Vector3(x, y, z)));

    [Fact]
    public void A_record_shows_its_position()
    {
        var record = new PrefabDetails("Crate", new Vector3(5.5f, 0, 12), Vector3.Zero, Vector3.One);

        Assert.Equal("(5.5, 0, 12)", record.ToString());
    }
}

using System.Numerics;

namespace Laneway.Game.Tests.Feel;

/// <summary>The steps a coin counter passes through and the coins a flight sends.</summary>
public class CoinFlightTests
{
    [Theory]
    [InlineData(1000, 1250, 12, new long[] { 1000, 1020, 1041, 1062, 1083, 1104, 1125, 1145, 1166, 1187, 1208, 1229, 1250 })]
    [InlineData(400, 64, 12, new long[] { 400, 372, 344, 316, 288, 260, 232, 204, 176, 148, 120, 92, 64 })]
    [InlineData(40, 43, 3, new long[] { 40, 41, 42, 43 })]
    // Near the ends of the range: no overflow on the way, the last step exact.
    [InlineData(long.MaxValue - 10, long.MaxValue - 1, 2, new long[] { long.MaxValue - 10, long.MaxValue - 6, long.MaxValue - 1 })]
    [InlineData(0, long.MaxValue - 1, 2, new long[] { 0, 4611686018427387903, long.MaxValue - 1 })]
    public void A_counter_steps_evenly_from_one_value_to_the_other_and_ends_exactly_on_it(long from, long to, int count, long[] expected)
    {
        var steps = Enumerable.Range(0, count + 1).Select(k => CoinCounter.StepValue(from, to, k, count)).ToArray();
        Assert.Equal(expected, steps);
    }

    [Theory]
    [InlineData(100, 100, 1)]
    [InlineData(100, 103, 3)]
    [InlineData(400, 64, 12)]
    [InlineData(0, long.MaxValue, 12)]
    [InlineData(long.MaxValue, 0, 12)]
    public void A_flight_sends_a_coin_a_coin_up_to_a_dozen(long from, long to, int coins) =>
        Assert.Equal(coins, CoinFlight.CoinsFor(from, to));

    [Fact]
    public void Every_path_starts_and_ends_on_its_places_and_neighbours_bow_to_opposite_sides()
    {
        var start = new Vector2(100f, 100f);
        var end = new Vector2(900f, 1700f);
        for (var i = 0; i < CoinFlight.MaxCoins; i++)
        {
            Assert.Equal(start, CoinFlight.PathPoint(start, end, i, 0f));
            Assert.Equal(end, CoinFlight.PathPoint(start, end, i, 1f));
        }

        // Halfway, coin 0 and coin 1 stand on either side of the straight line.
        var line = Vector2.Normalize(end - start);
        float Side(int i) => Cross(line, CoinFlight.PathPoint(start, end, i, 0.5f) - start);
        Assert.True(Side(0) * Side(1) < 0f);
        Assert.True(MathF.Abs(Side(0)) > 100f);
    }

    // Kept clear of a dialog's middle: from the row under its score up to a counter in a top
    // corner (portrait, landscape, either corner), every coin leaves sideways, away from the
    // middle, and the coins are spread apart on the way.
    [Theory]
    [InlineData(540f, 870f, 930f, 1850f)]
    [InlineData(640f, 330f, 1200f, 690f)]
    [InlineData(540f, 870f, 150f, 1850f)]
    public void A_path_kept_clear_of_a_place_leaves_it_sideways_and_ends_on_its_places(float x0, float y0, float x1, float y1)
    {
        var start = new Vector2(x0, y0);
        var end = new Vector2(x1, y1);
        var middle = new Vector2(x0, y0 + 20f);
        for (var i = 0; i < CoinFlight.MaxCoins; i++)
        {
            Assert.Equal(start, CoinFlight.PathPoint(start, end, i, 0f, middle));
            Assert.True(Vector2.Distance(end, CoinFlight.PathPoint(start, end, i, 1f, middle)) < 0.01f);

            // Once higher than its start, a coin is well to the corner's side of the middle.
            for (var t = 0.02f; t < 1f; t += 0.02f)
            {
                var at = CoinFlight.PathPoint(start, end, i, t, middle);
                var aside = (at.X - x0) * MathF.Sign(x1 - x0);
                Assert.True(at.Y <= y0 + 30f || aside > 150f, $"coin {i} at {t:0.00}: {at}, {aside:0} aside of the middle");
            }
        }

        var halfway = Enumerable.Range(0, CoinFlight.MaxCoins).Select(i => CoinFlight.PathPoint(start, end, i, 0.5f, middle)).ToArray();
        var gaps = halfway.SelectMany((p, i) => halfway.Skip(i + 1).Select(q => Vector2.Distance(p, q)));
        Assert.True(gaps.Min() > 3f, $"two coins within {gaps.Min():0.0} of each other halfway");
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}

namespace Laneway.Desktop.Tests;

public class PostProcessPassTests
{
    [Theory]
    [InlineData(0f, 0f, 0, 0)] // neutral
    [InlineData(60f, 0f, 1, 0)] // warmer: more red than blue
    [InlineData(-60f, 0f, -1, 0)] // cooler
    [InlineData(0f, 60f, 0, -1)] // towards magenta: less green
    [InlineData(0f, -60f, 0, 1)] // towards green
    [InlineData(float.NaN, 500f, 0, -1)] // unusable and out-of-range values are brought into range
    public void White_balance_gains_tilt_the_channels_and_average_one(float temperature, float tint, int redOverBlue, int greenOverRest)
    {
        var gains = PostProcessPass.BalanceGains(temperature, tint);

        Assert.Equal(1f, (gains.X + gains.Y + gains.Z) / 3f, 4);
        Assert.Equal(redOverBlue, Math.Sign(MathF.Round(gains.X - gains.Z, 4)));
        Assert.Equal(greenOverRest, Math.Sign(MathF.Round(gains.Y - ((gains.X + gains.Z) / 2f), 4)));
        Assert.True(gains.X > 0f && gains.Y > 0f && gains.Z > 0f);
    }

    [Fact]
    public void The_strongest_settings_show_clearly_without_wiping_out_a_channel()
    {
        foreach (var (t, k) in new[] { (100f, 100f), (-100f, -100f), (100f, -100f), (-100f, 100f) })
        {
            var gains = PostProcessPass.BalanceGains(t, k);
            Assert.All([gains.X, gains.Y, gains.Z], g => Assert.InRange(g, 0.5f, 1.6f));
            Assert.True(MathF.Max(MathF.Abs(gains.X - gains.Y), MathF.Abs(gains.Z - gains.Y)) > 0.2f, $"{gains}");
        }

        Assert.Equal(PostProcessPass.BalanceGains(100f, 0f), PostProcessPass.BalanceGains(1000f, 0f));
    }
}

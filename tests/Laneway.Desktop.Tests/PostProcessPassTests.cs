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

    [Theory]
    [InlineData(true, 0f, 0f, 0f, 0f, true)] // all at zero
    [InlineData(false, 90f, 50f, 40f, 10f, true)] // switched off: whatever they hold
    [InlineData(true, float.NaN, float.NaN, float.NaN, float.NaN, true)] // unusable values count as none
    [InlineData(true, 5f, 0f, 0f, 0f, false)] // a small hue turn
    [InlineData(true, 0f, -3f, 0f, 0f, false)] // a little less saturation
    [InlineData(true, 0f, 0f, 4f, 0f, false)] // a little warmer
    [InlineData(true, 0f, 0f, 0f, -4f, false)] // a little tint
    [InlineData(true, 180f, 0f, 0f, 0f, false)] // half a turn is no turn at all only for grey
    public void Only_a_grade_that_changes_nothing_is_left_out(bool active, float hue, float saturation, float temperature, float tint, bool neutral)
    {
        var volume = new Laneway.Engine.Look.PostProcessVolume();
        volume.ColourAdjustments!.HueShift = hue;
        volume.ColourAdjustments.Saturation = saturation;
        volume.ColourAdjustments.Active = active;
        volume.WhiteBalance!.Temperature = temperature;
        volume.WhiteBalance.Tint = tint;
        volume.WhiteBalance.Active = active;

        Assert.Equal(neutral, PostProcessPass.Settings(volume).IsNeutral);
    }
}

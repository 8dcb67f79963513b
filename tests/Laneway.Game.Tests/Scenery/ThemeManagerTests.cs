using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Look;
using Laneway.Game;

namespace Laneway.Game.Tests.Scenery;

/// <summary>The theme manager on a post-processing volume in a headless scene, over a fresh store.</summary>
public sealed class ThemeManagerTests : StoredProgressFixture
{
    private const float Frame = 1f / 60f;
    private Scene scene => Session.Scene;
    private readonly SceneObject volumeObject = new("Global Volume");
    private readonly PostProcessVolume volume;
    private readonly ThemeManager themes;

    public ThemeManagerTests()
    {
        volume = volumeObject.AddComponent(new PostProcessVolume());
        themes = volumeObject.AddComponent(new ThemeManager());
    }

    private (float Hue, float Saturation, float Temperature, float Tint) Grading =>
        (volume.ColourAdjustments!.HueShift, volume.ColourAdjustments.Saturation, volume.WhiteBalance!.Temperature, volume.WhiteBalance.Tint);

    /// <summary>Applying a scheme is no news for the log.</summary>
    private string[] InfoLines => [.. LogLines.Messages(LogLevel.Info)];

    [Theory]
    // A fresh install's first completed level: scheme 1.
    [InlineData(-1, true, false, 1, 38, -8, 0, -28)]
    [InlineData(1, true, false, 2, -56, 10, 32, 11)]
    [InlineData(2, true, false, 3, -100, 0, 24, -6)]
    [InlineData(3, true, false, 0, 0, 0, 0, 0)]
    // A retry applies the current scheme again and keeps the stored index.
    [InlineData(2, false, true, 2, -56, 10, 32, 11)]
    // Both in one frame: one advance, then one re-application of the new scheme.
    [InlineData(1, true, true, 2, -56, 10, 32, 11)]
    // 4 is put back to 0 by a refresh; an advance from it starts again at 0 too.
    [InlineData(4, false, true, 0, 0, 0, 0, 0)]
    [InlineData(4, true, false, 0, 0, 0, 0, 0)]
    // Values the game never stores start at the neutral scheme.
    [InlineData(9, false, true, 0, 0, 0, 0, 0)]
    [InlineData(-3, true, false, 1, 38, -8, 0, -28)]
    public void Requests_apply_all_four_values_of_the_scheme_and_store_its_index(
        int stored, bool next, bool refresh, int index, int hue, int saturation, int temperature, int tint)
    {
        if (stored != -1)
        {
            DataSaver.SetSchemeIndex(stored);
        }

        scene.Add(volumeObject);
        scene.Tick(Frame);
        ThemeManager.NextThemeApply = next;
        ThemeManager.RefreshThemeApply = refresh;
        scene.Tick(Frame);

        Assert.Equal(index, themes.CurrentIndex);
        Assert.Equal(index, DataSaver.GetSchemeIndex());
        Assert.Equal((hue, saturation, temperature, tint), Grading);
        Assert.Empty(InfoLines);
        Assert.False(ThemeManager.NextThemeApply);
        Assert.False(ThemeManager.RefreshThemeApply);
        Assert.Equal(stored is < -1 or > 4, LogLines.Messages(LogLevel.Warning).Any());

        // Served requests are not served again: an advance would move the index on.
        scene.Tick(Frame);
        Assert.Equal(index, themes.CurrentIndex);
        Assert.Equal(index, DataSaver.GetSchemeIndex());
    }

    [Fact]
    public void Nothing_is_applied_until_asked_and_a_request_waits_while_post_processing_is_off()
    {
        DataSaver.SetSchemeIndex(2);
        volume.ColourAdjustments!.HueShift = 5;

        // Post-processing off: the volume's object is inactive and the manager does not run.
        volumeObject.SetActive(false);
        scene.Add(volumeObject);
        ThemeManager.NextThemeApply = true;
        scene.Tick(Frame);
        scene.Tick(Frame);
        Assert.Equal(5, volume.ColourAdjustments.HueShift);
        Assert.Equal(2, DataSaver.GetSchemeIndex());

        // Confirming post-processing switches the volume on with the advance already asked:
        // one scheme further, once.
        volumeObject.SetActive(true);
        scene.Tick(Frame);
        scene.Tick(Frame);
        Assert.Equal(3, DataSaver.GetSchemeIndex());
        Assert.Equal((-100f, 0f, 24f, -6f), Grading);
        Assert.Empty(InfoLines);
    }

    [Fact]
    public void A_volume_without_colour_adjustments_keeps_its_picture_but_the_index_still_advances()
    {
        volume.ColourAdjustments = null;
        scene.Add(volumeObject);
        scene.Tick(Frame);

        ThemeManager.NextThemeApply = true;
        scene.Tick(Frame);

        Assert.Equal(1, DataSaver.GetSchemeIndex());
        Assert.Equal(0f, volume.WhiteBalance!.Tint);
        Assert.Empty(InfoLines);
    }
}

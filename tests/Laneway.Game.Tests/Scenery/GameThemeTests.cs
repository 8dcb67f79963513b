/*
 * Drives the real game scene through level changes and checks which colour scheme the
 * post-processing volume shows and which index is stored. A request raised by Maker or by a dialog
 * takes effect during later frames, so the tests tick the scene before they look at the volume or
 * at DataSaver. Settings that a test needs are stored before GameScene.Build, so that the scene
 * starts from them.
 */
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Resources;
using Laneway.Game;

namespace Laneway.Game.Tests.Scenery;

/// <summary>The themes and the cloud field in the real game scene, driven by the level flow.</summary>
public sealed class GameThemeTests : StoredProgressFixture
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// A field initialiser runs before the constructor body, so this holds the source that was in
    /// place before the seeded one replaces it.
    /// </summary>
    private readonly IRandomSource previousRandom = Randomness.Source;

    public GameThemeTests()
    {
        TextResources.Register(typeof(Generator).Assembly);
        // The fixed seed makes the generated level the same on every run.
        Randomness.Source = new SystemRandomSource(9);
    }

    protected override void Cleanup()
    {
        Randomness.Source = previousRandom;
    }

    [Fact]
    public void With_post_processing_stored_on_the_scene_starts_graded_and_each_completed_level_moves_on_one_scheme()
    {
        DataSaver.SetIsToggleRT(true);
        DataSaver.SetSchemeIndex(1);
        var scene = GameScene.Build();
        var volume = scene.FindActive("PP")!.FindChild("Global Volume")!.GetComponent<PostProcessVolume>()!;
        var maker = scene.FindFirst<Maker>()!;
        Tick(scene, 3);
        Assert.Equal(38f, volume.ColourAdjustments!.HueShift);

        // Scheme 1 is stored, so one advance must land on scheme 2.
        maker.NextLevel();
        Tick(scene, 2);
        Assert.Equal(-56f, volume.ColourAdjustments.HueShift);
        Assert.Equal(32f, volume.WhiteBalance!.Temperature);
        Assert.Equal(2, DataSaver.GetSchemeIndex());

        // A retry keeps the scheme, and the new build has its clouds again.
        maker.RetryLevel();
        Tick(scene, 2);
        Assert.Equal(-56f, volume.ColourAdjustments.HueShift);
        Assert.Equal(2, DataSaver.GetSchemeIndex());
        Assert.NotEmpty(scene.FindFirst<CloudSystem>()!.CloudObjects);
    }

    [Fact]
    public void With_post_processing_off_completed_levels_wait_and_confirming_it_advances_once()
    {
        var scene = GameScene.Build();
        var volumeObject = scene.FindActive("PP")!.FindChild("Global Volume")!;
        var maker = scene.FindFirst<Maker>()!;
        Tick(scene, 3);
        Assert.False(volumeObject.ActiveSelf);

        maker.NextLevel();
        Tick(scene, 2);
        Assert.Equal(0, DataSaver.GetSchemeIndex());

        // Confirming the setting in its dialog switches the volume on and asks for one advance.
        var holder = new SceneObject("Dialog");
        var dialog = holder.AddComponent(new Dialog { code = Dialog.ConfirmRT });
        scene.Add(holder);
        dialog.Ok();
        Tick(scene, 2);
        Assert.True(volumeObject.ActiveSelf);
        Assert.Equal(1, DataSaver.GetSchemeIndex());
        Assert.Equal(38f, volumeObject.GetComponent<PostProcessVolume>()!.ColourAdjustments!.HueShift);
        // A request left standing would be served again here and move the index to 2.
        Tick(scene, 2);
        Assert.Equal(1, DataSaver.GetSchemeIndex());
    }

    private static void Tick(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Tick(Frame);
        }
    }
}

/*
 * Drives the level controller, Maker, on the real game scene by calling its actions and then
 * ticking frames by hand. Requests such as RetryLevel and NextLevel only mark what is wanted; the
 * rebuild happens in a following Tick, so the order of calls and ticks is part of each check. Much
 * of the state is static (Maker.retry, Block.z, the ThemeManager flags, Randomness.Source), and
 * Cleanup puts the random source back. The dialog test follows the whole path from a button
 * through the black cover to the finished level.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Resources;

namespace Laneway.Game.Tests.Flow;

/// <summary>The controller and its cover and dialog actions, on the real game scene, headless.</summary>
public sealed class LevelFlowTests : StoredProgressFixture
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the source from before the
    /// seeded one is installed.
    /// </summary>
    private readonly IRandomSource previousRandom = Randomness.Source;
    private readonly Scene scene;
    private readonly Maker maker;
    private readonly SceneObject design;

    public LevelFlowTests()
    {
        TextResources.Register(typeof(Generator).Assembly);
        // A fixed seed, set before the scene is built, keeps the levels the same from run to run.
        Randomness.Source = new SystemRandomSource(5);
        DataSaver.SetIsOnceOpened(true); // the consent dialog was answered at an earlier launch
        scene = GameScene.Build();
        design = scene.FindActive(GameScene.ControllerName)!;
        maker = design.GetComponent<Maker>()!;
    }

    private SceneObject Menu => scene.FindActive("Canvas")!.FindChild("Game Menu")!;

    [Fact]
    public void First_frame_builds_the_stored_level_once_and_shows_the_menu()
    {
        // Stored after the scene was made but before its first tick, so finding level 7 below
        // shows the number is read on the first frame.
        DataSaver.SetLevel(7);
        // Hidden first, so that seeing it active later proves the build showed it.
        Menu.SetActive(false);

        scene.Tick(Frame);
        scene.Tick(Frame);
        scene.Tick(Frame);

        Assert.Equal(1, maker.builds);
        Assert.Equal(7, maker.level);
        Assert.False(Maker.retry);
        Assert.True(Menu.ActiveSelf);
        Assert.InRange(Maker.RoadLength, 400f, 600f);
        // The four fixed pieces, and the camera's edge-of-view object beside it.
        foreach (var name in new[] { "Camera", "EndPath", "Block", "RoadScaler", "Edge View" })
        {
            Assert.Single(design.Children, c => c.Name == name);
        }

        // Obstacles of the level: everything shown but those five and the clouds (those that
        // drifted away are kept switched off), each fading.
        var clouds = design.GetComponent<CloudSystem>()!.CloudObjects;
        Assert.NotEmpty(clouds);
        Assert.All(clouds, c => Assert.Same(design, c.Parent));
        var obstacles = design.Children.Where(c => c.GetComponent<ToAlpha>() is not null).ToList();
        Assert.NotEmpty(obstacles);
        Assert.All(obstacles, o => Assert.InRange(o.Position.Z, 20f, Maker.RoadLength - 5f));
        // Shown children minus the five fixed ones and the clouds must equal the obstacles: 40
        // shown with 6 clouds would leave 29. Any leftover object breaks the sum.
        Assert.Equal(design.Children.Count(c => c.ActiveSelf) - 5 - clouds.Count, obstacles.Count);
    }

    [Fact]
    public void Retry_asked_twice_in_one_frame_rebuilds_once_and_leaves_no_old_objects()
    {
        scene.Tick(Frame);
        // The old block is kept by reference, since a lookup by name after the rebuild finds the
        // new one.
        var firstBlock = design.FindChild("Block");

        maker.RetryLevel();
        maker.RetryLevel();
        Assert.True(ThemeManager.RefreshThemeApply);
        scene.Tick(Frame);
        // The second tick would expose a second rebuild if the two requests had been queued.
        scene.Tick(Frame);

        Assert.Equal(2, maker.builds);
        Assert.False(Maker.retry);
        Assert.True(firstBlock!.IsDestroyed);
        Assert.Single(design.Children, c => c.Name == "Block");
        Assert.DoesNotContain(design.Children, c => c.IsDestroyed);
    }

    [Theory]
    [InlineData(3, false, false)]
    [InlineData(4, false, true)]
    [InlineData(9, false, true)]
    [InlineData(4, true, false)]
    public void Completing_a_level_opens_the_rating_prompt_from_the_fourth_launch_until_answered(long launches, bool answered, bool opens)
    {
        DataSaver.SetIsRateItShown(answered);
        // A bare object stands in for the prompt, so it can be counted by name.
        maker.feedback = new Template("Feedback", () => new SceneObject("Feedback"));
        scene.Tick(Frame);

        // The count as this launch's start-up left it.
        DataSaver.SetOpenedCount(launches);

        maker.NextLevel();
        maker.NextLevel();

        var prompts = scene.FindActive("Canvas")!.Children.Count(c => c.Name == "Feedback");
        // Both calls open a prompt because neither marks it as answered. They also move the level
        // from 1 to 3 with no tick between, so the step itself doesn't wait for a build.
        Assert.Equal(opens ? 2 : 0, prompts);
        Assert.Equal(3, DataSaver.GetLevel());
        Assert.True(ThemeManager.NextThemeApply);
    }

    [Fact]
    public void Next_level_is_built_on_the_following_frame_and_saturates_at_the_top()
    {
        scene.Tick(Frame);
        maker.NextLevel();
        Assert.Equal(1, maker.builds);
        scene.Tick(Frame);
        Assert.Equal(2, maker.builds);
        Assert.Equal(2, DataSaver.GetLevel());

        // Changing the number alone is enough to cause a rebuild: builds goes from 2 to 3 with no
        // request made. The stored level is put back to 1 so that the top value found later must
        // have been written by the controller.
        maker.level = long.MaxValue;
        DataSaver.SetLevel(1);
        scene.Tick(Frame);
        Assert.Equal(3, maker.builds);
        maker.NextLevel();
        Assert.Equal(long.MaxValue, maker.level);
        Assert.Equal(long.MaxValue, DataSaver.GetLevel());

        // The number cannot grow: the top level is built again, as a retry.
        scene.Tick(Frame);
        Assert.Equal(4, maker.builds);
        Assert.False(Maker.retry);
    }

    [Fact]
    public void On_a_rebuild_frame_the_old_block_no_longer_runs_and_the_new_one_owns_the_block_position()
    {
        scene.Tick(Frame);
        Block.PlayNow();
        for (var i = 0; i < 90; i++)
        {
            scene.Tick(Frame);
        }

        var old = design.FindChild("Block")!;
        // The run must have moved well past the start, or the check for 9.5 below would prove
        // nothing.
        Assert.True(Block.z > 25f, $"z {Block.z}");

        maker.RetryLevel();
        scene.Tick(Frame);
        Assert.True(old.IsDestroyed);
        // Block.z is static: had the old block still run in this frame, it could have overwritten
        // the new start position with its own, beyond 25.
        Assert.Equal(9.5f, Block.z);
        Assert.Equal(9.5f, design.FindChild("Block")!.Position.Z);
    }

    [Fact]
    public void Reviving_wakes_and_reactivates_the_same_block()
    {
        scene.Tick(Frame);
        var block = design.FindChild("Block")!;
        var life = block.GetComponent<Block>()!;

        // A crash out on the road's edge: life runs out and the block switches itself off.
        Block.reviveLocZ = 30f;
        life.life = 2f;
        block.Position = new Vector3(6f, 0.4f, 60f);
        scene.Tick(Frame);
        Assert.False(block.ActiveSelf);

        maker.ReviveBlock();
        scene.Tick(Frame);

        // Revival must reuse the object that switched itself off, not build another.
        Assert.Same(block, design.FindChild("Block"));
        Assert.True(block.ActiveSelf);
        Assert.True(life.IsAlive());
        Assert.InRange(life.life, 99.9f, 100f);
        // A frame has run since the revival, hence the tolerance here and the small range for life
        // above.
        Assert.Equal(new Vector3(0f, 1.5f, 30f), block.LocalPosition, new ApproximateVector(0.05f));
        Assert.Single(design.Children, c => c.Name == "Block");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dialog_action_raises_the_cover_and_the_black_cover_advances_or_retries(bool isOver)
    {
        scene.Tick(Frame);
        var canvas = scene.FindActive("Canvas")!;
        var dialog = new SceneObject("Dialog");
        dialog.SetParent(canvas);
        var cover = new Template("Black Cover", () =>
        {
            var o = new SceneObject("Black Cover");
            o.AddComponent(new BlackCover());
            return o;
        });
        if (isOver)
        {
            dialog.AddComponent(new Retry { gameOver = dialog, blackCover = cover });
        }
        else
        {
            dialog.AddComponent(new LevelUp { gameOver = dialog, blackCover = cover });
        }

        scene.Tick(Frame);
        if (isOver)
        {
            dialog.GetComponent<Retry>()!.TryAgain();
        }
        else
        {
            dialog.GetComponent<LevelUp>()!.Next();
        }

        // The dialog is gone and the cover raised after this tick, but the cover must not start to
        // fade yet.
        scene.Tick(Frame);
        Assert.True(dialog.IsDestroyed);
        var raised = canvas.FindChild("Black Cover")!.GetComponent<BlackCover>()!;
        Assert.False(raised.fadeOut);

        // Fully black: the cover hands over to the controller, which starts the build next
        // frame and finishes it behind the black cover, a share of the obstacles a frame.
        raised.NextLevel();
        scene.Tick(Frame);
        // A small level may be finished within this one tick, so either a running build or a
        // completed one is accepted.
        Assert.True(maker.IsBuilding || maker.builds == 2, "the build did not start");
        while (maker.IsBuilding)
        {
            // Fading before the build ends would show a half-built level.
            Assert.False(raised.fadeOut);
            scene.Tick(Frame);
        }

        Assert.Equal(2, maker.builds);
        // Retry keeps level 1, level-up moves to 2, and the stored number must agree with the one
        // in memory.
        Assert.Equal(isOver ? 1 : 2, maker.level);
        Assert.Equal(isOver ? 1 : 2, DataSaver.GetLevel());
        Assert.True(raised.fadeOut);

        // Called directly instead of playing the fade out; the cover leaves the canvas by the next
        // tick.
        raised.DestroyCover();
        scene.Tick(Frame);
        Assert.Null(canvas.FindChild("Black Cover"));
    }

    [Fact]
    public void Play_starts_the_run_and_hides_the_overlay_holding_the_control()
    {
        scene.Tick(Frame);
        // The control sits inside the overlay, which sits in the menu: starting must hide the
        // control's parent, not just the control.
        var overlay = new SceneObject("Overlay");
        overlay.SetParent(Menu);
        var play = new SceneObject("Play");
        play.SetParent(overlay);
        var starter = play.AddComponent(new Starter());

        starter.PlayNow();

        Assert.True(Block.IsStarted);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void The_controller_switches_the_editor_side_off_and_keeps_the_screen_on()
    {
        var editorScene = GameSession.Open(new Scene()).Scene;
        var obstacle = editorScene.Add(new SceneObject("Obstacle"));
        var road = editorScene.Add(new SceneObject("Road"));
        // Added last, as the controller switches off what is already in the scene when it joins.
        // No tick follows, so the effects must be immediate.
        editorScene.Add(new SceneObject("Design")).AddComponent(new Maker());

        Assert.False(obstacle.ActiveSelf);
        Assert.False(road.ActiveSelf);
        Assert.True(((Laneway.Engine.Platform.HeadlessPlatform)editorScene.Platform).ScreenKeptOn);
    }

    protected override void Cleanup()
    {
        // The source is static, so without this the seeded one would carry over into later tests.
        Randomness.Source = previousRandom;
    }

    private sealed class ApproximateVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal yet would hash differently by their
        /// coordinates; a constant keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Game.Tests.Scoring;

/// <summary>
/// The real scene played only through touches (the autopilot's): the play button, the road, the
/// leap, the finish, the level-up dialog and its button, level after level.
/// </summary>
public class WholeGameTests
{
    [Theory]
    [InlineData(1, 4, 60)]
    [InlineData(7, 6, 30)]
    [InlineData(12, 8, 144)]
    public void Three_levels_in_a_row_from_the_play_button_to_the_next_level_with_coins_banked(long level, int seed, int fps)
    {
        var store = new MemoryKeyValueStore();
        DataSaver.UseStore(store);
        DataSaver.SetLevel(level);
        Randomness.Source = new SystemRandomSource(seed);
        var scene = GameScene.Build();
        var pilot = new Autopilot(scene);
        scene.Input.Source = pilot;
        var host = new HeadlessHost(scene, 1f / fps);
        var maker = scene.FindFirst<Maker>()!;
        var menu = scene.FindActive("Game Menu")!;
        host.RunFrames(2);

        for (var played = 0; played < 3; played++)
        {
            // The menu of the level just built, before the pilot presses play.
            var balance = DataSaver.GetTotalCoins();
            var builds = maker.builds;
            Assert.True(menu.ActiveSelf);
            Assert.Equal((level + played).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(menu.FindChild("Level Text")!));
            Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(menu.FindDescendant("Coin Text")!));

            // The pilot's tap on the play button starts the run and hides the menu.
            Assert.True(host.RunUntil(() => Block.IsStarted, fps * 3), "the run never started");
            Assert.False(menu.ActiveSelf);

            Assert.True(host.RunUntil(() => scene.FindActive(ScoreTemplates.LevelUpDialogName) is not null, fps * 120), $"no finish; block at z {Block.z:0} of {Maker.RoadLength:0}");
            host.RunFrames(1);
            var dialog = scene.FindActive(ScoreTemplates.LevelUpDialogName)!;
            var points = DataState.GetCoins();
            Assert.True(points > 0, "no points were scored");
            // The points roll up while the pilot is already on its way to Next: skipped, they show whole.
            dialog.GetComponent<PayoutRoll>()!.Skip();
            Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(dialog.FindDescendant(ScoreTemplates.TotalPointsName)!));
            Assert.Equal(balance + points, long.Parse(Text(dialog.FindDescendant("Coin Text")!), System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal("+" + points.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(dialog.FindDescendant(ScoreTemplates.PlusPointsName)!));
            Assert.Equal(balance + points, DataSaver.GetTotalCoins());
            Assert.NotNull(maker.Object.FindChild("Block")!.GetComponent<Block>()!.Confetti);
            Assert.False(dialog.FindDescendant(ScoreTemplates.ButtonName)!.ActiveSelf);

            // The button shows after half a second; the pilot taps it; behind the cover the next level is built and stored.
            Assert.True(host.RunUntil(() => maker.builds > builds, fps * 5), "the next level was never built");
            Assert.True(dialog.IsDestroyed);
            Assert.Equal(level + played + 1, DataSaver.GetLevel());
            Assert.Equal(level + played + 1, maker.level);
            Assert.Equal(0, DataState.GetCoins());
            Assert.False(Block.IsStarted);
            host.RunFrames(1);
        }

        Assert.True(host.RunUntil(() => scene.FindActive("Black Cover") is null, fps * 3), "the cover stayed");

        Assert.Equal(3, pilot.Leaps);
        Assert.True(pilot.Taps >= 6, $"{pilot.Taps} taps");
    }

    private static string Text(SceneObject holder) => holder.GetComponent<TextLabel>()!.Text;
}

/// <summary>A run that ends in a crash banks its points through the game-over dialog.</summary>
public class CrashBankingTests
{
    [Fact]
    public void A_crash_before_half_the_road_opens_the_game_over_dialog_which_banks_the_points_and_removes_the_block()
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        Randomness.Source = new SystemRandomSource(12);
        var scene = GameScene.Build();
        var touches = new Laneway.Engine.Input.ScriptedTouches();
        scene.Input.Source = touches;
        var host = new HeadlessHost(scene, 1f / 60f);
        host.RunFrames(3);
        var maker = scene.FindFirst<Maker>()!;
        // A closed row short of z 20, where the layout's first group starts: the block passes no
        // obstacle of the layout before it crashes, so its score is only what is added here.
        maker.AddBlockTo("Wall5", new System.Numerics.Vector3(-2, 0.75f, 18));
        maker.AddBlockTo("Wall5", new System.Numerics.Vector3(3, 0.75f, 18));
        scene.FindFirst<Starter>()!.PlayNow();
        host.RunFrames(2);
        scene.FindFirst<Scorer>()!.AddScore(37);

        Assert.True(host.RunUntil(() => scene.FindActive(ReviveTemplates.GameOverName) is not null, 60 * 20), "no game-over dialog");
        host.RunFrames(2);

        Assert.Equal(137, DataSaver.GetTotalCoins());
        Assert.Null(maker.Object.FindChild("Block"));
        var dialog = scene.FindActive(ReviveTemplates.GameOverName)!;
        Assert.Equal("+37", dialog.FindDescendant(ScoreTemplates.PlusPointsName)!.GetComponent<TextLabel>()!.Text);
    }
}

/// <summary>The confirm key on the level-up dialog presses its one button, once the button shows.</summary>
public class LevelUpKeyTests
{
    [Fact]
    public void Return_does_nothing_before_the_button_shows_and_moves_on_after()
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        Randomness.Source = new SystemRandomSource(3);
        var scene = GameScene.Build();
        var keys = new ConfirmKey();
        scene.Input.Source = keys;
        var host = new HeadlessHost(scene, 1f / 60f);
        host.RunFrames(3);
        var maker = scene.FindFirst<Maker>()!;
        var dialog = GameObjects.CreateUnder(ScoreTemplates.LevelUpDialog, scene.FindActive("Canvas")!);

        host.RunSeconds(0.3);
        keys.Pending = true;
        host.RunFrames(2);
        Assert.False(dialog.IsDestroyed);
        Assert.Null(scene.FindActive("Black Cover"));

        host.RunSeconds(0.4);
        keys.Pending = true;
        host.RunFrames(2);
        Assert.True(dialog.IsDestroyed);
        Assert.NotNull(scene.FindActive("Black Cover"));
        Assert.True(host.RunUntil(() => maker.level == 2, 60), "the next level was not reached");
        Assert.Equal(2, DataSaver.GetLevel());
    }

    private sealed class ConfirmKey : Laneway.Engine.Input.ITouchSource
    {
        public bool Pending { get; set; }

        public void Poll(Laneway.Engine.Input.TouchFrame frame)
        {
            frame.ConfirmPressed = Pending;
            Pending = false;
        }
    }
}

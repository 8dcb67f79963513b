/*
 * Plays the end of a level without a window and checks what the player is shown and paid. One test
 * follows a whole finish run from label contact to dialog, others attach a dialog directly to a
 * small level made by LevelWithBlock, and the text tests need little or no scene. Time moves only
 * when the host runs frames, so delays are checked by stepping the scene clock to just before and
 * just after the expected moment. DataSaver holds the stored values and DataState the loaded ones;
 * both are static, so a new store must be followed by a load.
 */
using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Storage;
using Laneway.Game;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.Scoring;

/// <summary>Rank multipliers and their texts, the finish sequence's timing and the end-of-level points.</summary>
public class FinishRanksTests
{
    /// <summary>
    /// The rows fit rank × (1 + 0.04 × index), rounded to one decimal: index 3 at rank 4 gives 4 ×
    /// 1.12 = 4.48, shown as x4.5, and index 10 at rank 5 gives exactly 7.0.
    /// </summary>
    [Theory]
    [InlineData(0, "x1.0", "x2.0", "x3.0", "x4.0", "x5.0")]
    [InlineData(1, "x1.0", "x2.1", "x3.1", "x4.2", "x5.2")]
    [InlineData(3, "x1.1", "x2.2", "x3.4", "x4.5", "x5.6")]
    [InlineData(10, "x1.4", "x2.8", "x4.2", "x5.6", "x7.0")]
    public void Label_texts_follow_rank_and_bonus_index(long bonusIndex, string r1, string r2, string r3, string r4, string r5)
    {
        var scene = GameSession.Open(new Scene()).Scene;
        FreshStore();
        DataSaver.SetBonusIndex(bonusIndex);
        // FreshStore has already loaded once, before the index was written, so a second load is
        // needed for the labels to see it.
        DataState.Load();
        var end = scene.CreateCopy(LevelTemplates.EndPath(), new Vector3(5.5f, 0f, 100f));
        new HeadlessHost(scene).RunFrames(1);

        // Sorted by rank, so the comparison does not depend on the order of the children.
        var texts = end.FindChild("Ranks")!.Children
            .Select(label => label.GetComponent<ScoreLabel>()!)
            .OrderBy(label => label.rank)
            .Select(label => GameObjectsText(label.Object))
            .ToArray();

        Assert.Equal([r1, r2, r3, r4, r5], texts);
    }

    [Theory]
    [InlineData(2f, "x2.0", "x2")]
    [InlineData(1.2f, "x1.2", "x1.2")]
    [InlineData(1f, "x1.0", "x1")]
    [InlineData(5.6f, "x5.6", "x5.6")]
    [InlineData(7f, "x7.0", "x7")]
    public void The_highlight_drops_the_trailing_zero_the_label_keeps(float m, string label, string highlight)
    {
        Assert.Equal(label, ScoreLabel.LabelText(m));
        Assert.Equal(highlight, ScoreLabel.HighlightText(m));
    }

    [Fact]
    public void The_first_label_multiplies_the_score_shows_the_highlight_and_opens_the_dialog_five_seconds_after_the_contact()
    {
        var run = FinishRun.Start(4, 4);
        // Installed before any frame runs, so the sound counts below cover the whole sequence; the
        // audio flag is static and is switched on explicitly.
        run.Scene.Audio = new RecordingAudioOutput();
        DataState.isAudioOn = true;
        var canvas = run.Scene.FindActive("Canvas")!;
        var scorer = BlockTemplates.ScoreLabel.Build();
        scorer.SetParent(canvas, keepWorldPosition: false);
        run.Host.RunFrames(1);
        // 1000 points at the top multiplier of 5 make the 5000 coins expected below.
        scorer.GetComponent<Scorer>()!.AddScore(1000);

        // A leap from the last row in the outer lane: the top rank, x5.0 with no bonus bought.
        run.LeapAt(48).Run();
        Assert.Equal([5], run.FirstTouched());
        // The clock where the run stops is taken as the contact, and the later times all count
        // from it.
        var contact = run.Scene.Time.Elapsed;
        // Single also proves that exactly one label was triggered.
        var label = run.Scene.FindAll<ScoreLabel>().Single(l => l.IsShown);
        var sounds = (RecordingAudioOutput)run.Scene.Audio;

        // 1.9 and 2.1 bracket the two-second mark, where the label's animation flag drops and the
        // highlight appears.
        RunUntil(run, contact + 1.9);
        Assert.True(label.Object.GetComponent<Laneway.Engine.Animation.Animator>()!.GetBool(ScoreLabel.StartParameter));
        Assert.Null(run.Scene.FindActive("Bonus Highlight"));
        Assert.Equal(2, sounds.CountOf("Bleep"));

        RunUntil(run, contact + 2.1);
        Assert.False(label.Object.GetComponent<Laneway.Engine.Animation.Animator>()!.GetBool(ScoreLabel.StartParameter));
        Assert.Equal("x5", run.Scene.FindActive("Bonus Highlight")?.GetComponent<TextLabel>()?.Text);

        // At 4.35 the coins must not yet read 5000, and by 4.45 they must, with the dialog still
        // closed.
        RunUntil(run, contact + 4.35);
        Assert.NotEqual(5000, DataState.GetCoins());
        RunUntil(run, contact + 4.45);
        Assert.Equal(5000, DataState.GetCoins());
        Assert.Equal(40, sounds.CountOf("Blip"));
        Assert.Null(run.Scene.FindActive(ScoreTemplates.LevelUpDialogName));

        RunUntil(run, contact + 5.05);
        Assert.NotNull(run.Scene.FindActive(ScoreTemplates.LevelUpDialogName));
        Assert.Null(run.Scene.FindActive("Bonus Highlight"));
        Assert.Equal(1, sounds.CountOf("Outro"));

        // Later contacts, with this label or another, start nothing more.
        run.Host.RunSeconds(6);
        Assert.Single(run.Scene.FindAll<DPScore>());
        Assert.Single(run.Scene.FindAll<ScoreLabel>(), l => l.IsShown);
    }

    /// <summary>
    /// The coins are added to the balance whether the level was won or lost, as in 100 + 250 = 350.
    /// The sum is capped at long.MaxValue - 1: the last two rows would overflow a plain addition.
    /// </summary>
    [Theory]
    [InlineData(true, 100, 0, 100)]
    [InlineData(true, 100, 250, 350)]
    [InlineData(false, 100, 0, 100)]
    [InlineData(false, 40, 75, 115)]
    [InlineData(true, long.MaxValue - 10, 100, long.MaxValue - 1)]
    [InlineData(false, long.MaxValue, long.MaxValue, long.MaxValue - 1)]
    public void The_dialog_banks_the_levels_points_and_shows_them_twice(bool succeeded, long balance, long coins, long banked)
    {
        var (scene, host, block) = LevelWithBlock();
        // Balance and coins are set after LevelWithBlock, which resets the store, and before the
        // dialog's first frame, which does the banking.
        DataSaver.SetTotalCoins(balance);
        DataState.SetCoins(coins);
        var dialog = Dialog(succeeded);
        dialog.SetParent(scene.FindActive("Canvas")!, keepWorldPosition: false);
        host.RunFrames(1);

        // Formatted with the invariant culture so the digits match on any machine; zero coins
        // still show as +0.
        var text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(banked, DataSaver.GetTotalCoins());
        Assert.Equal("+" + text, dialog.FindDescendant(ScoreTemplates.PlusPointsName)!.GetComponent<TextLabel>()!.Text);

        // Banked once, however long the dialog stays; the total has rolled up to the points by then.
        host.RunSeconds(2);
        Assert.Equal(banked, DataSaver.GetTotalCoins());
        Assert.Equal(text, dialog.FindDescendant(ScoreTemplates.TotalPointsName)!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("+" + text, dialog.FindDescendant(ScoreTemplates.PlusPointsName)!.GetComponent<TextLabel>()!.Text);
        // A won level keeps its block, a lost one destroys it.
        Assert.Equal(succeeded, !block.IsDestroyed);
        // The pattern is false for a missing component, for null confetti and for destroyed
        // confetti alike, so one line covers both outcomes.
        Assert.Equal(succeeded, block.GetComponent<GameBlock>()?.Confetti is { IsDestroyed: false });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_button_appears_half_a_second_after_the_dialog_and_closing_it_clears_coins_and_confetti(bool succeeded)
    {
        var (scene, host, block) = LevelWithBlock();
        DataState.SetCoins(42);
        var dialog = Dialog(succeeded);
        dialog.SetParent(scene.FindActive("Canvas")!, keepWorldPosition: false);
        host.RunFrames(1);
        var button = dialog.FindDescendant(ScoreTemplates.ButtonName)!;

        // 0.4 s and then 0.6 s in total bracket the half second.
        host.RunSeconds(0.4);
        Assert.False(button.ActiveSelf);
        host.RunSeconds(0.2);
        Assert.True(button.ActiveSelf);

        // Closing is simulated by destroying the dialog; the clean-up is checked one frame later.
        scene.Destroy(dialog);
        host.RunFrames(1);
        Assert.Equal(0, DataState.GetCoins());
        // The null-conditional lets this hold as well when the block no longer has its component.
        Assert.Null(block.GetComponent<GameBlock>()?.Confetti);
    }

    /// <summary>The level-up dialog, or a game-over dialog with the same points texts and a try-again button.</summary>
    private static SceneObject Dialog(bool succeeded)
    {
        if (succeeded)
        {
            return ScoreTemplates.LevelUpDialog.Build();
        }

        var dialog = new SceneObject("Game Over");
        var button = new SceneObject(ScoreTemplates.ButtonName);
        // The button must exist before the points are added, because AddPoints is handed it.
        button.SetParent(dialog, keepWorldPosition: false);
        ScoreTemplates.AddPoints(dialog, button, isSucceed: false);
        return dialog;
    }

    /// <summary>
    /// The canvas and Design come first, then one frame for the Maker, then the block under Design
    /// with a frame of its own, so both have run before a test attaches a dialog. Callers find the
    /// canvas by name, so that name must stay.
    /// </summary>
    private static (Scene Scene, HeadlessHost Host, SceneObject Block) LevelWithBlock()
    {
        var scene = GameSession.Open(new Scene()).Scene;
        FreshStore();
        scene.Add(new SceneObject("Canvas"));
        var design = new SceneObject("Design");
        design.AddComponent(new Maker());
        scene.Add(design);
        var host = new HeadlessHost(scene);
        host.RunFrames(1);
        var block = scene.CreateCopy(BlockTemplates.Block, new Vector3(0f, 0.4f, 10f), design);
        host.RunFrames(1);
        return (scene, host, block);
    }

    private static void FreshStore()
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        // Loading after the swap is what replaces values left in the static state by an earlier
        // test.
        DataState.Load();
    }

    /// <summary>
    /// Steps whole frames and stops at the first one at or past the given time, so it can overshoot
    /// by up to a frame; the margins around each checked moment must be wider than that. A time
    /// already reached runs nothing.
    /// </summary>
    private static void RunUntil(FinishRun run, double elapsed)
    {
        while (run.Scene.Time.Elapsed < elapsed)
        {
            run.Host.RunFrames(1);
        }
    }

    /// <summary>The text a label shows; every copy across its face shows the same.</summary>
    private static string GameObjectsText(SceneObject label) =>
        Assert.Single(label.Children.Where(c => c.Name == "Text").Select(c => c.GetComponent<TextLabel>()!.Text).Distinct());
}

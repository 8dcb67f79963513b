/*
 * Tests the game's canvas on the real scene: starting a run from the menu, the end-of-level
 * dialogs and the black cover, the settings, the tutorial card, the revive offer and the queued
 * prompts. The constructor builds a seeded scene and runs three frames, after which each test sets
 * a window size or opens a dialog, advances the host and then measures or taps. Rectangles come
 * from ScreenRectOf in window pixels with y growing upwards, so a higher row has the larger Y.
 * Canvas lengths are therefore multiplied by the canvas scale before they are compared with those
 * rectangles.
 */
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Resources;

namespace Laneway.Game.Tests.Shell;

/// <summary>The game's own canvas pieces on the real scene, headless, tapped where they are drawn.</summary>
public sealed class CanvasFlowTests : StoredProgressFixture
{
    private const float Frame = 1f / 60f;
    private readonly IRandomSource previousRandom = Randomness.Source;
    private readonly ScriptedTouches touches = new();
    private readonly Scene scene;
    private readonly HeadlessHost host;
    private readonly SceneObject canvas;
    private readonly Maker maker;

    public CanvasFlowTests()
    {
        // Registered before the scene is built, so that the game assembly's text resources can be
        // found while the road is made.
        TextResources.Register(typeof(Generator).Assembly);
        Randomness.Source = new SystemRandomSource(11);
        DataSaver.SetIsOnceOpened(true); // the consent dialog was answered at an earlier launch
        scene = GameScene.Build();
        scene.Input.Source = touches;
        host = new HeadlessHost(scene, Frame);
        host.RunFrames(3);
        canvas = scene.FindActive("Canvas")!;
        maker = scene.FindFirst<Maker>()!;
    }

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1920f, 1080f)]
    [InlineData(400f, 1200f)]
    public void A_tap_on_the_menu_starts_the_run_and_shows_the_labels_on_top_at_any_window_shape(float width, float height)
    {
        touches.ScreenSize = new Vector2(width, height);
        host.RunFrames(1);
        var play = canvas.FindDescendant("Play")!;
        var at = scene.Canvas!.ScreenRectOf(play)!.Value.Centre;
        // Play must be centred in the window at every shape, so this point is simply half the
        // width and half the height.
        Assert.Equal(new Vector2(width, height) * 0.5f, at);

        touches.Tap(at);
        host.RunFrames(4);

        Assert.True(Block.IsStarted);
        Assert.False(canvas.FindChild("Game Menu")!.ActiveSelf);
        var level = scene.Canvas.ScreenRectOf(canvas.FindChild("Level Label")!)!.Value;
        var score = scene.Canvas.ScreenRectOf(canvas.FindChild("Score Label")!)!.Value;
        // The level label's top edge sits 36 canvas units below the top of the window, converted
        // to pixels by the scale.
        Assert.Equal(height, level.Max.Y + (36f * scene.Canvas.Scale), 2);
        Assert.True(score.Max.Y < level.Min.Y, $"score {score} overlaps level {level}");
        Assert.InRange(level.Centre.X, (width * 0.5f) - 1f, (width * 0.5f) + 1f);
        Assert.Equal("1", canvas.FindChild("Level Label")!.FindChild("Now")!.GetComponent<TextLabel>()!.Text);
    }

    /// <summary>"Leave challenge", the longer of the daily button's labels, at the small size: 276 canvas units wide as the window draws it.</summary>
    private const float LongerDailyLabel = 276f;

    [Theory]
    [InlineData(540f, 960f, 1f, false)]
    [InlineData(540f, 960f, 1.5f, true)]
    [InlineData(1080f, 1920f, 1f, false)]
    [InlineData(1080f, 1920f, 1.25f, true)]
    [InlineData(400f, 1200f, 1f, false)]
    [InlineData(1280f, 720f, 1f, false)]
    [InlineData(1280f, 720f, 1.5f, false)]
    [InlineData(1920f, 1080f, 1.5f, false)]
    public void The_daily_button_holds_its_label_at_the_corner_buttons_size_clear_of_the_level_at_any_shape(float width, float height, float textScale, bool twoLines)
    {
        touches.ScreenSize = new Vector2(width, height);
        // Text scale and window size are both set before the frames run, because the choice
        // between one line and two depends on the layout that follows.
        scene.Canvas!.TextScale = textScale;
        host.RunFrames(2);
        var menu = canvas.FindChild("Game Menu")!;
        CanvasBox Box(string name) => scene.Canvas.ScreenRectOf(menu.FindDescendant(name)!)!.Value;
        var button = menu.FindDescendant(MenuTemplates.DailyButtonName)!;
        var label = button.FindChild("Label")!.GetComponent<TextLabel>()!;
        var records = menu.FindDescendant(RecordsTemplates.ButtonName)!.FindChild("Label")!.GetComponent<TextLabel>()!;
        var daily = Box(MenuTemplates.DailyButtonName);

        // The corner buttons' text size, on one line where the corner has room, else on two.
        Assert.Equal(records.FontSize, label.FontSize);
        Assert.Equal(twoLines, label.Wrap);
        // Turned back into canvas units, so one set of limits serves every window size. With text
        // at 1.5 the label measures 276 × 1.5 = 414 units, and two lines need 60% of that, 248.4,
        // plus a height of 2.2 text lines. With text at 1 a single line needs 276 + 20 = 296
        // units.
        var units = daily.Size / scene.Canvas.Scale;
        var text = LongerDailyLabel * textScale;
        if (twoLines)
        {
            // Each word on a line of its own, both lines within the pill's height.
            Assert.True(units.X >= text * 0.6f && units.Y >= label.FontSize * textScale * 2.2f, $"{units} for two lines of {text}");
        }
        else
        {
            Assert.True(units.X >= text + 20f && units.Y >= label.FontSize * textScale, $"{units} for a line of {text}");
        }

        // Inside the window, and clear of the level, the coins, the how-to card and the left corner.
        Assert.True(daily.Min.X >= 0f && daily.Max.X <= width && daily.Min.Y >= 0f && daily.Max.Y <= height, $"{daily} in {width}x{height}");
        foreach (var other in new[] { "Level Caption", "Level Text", "Coins", GameSession.ControlDetailsName, RecordsTemplates.ButtonName, ShellTemplates.SettingsButtonName })
        {
            var b = Box(other);
            // Two boxes are apart when a gap separates them on either axis; edges that only touch
            // count as apart.
            var apart = daily.Max.X <= b.Min.X || daily.Min.X >= b.Max.X || daily.Max.Y <= b.Min.Y || daily.Min.Y >= b.Max.Y;
            Assert.True(apart, $"the daily button {daily} and {other} {b} overlap");
        }
    }

    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(false, 1, 0)]
    public void A_tap_on_a_dialog_button_during_the_run_never_counts_as_a_tap_of_the_blocks_boost(bool onButton, int blockTaps, int clicks)
    {
        Block.PlayNow();
        host.RunFrames(2);
        var clicked = 0;
        var panel = new SceneObject("Panel");
        panel.AddComponent(CanvasRect.At(new Vector2(0.5f, 0.2f), new Vector2(400, 200)));
        // A bare button made for the test, so the click count depends on touch routing alone and
        // not on what some real dialog does when pressed.
        panel.AddComponent(new CanvasButton(() => clicked++));
        panel.SetParent(canvas, keepWorldPosition: false);
        host.RunFrames(1);
        var control = scene.FindActive("Block")!.GetComponent<BlockControl>()!;

        // The second point is meant to miss the panel and reach the block, which shows that taps
        // do count when no button takes them.
        touches.Tap(onButton ? scene.Canvas!.ScreenRectOf(panel)!.Value.Centre : new Vector2(540, 1200));
        host.RunFrames(3);

        // Both counts are compared together: one tap must reach exactly one receiver, giving (0,
        // 1) on the button and (1, 0) beside it.
        Assert.Equal((blockTaps, clicks), (control.TapCount, clicked));
    }

    [Theory]
    [InlineData(false, 2, 60)]
    [InlineData(true, 1, 60)]
    [InlineData(false, 2, 30)]
    [InlineData(true, 1, 240)]
    public void The_end_of_level_dialogs_button_raises_the_cover_which_rebuilds_at_black_then_fades_away(bool gameOver, long expectedLevel, int fps)
    {
        // Replaces the fixture's 60 frames a second for the rest of the test. The fade is measured
        // in seconds, so the same checkpoints must hold at 30 and at 240.
        host.FrameDelta = 1f / fps;
        var dialog = GameObjects.CreateUnder(gameOver ? ReviveTemplates.GameOver : ScoreTemplates.LevelUpDialog, canvas);

        // Both dialogs show their button half a second after they open.
        host.RunSeconds(0.7);
        var button = dialog.FindDescendant("Button")!;

        touches.Tap(scene.Canvas!.ScreenRectOf(button)!.Value.Centre);
        host.RunFrames(3);
        Assert.True(dialog.IsDestroyed);
        var cover = canvas.FindChild("Black Cover")!;
        var fade = cover.GetComponent<CanvasFade>()!;

        // Halfway through the fade the cover should be about half opaque. The wide range absorbs
        // the frames already run and the frame step, and the build count of 1 shows that the old
        // level is still in place behind it.
        host.RunSeconds(BlackCover.FadeSeconds * 0.5);
        Assert.InRange(fade.Alpha, 0.2f, 0.8f);
        Assert.Equal(1, maker.builds);

        // Now 1.1 fade lengths after the first checks, so the cover has passed full black and the
        // level has been rebuilt once. The level becomes 2 after a level-up and stays 1 after a
        // game over.
        host.RunSeconds(BlackCover.FadeSeconds * 0.6);
        Assert.Equal(2, maker.builds);
        Assert.Equal(expectedLevel, maker.level);
        Assert.True(cover.GetComponent<BlackCover>()!.fadeOut);
        // While fading away the cover no longer takes input, although it is still drawn over the
        // menu.
        Assert.False(fade.Interactable);

        // One more full fade plus a small margin brings the cover to its end, where it removes
        // itself and leaves the menu showing.
        host.RunSeconds(BlackCover.FadeSeconds + 0.1);
        Assert.True(cover.IsDestroyed);
        Assert.True(canvas.FindChild("Game Menu")!.ActiveSelf);
    }

    [Theory]
    [InlineData("game-over", ReviveTemplates.GameOverName, "Game over", false)]
    [InlineData("level-up", ScoreTemplates.LevelUpDialogName, "Level complete!", true)]
    public void A_demonstration_dialog_is_the_one_the_game_opens_itself(string demo, string name, string title, bool succeeded)
    {
        // The demo name goes through the same opening call that demonstrations use; the dialog's
        // name, parent, title and success flag then show that it is the real one and not a
        // lookalike.
        var dialog = ScreenDemos.Open(scene, demo)!;
        host.RunFrames(1);

        Assert.Equal(name, dialog.Name);
        Assert.Same(canvas, dialog.Parent);
        Assert.Equal(title, dialog.FindDescendant("Title")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(succeeded, dialog.GetComponent<DPScore>()!.isSucceed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_of_level_dialogs_rows_keep_apart_so_their_texts_shrunk_to_fit_never_touch(bool gameOver)
    {
        var dialog = GameObjects.CreateUnder(gameOver ? ReviveTemplates.GameOver : ScoreTemplates.LevelUpDialog, canvas);
        host.RunSeconds(0.7);

        string[] rows = ["Title", ScoreTemplates.NewBestName, ScoreTemplates.TotalPointsName, ScoreTemplates.BestName, ScoreTemplates.PlusPointsName, "Button"];
        var boxes = new List<(string Name, CanvasBox Box)>();
        foreach (var name in rows)
        {
            // The badge is laid out only while it shows: a new best.
            if (scene.Canvas!.ScreenRectOf(dialog.FindDescendant(name)!) is { } box)
            {
                boxes.Add((name, box));
            }
        }

        // Six names are looked up and only the badge may be missing, so fewer than five boxes
        // means that a row was not found on screen and the comparison would prove too little.
        Assert.True(boxes.Count >= 5, string.Join(", ", boxes));
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                // The height shared by two rows: the lower of the two tops minus the higher of the
                // two bottoms. Rows at 100 to 140 and 130 to 160 give 140 - 130 = 10, and a
                // negative result is the gap between them. Horizontal position is ignored, since
                // the rows are stacked.
                var overlap = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);

                // The new-best badge may reach into the title's band by a few units, nothing more.
                var allowed = boxes[i].Name == "Title" && boxes[j].Name == ScoreTemplates.NewBestName ? 10f * scene.Canvas!.Scale : 0f;
                Assert.True(overlap <= allowed, $"{boxes[i].Name} {a} and {boxes[j].Name} {b} overlap by {overlap:0.#} px");
            }
        }
    }

    [Theory]
    [InlineData(540f, 960f, 1f)]
    [InlineData(540f, 960f, 1.5f)]
    [InlineData(1280f, 720f, 1f)]
    [InlineData(1280f, 720f, 1.5f)]
    public void The_level_complete_sum_keeps_its_parts_apart_on_one_row_inside_the_panel(float width, float height, float textScale)
    {
        touches.ScreenSize = new Vector2(width, height);
        scene.Canvas!.TextScale = textScale;
        // The numbers agree with each other, 19753 × 5 = 98765, and their five digits make the
        // sum's parts wide enough to test the spacing.
        DataState.SetCoins(98765);
        var dialog = GameObjects.CreateUnder(ScoreTemplates.LevelUpDialog, canvas);
        // Set before any frame runs, so the roll counts with these values from its start. The wait
        // then goes just past its end, when the total shows its final and widest text.
        dialog.GetComponent<PayoutRoll>()!.Tally = (19753, 5f);
        host.RunSeconds(PayoutRoll.RollSeconds + 0.1);

        CanvasBox Box(string name) => scene.Canvas.ScreenRectOf(dialog.FindDescendant(name)!)!.Value;
        string[] sum = [ScoreTemplates.SumScoreName, ScoreTemplates.SumMultiplierName, ScoreTemplates.SumEqualsName, ScoreTemplates.TotalPointsName];
        var panel = Box("Panel");
        // The names are listed from left to right, and each part is compared with the one before
        // it; the first has only the panel's edges to respect.
        for (var i = 0; i < sum.Length; i++)
        {
            var a = Box(sum[i]);
            Assert.True(a.Min.X >= panel.Min.X && a.Max.X <= panel.Max.X, $"{sum[i]} {a} leaves the panel {panel}");
            if (i > 0)
            {
                // Left to right, apart: each part starts after the one before it ends.
                Assert.True(a.Min.X >= Box(sum[i - 1]).Max.X, $"{sum[i - 1]} {Box(sum[i - 1])} and {sum[i]} {a} meet");
            }

            // And clear of the rows above and below it.
            foreach (var row in new[] { "Title", ScoreTemplates.BestName, ScoreTemplates.PlusPointsName, "Button" })
            {
                var b = Box(row);
                // Only vertical separation is accepted here, because a part beside one of these
                // rows would break the single row of the sum.
                Assert.True(a.Min.Y >= b.Max.Y || a.Max.Y <= b.Min.Y, $"{sum[i]} {a} and {row} {b} overlap");
            }
        }
    }

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1280f, 720f)]
    [InlineData(960f, 540f)]
    public void The_tutorial_card_hides_the_road_behind_it_and_centres_its_heading_over_its_caption_clear_of_the_close_control(float width, float height)
    {
        touches.ScreenSize = new Vector2(width, height);
        host.RunFrames(2);
        var card = canvas.FindDescendant("Control Details")!;
        Assert.True(card.GetComponent<CanvasImage>()!.Colour.A >= 0.9f, $"the card lets {1f - card.GetComponent<CanvasImage>()!.Colour.A:P0} of the road through");

        var box = (string name) => scene.Canvas!.ScreenRectOf(card.FindDescendant(name)!)!.Value;
        var (heading, caption, close) = (box("Heading"), box("Caption"), box(ShellTemplates.CloseName));
        // Centres may differ by half a pixel, which leaves room for rounding at the different
        // window sizes.
        Assert.Equal(caption.Centre.X, heading.Centre.X, 0.5f);
        Assert.True(heading.Min.Y >= caption.Max.Y, $"heading {heading} over caption {caption}");
        foreach (var (name, text) in new[] { ("heading", heading), ("caption", caption) })
        {
            // The text may end to the left of the close control or lie wholly above or below it.
            // Lying to its right is not accepted.
            var apart = text.Max.X <= close.Min.X || text.Min.Y >= close.Max.Y || text.Max.Y <= close.Min.Y;
            Assert.True(apart, $"the {name} {text} reaches under the close control {close}");
        }
    }

    [Fact]
    public void The_settings_rows_keep_apart_each_hint_band_ending_above_the_next_rows_caption()
    {
        var panel = canvas.FindChild(ShellTemplates.SettingsPanelName)!;
        panel.SetActive(true);
        host.RunSeconds(0.5);

        // Every text and switch of the panel, top to bottom: none may reach into the next.
        var card = panel.FindChild("Panel")!;
        // Parts are chosen by the endings of their names, so a new row is covered as soon as its
        // label or hint follows the same naming. Sorting by top edge puts them in reading order
        // whatever their order as children.
        var parts = card.Children
            .Where(c => c.ActiveSelf && (c.Name.EndsWith(" Label", StringComparison.Ordinal) || c.Name.EndsWith(" Hint", StringComparison.Ordinal)))
            .Select(c => (c.Name, Box: scene.Canvas!.ScreenRectOf(c)!.Value))
            .OrderByDescending(p => p.Box.Max.Y)
            .ToList();
        // Guards against an empty pass: if the names changed, the filter would find nothing and
        // the loop below would check nothing.
        Assert.True(parts.Count >= 10, string.Join(", ", parts.Select(p => p.Name)));
        for (var i = 0; i + 1 < parts.Count; i++)
        {
            // Comparing neighbours is enough, because the parts are sorted by their tops and each
            // must end above the next one's top. Half a pixel is forgiven for rounding.
            Assert.True(parts[i].Box.Min.Y >= parts[i + 1].Box.Max.Y - 0.5f, $"{parts[i].Name} {parts[i].Box} reaches into {parts[i + 1].Name} {parts[i + 1].Box}");
        }

        var done = scene.Canvas!.ScreenRectOf(card.FindChild("Done")!)!.Value;
        Assert.True(parts[^1].Box.Min.Y >= done.Max.Y, $"{parts[^1].Name} reaches into Done");
    }

    [Fact]
    public void The_revive_offers_parts_keep_apart_with_the_countdown_ring_at_its_full_size()
    {
        var offer = GameObjects.CreateUnder(ReviveTemplates.Offer, canvas);
        host.RunSeconds(0.3);

        // The ring is at its largest as the offer opens, before its countdown shrinks it.
        string[] parts = ["Title", "Message", "Ring", "Watch", "No Thanks"];
        // Measured in the order listed, which is top to bottom, so each part needs comparing only
        // with the one after it.
        var boxes = parts.Select(name => (Name: name, Box: scene.Canvas!.ScreenRectOf(offer.FindDescendant(name)!)!.Value)).ToList();
        // Confirms that the 0.3 seconds have barely shrunk the ring. If the countdown ran further
        // before the measurement, the spacing would be checked against a smaller ring.
        Assert.True(offer.FindDescendant("Ring")!.GetComponent<ShrinkingRing>()!.Share > 0.9f);
        for (var i = 0; i + 1 < boxes.Count; i++)
        {
            var (upper, lower) = (boxes[i], boxes[i + 1]);
            Assert.True(upper.Box.Min.Y > lower.Box.Max.Y, $"{upper.Name} {upper.Box} touches {lower.Name} {lower.Box}");
        }
    }

    [Fact]
    public void Queued_prompts_show_0_4_s_apart_under_the_canvas_and_remove_themselves()
    {
        // Prompts are queued by adding to a static list, which the running scene empties as it
        // shows them.
        GameLog.logList.Add("Can't leap");
        GameLog.logList.Add("Force leap");

        host.RunSeconds(0.45);
        var shown = Prompts();
        Assert.Equal(["Can't leap"], shown);
        // At 0.45 seconds only the first prompt is up; by 0.85 the second has joined it, and the
        // first is still showing. The queue is then empty, so neither prompt can be shown twice.
        host.RunSeconds(0.4);
        Assert.Equal(["Can't leap", "Force leap"], Prompts());
        Assert.Empty(GameLog.logList);

        // Both prompts were up by the previous check, so waiting one full display time from there
        // outlasts the later one as well.
        host.RunSeconds(ScreenTemplates.PromptSeconds);
        Assert.Empty(Prompts());
    }

    protected override void Cleanup()
    {
        Randomness.Source = previousRandom;
    }

    /// <summary>
    /// Lists the texts in child order, so the tests can check the order of appearance as well as
    /// the content. Destroyed prompts are left out, since they may still be among the children.
    /// </summary>
    private List<string> Prompts() =>
        [.. canvas.Children.Where(c => c.Name == "Prompt Text" && !c.IsDestroyed).Select(c => c.GetComponent<TextLabel>()!.Text)];
}

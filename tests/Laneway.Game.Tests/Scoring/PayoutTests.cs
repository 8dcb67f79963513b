using System.Globalization;
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Resources;
using Laneway.Game.Tests.Flow;

namespace Laneway.Game.Tests.Scoring;

/// <summary>
/// The end-of-level payout on the real scene: the balance is stored by the old rule the moment
/// a dialog opens; only the shown numbers roll and fly, and each ends on what was stored. A
/// click or Return skips to the end, and with reduced motion the end shows at once.
/// </summary>
public sealed class PayoutTests : StoredProgressFixture
{
    private const float Frame = 1f / 60f;
    private readonly IRandomSource previousRandom = Randomness.Source;
    private readonly ScriptedTouches touches = new() { ScreenSize = new Vector2(540f, 960f) };
    private readonly Confirm confirm = new();
    private readonly Scene scene;
    private readonly HeadlessHost host;
    private readonly SceneObject canvas;

    public PayoutTests()
    {
        TextResources.Register(typeof(Generator).Assembly);
        Randomness.Source = new SystemRandomSource(11);
        DataSaver.SetIsOnceOpened(true);
        scene = GameScene.Build();
        scene.Input.Source = new CombinedTouchSource(touches, confirm);
        host = new HeadlessHost(scene, Frame);
        host.RunFrames(3);
        canvas = scene.FindActive("Canvas")!;

        // As at the end of a run: the menu is away while a dialog shows.
        scene.FindActive(GameSession.MenuName)!.SetActive(false);
    }

    /// <summary>Seconds from the dialog's opening until every coin has landed.</summary>
    private const float AllLanded = PayoutRoll.RollSeconds + CoinFlight.LongestSeconds + 0.1f;

    public static TheoryData<long, long, long, float> Sums => new()
    {
        // balance, score before the finish, multiplier, and the coins it made
        { 1000, 50, 250, 5f },
        { 100, 617, 1234, 2f },
        { long.MaxValue - 10, 20, 100, 5f }, // the balance saturates at 2^63 - 2
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void The_balance_is_stored_at_once_and_the_sum_rolls_then_the_coins_fly_to_it(long balance, long score, long coins, float multiplier)
    {
        var (dialog, roll, counter) = OpenLevelUp(balance, score, coins, multiplier);
        var stored = DPScore.BankedBalance(balance, coins);

        // Stored by the old rule in the dialog's first frame, with the next level.
        Assert.Equal(stored, DataSaver.GetTotalCoins());
        Assert.Equal(2, DataSaver.GetLevel());
        Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), counter.Text);

        // The score counts up first; the multiplier and the coins wait.
        host.RunSeconds(0.4);
        Assert.InRange(long.Parse(Text(dialog, ScoreTemplates.SumScoreName), CultureInfo.InvariantCulture), 1, score - 1);
        Assert.False(roll.IsMultiplierShown);
        Assert.Equal("0", Text(dialog, ScoreTemplates.TotalPointsName));

        // Then "x5 =" and the coins counting up.
        host.RunSeconds(PayoutRoll.CoinsStart + 0.3 - 0.4);
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), Text(dialog, ScoreTemplates.SumScoreName));
        Assert.Equal(ScoreLabel.HighlightText(multiplier), Text(dialog, ScoreTemplates.SumMultiplierName));
        Assert.True(roll.IsMultiplierShown);
        Assert.Equal(1f, dialog.FindDescendant(ScoreTemplates.SumEqualsName)!.GetComponent<CanvasFade>()!.Alpha);
        Assert.InRange(long.Parse(Text(dialog, ScoreTemplates.TotalPointsName), CultureInfo.InvariantCulture), 1, coins - 1);
        Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), counter.Text);

        // A new best (none was kept): its badge waits for the coins to land.
        var badge = dialog.FindDescendant(ScoreTemplates.NewBestName)!;
        Assert.False(badge.ActiveSelf);

        // The coins have rolled; now they fly and the counter climbs as they land.
        host.RunSeconds(PayoutRoll.RollSeconds + 0.75 - (PayoutRoll.CoinsStart + 0.3));
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), Text(dialog, ScoreTemplates.TotalPointsName));
        Assert.True(roll.IsRolled);
        Assert.True(CoinsInFlight(dialog) > 0);
        var shown = long.Parse(counter.Text, CultureInfo.InvariantCulture);
        Assert.True(shown > balance && shown < stored, $"{shown} shown between {balance} and {stored}");

        host.RunSeconds(AllLanded - (PayoutRoll.RollSeconds + 0.75));
        Assert.True(roll.IsDone);
        Assert.True(badge.ActiveSelf);
        Assert.Equal(0, CoinsInFlight(dialog));
        Assert.Equal(stored.ToString(CultureInfo.InvariantCulture), counter.Text);
        Assert.Equal(stored, DataSaver.GetTotalCoins());
        Assert.Equal("+" + coins.ToString(CultureInfo.InvariantCulture), Text(dialog, ScoreTemplates.PlusPointsName));
    }

    [Theory]
    [InlineData("click", 0.3)]
    [InlineData("return", 0.3)] // before the button shows, Return skips
    [InlineData("click", PayoutRoll.RollSeconds + 0.2)] // during the flight
    [InlineData("reduced motion", 0.0)]
    public void A_skip_or_reduced_motion_shows_the_final_numbers(string how, double at)
    {
        FeelDirector.ReducedMotion = how == "reduced motion";
        var (dialog, roll, counter) = OpenLevelUp(1000, 50, 250, 5f);
        host.RunSeconds(at);
        switch (how)
        {
            case "click":
                // On the dimmer, away from the panel and the counter.
                touches.Tap(new Vector2(40f, 40f));
                break;
            case "return":
                confirm.Pending = true;
                break;
        }

        host.RunFrames(3);

        Assert.True(roll.IsDone);
        Assert.Equal("50", Text(dialog, ScoreTemplates.SumScoreName));
        Assert.Equal("x5", Text(dialog, ScoreTemplates.SumMultiplierName));
        Assert.True(roll.IsMultiplierShown);
        Assert.Equal("250", Text(dialog, ScoreTemplates.TotalPointsName));
        Assert.Equal("1250", counter.Text);
        Assert.Equal(0, CoinsInFlight(dialog));
        Assert.Equal(1250, DataSaver.GetTotalCoins());
        Assert.False(dialog.IsDestroyed);
    }

    [Fact]
    public void Return_once_the_button_shows_presses_it_at_once_and_changes_nothing_stored()
    {
        var (dialog, _, _) = OpenLevelUp(1000, 50, 250, 5f);
        host.RunSeconds(DPScore.ButtonDelaySeconds + 0.05);
        confirm.Pending = true;
        host.RunFrames(2);

        Assert.True(dialog.IsDestroyed);
        Assert.Equal(1250, DataSaver.GetTotalCoins());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_over_dialog_sends_the_points_to_the_counter_which_ends_on_the_stored_balance(bool reducedMotion)
    {
        FeelDirector.ReducedMotion = reducedMotion;
        DataSaver.SetTotalCoins(500);
        DataState.SetCoins(37);
        var dialog = GameObjects.CreateUnder(ReviveTemplates.GameOver, canvas);
        host.RunFrames(1);
        var counter = dialog.FindDescendant("Coin Text")!.GetComponent<TextLabel>()!;
        Assert.Equal(537, DataSaver.GetTotalCoins());
        Assert.Equal(reducedMotion ? "537" : "500", counter.Text);

        host.RunSeconds(PayoutRoll.FlightDelaySeconds + 0.3);
        Assert.Equal(!reducedMotion, CoinsInFlight(dialog) > 0);

        host.RunSeconds(CoinFlight.LongestSeconds);
        Assert.Equal("537", counter.Text);
        Assert.Equal(0, CoinsInFlight(dialog));
    }

    // Seen in the window: coins from the "+N" row to the counter in the corner crossed the score,
    // "Game over" and the "New best!" badge on their way. Each coin's box must keep off each of
    // those texts where they are drawn: a centred line of its characters (DejaVu Sans averages
    // under 0.64 of the size a character), the badge its own box.
    [Theory]
    [InlineData(540f, 960f, 37)]
    [InlineData(1280f, 720f, 5)]
    [InlineData(1080f, 1920f, 12)]
    [InlineData(540f, 960f, 12345)]
    public void On_the_game_over_dialog_the_coins_keep_off_its_texts_on_their_way_to_the_counter(float width, float height, long points)
    {
        touches.ScreenSize = new Vector2(width, height);
        scene.Input.ScreenSize = touches.ScreenSize;
        DataSaver.SetTotalCoins(500);
        DataState.SetCoins(points);
        var dialog = GameObjects.CreateUnder(ReviveTemplates.GameOver, canvas);
        var root = scene.Canvas!;
        var seen = 0;
        for (var frame = 0; frame < (PayoutRoll.FlightDelaySeconds + CoinFlight.LongestSeconds + 0.2f) * 60f; frame++)
        {
            host.RunFrames(1);
            var texts = new List<(string Name, CanvasBox Box)>();
            foreach (var name in new[] { "Title", "Total Points" })
            {
                var part = dialog.FindDescendant(name)!;
                var label = part.GetComponent<TextLabel>()!;
                var band = root.ScreenRectOf(part)!.Value;
                var size = label.FontSize * root.TextScale * root.Scale;
                var drawn = new Vector2(MathF.Min(band.Width, 0.64f * size * label.Text.Length), MathF.Min(band.Height, size));
                texts.Add((name, new CanvasBox(band.Centre - (drawn * 0.5f), drawn)));
            }

            if (dialog.FindDescendant(ScoreTemplates.NewBestName) is { ActiveInHierarchy: true } badge && root.ScreenRectOf(badge) is { } badgeBox)
            {
                texts.Add(("badge", badgeBox));
            }

            foreach (var coin in dialog.FindChild(CoinFlight.LayerName)!.Children.Where(c => c.ActiveSelf))
            {
                if (root.ScreenRectOf(coin) is not { } box)
                {
                    continue;
                }

                seen++;
                foreach (var (name, text) in texts)
                {
                    var apart = box.Min.X >= text.Max.X || box.Max.X <= text.Min.X || box.Min.Y >= text.Max.Y || box.Max.Y <= text.Min.Y;
                    Assert.True(apart, $"frame {frame}: a coin at {box} over {name} at {text}");
                }
            }
        }

        Assert.True(seen > 10, $"{seen} coins seen in flight");
    }

    protected override void Cleanup()
    {
        FeelDirector.ReducedMotion = false;
        Randomness.Source = previousRandom;
    }

    private static string Text(SceneObject dialog, string name) => dialog.FindDescendant(name)!.GetComponent<TextLabel>()!.Text;

    private static int CoinsInFlight(SceneObject dialog) =>
        dialog.FindChild(CoinFlight.LayerName)!.Children.Count(c => c.ActiveSelf);

    private (SceneObject Dialog, PayoutRoll Roll, TextLabel Counter) OpenLevelUp(long balance, long score, long coins, float multiplier)
    {
        DataSaver.SetTotalCoins(balance);
        DataState.SetCoins(coins);
        var dialog = GameObjects.CreateUnder(ScoreTemplates.LevelUpDialog, canvas);
        var roll = dialog.GetComponent<PayoutRoll>()!;
        roll.Tally = (score, multiplier);
        host.RunFrames(1);
        return (dialog, roll, dialog.FindDescendant("Coin Text")!.GetComponent<TextLabel>()!);
    }

    /// <summary>Return pressed in the next frame read.</summary>
    private sealed class Confirm : ITouchSource
    {
        public bool Pending { get; set; }

        public void Poll(TouchFrame frame)
        {
            frame.ConfirmPressed |= Pending;
            Pending = false;
        }
    }
}

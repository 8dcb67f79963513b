/*
 * Checks the upgrade menu at two levels: a small hand-built menu for exact prices, texts, colours
 * and stored values, and the whole game scene for real taps and keys. In the first, Menu builds a
 * MenuScene over a chosen store and balance, and the tests call the purchase methods directly. In
 * the second, Game builds the scene, and input travels through touch sources while the headless
 * host runs frames. Both halves write to the static DataSaver, so a store must be installed before
 * any value is set, and the balance must be stored before the scene reads it.
 */
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Look;
using Laneway.Engine.Platform;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Game.Tests.Scoring;

/// <summary>Prices, texts and colours of the two upgrades, purchases and the back key.</summary>
public class GameMenuTests
{
    /// <summary>
    /// The rows fix both prices as straight lines in the level: 510 + 170 × level for the bonus and
    /// 336 + 168 × level for the blocks, so level 5 gives 1360 and 1176. Results past the long
    /// range stop at long.MaxValue. The last row sits on that edge: 54255129628557950 × 170 no
    /// longer fits, while × 168 + 336 gives 9114861777597735936, which does. A null text means that
    /// label is not checked in that row.
    /// </summary>
    [Theory]
    [InlineData(0, 510, "x5.0", 336, "Lv. 1")]
    [InlineData(1, 680, "x5.2", 504, "Lv. 2")]
    [InlineData(2, 850, "x5.4", 672, "Lv. 3")]
    [InlineData(5, 1360, "x6.0", 1176, "Lv. 6")]
    [InlineData(long.MaxValue, long.MaxValue, null, long.MaxValue, "Lv. 9223372036854775807")]
    // A negative stored level (hand-edited) reads as none bought.
    [InlineData(-7, 510, "x5.0", 336, "Lv. 1")]
    [InlineData(54255129628557950, long.MaxValue, null, 9114861777597735936, null)]
    public void Prices_and_level_texts_follow_the_upgrade_levels(long level, long bonusPrice, string? bonusText, long blocksPrice, string? blocksText)
    {
        // One level feeds both upgrades, so a single row covers the two price rules side by side.
        var menu = Menu(bonusIndex: level, blocksValue: level);

        Assert.Equal(bonusPrice, menu.Menu.BonusValueCost);
        Assert.Equal(blocksPrice, menu.Menu.BlocksValueCost);
        Assert.Equal(Text(bonusPrice), menu.Text("Bonus Price"));
        Assert.Equal(Text(blocksPrice), menu.Text("Blocks Price"));
        if (bonusText is not null)
        {
            Assert.Equal(bonusText, menu.Text("Bonus Level"));
        }

        if (blocksText is not null)
        {
            Assert.Equal(blocksText, menu.Text("Blocks Level"));
        }
    }

    /// <summary>
    /// The balances sit on both sides of the two level-zero prices, 336 and 510. A balance equal to
    /// the price already counts as affordable, so 335 is grey and 336 is not.
    /// </summary>
    [Theory]
    [InlineData(100, false, false)]
    [InlineData(335, false, false)]
    [InlineData(336, false, true)]
    [InlineData(509, false, true)]
    [InlineData(510, true, true)]
    public void Buttons_are_grey_until_the_balance_reaches_the_price(long balance, bool bonus, bool blocks)
    {
        var menu = Menu(balance: balance);

        Assert.Equal(bonus ? GameMenu.BonusAffordable : GameMenu.Unaffordable, menu.Menu.BonusButtonColour);
        Assert.Equal(blocks ? GameMenu.BlocksAffordable : GameMenu.Unaffordable, menu.Menu.BlocksButtonColour);
    }

    [Fact]
    public void A_new_player_sees_level_one_and_a_hundred_coins_and_buys_nothing()
    {
        // A null balance leaves the coins unwritten, so the 100 seen below is what DataSaver
        // answers for a store with no balance in it.
        var menu = Menu(balance: null);

        Assert.Equal("1", menu.Text("Level"));
        Assert.Equal("100", menu.Text("Coins"));
        Assert.Equal(GameMenu.Unaffordable, menu.Menu.BonusButtonColour);
        Assert.Equal(GameMenu.Unaffordable, menu.Menu.BlocksButtonColour);
        // The purchase methods are called although the buttons are grey: the refusal has to come
        // from the methods themselves, leaving the balance, both levels and the sound count
        // untouched.
        menu.Menu.IncrementBonusValue();
        menu.Menu.IncrementBlocksValue();
        Assert.Equal(100, DataSaver.GetTotalCoins());
        Assert.Equal(0, DataSaver.GetBonusIndex());
        Assert.Equal(0, DataSaver.GetBlocksValue());
        Assert.Equal(0, menu.Sounds.CountOf("Purchase"));
    }

    [Fact]
    public void Buying_the_bonus_at_exactly_its_price_leaves_nothing_and_relabels_the_built_finish_at_once()
    {
        var menu = Menu(balance: 510);
        // The label is fetched before the purchase and read again after it, so the change from
        // x2.0 to x2.1 must reach the finish that already stands, not one built later.
        var rank2 = menu.Scene.FindAll<ScoreLabel>().Single(label => label.rank == 2);
        Assert.Equal("x2.0", rank2.Object.FindChild("Text")!.GetComponent<TextLabel>()!.Text);

        menu.Menu.IncrementBonusValue();

        Assert.Equal(0, DataSaver.GetTotalCoins());
        Assert.Equal(1, DataSaver.GetBonusIndex());
        Assert.Equal(5.2f, DataState.GetBonusValue());
        Assert.Equal("0", menu.Text("Coins"));
        Assert.Equal("680", menu.Text("Bonus Price"));
        Assert.Equal("x5.2", menu.Text("Bonus Level"));
        Assert.Equal("x2.1", rank2.Object.FindChild("Text")!.GetComponent<TextLabel>()!.Text);
        // The multiplier itself must equal the rounded 2.1 that the label shows.
        Assert.Equal(2.1f, rank2.MValue);
        Assert.Equal(GameMenu.Unaffordable, menu.Menu.BonusButtonColour);
        Assert.Equal(1, menu.Sounds.CountOf("Purchase"));
    }

    [Fact]
    public void Buying_the_blocks_upgrade_raises_every_obstacles_points()
    {
        var menu = Menu(balance: 1000);

        menu.Menu.IncrementBlocksValue();

        // 1000 - 336 = 664, which still covers the next blocks price of 504 and the bonus price of
        // 510, so both buttons stay coloured. The second purchase leaves 664 - 504 = 160, below
        // the third price of 672, and the blocks button turns grey.
        Assert.Equal(664, DataSaver.GetTotalCoins());
        Assert.Equal("504", menu.Text("Blocks Price"));
        Assert.Equal("Lv. 2", menu.Text("Blocks Level"));
        Assert.Equal(1, DataState.GetBlocksValue());
        // With a score of 0 of its own, the obstacle's single point can come only from the upgrade
        // level.
        var obstacle = menu.Scene.Add(new SceneObject("Obstacle")).AddComponent(new Profile { score = 0 });
        obstacle.ApplyPoints();
        Assert.Equal([1L], Block.scoreList);
        Assert.Equal(GameMenu.BlocksAffordable, menu.Menu.BlocksButtonColour);
        Assert.Equal(GameMenu.BonusAffordable, menu.Menu.BonusButtonColour);
        menu.Menu.IncrementBlocksValue();
        Assert.Equal(160, DataSaver.GetTotalCoins());
        Assert.Equal(GameMenu.Unaffordable, menu.Menu.BlocksButtonColour);
    }

    /// <summary>
    /// The delays of 0.95 and 1.1 seconds bracket the one-second limit, with a little room for the
    /// frames that are run around the presses. A second press that comes too late must not quit.
    /// </summary>
    [Theory]
    [InlineData(0.5, true)]
    [InlineData(0.95, true)]
    [InlineData(1.1, false)]
    [InlineData(2.5, false)]
    public void Two_back_presses_within_a_second_quit_and_the_first_shows_a_notice(double secondPressAfter, bool quits)
    {
        var menu = Menu();
        menu.Touches.PressBack();
        menu.Host.RunFrames(1);
        Assert.Equal([GameMenu.QuitNotice], GameLog.logList);
        Assert.False(menu.Platform.QuitRequested);

        menu.Host.RunSeconds(secondPressAfter);
        menu.Touches.PressBack();
        menu.Host.RunFrames(1);

        Assert.Equal(quits, menu.Platform.QuitRequested);
    }

    /// <summary>
    /// Invariant formatting keeps the expected text independent of the culture of the machine
    /// running the tests.
    /// </summary>
    private static string Text(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Both upgrades are stopped at their first and at their second write. As the kill must be
    /// thrown in all four rows, a purchase has to make at least two writes, and neither may leave
    /// coins spent without a level gained, or the reverse.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    public void A_purchase_killed_between_its_writes_leaves_the_disk_as_before_it(bool bonus, int killAt)
    {
        var store = new KillingStore();
        var menu = Menu(balance: 1000, store: store);
        var before = (DataSaver.GetTotalCoins(), DataSaver.GetBonusIndex(), DataSaver.GetBlocksValue());
        // Armed only once the menu is built and the values are noted, so the writes of the setup
        // go through.
        store.KillAtWrite = killAt;

        // The cast gives the conditional a delegate type, and the chosen method is then called
        // inside the lambda, where the kill can be caught.
        Assert.Throws<ProcessKilled>(() => (bonus ? (Action)menu.Menu.IncrementBonusValue : menu.Menu.IncrementBlocksValue)());

        // What the next start reads.
        DataSaver.UseStore(store.OnDisk);
        Assert.Equal(before, (DataSaver.GetTotalCoins(), DataSaver.GetBonusIndex(), DataSaver.GetBlocksValue()));
    }

    /// <summary>
    /// Starting from 1000 coins, the bonus leaves 1000 - 510 = 490 and the blocks upgrade 1000 -
    /// 336 = 664; only the level that was bought goes up.
    /// </summary>
    [Theory]
    [InlineData(true, 490, 1, 0)]
    [InlineData(false, 664, 0, 1)]
    public void A_purchase_that_completes_is_on_disk_whole(bool bonus, long coins, long bonusIndex, long blocksValue)
    {
        var store = new KillingStore();
        var menu = Menu(balance: 1000, store: store);

        (bonus ? (Action)menu.Menu.IncrementBonusValue : menu.Menu.IncrementBlocksValue)();

        // Reading through OnDisk instead of the store the menu used shows what a new start would
        // find.
        DataSaver.UseStore(store.OnDisk);
        Assert.Equal((coins, bonusIndex, blocksValue), (DataSaver.GetTotalCoins(), DataSaver.GetBonusIndex(), DataSaver.GetBlocksValue()));
    }

    /// <summary>
    /// Without a store of its own, a test gets a fresh empty one, so nothing stored by another test
    /// shows here.
    /// </summary>
    private static MenuScene Menu(long? balance = 100, long bonusIndex = 0, long blocksValue = 0, IKeyValueStore? store = null) =>
        new(balance, bonusIndex, blocksValue, store ?? new MemoryKeyValueStore());

    /// <summary>A scene with the menu's texts and buttons, a built finish area and recorded sounds.</summary>
    private sealed class MenuScene
    {
        public MenuScene(long? balance, long bonusIndex, long blocksValue, IKeyValueStore store)
        {
            // Touches, Platform and Sounds are set by property initialisers, which run before this
            // body, so they can be handed to the scene here.
            Scene = GameSession.Open(new Scene { Audio = Sounds, Platform = Platform }).Scene;
            DataSaver.UseStore(store);
            if (balance is { } coins)
            {
                DataSaver.SetTotalCoins(coins);
            }

            DataSaver.SetBonusIndex(bonusIndex);
            DataSaver.SetBlocksValue(blocksValue);
            // Load comes after the stored values are written and before the menu and the finish
            // are made, so both start from the levels the test asked for.
            DataState.Load();
            DataState.isAudioOn = true;
            Scene.Input.Source = Touches;
            var canvas = Scene.Add(new SceneObject("Canvas"));
            var menuObject = new SceneObject("Game Menu");
            menuObject.SetParent(canvas, keepWorldPosition: false);
            // The names given here are the keys that Text looks up. The two score fields hold the
            // blocks upgrade's price and level.
            Menu = menuObject.AddComponent(new GameMenu
            {
                levelText = Child(menuObject, "Level"),
                coinText = Child(menuObject, "Coins"),
                bonusPriceText = Child(menuObject, "Bonus Price"),
                bonusLevelText = Child(menuObject, "Bonus Level"),
                scorePriceText = Child(menuObject, "Blocks Price"),
                scoreLevelText = Child(menuObject, "Blocks Level"),
                bonusButton = Child(menuObject, "Bonus Button"),
                blocksButton = Child(menuObject, "Blocks Button"),
                purchaseAC = Laneway.Engine.Audio.SoundSynth.Blip("Purchase"),
            });
            // The real end piece brings the ScoreLabels that the bonus test looks for.
            Scene.CreateCopy(LevelTemplates.EndPath(), new Vector3(5.5f, 0f, 400f));
            Host = new HeadlessHost(Scene);
            // One frame lets the new components run, so the tests can read texts and colours as
            // soon as the constructor returns.
            Host.RunFrames(1);
        }

        public Scene Scene { get; }

        public GameMenu Menu { get; }

        public HeadlessHost Host { get; }

        public ScriptedTouches Touches { get; } = new();

        public HeadlessPlatform Platform { get; } = new();

        public Laneway.Engine.Audio.RecordingAudioOutput Sounds { get; } = new();

        public string Text(string name) => Menu.Object.FindChild(name)!.GetComponent<TextLabel>()!.Text;

        private static SceneObject Child(SceneObject parent, string name)
        {
            var child = new SceneObject(name);
            child.AddComponent(new TextLabel());
            child.SetParent(parent, keepWorldPosition: false);
            return child;
        }
    }
}

/// <summary>The menu of the real scene, pressed through touches and keys.</summary>
public class GameMenuSceneTests
{
    /// <summary>
    /// A balance of 600 makes the bonus row a real purchase, 600 - 510 = 90, which proves that the
    /// tap reached its button and still did not start the run. In the other rows the balance must
    /// stay whole.
    /// </summary>
    [Theory]
    [InlineData("outside", false)]
    [InlineData("play", true)]
    [InlineData("return", true)]
    [InlineData("bonus", false)]
    public void Only_the_play_button_or_the_confirm_key_starts_the_run(string press, bool starts)
    {
        var (scene, host, touches) = Game(balance: 600);
        var confirm = new ConfirmOnce();
        // Replaces the source that Game installed, so touches and the confirm key are both read.
        scene.Input.Source = new CombinedTouchSource(touches, confirm);
        // Held from before the press, because starting the run switches the menu off and its state
        // is checked afterwards.
        var menu = scene.FindActive("Game Menu")!;
        switch (press)
        {
            case "outside":
                touches.Tap(new Vector2(100f, 1300f));
                break;
            case "return":
                confirm.Pending = true;
                break;
            default:
                touches.Tap(Centre(scene, menu.FindChild(press == "play" ? MenuTemplates.PlayName : MenuTemplates.BonusButtonName)!));
                break;
        }

        host.RunFrames(4);

        Assert.Equal(starts, Block.IsStarted);
        Assert.Equal(!starts, menu.ActiveSelf);
        Assert.Equal(press == "bonus" ? 90 : 600, DataSaver.GetTotalCoins());
    }

    /// <summary>
    /// One blocks level costs 336, so 400 coins leave 64. With motion the shown balance trails the
    /// stored one while coins fly; with reduced motion it must read 64 within the first four
    /// frames, with no coin in the air.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_on_the_blocks_button_buys_a_level_and_the_menu_shows_it(bool reducedMotion)
    {
        var (scene, host, touches) = Game(balance: 400);
        FeelDirector.ReducedMotion = reducedMotion;
        var menu = scene.FindActive("Game Menu")!;
        var blocks = menu.FindChild(MenuTemplates.BlocksButtonName)!;
        var coinText = menu.FindDescendant("Coin Text")!.GetComponent<TextLabel>()!;
        var flying = menu.FindChild(CoinFlight.LayerName)!;
        Assert.Equal(GameMenu.BlocksAffordable, blocks.GetComponent<CanvasImage>()!.Colour);

        touches.Tap(Centre(scene, blocks));
        host.RunFrames(4);

        // Stored at once, as ever; only the shown balance counts down as coins leave for the button.
        Assert.Equal(64, DataSaver.GetTotalCoins());
        if (!reducedMotion)
        {
            host.RunSeconds(0.2);
            var shown = long.Parse(coinText.Text, System.Globalization.CultureInfo.InvariantCulture);
            // Strictly between the old 400 and the new 64: the count has begun but has not ended.
            Assert.InRange(shown, 65, 399);
            Assert.Contains(flying.Children, c => c.ActiveSelf);
            // Waits out the longest flight, after which no coin may remain active and the shown
            // balance must match the stored one.
            host.RunSeconds(CoinFlight.LongestSeconds);
        }

        Assert.DoesNotContain(flying.Children, c => c.ActiveSelf);
        Assert.Equal("64", coinText.Text);
        Assert.Equal(64, DataSaver.GetTotalCoins());
        Assert.Equal("Lv. 2", blocks.FindChild("Level")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("504", blocks.FindChild("Price")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(GameMenu.Unaffordable, blocks.GetComponent<CanvasImage>()!.Colour);
        Assert.False(Block.IsStarted);
    }

    private sealed class ConfirmOnce : ITouchSource
    {
        public bool Pending { get; set; }

        /// <summary>
        /// Clearing Pending after it is reported makes the key last for one poll, a single press
        /// and not a held key.
        /// </summary>
        public void Poll(TouchFrame frame)
        {
            frame.ConfirmPressed = Pending;
            Pending = false;
        }
    }

    /// <summary>
    /// Needs a laid-out canvas: a control without a screen box fails here. Game's opening frames
    /// come before any call.
    /// </summary>
    private static Vector2 Centre(Scene scene, SceneObject control) => scene.Canvas!.ScreenRectOf(control)!.Value.Centre;

    /// <summary>
    /// The store is filled before the scene is built, so the menu opens with the given balance. The
    /// fixed seed makes random choices repeat from run to run, and the three frames let the scene
    /// settle before input is sent.
    /// </summary>
    private static (Scene Scene, HeadlessHost Host, ScriptedTouches Touches) Game(long balance)
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetIsOnceOpened(true); // the consent dialog was answered at an earlier launch
        DataSaver.SetTotalCoins(balance);
        Randomness.Source = new SystemRandomSource(2);
        var scene = GameScene.Build();
        var touches = new ScriptedTouches();
        scene.Input.Source = touches;
        var host = new HeadlessHost(scene, 1f / 60f);
        host.RunFrames(3);
        return (scene, host, touches);
    }
}

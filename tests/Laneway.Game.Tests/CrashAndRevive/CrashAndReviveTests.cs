/*
 * Follows a crash through its possible outcomes: straight to the game-over dialog, or by way of
 * the revive offer to a declined run, an abandoned video or a revived block. Each case builds a
 * CrashScene, crashes the block at a chosen share of the road and steps frames by hand, so waits
 * can be checked to the frame. The later cases cover the AdController itself: which thread handles
 * its events, how it repeats failed loads and which instance stays shared. Video events are queued
 * by the network's thread and take effect only in a later Tick.
 */
using Laneway.Engine.Core;
using Laneway.Game;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.CrashAndRevive;

/// <summary>The crash, the revive offer and the rewarded video, on the real game scene, headless.</summary>
public sealed class CrashAndReviveTests : StoredProgressFixture
{
    /// <summary>
    /// One frame at the scene's default rate, so it is valid only where no other frame length is
    /// passed to CrashScene.
    /// </summary>
    private const double Step = CrashScene.Frame;

    [Theory]
    [InlineData(0.5f, 1.0, false, 1.5)] // exactly half the road: no offer
    [InlineData(0.6f, 0.0, false, 1.5)] // past half, but no video has loaded
    [InlineData(0.3f, 1.0, false, 1.5)]
    [InlineData(0.51f, 1.0, true, 1.0)]
    public void A_crash_opens_the_offer_after_a_second_only_past_half_the_road_with_a_video_ready(float share, double fill, bool offer, double seconds)
    {
        var run = new CrashScene(fill);
        // The run stays unstarted so the block stands still and the share is exact: at z 200 a
        // share of 0.5 sets the road length to 400, and the block crashes precisely at half.
        run.StartRun(play: false);
        Assert.Equal(fill > 0, run.Slot.IsLoaded);

        // This is static state, so the case sets it itself before it expects a crash sound.
        DataState.isAudioOn = true;
        run.CrashAtShare(share);
        Assert.NotNull(run.Design.FindChild("Explosion"));
        run.Tick();
        var crash = Assert.Single(run.Sounds.Plays, p => p.Clip == ReviveTemplates.CrashSound);
        Assert.Equal(0.6f, crash.Volume);
        Assert.Equal(run.Scene.FindActive("Camera")!.Position, crash.Position);
        // The wait counts from the crash frame, which CrashAtShare has already run. For 1.0 s that
        // is one tick above, 58 frames here and one tick below, 60 in all, so this stops one frame
        // short of the screen.
        run.Seconds(seconds - (2 * Step));
        Assert.Null(run.Offer);
        Assert.Null(run.GameOver);

        run.Tick();
        Assert.Equal(offer, run.Offer is not null);
        Assert.Equal(!offer, run.GameOver is not null);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    [InlineData(240)]
    public void The_offer_and_the_dialog_after_it_keep_their_waits_at_any_frame_rate(int fps)
    {
        var frame = 1f / fps;
        var run = new CrashScene(frame: frame);
        run.StartRun();
        run.CrashAtShare(0.8f);
        // Frames rarely add up to exactly one second, so the offer may come up to one frame late
        // but not early; the small margin below 1.0 absorbs rounding in the summed time.
        Assert.InRange(run.SecondsUntil(() => run.Offer is not null), 1.0 - 1e-4, 1.0 + frame);

        run.Offer!.GetComponent<Revive>()!.ShowVideoAd();
        run.Tick();
        run.Keys.Back();
        run.Tick();
        Assert.False(run.Slot.IsShowing);
        // One frame hands the close to the frame loop, then the dialog waits 1.5 s.
        Assert.InRange(run.SecondsUntil(() => run.GameOver is not null), 1.5 + frame - 1e-4, 1.5 + (2 * frame));
    }

    public static TheoryData<string> Declines => ["decline control", "back key", "countdown"];

    [Theory]
    [MemberData(nameof(Declines))]
    public void Declining_the_offer_opens_the_game_over_dialog_at_once(string how)
    {
        var run = new CrashScene();
        run.StartRun();
        run.CrashAtShare(0.8f);
        run.SecondsUntil(() => run.Offer is not null);
        var offer = run.Offer!.GetComponent<Revive>()!;

        switch (how)
        {
            case "decline control":
                offer.DestroyAndEnd();
                break;
            case "back key":
                run.Keys.Back();
                break;
            case "countdown":
                // Left alone, the offer declines for the player when its countdown runs out.
                run.Seconds(offer.countdownSeconds - Step);
                Assert.NotNull(run.Offer);
                Assert.Null(run.GameOver);
                break;
        }

        // One tick is enough for all three ways: it polls the back key, runs the last frame of the
        // countdown, or lets the direct call take effect.
        run.Tick();
        Assert.Null(run.Offer);
        Assert.NotNull(run.GameOver);
        Assert.False(run.Slot.IsShowing);
        // FindChild would be satisfied by the first match, so counting is what catches a dialog
        // opened twice.
        Assert.Equal(1, run.Canvas.Children.Count(c => c.Name == ReviveTemplates.GameOverName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_video_closes_a_new_one_is_asked_for_a_second_later_and_only_an_unrewarded_close_ends_the_run(bool watchedToTheEnd)
    {
        var run = new CrashScene(videoSeconds: 2f);
        run.StartRun();
        run.CrashAtShare(0.8f);
        run.SecondsUntil(() => run.Offer is not null);

        run.Keys.Confirm();
        run.Tick();
        Assert.Null(run.Offer);
        Assert.True(run.Slot.IsShowing);
        var overlay = run.Slot.Overlay!;
        Assert.Same(run.Canvas, overlay.Object.Parent);

        if (watchedToTheEnd)
        {
            run.SecondsUntil(() => overlay.IsFinished);
            // The game waits behind the video: the reward is handled only once it is closed.
            run.Seconds(0.5);
            Assert.False(run.BlockObject.ActiveSelf);
        }
        else
        {
            run.Seconds(0.5);
            Assert.False(overlay.IsFinished);
        }

        // The back key closes the video, whether or not it ran to the end.
        var loads = run.LoadCount;
        run.Keys.Back();
        run.Tick();
        var closedAt = run.Scene.Time.Elapsed;
        Assert.False(run.Slot.IsShowing);
        Assert.True(overlay.Object.IsDestroyed);

        // The close is handed to the frame loop and handled one frame later; the waits count from there.
        double? loadAt = null;
        double? dialogAt = null;
        // Four seconds reach well past both waits, so a dialog that has not appeared by then in
        // the rewarded case is really not coming.
        while (run.Scene.Time.Elapsed - closedAt < 4)
        {
            run.Tick();
            var since = run.Scene.Time.Elapsed - closedAt;
            if (loadAt is null && run.LoadCount > loads)
            {
                loadAt = since;
            }

            if (dialogAt is null && run.GameOver is not null)
            {
                dialogAt = since;
            }

            // Asleep until the dialog opens, which removes the block for good.
            Assert.Equal(watchedToTheEnd, run.Design.FindChild("Block")?.ActiveSelf ?? false);
        }

        // One frame for the hand-over plus 60 for the second makes 61 frames, about 1.017 s after
        // the close. The dialog's wait below is 91 frames, about 1.517 s.
        Assert.Equal(1.0 + Step, loadAt!.Value, 3);
        if (watchedToTheEnd)
        {
            Assert.Null(dialogAt);
            Assert.True(run.Block.IsAlive());
        }
        else
        {
            Assert.Equal(1.5 + Step, dialogAt!.Value, 3);
            Assert.Null(run.Design.FindChild("Block"));
        }
    }

    [Fact]
    public void A_video_closed_early_leaves_no_empty_road_the_dialogs_way_in_shows_until_the_dialog_opens()
    {
        var run = new CrashScene(videoSeconds: 2f);
        run.StartRun();
        run.CrashAtShare(0.8f);
        run.SecondsUntil(() => run.Offer is not null);
        run.Keys.Confirm();
        run.Tick();
        run.Seconds(0.5);
        run.Keys.Back();
        run.Tick();
        Assert.False(run.Slot.IsShowing);

        // The close is handled one frame later; from then on something is always shown.
        run.Tick();
        var frames = 0;
        while (run.GameOver is null)
        {
            Assert.NotNull(run.Canvas.FindChild(ReviveTemplates.GameOverLeadInName));
            run.Tick();
            // The limit turns a dialog that never opens into a failure instead of an endless loop.
            Assert.True(++frames < 200, "the game-over dialog never opened");
        }

        // The wait of 1.5 s is 90 frames at 60 a second; the range leaves some room around it.
        Assert.InRange(frames, 80, 95);
        run.Tick();
        Assert.Null(run.Canvas.FindChild(ReviveTemplates.GameOverLeadInName));
    }

    [Fact]
    public void A_revived_block_runs_on_from_its_revive_position_with_its_labels_and_pending_points_and_can_be_offered_again()
    {
        var run = new CrashScene(videoSeconds: 1f);
        run.StartRun();
        run.Seconds(1);
        var scoreLabel = run.Block.ScoreLabel!;
        var scorer = scoreLabel.GetComponent<Scorer>()!;
        // The block returns 10 before the last of these positions that it had passed. A crash at
        // 150 lies beyond 120 and gives 110; the later one at 190 lies beyond 180 and gives 170.
        Generator.revivalLocZ = [60f, 120f, 180f, 400f];

        // Moved there at once, the block passes every obstacle before 150 at zero life: those pay
        // nothing. Points of obstacles it had passed before, not yet paid out, stay as they were.
        var pending = GameBlock.scoreList.Count;
        run.CrashAtShare(0.8f, z: 150f);
        Assert.True(GameBlock.scoreList.Count > pending);
        Assert.All(GameBlock.scoreList.Skip(pending), p => Assert.Equal(0, p));
        Assert.Equal(110f, GameBlock.reviveLocZ);

        // Points still waiting at the crash.
        GameBlock.scoreList.Clear();
        GameBlock.scoreList.AddRange([7, 11]);
        var before = scorer.TotalScore;
        Watch(run);

        Assert.True(run.BlockObject.ActiveSelf);
        Assert.InRange(run.BlockObject.LocalPosition.Z, 110f, 110.5f);
        Assert.Same(scoreLabel, run.Block.ScoreLabel);
        var payouts = new List<long>();
        var last = before;
        // The first pass looks at the score without a tick, because Watch has already run the
        // frame that revives the block. The search stops at two payouts or after 90 passes, about
        // a second and a half.
        for (var i = 0; i < 90 && payouts.Count < 2; i++)
        {
            if (i > 0)
            {
                run.Tick();
            }

            if (scorer.TotalScore != last)
            {
                payouts.Add(scorer.TotalScore - last);
                last = scorer.TotalScore;
            }
        }

        Assert.Equal([7L, 11L], payouts);
        Assert.True(run.BlockObject.Position.Z > 112f, $"z {run.BlockObject.Position.Z}");

        // A second after the close the next video is asked for; once it has loaded, a second
        // crash past half brings the offer again.
        run.SecondsUntil(() => run.Slot.IsLoaded, limit: 1.5);
        run.CrashAtShare(0.9f, z: 190f);
        Assert.Equal(170f, GameBlock.reviveLocZ);
        // CrashAtShare returns right after the crash frame, so the full second is still ahead.
        Assert.Equal(1.0, run.SecondsUntil(() => run.Offer is not null), 3);
        Watch(run);
        Assert.InRange(run.BlockObject.LocalPosition.Z, 170f, 170.5f);
        Assert.Same(run.BlockObject, run.Design.FindChild("Block"));
    }

    [Fact]
    public void After_a_declined_offer_the_back_key_on_the_game_over_dialog_rebuilds_the_same_level_and_a_tap_plays_again()
    {
        // Stored before the scene is built, so the first build already uses level 3 and the
        // rebuild can be compared with it.
        DataSaver.SetLevel(3);
        var run = new CrashScene();
        run.StartRun();
        var maker = run.Design.GetComponent<Maker>()!;
        var firstBlock = run.BlockObject;
        // A known starting total lets the banked points be read later as the difference from 100.
        DataSaver.SetTotalCoins(100);
        run.Block.ScoreLabel!.GetComponent<Scorer>()!.AddScore(23);
        run.CrashAtShare(0.7f);
        run.SecondsUntil(() => run.Offer is not null);
        run.Keys.Back();
        run.Tick();
        Assert.NotNull(run.GameOver);

        // The dialog banks what the run gathered and shows it; its button comes half a second
        // later, and the back key waits for it.
        run.Tick();
        var points = DataSaver.GetTotalCoins() - 100;
        // The run may have earned points of its own besides the 23 added here, so only the lower
        // bound is certain.
        Assert.True(points >= 23, $"banked {points}");
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(run.GameOver!, "Total Points"));
        Assert.Equal("+" + points.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(run.GameOver!, "Plus Points"));
        Assert.False(run.GameOver!.FindDescendant("Button")!.ActiveSelf);
        // Pressed while the button is still hidden, the key must change nothing: the level count
        // stays at 1 and the dialog stays open.
        run.Keys.Back();
        run.Tick();
        Assert.Equal(1, maker.builds);
        Assert.NotNull(run.GameOver);

        run.Seconds(0.6);
        Assert.True(run.GameOver!.FindDescendant("Button")!.ActiveSelf);
        run.Keys.Back();
        // The rebuild does not have to happen in the frame of the key press, so the case waits for
        // the second build before it looks at the new level.
        run.SecondsUntil(() => maker.builds == 2, limit: 5);
        run.Tick();
        Assert.Null(run.GameOver);
        Assert.Equal(3, maker.level);
        Assert.True(firstBlock.IsDestroyed);
        Assert.DoesNotContain(run.Design.Children, c => c.Name == "Explosion");
        Assert.False(GameBlock.IsStarted);
        Assert.True(run.Canvas.FindChild("Game Menu")!.ActiveSelf);

        run.Seconds(1);
        run.Touches.Tap(new System.Numerics.Vector2(540, 900));
        run.Frames(3);
        Assert.True(GameBlock.IsStarted);
        var start = run.BlockObject.Position.Z;
        run.Seconds(1);
        Assert.True(run.BlockObject.Position.Z > start + 3f);
        Assert.True(run.Block.IsAlive());
    }

    [Fact]
    public void Trying_again_without_a_cover_template_still_rebuilds_the_level_once()
    {
        var run = new CrashScene();
        run.StartRun();
        var maker = run.Design.GetComponent<Maker>()!;
        var dialog = new SceneObject("Bare Dialog");
        // Only the dialog reference is set on this Retry, which leaves it to rebuild without a
        // cover.
        var retry = dialog.AddComponent(new Retry { gameOver = dialog });
        dialog.SetParent(run.Canvas);
        run.Tick();

        retry.TryAgain();
        // The second call comes before any frame has run. StartRun built the level once, so a
        // count of 2 shows that both calls led to a single rebuild.
        retry.TryAgain();
        run.Frames(2);
        Assert.Equal(2, maker.builds);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void Asking_to_watch_when_no_video_can_be_shown_ends_the_run_as_a_closed_video_would()
    {
        // With a fill rate of zero no video loads and a crash would open no offer, so the block is
        // put to sleep and the offer is created by hand.
        var run = new CrashScene(fillRate: 0.0);
        run.StartRun();
        run.BlockObject.SetActive(false);
        var offer = run.Scene.CreateCopy(ReviveTemplates.Offer, run.Canvas.Position, run.Canvas);
        run.Tick();

        offer.GetComponent<Revive>()!.ShowVideoAd();
        run.Tick();
        Assert.True(offer.IsDestroyed);
        Assert.False(run.Slot.IsShowing);
        // The tick above has used one frame of the wait, which leaves 89 of 90. No closing event
        // has to cross threads here, so there is no extra hand-over frame.
        Assert.Equal(1.5 - Step, run.SecondsUntil(() => run.GameOver is not null), 3);
    }

    [Fact]
    public void Events_raised_on_the_network_thread_are_handled_on_the_frame_loop()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        var run = new CrashScene(videoSeconds: 0.5f);
        var raisedOn = new List<int>();
        run.Slot.Closed += (_, _) => raisedOn.Add(Environment.CurrentManagedThreadId);
        run.Slot.LeftApplication += (_, _) => raisedOn.Add(Environment.CurrentManagedThreadId);
        var dialogBuiltOn = -1;
        // Replaces the dialog's template with one that notes the thread it is built on.
        run.Ads.gameOver = new Template("Game Over", () =>
        {
            dialogBuiltOn = Environment.CurrentManagedThreadId;
            return new SceneObject(ReviveTemplates.GameOverName);
        });
        run.StartRun();
        run.BlockObject.SetActive(false);

        run.Ads.showVideoAd();
        run.Slot.Overlay!.LearnMore();
        run.Slot.Overlay!.Close();
        // Waiting with no tick lets the network's thread raise both events while the frame loop
        // stands still. It also means that the plain list is read only after the writes to it are
        // done.
        Assert.True(run.Network.WaitUntilQuiet(TimeSpan.FromSeconds(5)));

        // Raised and queued, but nothing is handled until the frame loop runs.
        Assert.Equal(2, raisedOn.Count);
        Assert.All(raisedOn, id => Assert.NotEqual(frameThread, id));
        var loads = run.LoadCount;
        Assert.DoesNotContain("AD WAS CLICKED?", Notices(run));
        run.Tick();
        Assert.Contains("AD WAS CLICKED?", Notices(run));
        run.SecondsUntil(() => run.GameOver is not null);
        Assert.Equal(frameThread, dialogBuiltOn);
        // The next load is due one second after the close and the dialog after one and a half, so
        // the request has been made by the time the dialog is open.
        Assert.True(run.LoadCount > loads);
        Assert.Equal(frameThread, run.Slot.Loads.Last().CallerThreadId);
    }

    [Fact]
    public void A_failed_load_is_tried_again_every_ten_seconds()
    {
        // Every load fails, so the requests fall at about 1, 11, 21 and 31 seconds: four within
        // the 32 that are run.
        var run = new CrashScene(fillRate: 0.0);
        var times = new List<double>();
        var seen = 0;
        while (run.Scene.Time.Elapsed < 32)
        {
            run.Tick();
            if (run.LoadCount > seen)
            {
                seen = run.LoadCount;
                times.Add(run.Scene.Time.Elapsed);
            }
        }

        Assert.Equal(4, times.Count);
        Assert.Equal(1.0, times[0], 1);
        Assert.All(times.Zip(times.Skip(1)), pair => Assert.Equal(10.0, pair.Second - pair.First, 1));
        Assert.False(run.Slot.IsLoaded);
        Assert.All(run.Slot.Loads, load => Assert.Equal(run.Ads.UnitId, load.UnitId));
    }

    [Fact]
    public void A_second_controller_removes_its_own_object_and_the_first_stays_shared()
    {
        var run = new CrashScene();
        var second = run.Scene.Add(new SceneObject("Second"));
        second.AddComponent(new AdController());
        run.Tick();

        Assert.True(second.IsDestroyed);
        Assert.Same(run.Ads, AdController.instance);

        // A controller of an earlier game's scene does not count: the new game's takes over.
        var next = new CrashScene();
        // The controller of the scene above is still the shared instance when this tick runs, and
        // it must not cause the new one to be removed.
        next.Tick();
        Assert.False(next.Design.IsDestroyed);
        Assert.Same(next.Ads, AdController.instance);
    }

    [Fact]
    public void A_controller_left_from_an_earlier_scene_does_not_take_the_next_scene_with_it()
    {
        var first = new CrashScene();
        first.Tick();
        var stale = AdController.instance;

        // Opens a bare scene and adds the controller by hand, so the takeover is tested without
        // GameScene.Build.
        var scene = GameSession.Open(new Scene()).Scene;
        var design = scene.Add(new SceneObject(GameScene.ControllerName));
        var ads = design.AddComponent(new AdController());
        scene.Tick(1f / 60f);

        Assert.NotNull(stale);
        Assert.False(design.IsDestroyed);
        Assert.Same(ads, AdController.instance);
    }

    /// <summary>Notices waiting in the queue or already shown on the canvas by the start-up object.</summary>
    private static IEnumerable<string> Notices(CrashScene run) =>
        Checker.PendingNotices.Concat(run.Canvas.Children.Where(c => c.Name == "Logger").Select(c => GameObjects.FindText(c)?.Text ?? string.Empty));

    /// <summary>
    /// Throws when the named object or its label is missing, which fails the calling case.
    /// </summary>
    private static string Text(SceneObject dialog, string name) => dialog.FindDescendant(name)!.GetComponent<Laneway.Engine.Canvas.TextLabel>()!.Text;

    /// <summary>
    /// Takes the block from a crash to its revival by a fully watched video. It needs a crash that
    /// leads to an offer, and it returns just after the frame that handled the close.
    /// </summary>
    private static void Watch(CrashScene run)
    {
        run.SecondsUntil(() => run.Offer is not null);
        run.Offer!.GetComponent<Revive>()!.ShowVideoAd();
        run.Tick();
        var overlay = run.Slot.Overlay!;
        run.SecondsUntil(() => overlay.IsFinished);
        overlay.Close();
        run.Tick();
        // The first tick ends by waiting for the network's thread, so the close is certainly
        // queued by then; this one handles it.
        run.Tick();
    }
}

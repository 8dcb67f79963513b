/*
 * Checks how touches, keys and direct calls turn into lane changes, hops, boosts, braking and the
 * final leap. Most tests create a scene, script touches frame by frame, play them and read the
 * control's state or the body's velocity straight afterwards, before later frames can change it.
 * Distances on the screen are in pixels with y growing upwards, and lanes are one unit apart in x.
 * Boosting, sticky surfaces and an armed jump pad each change what the same gesture does, so tests
 * set these states before playing it.
 */
using System.Numerics;
using Laneway.Engine.Input;
using Laneway.Engine.Look;
using Laneway.Game;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.PlayerBlock;

public class BlockControlTests
{
    /// <summary>
    /// The trail's colour tells whether the boost can be used: this one while it is available,
    /// white from firing until the recharge ends.
    /// </summary>
    private static readonly Colour Cyan = Colour.FromBytes(0, 255, 200, 30);
    private static readonly Colour White = Colour.FromBytes(255, 255, 255, 30);

    /// <summary>
    /// The cases sit on both sides of each step: up to level 3 the speed is 16 to 17, from 4 to 10
    /// it is 17 to 18, and from 11 on 18 to 19.
    /// </summary>
    [Theory]
    [InlineData(1, 16f)]
    [InlineData(3, 16f)]
    [InlineData(4, 17f)]
    [InlineData(10, 17f)]
    [InlineData(11, 18f)]
    [InlineData(500, 18f)]
    public void Cruising_speed_is_drawn_by_level_and_imposed_once_play_starts(long level, float low)
    {
        var run = BlockScene.Create(level, started: false);
        var speed = run.Control.normalForwardSpeed;
        Assert.InRange(speed, low, low + 1f);

        // The speed is already drawn, but the block must stand still however many frames pass
        // before PlayNow.
        run.Host.RunFrames(3);
        Assert.Equal(0f, run.Control.forwardSpeed);
        Assert.Equal(0f, run.Body.Velocity.Z);

        GameBlock.PlayNow();
        run.Host.RunFrames(2);
        Assert.Equal(speed, run.Control.forwardSpeed);
        Assert.Equal(speed, run.Body.Velocity.Z);
    }

    /// <summary>
    /// Ties go to the even lane, so 2.5 gives 2 while 3.5 gives 4, and 0.5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.5f, 0)]
    [InlineData(-2.5f, -2)]
    [InlineData(1.49f, 1)]
    [InlineData(-0.51f, -1)]
    public void Nearest_lane_rounds_halves_to_even(float x, int lane)
    {
        var run = BlockScene.Create();
        // The lane is worked out from this static field, not from the object's position, so no
        // frame has to run in between.
        BlockControl.x = x;
        Assert.Equal(lane, run.Control.GetNearestIndex());
    }

    [Fact]
    public void Three_lanes_take_about_three_tenths_of_a_second_and_end_near_the_lane()
    {
        var run = BlockScene.Create();
        run.Control.MoveAt(3);
        var frames = 0;
        // The frame limit keeps a move that never finishes from hanging the test.
        while (run.Control.IsAligning && frames < 100)
        {
            run.Host.RunFrames(1);
            frames++;
        }

        Assert.InRange(frames * BlockScene.Frame, 0.28f, 0.32f);
        // A move ends once the block is within one frame's time plus 0.0001 of the lane, so it may
        // stop slightly short of 3.
        Assert.True(MathF.Abs(run.Object.Position.X - 3f) < BlockScene.Frame + 0.0001f);
    }

    [Fact]
    public void A_change_pushed_back_by_an_obstacle_is_given_up_for_the_nearest_lane()
    {
        var run = BlockScene.Create();
        // The rail fills x from 1.5 to 2.5 and z from 0 to 1000, so the block cannot get past it
        // on the way from lane 0 to lane 3.
        run.AddBox("Rail", new Vector3(2f, 1f, 500f), new Vector3(1f, 2f, 1000f));
        run.Control.MoveAt(3);
        var frames = 0;
        // The target changes by itself when the move is given up. The counter grows only while it
        // is still 3, and ends the wait after 30 frames.
        while (run.Control.TargetLane == 3f && frames++ < 30)
        {
            run.Host.RunFrames(1);
        }

        // Stopped by the rail's side in lane 2 and pushed back: the move ends in lane 1.
        Assert.Equal(1f, run.Control.TargetLane);
        run.Host.RunFrames(30);
        Assert.False(run.Control.IsAligning);
        Assert.Equal(1f, run.Object.Position.X, 2);
    }

    /// <summary>
    /// The larger travel decides the kind of gesture: 250 by 60 is a lane change, 30 by 1000 a hop.
    /// Lane changes stop at four, so 600 pixels, nearly seven widths of 86.4, still gives 4. Hop
    /// speed grows more slowly than the travel: from 200 to 1000 pixels it rises only from 9.18 to
    /// 14.24.
    /// </summary>
    public static TheoryData<float, float, int?, float?> Gestures => new()
    {
        // travel x, travel y, lane reached from lane 0, hop speed
        { 160, 0, 1, null },
        { 250, 0, 3, null },
        { 600, 0, 4, null },
        { -250, 0, -3, null },
        { 250, 60, 3, null },
        { 0, 100, null, 4.9506f },
        { 0, 200, null, 9.175918f },
        { 30, 1000, null, 14.244641f },
        { 100, 100, null, null }, // equal travel both ways: nothing
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Swipes_on_a_portrait_screen_map_to_lanes_and_hops(float dx, float dy, int? lane, float? hop)
    {
        var run = BlockScene.Create();
        var from = new Vector2(540, 900);
        run.Touches.Swipe(from, from + new Vector2(dx, dy));
        run.Play();

        // A null lane means that no lane change may have started at all, so the target is compared
        // only when there is one.
        Assert.Equal(lane.HasValue, run.Control.IsAligning);
        if (lane.HasValue)
        {
            Assert.Equal(lane.Value, run.Control.TargetLane);
        }

        AssertUpwardSpeed(hop, run);
    }

    [Fact]
    public void From_lane_3_a_four_lane_swipe_to_the_right_reaches_lane_7()
    {
        var run = BlockScene.Create();
        var from = new Vector2(540, 900);
        run.Touches.Swipe(from, from + new Vector2(250, 0));
        run.Play();
        // The first move has to finish, because the next swipe counts its lanes from where the
        // block is: 3 + 4 = 7.
        Assert.True(run.Host.RunUntil(() => !run.Control.IsAligning, 60));
        Assert.Equal(3f, run.Object.Position.X, 1);

        run.Touches.Swipe(from, from + new Vector2(600, 0));
        run.Play();
        Assert.Equal(7f, run.Control.TargetLane);
        Assert.True(run.Host.RunUntil(() => !run.Control.IsAligning, 60));

        // Past x = 5 every frame costs life, but the block gets there first.
        Assert.True(MathF.Abs(run.Object.Position.X - 7f) < BlockScene.Frame + 0.0001f, $"x {run.Object.Position.X}");
        // Being off the road costs 3 life a frame, so falling below 70 takes more than ten frames
        // out there.
        Assert.True(run.Block.life < 70f, $"life {run.Block.life}");
    }

    /// <summary>
    /// The drag distance is 4% of the height (1920 gives 76.8), while a lane is 8% and a hop step
    /// 3% of the width (1080 gives 86.4 and 32.4). The landscape case shows that it is not simply
    /// the longer or the shorter side that counts.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 76.8f, 86.4f, 32.4f)]
    [InlineData(1280, 720, 28.8f, 102.4f, 38.4f)]
    public void A_block_created_before_the_first_frame_measures_with_the_screen_the_host_set(
        float width, float height, float drag, float perLane, float perStep)
    {
        var run = BlockScene.Create(screen: new Vector2(width, height));

        Assert.Equal((width, height), (run.Control.WIDTH, run.Control.HEIGHT));
        Assert.Equal(drag, run.Control.dragDistance, 3);
        Assert.Equal(perLane, run.Control.pixPerTurnX, 3);
        Assert.Equal(perStep, run.Control.pixPerTurnY, 3);
    }

    [Theory]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1280, 720, 640, 360)]
    [InlineData(540, 960, 2160, 3840)]
    [InlineData(540, 960, 1600, 400)]
    public void A_key_does_the_same_after_the_window_is_resized(float width, float height, float newWidth, float newHeight)
    {
        var run = BlockScene.Create(screen: new Vector2(width, height));
        var keys = new KeyGestureSynthesizer();
        run.Scene.Input.Source = new CombinedTouchSource(run.Touches, keys);
        // The screen changes only after the block has been created, so the synthesized gesture
        // must come out the same although the block was set up with another size.
        run.Touches.Screen = new Vector2(newWidth, newHeight);

        void Press(GestureKey key)
        {
            keys.KeyDown(key);
            keys.KeyUp(key);
            // A key press is played as a gesture over several frames, so its effect can be checked
            // only once the synthesizer has finished.
            Assert.True(run.Host.RunUntil(() => !keys.IsBusy, 10));
        }

        Press(GestureKey.Right);
        Assert.Equal(1f, run.Control.TargetLane);
        // Left must start from a settled lane 1 for its target to be 0.
        Assert.True(run.Host.RunUntil(() => !run.Control.IsAligning, 60));
        Press(GestureKey.Left);
        Assert.Equal(0f, run.Control.TargetLane);
        Assert.True(run.Host.RunUntil(() => !run.Control.IsAligning, 60));

        // Up is a hop of three steps.
        Press(GestureKey.Up);
        Assert.Equal(8.022099f, run.Body.Velocity.Y);
    }

    [Fact]
    public void Travel_of_exactly_the_drag_distance_is_a_tap_not_a_swipe()
    {
        var run = BlockScene.Create();
        var drag = run.Control.dragDistance;
        // The limit itself does not count as a swipe: travel has to exceed dragDistance. The
        // release is then counted as a tap.
        run.Touches.Swipe(Vector2.Zero, new Vector2(drag, 0));
        run.Play();

        Assert.False(run.Control.IsAligning);
        Assert.Equal(1, run.Control.TapCount);
    }

    /// <summary>
    /// The second release has to be a tap. A swipe can open the pair, as in "swipe tap", but "tap
    /// swipe" fires nothing.
    /// </summary>
    [Theory]
    [InlineData("tap tap", true)]
    [InlineData("tap wait tap", false)]
    [InlineData("swipe tap", true)]
    [InlineData("tap swipe", false)]
    public void Two_releases_within_a_fifth_of_a_second_fire_the_boost(string script, bool boosts)
    {
        var run = BlockScene.Create();
        var at = new Vector2(540, 900);
        foreach (var step in script.Split(' '))
        {
            // Each call adds frames to the script, and its return value is not needed. "wait"
            // reaches the last arm, whose 15 idle frames outlast the fifth of a second.
            _ = step switch
            {
                "tap" => run.Touches.Tap(at),
                "swipe" => run.Touches.Swipe(at, at + new Vector2(300, 0)),
                _ => run.Touches.Idle(15),
            };
        }

        run.Play();
        run.Host.RunFrames(1);
        Assert.Equal(boosts, run.Control.IsFastForwarding());
        // Firing uses up the permission at once, so the two states are opposites here.
        Assert.Equal(!boosts, run.Control.IsBoostAllowed());
    }

    [Fact]
    public void Boost_runs_four_tenths_then_recharges_in_five_seconds()
    {
        var run = BlockScene.Create();
        var cruise = run.Control.normalForwardSpeed;
        var trail = run.Object.FindChild("Booster")!.GetComponent<ParticleEffect>()!;
        Assert.Equal(Cyan, trail.StartColour);

        var at = new Vector2(540, 900);
        run.Touches.Tap(at).Tap(at);
        run.Play();
        Assert.True(run.Control.IsFastForwarding());
        var fired = run.Scene.Time.Elapsed;
        Assert.Equal(50f, run.Control.forwardSpeed);
        // The vertical lock keeps the block at its height for as long as the boost lasts.
        Assert.True(run.Body.LockVertical);
        Assert.Equal(White, trail.StartColour);
        var nitro = Assert.Single(run.Sounds.Plays);
        Assert.Equal(("Nitro", 0.55f), (nitro.Clip.Name, nitro.Volume));
        Assert.Equal(run.Camera.FindChild("Main Camera")!.Position, nitro.Position);

        Assert.True(run.Host.RunUntil(() => !run.Control.IsFastForwarding(), 100));
        Assert.InRange(run.Scene.Time.Elapsed - fired, 0.39, 0.44);
        Assert.Equal(cruise, run.Control.forwardSpeed);
        Assert.False(run.Body.LockVertical);
        // Lifting the vertical lock must leave the rotation frozen, or the block could tumble
        // after its first boost.
        Assert.True(run.Body.FreezeRotation);

        // Releases during the recharge are not counted.
        run.Touches.Tap(at).Tap(at);
        run.Play();
        Assert.Equal(0, run.Control.TapCount);
        Assert.False(run.Control.IsFastForwarding());

        Assert.True(run.Host.RunUntil(() => run.Control.IsBoostAllowed(), 400));
        // The five seconds count from the moment of firing, so they include the 0.4 s of the boost
        // and leave about 4.6 s of waiting after it.
        Assert.InRange(run.Scene.Time.Elapsed - fired, 4.99, 5.05);
        Assert.Equal(Cyan, trail.StartColour);
    }

    [Fact]
    public void Revival_during_the_recharge_gives_the_boost_back_and_a_later_boost_ends_at_cruising_speed()
    {
        var run = BlockScene.Create();
        var cruise = run.Control.normalForwardSpeed;
        var at = new Vector2(540, 900);
        run.Touches.Tap(at).Tap(at);
        run.Play();
        // Long enough for the boost to be over but not the recharge, which is the state the
        // revival has to clear.
        run.Host.RunFrames(60);
        Assert.False(run.Control.IsBoostAllowed());

        // One life is less than the 3 that a frame off the road costs, so the next frame kills the
        // block and switches its object off.
        run.Block.life = 1f;
        run.Place(5f, 0.4f, 30f);
        run.Host.RunFrames(1);
        Assert.False(run.Object.ActiveSelf);
        run.Block.WakeUpBlock();
        run.Object.SetActive(true);

        Assert.True(run.Control.IsBoostAllowed());
        // A revived block sets off at 7, well below cruising speed. The boost that follows must
        // end at the cruising speed, not go back to this 7.
        Assert.Equal(7f, run.Control.forwardSpeed);

        run.Touches.Tap(at).Tap(at);
        run.Play();
        Assert.Equal(50f, run.Control.forwardSpeed);
        Assert.True(run.Host.RunUntil(() => !run.Control.IsFastForwarding(), 100));
        Assert.Equal(cruise, run.Control.forwardSpeed);
    }

    [Fact]
    public void On_a_sticky_surface_boosts_keep_the_speed_and_releases_are_not_counted()
    {
        var run = BlockScene.Create();
        // The speed is set before the surface is marked sticky, because from then on it has to
        // stay as it is.
        run.Control.forwardSpeed = 25f;
        run.Control.SetIsOnSticky(true);
        var trail = run.Object.FindChild("Booster")!.GetComponent<ParticleEffect>()!;
        Assert.Equal(Colour.FromBytes(0, 255, 0, 100), trail.StartColour);
        Assert.Equal(0.24f, trail.StartLifetime);

        var at = new Vector2(540, 900);
        run.Touches.Tap(at).Tap(at).Swipe(at, at + new Vector2(300, 0));
        run.Play();
        Assert.Equal(0, run.Control.TapCount);
        Assert.Equal(25f, run.Control.forwardSpeed);

        // Called directly, since releases are not counted here. The boost runs and locks the
        // height, but its 50 does not replace the 25.
        run.Control.ApplyForwardBoost(50f, 0.4f);
        Assert.Equal(25f, run.Control.forwardSpeed);
        Assert.True(run.Control.IsFastForwarding());
        Assert.True(run.Body.LockVertical);
    }

    [Fact]
    public void Jump_needs_ground_or_an_armed_pad_and_spends_the_pad_speed()
    {
        var run = BlockScene.Create();
        run.Lift(6f);
        run.Control.jumpVelocity = 12f;
        run.Body.Velocity = new Vector3(0.5f, -2f, 17f);
        // In the air with no pad armed, the call must leave every part of the velocity alone, the
        // pad speed of 12 included.
        run.Control.Jump();
        Assert.Equal(new Vector3(0.5f, -2f, 17f), run.Body.Velocity);

        run.Control.isReadyStabilization = true;
        run.Control.Jump();
        // The leap replaces the whole velocity: sideways and forward motion are dropped and only
        // the pad's speed is left.
        Assert.Equal(new Vector3(0f, 12f, 0f), run.Body.Velocity);
        Assert.Equal(0f, run.Control.jumpVelocity);

        // The pad is still armed, but its speed was spent by the first leap, so this one gives 0.
        run.Control.Jump();
        Assert.Equal(0f, run.Body.Velocity.Y);
    }

    /// <summary>
    /// An armed pad outranks both other conditions. Without it, a sticky surface refuses with a
    /// prompt, and a block in the air ignores the swipe silently.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 9.175918f, false, null)] // hop
    [InlineData(false, false, false, null, false, null)] // in the air: nothing
    [InlineData(true, false, true, null, false, "Can't leap")]
    [InlineData(false, true, false, 13f, true, null)] // armed: the final leap, even in the air
    [InlineData(true, true, true, 13f, true, null)] // armed on a sticky surface: still leaps
    public void Upward_swipe_hops_leaps_or_is_refused(bool grounded, bool armed, bool sticky, float? vy, bool lastJump, string? prompt)
    {
        var run = BlockScene.Create();
        if (!grounded)
        {
            run.Lift(6f);
        }

        run.Control.isReadyStabilization = armed;
        run.Control.jumpVelocity = 13f;
        if (sticky)
        {
            run.Control.forwardSpeed = 25f;
            run.Control.SetIsOnSticky(true);
        }

        // A boost is running when the swipe arrives, so each case also checks that the swipe ends
        // it, even where the jump is refused.
        run.Control.ApplyForwardBoost(50f, 0.4f);
        var from = new Vector2(540, 900);
        run.Touches.Swipe(from, from + new Vector2(0, 200));
        run.Play();

        AssertUpwardSpeed(vy, run);
        Assert.Equal(lastJump, run.Control.isLastJump);
        Assert.Equal(prompt is null ? [] : [prompt], GameLog.logList);
        Assert.False(run.Control.IsFastForwarding());
        // Ending the boost brings back cruising speed, except on a sticky surface, where the 25
        // was never replaced.
        Assert.Equal(sticky ? 25f : run.Control.normalForwardSpeed, run.Control.forwardSpeed);
    }

    [Fact]
    public void After_the_final_leap_touches_are_ignored()
    {
        var run = BlockScene.Create();
        run.Control.isReadyStabilization = true;
        var from = new Vector2(540, 900);
        // The second swipe alone would change lanes; it is played after the leap to show that it
        // no longer does.
        run.Touches.Swipe(from, from + new Vector2(0, 300)).Swipe(from, from + new Vector2(300, 0));
        run.Play();

        Assert.True(run.Control.isLastJump);
        Assert.False(run.Control.IsAligning);
    }

    [Fact]
    public void A_downward_drag_brakes_and_reverses_and_lifting_slams_the_block_down()
    {
        var run = BlockScene.Create();
        Assert.True(run.Control.isBottomTouch);
        var from = new Vector2(540, 1200);
        run.Touches.Down(from).Move(from - new Vector2(0, 100));
        run.Play();
        // The drag sets the speed directly: 100 pixels down leaves 0.3, and 200 pixels go through
        // zero to -1.8, which is reverse.
        Assert.Equal(0.3f, run.Control.forwardSpeed, 5);

        run.Touches.Move(from - new Vector2(0, 200)).Frame(TouchScript.One(from - new Vector2(0, 200), TouchPhase.HeldStill));
        run.Play();
        Assert.Equal(-1.8f, run.Control.forwardSpeed, 5);
        Assert.Equal(-1.8f, run.Body.Velocity.Z, 5);

        run.Touches.Lift(from - new Vector2(0, 200));
        run.Play();
        // On release the cruising speed is back in the same frame, together with a downward speed
        // of 24.
        Assert.Equal(new Vector3(0f, -24f, run.Control.normalForwardSpeed), run.Body.Velocity);
    }

    [Fact]
    public void Two_fingers_are_ignored_and_a_lift_without_a_followed_press_does_nothing()
    {
        var run = BlockScene.Create();
        var a = new Vector2(300, 900);
        var b = new Vector2(700, 900);
        var twoDown = new[] { TouchScript.One(a, TouchPhase.WentDown), TouchScript.One(b, TouchPhase.WentDown, 1) };
        // The first finger is lifted 400 pixels to the right, which would be a swipe if it were
        // followed. The single lift after it has no press of its own either.
        var twoUp = new[] { TouchScript.One(a + new Vector2(400, 0), TouchPhase.Lifted), TouchScript.One(b, TouchPhase.Lifted, 1) };
        run.Touches.Frame(twoDown).Frame(twoUp).Lift(a + new Vector2(400, 0));
        run.Play();

        Assert.False(run.Control.IsAligning);
        Assert.Equal(0, run.Control.TapCount);
    }

    /// <summary>The upward speed given in the last frame, or none: the block did not leave the ground.</summary>
    private static void AssertUpwardSpeed(float? expected, BlockScene run)
    {
        if (expected.HasValue)
        {
            Assert.Equal(expected.Value, run.Body.Velocity.Y);
        }
        else
        {
            // A block in the air is falling, so its speed is negative and not 0. The limit of 1
            // stays far below the weakest hop in these tests, about 4.95.
            Assert.True(run.Body.Velocity.Y < 1f, $"upward speed {run.Body.Velocity.Y}");
        }
    }
}

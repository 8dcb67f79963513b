/*
 * Drives a block into walls, strips, cushions and steps in a stepped scene and checks what each
 * contact does to life, sounds, timers and the Hits and Grounds lists. Each test creates a scene,
 * fixes the speed where numbers depend on it, adds an obstacle and runs frames until the contact
 * shows or a set time has passed. A contact ends up in Hits, in Grounds or in neither, and the
 * life lost or healed afterwards follows from that.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Physics;
using Laneway.Game;

namespace Laneway.Game.Tests.PlayerBlock;

/// <summary>Contacts judged by the face touched, on a real physics world.</summary>
public class BlockContactTests
{
    private static SceneObject WallAhead(BlockScene run, float depth = 1f, string tag = "")
    {
        // Half the depth is added so that the near face is 3 units ahead of the block's centre
        // whatever the thickness: depth 1 puts the wall's centre at 3.5, depth 3 at 4.5.
        var z = run.Object.Position.Z + 3f + (depth / 2f);
        return run.AddBox("Wall", new Vector3(0f, 0.75f, z), new Vector3(1f, 1.5f, depth), tag);
    }

    private static void Cruise(BlockScene run, float speed)
    {
        // Both speeds are set: forwardSpeed is the one in force, normalForwardSpeed the one that
        // returns after a boost or a brake. Cruising speed is otherwise drawn at random, which
        // would make the life lost unpredictable.
        run.Control.normalForwardSpeed = speed;
        run.Control.forwardSpeed = speed;
    }

    [Fact]
    public void A_front_hit_costs_its_speed_then_ticks_while_pressed_and_heals_once_free()
    {
        var run = BlockScene.Create();
        Assert.True(run.Control.isBottomTouch);
        Cruise(run, 17f);
        var wall = WallAhead(run);
        Assert.True(run.Host.RunUntil(() => run.Block.Hits.Count > 0, 60));

        // The hit costs as much life as the speed it came at: 100 - 17 = 83.
        Assert.Equal(83f, run.Block.life, 1);
        Assert.Same(wall, run.Block.Hits[0]);
        var hit = Assert.Single(run.Sounds.Plays);
        Assert.Equal(("Hit", 0.34f), (hit.Clip.Name, hit.Volume));

        // Pressed against the wall: 3 life a tick, one tick about every 50 ms.
        run.Host.RunSeconds(0.5);
        // Half a second holds up to ten ticks, so at most 30 life goes; the lower loss of 21
        // allows for three ticks fewer. The hit sound must not repeat with the ticks.
        Assert.InRange(run.Block.life, 83f - 30f, 83f - 21f);
        Assert.Single(run.Sounds.Plays);

        // The wall is one unit wide and centred on lane 0, so moving to lane 1 ends the contact,
        // which stops the stuck timer and starts healing.
        run.Control.MoveAt(1);
        Assert.True(run.Host.RunUntil(() => run.Block.Hits.Count == 0, 60));
        Assert.False(run.Block.StuckTimer.IsStarted());
        var freed = run.Block.life;
        run.Host.RunSeconds(1);
        Assert.InRange(run.Block.life - freed, 1.3f, 2.1f);
    }

    [Fact]
    public void A_block_whose_centre_has_sunk_into_a_thin_wall_is_hit_not_grounded()
    {
        var run = BlockScene.Create();
        Cruise(run, 40f);
        var at = run.Object.Position;

        // Thinner than the block: its centre ends inside the wall, where the ray to the contact starts.
        var wall = run.AddBox("Thin wall", new Vector3(0f, 0.75f, at.Z + 0.1f), new Vector3(1f, 1.5f, 0.3f));
        // The wall reaches from 0.05 behind the old position to 0.25 ahead of it, so the teleport
        // puts the block's centre midway through its depth.
        run.Body.Teleport(at + new Vector3(0f, 0f, 0.1f));
        Assert.True(run.Host.RunUntil(() => run.Block.Hits.Count > 0 || run.Block.Grounds.Contains(wall), 10));

        Assert.Same(wall, Assert.Single(run.Block.Hits));
        Assert.DoesNotContain(wall, run.Block.Grounds);
        // Pressed against it: the stuck ticks cost life.
        run.Host.RunSeconds(0.3);
        Assert.True(run.Block.life < 95f, $"life {run.Block.life}");
    }

    [Fact]
    public void A_hit_at_120_empties_life_at_once_and_the_block_sleeps_without_the_hit_sound()
    {
        var run = BlockScene.Create();
        Cruise(run, 120f);
        // At 120 units a second the block covers more than the default depth of 1 in a hundredth
        // of a second, so a thicker wall is used.
        WallAhead(run, depth: 3f);
        Assert.True(run.Host.RunUntil(() => !run.Block.IsAlive(), 60));

        // The speed exceeds the 100 life there is, yet life ends at 0 and not at -20.
        Assert.Equal(0f, run.Block.life, 3);
        Assert.DoesNotContain(run.Sounds.Plays, p => p.Clip.Name == "Hit");
        Assert.NotNull(run.Object.Parent!.FindChild("Explosion"));
    }

    [Fact]
    public void After_a_jump_pad_side_contacts_do_nothing()
    {
        var run = BlockScene.Create();
        Cruise(run, 17f);
        run.Control.isReadyStabilization = true;
        WallAhead(run);
        // At 17 units a second this is time for about 10 units, well past the wall's face at 3, so
        // the block does reach it.
        run.Host.RunSeconds(0.6);

        Assert.Equal(100f, run.Block.life);
        Assert.Empty(run.Block.Hits);
        Assert.Empty(run.Sounds.Plays);
        Assert.False(run.Block.StuckTimer.IsStarted());
    }

    [Fact]
    public void A_sticky_strip_restores_life_and_speeds_up_for_good_and_hits_there_cost_nothing()
    {
        var run = BlockScene.Create();
        run.Block.life = 40f;
        var at = run.Object.Position;
        // Subtracting the block's own height puts the strips at y = 0. They lie 8 units apart,
        // which at 20 or more a second takes at most 0.4 s.
        run.Scene.CreateCopy(TrackPieceTemplates.StickyPad(), at + new Vector3(0f, -at.Y, 6f));
        run.Scene.CreateCopy(TrackPieceTemplates.StickyPad(), at + new Vector3(0f, -at.Y, 14f));
        Assert.True(run.Host.RunUntil(() => run.Control.isOnSticky, 60));

        var speed = run.Control.forwardSpeed;
        Assert.InRange(speed, 20f, 30f);
        Assert.Equal(100f, run.Block.life);
        Assert.Contains(run.Sounds.Plays, p => p.Clip.Name == "Launch" && p.Volume == 1f);

        // The second strip changes nothing; a wall after it is a hit that costs no life.
        run.Host.RunSeconds(0.5);
        Assert.Equal(speed, run.Control.forwardSpeed);
        Assert.Single(run.Sounds.Plays, p => p.Clip.Name == "Launch");
        WallAhead(run);
        Assert.True(run.Host.RunUntil(() => run.Block.Hits.Count > 0, 60));
        run.Host.RunSeconds(0.3);
        Assert.Equal(100f, run.Block.life);
        // The hit is still listed and heard once; only its cost in life is dropped.
        Assert.Single(run.Sounds.Plays, p => p.Clip.Name == "Hit");
    }

    [Fact]
    public void A_soft_piece_never_hurts_nor_grounds_and_its_end_still_starts_healing()
    {
        var run = BlockScene.Create();
        Cruise(run, 17f);
        run.Block.life = 50f;
        var at = run.Object.Position;
        run.Scene.CreateCopy(TrackPieceTemplates.Cushion(), new Vector3(0f, 0.45f, at.Z + 4f));
        // The cushion is 4 units ahead and 8.5 could be covered in this time. Life must stay at
        // exactly 50, so there is neither damage nor healing during the contact.
        run.Host.RunSeconds(0.5);
        Assert.Equal(50f, run.Block.life);
        Assert.Empty(run.Block.Hits);
        Assert.Empty(run.Sounds.Plays);

        // Sliding off the cushion ends its contact: healing starts.
        run.Control.MoveAt(1);
        run.Host.RunSeconds(1);
        Assert.InRange(run.Block.life, 51.3f, 52.1f);

        // Landing on top of one: no ground contact.
        var top = run.Scene.CreateCopy(TrackPieceTemplates.Cushion(), new Vector3(3f, 0.45f, at.Z));
        // Stretched to 40 units along the road, so the block comes down on the cushion and not
        // beside it.
        top.LocalScale = new Vector3(1f, 1f, 40f);
        run.Control.forwardSpeed = 0f;
        run.Body.Teleport(new Vector3(3f, 2f, at.Z));
        run.Host.RunSeconds(0.6);
        // This height shows that the block rests on the cushion and has not dropped to the road,
        // so the missing ground contact is not just a missed landing.
        Assert.InRange(run.Object.Position.Y, 1.2f, 1.4f);
        Assert.False(run.Control.isBottomTouch);
        Assert.Empty(run.Block.Grounds);
    }

    [Theory]
    [InlineData(0f, true)] // a flat top: ground
    [InlineData(30f, false)] // a sloped face: a hit, even from above
    public void Landing_on_a_face_that_points_straight_up_is_ground_and_any_other_is_a_hit(float slopeDegrees, bool ground)
    {
        var run = BlockScene.Create();
        run.Control.forwardSpeed = 0f;
        var box = run.AddBox("Step", new Vector3(3f, 0.5f, 30f), new Vector3(3f, 1f, 6f));
        box.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, slopeDegrees * MathF.PI / 180f);
        // Dropped from y = 3 with no forward speed, so only the direction of the face it lands on
        // differs between the two cases.
        run.Body.Teleport(new Vector3(3f, 3f, 30f));
        run.Host.RunSeconds(1);

        Assert.Equal(ground, run.Block.Grounds.Contains(box));
        Assert.Equal(!ground, run.Block.Hits.Contains(box));
        Assert.Equal(ground, run.Block.life == 100f);
    }
}

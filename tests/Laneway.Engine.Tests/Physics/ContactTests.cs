/*
 * Checks box contacts in the physics world: smooth sliding over seams, what each side of a hit is
 * told, normals on flat and turned tops, and fast bodies against a wall. Each test builds its own
 * PhysicsScene, sets a Driver on the moving block where it needs a set speed, runs the host, and
 * then reads the ContactLog of the bodies. Some tests also cast a ray from inside the contact
 * callback, so the world must answer queries at that moment.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Physics;

namespace Laneway.Engine.Tests.Physics;

public class ContactTests
{
    private const float Step = GameTime.DefaultFixedStep;

    [Theory]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(19f)]
    [InlineData(30f)]
    public void A_box_sliding_over_hundreds_of_flush_seams_keeps_its_speed_and_only_touches_tops(float speed)
    {
        using var world = new PhysicsScene();
        // Uneven lengths keep the seams from falling in step with the physics steps. The six add
        // up to 6.1, and 50 rounds of them make a road of 305 units.
        float[] pattern = [0.5f, 1f, 0.75f, 1.25f, 0.6f, 2f];
        var lengths = Enumerable.Range(0, 300).Select(i => pattern[i % pattern.Length]).ToArray();
        world.Road(lengths);
        var block = world.Dynamic("Block", new Vector3(0f, 1.2f, 0.5f), tag: "Player");
        var driver = block.GetComponent<Driver>()!;
        // Only Z is forced. X and Y pass through, so falling and contact pushes still act, and a
        // bump at a seam would show in the height.
        driver.Velocity = v => new Vector3(v.X, v.Y, speed);
        var roadEnd = lengths.Sum();

        world.Host.RunUntil(() => block.Position.Z > roadEnd - 2f, maxFrames: 60 * 120);

        var starts = driver.StepStarts;
        var slowest = float.MaxValue;
        // The first 60 steps are skipped while the block drops from 1.2 and settles. After that
        // its centre must stay near 0.4, and its speed, taken as distance per step, may dip by 3
        // percent at most: at 10 u/s no lower than 9.7.
        for (var i = 60; i < starts.Count; i++)
        {
            slowest = Math.Min(slowest, (starts[i].Z - starts[i - 1].Z) / Step);
            Assert.InRange(starts[i].Y, 0.38f, 0.41f);
        }

        // RunUntil also ends when its frames run out, so this tells a finished run from a stuck
        // block.
        Assert.True(block.Position.Z > roadEnd - 2f, $"the block only reached z = {block.Position.Z}");
        Assert.True(slowest > speed * 0.97f, $"slowest step at {slowest} u/s while driven at {speed}");
        var begun = block.GetComponent<ContactLog>()!.Of("begun").ToList();
        Assert.True(begun.Count > 250, $"only {begun.Count} road pieces were touched");
        Assert.All(begun.SelectMany(e => e.Normals), n => Assert.True(Vectors.Near(n, Vector3.UnitY), $"normal {n}"));
    }

    [Fact]
    public void A_head_on_hit_reports_the_meeting_speed_and_the_face_from_both_sides()
    {
        using var world = new PhysicsScene();
        world.Road([40f]);
        var wall = world.Static("Wall", new Vector3(0f, 1f, 20.5f), new Vector3(3f, 2f, 1f));
        var block = world.Dynamic("Block", new Vector3(0f, 0.4f, 2f), tag: "Player");
        var driver = block.GetComponent<Driver>()!;
        driver.Velocity = v => new Vector3(v.X, v.Y, 17f);
        var blockLog = block.GetComponent<ContactLog>()!;
        RayHit? faceSeen = null;
        // Casts a ray from the block's centre to the contact point as soon as the wall is touched.
        // The ray starts inside the block, so the block's own collider is passed along and the
        // wall is expected as the hit.
        blockLog.OnBegun = contact =>
        {
            if (contact.Other == wall && world.World.RayCast(block.Position, contact.GetPoint(0).Point - block.Position, out var hit, contact.ThisCollider))
            {
                faceSeen = hit;
            }
        };

        // The wall's near face is at z = 20, so the block's front has 17.6 units to go, just over
        // a second at 17 u/s.
        world.Host.RunUntil(() => faceSeen is not null, maxFrames: 120);

        var hitOnBlock = blockLog.Of("begun").Single(e => e.Other == wall);
        Assert.InRange(hitOnBlock.RelativeVelocity.Length(), 16.5f, 17.5f);
        Assert.NotEmpty(hitOnBlock.Normals);
        Assert.All(hitOnBlock.Normals, n => Assert.True(Vectors.Near(n, -Vector3.UnitZ), $"block side normal {n}"));
        Assert.All(hitOnBlock.ThisTags, tag => Assert.Equal("Player", tag));

        var hitOnWall = wall.GetComponent<ContactLog>()!.Of("begun").Single();
        Assert.Same(block, hitOnWall.Other);
        // Both sides report the same hit as seen from themselves: the velocity changes sign, and
        // each normal points out of the other body towards the one reporting.
        Assert.True(Vectors.Near(hitOnWall.RelativeVelocity, -hitOnBlock.RelativeVelocity));
        Assert.All(hitOnWall.Normals, n => Assert.True(Vectors.Near(n, Vector3.UnitZ), $"wall side normal {n}"));

        Assert.Same(wall, faceSeen!.Value.Object);
        // The squared length 1e-10 means the ray normal is within 0.00001 of -Z, a much tighter
        // bound than the speed range above.
        Assert.True((faceSeen.Value.Normal + Vector3.UnitZ).LengthSquared() < 1e-10f, $"ray normal {faceSeen.Value.Normal}");
    }

    [Fact]
    public void Landing_on_a_flat_top_pushes_up_and_a_turned_obstacle_pushes_off_the_axes()
    {
        using var world = new PhysicsScene();
        var flat = world.Static("Flat", new Vector3(0f, 0f, 0f), new Vector3(2f, 1f, 2f));
        // Turned by 0.4 radians, about 23 degrees, and placed 10 units away so that the two
        // falling blocks do not meet.
        var slope = world.Static("Slope", new Vector3(10f, 0f, 0f), new Vector3(2f, 1f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f));
        var onFlat = world.Dynamic("A", new Vector3(0f, 2f, 0f));
        var onSlope = world.Dynamic("B", new Vector3(10f, 2f, 0f));
        var rays = new List<Vector3>();
        // Both blocks add to the same list of ray normals, so the checks at the end only ask that
        // one is straight up and one lies off the axes.
        foreach (var body in new[] { onFlat, onSlope })
        {
            var log = body.GetComponent<ContactLog>()!;
            log.OnBegun = contact =>
            {
                foreach (var point in contact.Points)
                {
                    if (world.World.RayCast(body.Position, point.Point - body.Position, out var hit, point.ThisCollider))
                    {
                        rays.Add(hit.Normal);
                    }
                }
            };
        }

        world.Host.RunSeconds(1.0);

        var flatContact = onFlat.GetComponent<ContactLog>()!.Of("begun").First();
        Assert.Same(flat, flatContact.Other);
        // A box landing level on a larger flat top touches with its four lower corners.
        Assert.Equal(4, flatContact.Normals.Length);
        Assert.All(flatContact.Normals, n => Assert.True(Vectors.Near(n, Vector3.UnitY, 1e-5f), $"flat normal {n}"));

        var slopeContact = onSlope.GetComponent<ContactLog>()!.Of("begun").First();
        Assert.Same(slope, slopeContact.Other);
        // The obstacle's own up direction after its turn, about (-0.39, 0.92, 0). The contact must
        // push along it and not straight up.
        var turnedUp = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f));
        Assert.All(slopeContact.Normals, n =>
        {
            Assert.False(Vectors.IsWorldAxis(n), $"slope normal {n}");
            Assert.True(Vectors.Near(n, turnedUp, 1e-2f), $"slope normal {n}");
        });

        Assert.Contains(rays, n => (n - Vector3.UnitY).LengthSquared() < 1e-10f);
        Assert.Contains(rays, n => !Vectors.IsWorldAxis(n));
    }

    [Fact]
    public void A_box_at_50_per_second_never_passes_a_one_unit_wall()
    {
        // The start moves by 0.037 each time, from 0 to about 1.44, so the block meets the wall at
        // many different points within a step.
        for (var trial = 0; trial < 40; trial++)
        {
            using var world = new PhysicsScene();
            world.Static("Wall", new Vector3(0f, 0f, 10.5f), new Vector3(4f, 4f, 1f));
            var block = world.Dynamic("Block", new Vector3(0f, 0f, trial * 0.037f));
            block.GetComponent<RigidBody>()!.UseGravity = false;
            block.GetComponent<Driver>()!.Velocity = _ => new Vector3(0f, 0f, 50f);

            // At 50 u/s half a second covers 25 units, enough to end far beyond the wall if it
            // were missed.
            world.Host.RunSeconds(0.5);

            // The wall's near face is at 10 and the block reaches 0.4 ahead of its centre, so it
            // should stop at 9.6; 0.05 more is allowed for overlap.
            Assert.True(block.Position.Z < 10f - 0.4f + 0.05f, $"trial {trial}: the block reached z = {block.Position.Z}");
        }
    }
}

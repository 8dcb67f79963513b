/*
 * Plays a whole level with the autopilot and checks again and again that the roadside scenery is
 * one fixed set of objects, moved along with the camera. The test takes a copy of the pieces and
 * lights at the start, and the local function Check compares the live pool with it, then looks at
 * where the shown pieces, lamps' lights and posts stand. RunUntil calls Check from its stop
 * condition, and it is called once more after a retry. The Bounds and Renderers helpers turn a
 * piece's meshes into one box in world space.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Game;
using Laneway.Game.Tests.SelfPlay;

namespace Laneway.Game.Tests.Scenery;

/// <summary>The roadside pool over whole levels played by the autopilot.</summary>
public class RoadsideSceneryTests
{
    [Theory]
    [InlineData(3, 4, 60)]
    [InlineData(30, 7, 144)]
    public void Over_a_whole_level_and_a_rebuild_the_same_pieces_line_the_road_ahead_and_none_stands_in_a_lane(long level, int seed, int fps)
    {
        var game = new AutopilotGame(level, seed, fps);
        var (scene, host) = (game.Scene, game.Host);
        var roadside = scene.FindFirst<RoadsideScenery>()!;
        // ToArray takes a snapshot; comparing against the live collection itself would let a later
        // swap go unnoticed.
        var pool = roadside.Pieces.ToArray();
        var lights = roadside.Pools.ToArray();
        Assert.Equal(pool.Length, roadside.PieceCount);
        Assert.Equal(pool.Length + lights.Length, roadside.Object.Children.Count);

        var checks = 0;
        void Check()
        {
            checks++;
            // Nothing was added or swapped: the pool is what it was at the start.
            Assert.Equal(pool, roadside.Pieces);
            Assert.Equal(lights, roadside.Pools);
            Assert.Equal(pool.Length + lights.Length, roadside.Object.Children.Count);
            var camera = scene.FindFirst<Camera>()!.ViewPosition.Z;
            var shown = pool.Where(p => p.ActiveSelf).ToArray();
            // An empty roadside is accepted only once the camera is beyond the end of the road.
            Assert.True(shown.Length > 0 || camera > Maker.RoadLength, $"nothing shown; camera at {camera:0.0}, road {Maker.RoadLength:0.0}");
            foreach (var piece in shown)
            {
                var (min, max) = Bounds(piece);
                // The smaller absolute edge is the one nearest the road's middle. The signs must
                // agree as well, because a piece spanning x -20 to 20 has both edges far out and
                // yet lies across every lane.
                Assert.True(MathF.Min(MathF.Abs(min.X), MathF.Abs(max.X)) >= Road.EdgeX && MathF.Sign(min.X) == MathF.Sign(max.X), $"{piece.Name} spans x {min.X:0.00} to {max.X:0.00}");
                Assert.InRange(piece.Position.Z, camera - RoadsideScenery.Behind - 0.01f, camera + RoadsideScenery.Ahead + 0.01f);
            }

            // Every lamp shown is lit: its light stands with it, a pool lying on the road's edge
            // lanes and a halo round the head, both drawn as light added to what lies under them.
            var lit = lights.Where(l => l.ActiveSelf).ToDictionary(l => (MathF.Sign(l.Position.X), MathF.Round(l.Position.Z, 2)));
            foreach (var lamp in shown.Where(p => p.Name == "Roadside Lamp"))
            {
                // Lights are looked up by side and by z rounded to two decimals, so a lamp and its
                // light match without being exactly equal. ToDictionary throws on a repeated key,
                // so two shown lights in one place fail the test too.
                Assert.True(lit.TryGetValue((MathF.Sign(lamp.Position.X), MathF.Round(lamp.Position.Z, 2)), out var light), $"no light for the lamp at {lamp.Position}");
                // Only the light's own renderer is measured here; taking in its children would add
                // the halo up at the lamp head and the box would no longer be flat.
                var (min, max) = Bounds(light.GetComponent<MeshRenderer>()!);
                Assert.True(max.Y - min.Y < 0.05f && min.Y > 0f && max.Y < 0.05f, $"the pool is not on the road: y {min.Y:0.000} to {max.Y:0.000}");
                Assert.True(MathF.Min(MathF.Abs(min.X), MathF.Abs(max.X)) < Road.EdgeX - 2f && MathF.Max(MathF.Abs(min.X), MathF.Abs(max.X)) <= Road.SlabHalfWidth + 0.5f, $"the pool spans x {min.X:0.00} to {max.X:0.00}");
                var head = lamp.FindDescendant("Lamp Head")!.Position;
                var halo = light.FindDescendant("Lamp Halo")!;
                Assert.True(Vector3.Distance(halo.Position, head) < 0.5f, $"halo at {halo.Position}, head at {head}");
                foreach (var renderer in Renderers(light))
                {
                    var material = renderer.Material;
                    Assert.True(material.IsTransparent && material.IsKeywordEnabled(Material.SoftPatchKeyword) && material.DestinationFactor == BlendFactor.One && !material.WritesDepth, renderer.Object.Name);
                    Assert.Null(renderer.Object.GetComponent<Laneway.Engine.Physics.BoxCollider>());
                }
            }

            Assert.Equal(SurfaceCue.Lit, scene.Session.Paints.Of(Paint.RoadsideLamp).Cue);

            // Every post place from just behind the camera to far ahead holds a post on each side,
            // up to a little past the end of the road.
            var end = MathF.Min(camera + RoadsideScenery.Ahead, Maker.RoadLength + RoadsideScenery.PastRoadEnd);
            // Dividing by the pitch and rounding gives each post a whole place number, which
            // avoids comparing floating-point positions.
            var posts = shown.Where(p => p.Name == "Roadside Post").Select(p => (MathF.Sign(p.Position.X), (long)MathF.Round(p.Position.Z / RoadsideScenery.PostPitch))).ToHashSet();
            // Ceiling gives the first place inside the rear limit: with a pitch of 10 and a limit
            // at z 23, k starts at 3, which is z 30.
            for (var k = MathF.Ceiling((camera - RoadsideScenery.Behind) / RoadsideScenery.PostPitch); k * RoadsideScenery.PostPitch <= end; k++)
            {
                Assert.Contains((-1, (long)k), posts);
                Assert.Contains((1, (long)k), posts);
            }
        }

        var finished = host.RunUntil(
            () =>
            {
                // Checking every 30th frame keeps the run quick; at 60 frames a second that is
                // twice a second.
                if (scene.Time.FrameCount % 30 == 0)
                {
                    Check();
                }

                return scene.FindActive(ScoreTemplates.LevelUpDialogName) is not null;
            },
            fps * 150);
        // The limit of fps * 150 frames is 150 seconds of play at either frame rate.
        Assert.True(finished, $"the level did not end; block at {Block.z:0} of {Maker.RoadLength:0}");

        // A rebuilt level keeps the pool and lines its road from the start again.
        using (scene.Enter())
        {
            scene.FindFirst<Maker>()!.RetryLevel();
        }

        host.RunFrames(3);
        Check();
        // Guards against a level that ends so soon that the checks prove little.
        Assert.True(checks > 20, $"{checks} checks");
    }

    /// <summary>The world box around every shape drawn under a piece.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(SceneObject piece) => Bounds([.. Renderers(piece)]);

    /// <summary>
    /// With no renderers the box stays inside out, with min above max, and the sign test on a
    /// piece's edges then fails.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(params MeshRenderer[] renderers)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in renderers)
        {
            for (var corner = 0; corner < 8; corner++)
            {
                // Each bit of corner picks a side on one axis: corner 5 is binary 101, giving +x,
                // -y, +z. All eight are transformed because a rotated box can have its extremes at
                // any of them.
                var local = renderer.Offset + (renderer.Size * 0.5f * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1));
                var world = Vector3.Transform(local, renderer.Object.WorldMatrix);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }
        }

        return (min, max);
    }

    /// <summary>
    /// Walks the tree depth first with the item's own renderer ahead of its children's; OfType
    /// drops the null of an object that has none.
    /// </summary>
    private static IEnumerable<MeshRenderer> Renderers(SceneObject item) =>
        item.Children.SelectMany(Renderers).Prepend(item.GetComponent<MeshRenderer>()).OfType<MeshRenderer>();
}

using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Game;

namespace Laneway.Game.Tests.Scenery;

public class FollowPathTests
{
    private const float Step = 1f / 120f;

    [Theory]
    [InlineData(0.125f, 1f)] // 8 units behind: one eighth per step
    [InlineData(2f, 8f)] // clamped to 1: snaps onto the desired position
    [InlineData(-1f, 0f)] // clamped to 0: stays
    public void Each_step_covers_the_smooth_fraction_of_the_remaining_distance(float smoothSpeed, float moved)
    {
        var scene = GameSession.Open(new Scene()).Scene;
        var block = scene.Add(new SceneObject("Block") { LocalPosition = new Vector3(0, 1, 20) });
        var rig = new SceneObject("Camera") { LocalPosition = new Vector3(0, 5, 10) };
        rig.AddComponent(new FollowPath { offset = new Vector3(0, 4, -2), smoothSpeed = smoothSpeed });
        scene.Add(rig);

        // The first frame starts the component; its first step only finds the block.
        scene.Tick(Step);
        scene.Tick(Step);
        Assert.Equal(new Vector3(0, 5, 10), rig.Position);

        scene.Tick(Step);
        Assert.Equal(10f + moved, rig.Position.Z, 4);
        Assert.Equal(5f, rig.Position.Y, 4);

        // A destroyed block is looked up again; without one the rig stays put.
        scene.DestroyNow(block);
        var before = rig.Position;
        scene.Tick(Step);
        scene.Tick(Step);
        Assert.Equal(before, rig.Position);
    }
}

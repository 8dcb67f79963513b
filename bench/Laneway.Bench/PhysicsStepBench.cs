/*
 * Times single steps of a physics world that is stepped directly, without scene ticks. Setup
 * builds the road, movers and block, then runs the same StepOnce the benchmark measures, so the
 * step count and the block's position carry over from settling into the measured steps, and from
 * each invocation to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Laneway.Engine.Core;
using Laneway.Engine.Physics;

namespace Laneway.Bench;

/// <summary>
/// One fixed physics step of a level-sized world: a block sliding over a road of 400 static
/// boxes at an imposed speed, with 20 kinematic obstacles moved by code every step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const float Step = GameTime.DefaultFixedStep;
    private const int RoadPieces = 400;
    private readonly List<SceneObject> movers = [];
    private Scene scene = null!;
    private PhysicsWorld world = null!;
    private SceneObject block = null!;
    private RigidBody body = null!;
    private int stepIndex;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        world = PhysicsWorld.AttachTo(scene);
        for (var i = 0; i < RoadPieces; i++)
        {
            // Centres at i + 0.5 join the pieces into one strip from z = 0 to 400, its top at y =
            // 0.
            var piece = new SceneObject($"Road {i}") { LocalPosition = new Vector3(0f, -0.5f, i + 0.5f) };
            piece.AddComponent(new BoxCollider(new Vector3(10f, 1f, 1f)) { Friction = 0f });
            scene.Add(piece);
        }

        for (var i = 0; i < 20; i++)
        {
            var mover = new SceneObject($"Mover {i}") { LocalPosition = new Vector3(3f, 0.5f, 10f + (i * 19f)) };
            mover.AddComponent(new BoxCollider(Vector3.One));
            mover.AddComponent(new RigidBody { IsKinematic = true });
            scene.Add(mover);
            movers.Add(mover);
        }

        block = new SceneObject("Block", "Player") { LocalPosition = new Vector3(0f, 0.4f, 1f), LocalScale = new Vector3(0.8f) };
        block.AddComponent(new BoxCollider());
        body = block.AddComponent(new RigidBody { FreezeRotation = true, Friction = 0f, LinearDamping = 0f });
        scene.Add(block);

        // Settle: bodies placed, the block resting on the road.
        for (var i = 0; i < 240; i++)
        {
            StepOnce();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void StepWorld() => StepOnce();

    private void StepOnce()
    {
        stepIndex++;
        // Integer division flips the direction every 60 steps: steps 1 to 59 add 1.18 in all, the
        // next 60 take away 1.2, so movers stay between about x = 2.98 and 4.18, clear of the
        // block's lane at x = 0.
        var sway = (stepIndex / 60 % 2 == 0 ? 1f : -1f) * 0.02f;
        foreach (var mover in movers)
        {
            mover.Position += new Vector3(sway, 0f, 0f);
        }

        // Sends the block back to its start 5 units before the road ends, so any number of steps
        // can run without it falling off.
        if (block.Position.Z > RoadPieces - 5f)
        {
            body.Teleport(new Vector3(0f, 0.4f, 1f));
        }

        var v = body.Velocity;
        // Only Z is imposed, anew each step; X and Y stay as the simulation left them.
        body.Velocity = new Vector3(v.X, v.Y, 18f);
        world.Step(Step);
    }
}

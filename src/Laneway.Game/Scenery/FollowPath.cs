using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Game.Scenery;

/// <summary>
/// Keeps the camera rig at a fixed offset from the block, covering a fixed fraction of the
/// remaining distance every physics step (not scaled by time).
/// </summary>
public sealed class FollowPath : Component
{
    /// <summary>Desired camera position relative to the block.</summary>
    public Vector3 offset;

    /// <summary>Fraction of the remaining distance covered per physics step.</summary>
    public float smoothSpeed = 0.125f;

    private SceneObject? block;
    private SceneObject? target;

    protected override void OnPhysicsStep()
    {
        if (block is null || block.IsDestroyed)
        {
            block = Scene.FindActive("Block");
            return;
        }

        target = block;
        var desired = target.Position + offset;
        var t = Math.Clamp(smoothSpeed, 0f, 1f);
        var position = Object.Position;
        Object.Position = position + ((desired - position) * t);
    }
}

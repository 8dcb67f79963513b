using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;

namespace Laneway.Game.Feel;

/// <summary>
/// Gives the block a body: it stretches as it hops, squashes as it lands and leans into a lane
/// change, keeping its volume (x * y * z = 1) and standing on its base. Only the drawing
/// changes; the collider and the block's position stay exactly as the rules move them.
/// </summary>
public sealed class BlockCharacter : Component
{
    /// <summary>Height a hop stretches to and a hard landing squashes to, as shares of the block's own.</summary>
    public const float HopStretch = 1.2f;

    public const float LandSquash = 0.75f;

    /// <summary>Largest lean into a lane change, in radians (8 degrees).</summary>
    public const float MaxLean = 8f * MathF.PI / 180f;

    // A spring that settles in about 0.15 s with a little overshoot.
    private const float Stiffness = 900f;
    private const float Damping = 30f;

    private readonly List<(MeshRenderer Renderer, Vector3 At)> parts = [];
    private BlockControl? control;
    private RigidBody? body;
    private MeshRenderer? own;
    private float stretch;
    private float stretchSpeed;
    private float lean;
    private bool wasGrounded;
    private float fall;

    /// <summary>Height of the drawn block as a share of its own: above 1 stretched, below squashed.</summary>
    public float Height => 1f + stretch;

    public float Lean => lean;

    protected override void OnStart()
    {
        control = Object.GetComponent<BlockControl>();
        body = Object.GetComponent<RigidBody>();
        own = Object.GetComponent<MeshRenderer>();
        foreach (var child in Object.Children)
        {
            if (child.GetComponent<MeshRenderer>() is { } renderer)
            {
                parts.Add((renderer, child.LocalPosition));
            }
        }

        wasGrounded = control?.isBottomTouch ?? true;
    }

    protected override void OnFrame()
    {
        var dt = Scene.Time.Delta;
        if (control is null || body is null || dt <= 0f)
        {
            return;
        }

        var velocity = body.Velocity;
        var grounded = control.isBottomTouch;
        if (wasGrounded && !grounded && velocity.Y > 2f)
        {
            stretchSpeed += 4f;
        }

        if (!grounded)
        {
            fall = MathF.Max(fall, -velocity.Y);
        }
        else if (!wasGrounded)
        {
            // Harder landings squash further, down to the lowest squash.
            var depth = Math.Clamp(fall / 12f, 0.3f, 1f) * (1f - LandSquash);
            stretch = MathF.Min(stretch, -depth);
            stretchSpeed = 0f;
            fall = 0f;
        }

        wasGrounded = grounded;

        // Stretched by a fast rise, back towards its own shape as the hop tops out.
        var target = grounded ? 0f : Math.Clamp(velocity.Y * 0.04f, -0.05f, HopStretch - 1f);
        stretchSpeed += ((-Stiffness * (stretch - target)) - (Damping * stretchSpeed)) * dt;
        stretch = Math.Clamp(stretch + (stretchSpeed * dt), LandSquash - 1f, HopStretch - 1f);

        // Lean towards where the lane change is going, as fast as the block slides there.
        var sideways = control.IsAligning ? Math.Clamp(control.TargetLane - Object.Position.X, -1f, 1f) : 0f;
        var wanted = -sideways * MaxLean;
        lean += (wanted - lean) * MathF.Min(1f, dt * 14f);
        Apply();
    }

    /// <summary>The drawn block's change for a height (a share of its own) and a lean, about the middle of its base.</summary>
    public static Matrix4x4 DeformOf(float height, float lean)
    {
        var across = 1f / MathF.Sqrt(height);

        // About the middle of the block's base, so it squashes onto the road.
        var basePoint = new Vector3(0f, -0.5f, 0f);
        return Matrix4x4.CreateTranslation(-basePoint)
            * Matrix4x4.CreateScale(across, height, across)
            * Matrix4x4.CreateRotationZ(lean)
            * Matrix4x4.CreateTranslation(basePoint);
    }

    private void Apply()
    {
        var deform = DeformOf(1f + stretch, lean);
        if (own is not null)
        {
            own.Deform = deform;
        }

        foreach (var (renderer, at) in parts)
        {
            renderer.Deform = Matrix4x4.CreateTranslation(at) * deform * Matrix4x4.CreateTranslation(-at);
        }
    }
}

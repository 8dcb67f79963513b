using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;

namespace Laneway.Game.Feel;

/// <summary>
/// How the game answers the player, without touching a rule of play: it watches the level's
/// block each frame and plays a sound for each of its moves (lane change, hop, landing, leap,
/// boost ready, held still), a rising tick for a streak of passed obstacles and a rush for a near
/// miss; it shakes the camera on hits, kicks its field of view on a boost, and at a crash slows
/// time for a moment under a white flash. The shake, slow motion, flash and speed lines stay off
/// with reduced motion.
/// </summary>
public sealed class FeelDirector : Component
{
    /// <summary>Trauma of a hit at full force, and of a crash.</summary>
    public const float HitTrauma = 0.3f;

    public const float CrashTrauma = 0.8f;

    /// <summary>Time scale and real seconds of the crash's slow motion.</summary>
    public const float CrashTimeScale = 0.2f;

    public const float CrashSlowSeconds = 0.25f;

    /// <summary>Real seconds game time stands still on a hard hit.</summary>
    public const float HitStopSeconds = 0.05f;

    /// <summary>Life lost at once that counts as a hard hit.</summary>
    public const float HardHit = 10f;

    /// <summary>Seconds without a pass after which a streak starts again from its lowest tick.</summary>
    public const float StreakSeconds = 1f;

    /// <summary>Semitones a streak may climb.</summary>
    public const int StreakTop = 12;

    /// <summary>Degrees the field of view widens during a boost; eased in over 0.1 s and out over 0.4 s.</summary>
    public const float BoostKick = 10f;

    /// <summary>Seconds before passing an obstacle within which a lane change out of its way is a near miss.</summary>
    public const float NearMissSeconds = 0.45f;

    /// <summary>Real seconds of the crash flash.</summary>
    public const float FlashSeconds = 0.3f;

    /// <summary>Below this forward speed, on the ground and with a cruise above it, the block is braking.</summary>
    public const float BrakeSpeed = 5f;

    private readonly Shake shake = new();
    private uint noise = 0x2545F491u;

    private Block? block;
    private BlockControl? control;
    private RigidBody? body;
    private Camera? camera;
    private bool wasAlive;
    private float lastLane;
    private bool wasGrounded;
    private float airborne;
    private float fallSpeed;
    private bool wasLeaping;
    private bool wasBraking;
    private bool cruised;
    private bool wasBoostAllowed;
    private float lastLife;
    private float heldTick;
    private float laneChangedAt = float.NegativeInfinity;
    private float laneLeft;
    private float lastPassAt = float.NegativeInfinity;
    private int streak;
    private float clock;
    private float slowLeft;
    private float stopLeft;
    private float kick;

    /// <summary>Shake, slow motion, flashes and speed lines are off while this is set (for the running scene).</summary>
    public static bool ReducedMotion
    {
        get => GameSession.CurrentOrNull?.ReducedMotion ?? false;
        set => GameSession.Current.ReducedMotion = value;
    }

    /// <summary>The stored choice, taken when the scene is built.</summary>
    protected override void OnCreated() => ReducedMotion = DataSaver.IsReducedMotion();

    /// <summary>The crash flash's strength now, 0..1.</summary>
    public float Flash { get; private set; }

    /// <summary>The boost's strength now, 0..1: the field of view kick and the speed lines follow it.</summary>
    public float BoostStrength => kick;

    /// <summary>Share of the boost's recharge done, 1 when it is ready.</summary>
    public float BoostCharge { get; private set; } = 1f;

    /// <summary>A level's block is on its run and alive.</summary>
    public bool HasRunningBlock => block is not null && control is not null && Block.IsStarted && block.IsAlive();

    /// <summary>Passes in the current streak, 0 for the first.</summary>
    public int Streak => streak;

    public Shake Shake => shake;

    /// <summary>An obstacle was passed: a tick, a semitone higher for each pass of a streak, or a rush for a near miss.</summary>
    public void Passed(SceneObject obstacle)
    {
        ArgumentNullException.ThrowIfNull(obstacle);
        if (control is null || !Block.IsStarted)
        {
            return;
        }

        // A row passed in one frame is one tick.
        if (clock != lastPassAt)
        {
            streak = clock - lastPassAt <= StreakSeconds ? Math.Min(streak + 1, StreakTop) : 0;
            lastPassAt = clock;
            Play(SoundBank.Pass, 0.28f, MathF.Pow(2f, streak / 12f) * Vary(0.015f));
        }

        if (IsNearMiss(obstacle))
        {
            Play(SoundBank.NearMiss, 0.4f, Vary(0.04f));
        }
    }

    /// <summary>A gem was picked up.</summary>
    public void PickedUp() => Play(SoundBank.Pickup, 0.45f, Vary(0.03f));

    /// <summary>The block reached a rank label of the finish.</summary>
    public void RankReached(int rank) => Play(SoundBank.Rank(rank), 0.5f, 1f);

    protected override void OnFrame()
    {
        var real = Scene.Time.UnscaledDelta;
        clock += Scene.Time.Delta;
        UpdateTime(real);
        Watch();
        shake.Update(real);
        UpdateBoost(real);
        Flash = MathF.Max(0f, Flash - (real / FlashSeconds));
        ApplyToCamera();
    }

    protected override void OnDisabled()
    {
        Scene.Time.Scale = 1f;
        slowLeft = 0f;
        stopLeft = 0f;
    }

    private void UpdateTime(float real)
    {
        if (stopLeft > 0f)
        {
            stopLeft -= real;
            Scene.Time.Scale = stopLeft > 0f ? 0f : slowLeft > 0f ? CrashTimeScale : 1f;
            return;
        }

        if (slowLeft > 0f)
        {
            slowLeft -= real;
            Scene.Time.Scale = slowLeft > 0f ? CrashTimeScale : 1f;
        }
    }

    private void Watch()
    {
        var found = FindBlock();
        if (!ReferenceEquals(found, block))
        {
            Follow(found);
        }

        if (block is null || control is null)
        {
            return;
        }

        var alive = block.IsAlive();
        if (wasAlive && !alive)
        {
            Crashed();
        }

        wasAlive = alive;
        if (!alive || !Block.IsStarted)
        {
            lastLife = block.life;
            lastLane = control.TargetLane;

            // A run starting, or going on after a revive, gathers speed first: no brake.
            cruised = false;
            wasBraking = false;
            return;
        }

        WatchMoves();
        WatchLife();
    }

    private void WatchMoves()
    {
        var lane = control!.TargetLane;
        if (control.IsAligning && lane != lastLane)
        {
            laneChangedAt = clock;
            laneLeft = lastLane;
            Play(SoundBank.Lane, 0.35f, Vary(0.05f));
        }

        lastLane = lane;

        var grounded = control.isBottomTouch;
        var vertical = body?.Velocity.Y ?? 0f;
        if (wasGrounded && !grounded && vertical > 2f && !control.isLastJump)
        {
            Play(SoundBank.Hop, 0.4f, Vary(0.03f));
        }

        if (!grounded)
        {
            airborne += Scene.Time.Delta;
            fallSpeed = MathF.Max(fallSpeed, -vertical);
        }
        else
        {
            if (!wasGrounded && airborne > 0.15f)
            {
                Play(SoundBank.Land, Math.Clamp(0.2f + (fallSpeed * 0.025f), 0.2f, 0.6f), Vary(0.04f));
            }

            airborne = 0f;
            fallSpeed = 0f;
        }

        wasGrounded = grounded;

        // A brake (a downward drag held on the ground) slows a block that had its speed far below
        // its cruise; it lasts until the speed is back, whatever the ground does meanwhile.
        var slow = control.forwardSpeed < BrakeSpeed;
        cruised |= !slow;
        var braking = slow && (wasBraking || (cruised && grounded && !control.isOnSticky && control.normalForwardSpeed > BrakeSpeed));
        if (braking && !wasBraking)
        {
            Play(SoundBank.Brake, 0.45f, Vary(0.04f));
        }

        wasBraking = braking;

        if (control.isLastJump && !wasLeaping)
        {
            Play(SoundBank.Leap, 0.5f, 1f);
        }

        wasLeaping = control.isLastJump;

        var allowed = control.IsBoostAllowed();
        if (allowed && !wasBoostAllowed)
        {
            Play(SoundBank.BoostReady, 0.35f, 1f);
        }

        wasBoostAllowed = allowed;
    }

    private void WatchLife()
    {
        var lost = lastLife - block!.life;
        lastLife = block.life;
        if (lost > 1f)
        {
            AddTrauma(HitTrauma * Math.Clamp(lost / HardHit, 0.35f, 1f));
            if (lost >= HardHit && !ReducedMotion)
            {
                stopLeft = HitStopSeconds;
            }
        }

        if (block.IsHeld)
        {
            heldTick -= Scene.Time.Delta;
            if (heldTick <= 0f)
            {
                Play(SoundBank.Held, 0.4f, 1f);
                AddTrauma(0.12f);
                heldTick = 0.4f;
            }
        }
        else
        {
            heldTick = 0f;
        }
    }

    private void Crashed()
    {
        AddTrauma(CrashTrauma);
        kick = 0f;
        if (ReducedMotion)
        {
            return;
        }

        Flash = 1f;
        slowLeft = CrashSlowSeconds;
        Scene.Time.Scale = CrashTimeScale;
    }

    /// <summary>The block left an obstacle's lane shortly before drawing level with it, and passes close by its side.</summary>
    private bool IsNearMiss(SceneObject obstacle)
    {
        if (clock - laneChangedAt > NearMissSeconds || block is null)
        {
            return false;
        }

        var renderer = obstacle.GetComponent<MeshRenderer>();
        var halfWidth = renderer is null ? 0.5f : renderer.Size.X * obstacle.LocalScale.X * 0.5f;
        var centre = obstacle.Position.X;
        var left = laneLeft >= centre - halfWidth && laneLeft <= centre + halfWidth;
        var side = MathF.Abs(control!.TargetLane - centre) - halfWidth;
        return left && side is > 0f and < 1f && block.Object.Position.Y < obstacle.Position.Y + (renderer?.Size.Y ?? 1f);
    }

    private void UpdateBoost(float real)
    {
        var boosting = control is not null && block is not null && block.IsAlive() && control.IsFastForwarding() && control.forwardSpeed >= 40f;
        var target = boosting && !ReducedMotion ? 1f : 0f;
        kick = target > kick ? MathF.Min(target, kick + (real / 0.1f)) : MathF.Max(target, kick - (real / 0.4f));
        if (control is null)
        {
            BoostCharge = 1f;
        }
        else if (control.IsBoostAllowed())
        {
            BoostCharge = 1f;
        }
        else if (BoostCharge >= 1f)
        {
            BoostCharge = 0f;
        }
        else
        {
            BoostCharge = MathF.Min(0.999f, BoostCharge + (Scene.Time.Delta / 5f));
        }
    }

    private void ApplyToCamera()
    {
        if (camera is null || !camera.IsActiveAndEnabled || !ReferenceEquals(camera.Object.Scene, Scene))
        {
            camera = Scene.FindFirst<Camera>();
        }

        if (camera is null)
        {
            return;
        }

        camera.ShakeOffset = ReducedMotion ? Vector3.Zero : shake.Offset;
        camera.ShakeRoll = ReducedMotion ? 0f : shake.Roll;
        var eased = 1f - ((1f - kick) * (1f - kick));
        camera.FieldOfViewKick = BoostKick * eased;
    }

    private void AddTrauma(float amount)
    {
        if (!ReducedMotion)
        {
            shake.Add(amount);
        }
    }

    private void Follow(Block? next)
    {
        block = next;
        control = next?.Object.GetComponent<BlockControl>();
        body = next?.Object.GetComponent<RigidBody>();
        wasAlive = next is not null && next.IsAlive();
        lastLife = next?.life ?? 0f;
        lastLane = control?.TargetLane ?? 0f;
        wasGrounded = control?.isBottomTouch ?? false;
        wasLeaping = control?.isLastJump ?? false;
        wasBoostAllowed = control?.IsBoostAllowed() ?? true;
        airborne = 0f;
        fallSpeed = 0f;
        streak = 0;
        lastPassAt = float.NegativeInfinity;
        laneChangedAt = float.NegativeInfinity;
        shake.Clear();
        slowLeft = 0f;
        stopLeft = 0f;
        Scene.Time.Scale = 1f;
    }

    /// <summary>The level's block, found again once the one followed is gone (a rebuilt level has a new one).</summary>
    private Block? FindBlock()
    {
        if (block is not null && !block.IsDestroyed && !block.Object.IsDestroyed)
        {
            return block;
        }

        return Scene.FindFirst<Maker>()?.Object.FindChild(BlockTemplates.BlockName)?.GetComponent<Block>();
    }

    private void Play(AudioClip clip, float volume, float pitch)
    {
        if (!DataState.isAudioOn)
        {
            return;
        }

        var at = camera?.Object.Position ?? Object.Position;
        Scene.Audio.Play(clip, at, volume, pitch, AudioBus.Effects);
    }

    /// <summary>1 give or take a share, from the director's own generator so the game's seeded draws stay as they are.</summary>
    private float Vary(float share)
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        var unit = (noise / (float)uint.MaxValue * 2f) - 1f;
        return 1f + (unit * share);
    }
}

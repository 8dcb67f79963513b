using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;

namespace Laneway.Game.PlayerBlock;

/// <summary>
/// The player block's life: damage from side hits and from leaving the road, slow healing,
/// the colour that turns red as life drops, the crash at zero life and the revival. It sorts
/// contacts into ground contacts and hits, reacts to sticky surfaces, pays out pending
/// obstacle points, creates the level and score labels when play starts and drives the
/// progress bar.
/// </summary>
public sealed partial class Block : Component
{
    public const float max_life = 100f;

    /// <summary>Play has started for this level's block.</summary>
    public static bool IsStarted
    {
        get => GameSession.Current.IsStarted;
        set => GameSession.Current.IsStarted = value;
    }

    /// <summary>The block's world z, written at the start of every frame step.</summary>
    public static float z
    {
        get => GameSession.Current.BlockZ;
        set => GameSession.Current.BlockZ = value;
    }

    /// <summary>Where a revived block is placed along the road.</summary>
    public static float reviveLocZ
    {
        get => GameSession.Current.ReviveLocZ;
        set => GameSession.Current.ReviveLocZ = value;
    }

    public static float life_rate
    {
        get => GameSession.Current.LifeRate;
        set => GameSession.Current.LifeRate = value;
    }

    /// <summary>Pending obstacle points, first in first out.</summary>
    public static List<long> scoreList => GameSession.Current.ScoreList;

    /// <summary>Name of the second material on the block's renderer: the hurt flash drawn over it.</summary>
    public const string HurtFlashMaterial = "Hurt Flash";

    /// <summary>Seconds the hurt flash takes to fade.</summary>
    public const float HurtFlashTime = 0.25f;

    /// <summary>
    /// Seconds a block that its contacts cannot hurt may stand without moving on before it
    /// counts as held and starts losing life.
    /// </summary>
    public const float HoldSeconds = 1f;

    /// <summary>Forward progress that counts as moving on, in world units.</summary>
    private const float HoldProgress = 0.1f;

    internal const float StartZ = 9.5f;
    private static readonly Colour Red = new(1f, 0f, 0f, 1f);

    public float life = max_life;

    /// <summary>Crash effect, created where the block dies.</summary>
    public Template? explosion;

    public Template? confetti;

    /// <summary>On-screen level label with a direct child "Now".</summary>
    public Template? levelInstance;

    /// <summary>On-screen score label carrying a <see cref="Scorer"/>.</summary>
    public Template? scorerInstance;

    /// <summary>Short-lived label showing the points of one payout.</summary>
    public Template? pointsLabel;

    public AudioClip? damageAC;

    private readonly GameTimer stuckTimer = new(50f);
    private readonly GameTimer healTimer = new(50f);

    // Its own timer: a held block's contact may end and begin again every step, which resets the stuck timer.
    private readonly GameTimer holdTimer = new(50f);
    private readonly List<SceneObject> copy_con = new(8);
    private readonly List<SceneObject> copy_touch_top = new(8);
    private readonly List<SceneObject> softHolds = new(4);

    private Colour orig_color;
    private Material? material;
    private MeshRenderer? render_;
    private BlockControl? blockControl;
    private BoxCollider? ownCollider;
    private SceneObject? canvas;
    private SceneObject? levelLabel;
    private SceneObject? scoreLabel;
    private readonly PointsLabels pointsLabels = new();
    private Scorer? scorer;
    private ScoreDock? scoreDock;
    private SceneObject? lineFront;
    private bool isLevelLabelsExist;
    private SceneObject? confettiGO;
    private bool isStarted;
    private float n_time;
    private bool isAlive = true;
    private Material? hurtFlash;
    private float hurtFlashLeft;
    private float heldZ;
    private float heldFor;
    private bool isHeld;
    private bool isFinished;

    public GameTimer StuckTimer => stuckTimer;

    public GameTimer HealTimer => healTimer;

    /// <summary>Held in place while its contacts cannot hurt it: it loses life until it moves on.</summary>
    public bool IsHeld => isHeld;

    /// <summary>The block has reached the finish (it glides or has landed).</summary>
    public bool IsFinished => isFinished;

    public IReadOnlyList<SceneObject> Hits => copy_con;

    public IReadOnlyList<SceneObject> Grounds => copy_touch_top;

    public SceneObject? LevelLabel => levelLabel;

    public SceneObject? ScoreLabel => scoreLabel;

    public SceneObject? Confetti => confettiGO;

    /// <summary>Starts the run (the play control).</summary>
    public static void PlayNow() => IsStarted = true;

    /// <summary>False from the crash until the block's object is reactivated.</summary>
    public bool IsAlive() => Object.ActiveInHierarchy && !Object.IsDestroyed;

    protected override void OnCreated()
    {
        reviveLocZ = StartZ;
        life = max_life;
        life_rate = 1f;
        IsStarted = false;
        isAlive = true;
        z = Object.Position.Z;
        render_ = Object.GetComponent<MeshRenderer>();
        if (render_ is not null)
        {
            material = render_.Material.Clone();
            orig_color = material.Colour;
            render_.Material = material;
            hurtFlash = render_.Materials.FirstOrDefault(m => m.Name == HurtFlashMaterial);
        }

        blockControl = Object.GetComponent<BlockControl>();
        ownCollider = Object.GetComponent<BoxCollider>();
        canvas = Scene.Session.Canvas;
    }

    protected override void OnFrame()
    {
        var position = Object.Position;
        z = position.Z;
        CheckHeld(position.Z, Scene.Time.Delta);

        var stuckTick = OffTheRoad(position) || stuckTimer.IsCompleted();
        var heldTick = holdTimer.IsCompleted();
        if (stuckTick || heldTick)
        {
            life -= 3f;
            UpdateHealth();
            if (stuckTick)
            {
                stuckTimer.Restart();
            }

            if (heldTick)
            {
                // The loss shows: a flash with every tick of it.
                hurtFlashLeft = HurtFlashTime;
                holdTimer.Restart();
            }
        }

        if (healTimer.IsCompleted())
        {
            life += 0.1f;
            UpdateHealth();
            healTimer.Restart();
        }

        life_rate = life / max_life;
        var delta = Scene.Time.Delta;
        stuckTimer.Update(delta);
        healTimer.Update(delta);
        holdTimer.Update(delta);
        ScoreUpdate();
        DetectStarted();
        UpdateDistance();
        FadeHurtFlash(delta);
    }

    protected override void OnContactBegun(Contact contact)
    {
        if (contact.Other.GetComponent<ScoreLabel>() is not null)
        {
            // A rank label stops the glide for the finish sequence: that hold is the end of the run.
            isFinished = true;
        }

        if (!isAlive || contact.Other.Tag == "No Damage")
        {
            if (isAlive && HeldBySide(contact))
            {
                // A soft obstacle never hurts, but it can hold the block as a wall does.
                softHolds.Add(contact.Other);
            }

            CheckSticky(contact.Other);
            return;
        }

        foreach (var point in contact.Points)
        {
            if (point.ThisCollider.Tag != "Player")
            {
                continue;
            }

            var dir = ReturnDirection(point.Point, Object.Position);
            if (dir == HitDirection.Top)
            {
                copy_touch_top.Add(contact.Other);
                blockControl?.SetIsBottomTouch(true);
                return;
            }

            if (blockControl is not null && blockControl.isReadyStabilization)
            {
                continue;
            }

            copy_con.Add(contact.Other);
            if (blockControl is null || !blockControl.isOnSticky)
            {
                healTimer.StopAndReset();
                life -= contact.RelativeVelocity.Length();
                UpdateHealth();
                stuckTimer.Start();
                hurtFlashLeft = HurtFlashTime;
            }

            if (life > 0f)
            {
                GameSound.Play(this, damageAC, 0.34f);
            }

            return;
        }
    }

    protected override void OnContactEnded(Contact contact)
    {
        softHolds.Remove(contact.Other);
        copy_con.Remove(contact.Other);
        copy_touch_top.Remove(contact.Other);
        if (copy_touch_top.Count == 0)
        {
            blockControl?.SetIsBottomTouch(false);
        }

        if (copy_con.Count == 0)
        {
            stuckTimer.StopAndReset();
            healTimer.Start();
        }
    }

    protected override void OnTriggerEntered(Contact contact) => CheckSticky(contact.Other);

    protected override void OnDestroyed() => DestroyLabels();

    /// <summary>Revives the block at its revive position; the caller reactivates it.</summary>
    public void WakeUpBlock()
    {
        life = max_life;
        UpdateHealth();
        copy_con.Clear();
        copy_touch_top.Clear();
        stuckTimer.StopAndReset();
        healTimer.Start();
        blockControl?.WakeNow();
        Object.LocalPosition = new Vector3(0f, 1.5f, reviveLocZ);
        isHeld = false;
        heldFor = 0f;
        heldZ = Object.Position.Z;
        holdTimer.StopAndReset();
        isAlive = true;
    }

    public void InitConfetti()
    {
        if (confettiGO is not null && !confettiGO.IsDestroyed)
        {
            return;
        }

        if (confetti is not null)
        {
            confettiGO = GameObjects.CreateUnder(confetti, Object);
        }
    }

    public void DestroyConfetti()
    {
        if (confettiGO is not null && !confettiGO.IsDestroyed)
        {
            Scene.Destroy(confettiGO);
        }

        confettiGO = null;
    }

    /// <summary>Removes the level, score and points labels (they live on the canvas) and drops the pending points.</summary>
    public void DestroyLabels()
    {
        isLevelLabelsExist = false;
        var scene = Object.Scene;
        if (scene is not null)
        {
            if (levelLabel is not null)
            {
                scene.Destroy(levelLabel);
            }

            if (scoreLabel is not null)
            {
                scene.Destroy(scoreLabel);
            }

            pointsLabels.DestroyAll(scene);
        }

        levelLabel = null;
        scoreLabel = null;
        scorer = null;
        scoreDock = null;
        scoreList.Clear();
    }

    public void DestroyNow() => Scene.Destroy(Object);

    /// <summary>The flash over the block after a hit, strongest at once and gone after <see cref="HurtFlashTime"/>.</summary>
    private void FadeHurtFlash(float delta)
    {
        if (hurtFlash is null)
        {
            return;
        }

        hurtFlashLeft = MathF.Max(hurtFlashLeft - delta, 0f);
        var strength = hurtFlashLeft / HurtFlashTime;
        hurtFlash.Colour = hurtFlash.Colour.WithAlpha(0.9f * strength * strength);
    }

    /// <summary>
    /// After a jump pad (armed or gliding), on a sticky strip and against a soft obstacle, contacts cost no life, yet an
    /// obstacle's face can still hold the block: friction against it stops a leap's rise, the glide
    /// keeps its height and takes no input, the sticky run cannot hop or brake. A block held there
    /// without moving on for <see cref="HoldSeconds"/> while it drives forward loses life as a
    /// block pressed against an obstacle does, 3 a tick, so the run ends in a crash rather than
    /// standing still for good; moving on again stops them. A rank label's hold is the finish.
    /// </summary>
    private void CheckHeld(float atZ, float delta)
    {
        var control = blockControl;
        var unhurt = control is not null && (control.isReadyStabilization || control.isOnSticky || softHolds.Count > 0);
        var driving = control is not null && control.forwardSpeed > 0f;
        if (!unhurt || !driving || !isStarted || isFinished || atZ > heldZ + HoldProgress)
        {
            heldZ = atZ;
            heldFor = 0f;
            if (isHeld)
            {
                isHeld = false;
                holdTimer.StopAndReset();
                healTimer.Start();
            }

            return;
        }

        heldFor += delta;
        if (!isHeld && heldFor >= HoldSeconds)
        {
            isHeld = true;
            healTimer.StopAndReset();
            holdTimer.Restart();
        }
    }

    /// <summary>
    /// Out of bounds: x at the road's edge (5 or -5) or beyond, or y at -16 or below. A lane change stops within
    /// the alignment tolerance of its lane without snapping onto it, so x that close to an edge
    /// counts as out too; otherwise a block could stop a hair inside and hold an edge lane.
    /// </summary>
    private bool OffTheRoad(Vector3 position)
    {
        var x = MathF.Abs(position.X);
        return x >= Road.EdgeX || (blockControl is not null && blockControl.FEqual(x, Road.EdgeX, 0.0001f)) || position.Y <= -16f;
    }

    private void UpdateHealth()
    {
        life = Math.Clamp(life, 0f, max_life);
        var t = Math.Clamp((max_life - life) / max_life, 0f, 1f);
        if (material is not null && render_ is not null)
        {
            material.Colour = Colour.Lerp(orig_color, Red, t);
            render_.Material = material;
        }

        if (life <= 0f)
        {
            SleepBlock();
            isAlive = false;
        }
    }

    private void SleepBlock()
    {
        var locations = Generator.revivalLocZ;
        for (var i = 0; i < locations.Count - 1; i++)
        {
            if (z >= locations[i])
            {
                reviveLocZ = locations[i] - 10f;
            }
        }

        var position = Object.Position;
        var parent = Object.Parent;
        Object.SetActive(false);
        if (explosion is not null)
        {
            var effect = Scene.CreateCopy(explosion, position, parent);
            effect.GetComponent<ParticleEffect>()?.Play();
        }
    }

    /// <summary>The contact meets one of the block's sides or its front or back, not its underside.</summary>
    private bool HeldBySide(Contact contact)
    {
        foreach (var point in contact.Points)
        {
            if (point.ThisCollider.Tag == "Player")
            {
                return ReturnDirection(point.Point, Object.Position) != HitDirection.Top;
            }
        }

        return false;
    }

    /// <summary>Which way the face the block touched points, found by a ray from the block to the point.</summary>
    private HitDirection ReturnDirection(Vector3 point, Vector3 blockPosition)
    {
        var physics = Scene.Physics;
        if (physics is null)
        {
            return HitDirection.None;
        }

        var direction = point - blockPosition;
        if (direction.LengthSquared() == 0f)
        {
            return HitDirection.None;
        }

        if (!physics.RayCast(blockPosition, Vector3.Normalize(direction), out var hit, ownCollider))
        {
            return HitDirection.None;
        }

        return DirectionOf(hit.Normal);
    }

    internal static HitDirection DirectionOf(Vector3 normal)
    {
        if (Same(normal, Vector3.UnitY))
        {
            return HitDirection.Top;
        }

        if (Same(normal, -Vector3.UnitY))
        {
            return HitDirection.Bottom;
        }

        if (Same(normal, Vector3.UnitZ))
        {
            return HitDirection.Forward;
        }

        if (Same(normal, -Vector3.UnitZ))
        {
            return HitDirection.Back;
        }

        if (Same(normal, Vector3.UnitX))
        {
            return HitDirection.Right;
        }

        return Same(normal, -Vector3.UnitX) ? HitDirection.Left : HitDirection.None;
    }

    private static bool Same(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    private void CheckSticky(SceneObject other)
    {
        if (other.Tag != "Sticky" || blockControl is null || blockControl.isOnSticky)
        {
            return;
        }

        life = max_life;
        UpdateHealth();
        blockControl.SetForwardSpeed(Randomness.Range(20f, 30f));
        blockControl.SetIsOnSticky(true);
    }
}

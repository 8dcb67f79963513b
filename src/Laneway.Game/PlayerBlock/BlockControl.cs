using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;

namespace Laneway.Game.PlayerBlock;

/// <summary>
/// Moves the player's block: the forward velocity imposed every frame, sideways moves between
/// whole-number lanes, leaps armed by jump pads, the speed boost with its recharge, the final
/// glide after the last leap and the fast run on sticky surfaces. It also reads the touch
/// screen and turns one finger's gestures into these moves.
/// </summary>
public sealed class BlockControl : Component
{
    /// <summary>Sideways speed of a lane change, in units per second.</summary>
    public const float speedOfAlignment = 10f;

    /// <summary>The block's world position, copied every frame.</summary>
    public static float x
    {
        get => GameSession.Current.BodyX;
        set => GameSession.Current.BodyX = value;
    }

    public static float y
    {
        get => GameSession.Current.BodyY;
        set => GameSession.Current.BodyY = value;
    }

    public static float z
    {
        get => GameSession.Current.BodyZ;
        set => GameSession.Current.BodyZ = value;
    }

    /// <summary>Upward speed of a hop by step count 1 to 10.</summary>
    private static readonly float[] HopSpeeds =
    [
        4.9506f, 6.668733f, 8.022099f, 9.175918f, 10.199243f,
        11.127418f, 11.983845f, 12.7823f, 13.533614f, 14.244641f,
    ];

    public float forwardSpeed;
    public float normalForwardSpeed;

    /// <summary>Seconds left of the boost in progress; negative: a boost without end.</summary>
    public float forwardDuration;

    public float jumpVelocity;
    public bool isBottomTouch;
    public bool isReadyStabilization;
    public bool isLastJump;
    public float y_stable;
    public bool isOnSticky;
    public bool boostAllowed;
    public bool isBoostCountDown;

    public AudioClip? launchBoostAC;
    public AudioClip? nitroAC;

    // Gesture measures, in screen pixels.
    public float HEIGHT;
    public float WIDTH;
    public float dragDistance;
    public float pixPerTurnX;
    public float pixPerTurnY;
    public readonly int turnGapX = 4;
    public readonly int turnGapY = 10;

    /// <summary>The booster trail's colours: while a boost is ready (the colour it starts with), while it recharges, and on a sticky run.</summary>
    public static readonly Colour TrailReady = Colour.FromBytes(0, 255, 200, 30);
    public static readonly Colour TrailRecharging = Colour.FromBytes(255, 255, 255, 30);
    public static readonly Colour TrailSticky = Colour.FromBytes(0, 255, 0, 100);

    private RigidBody? theRigidbody;
    private ParticleEffect? boosterPS;
    private Vector3 desiredPosition;
    private bool aligningX;
    private float xStuck;
    private bool isStarted;

    private Vector3 fp;
    private Vector3 lp;
    private bool isPressed;
    private float tapFR;
    private int tapCount;

    /// <summary>The lane a sideways move is heading for.</summary>
    public float TargetLane => desiredPosition.X;

    public bool IsAligning => aligningX;

    public int TapCount => tapCount;

    protected override void OnCreated()
    {
        boosterPS = FindParticleEffect(Object);
        HEIGHT = Scene.Input.ScreenHeight;
        WIDTH = Scene.Input.ScreenWidth;
        // Keys play their strokes at these measures, whatever the window does later.
        Scene.Input.GestureScreenSize = new Vector2(WIDTH, HEIGHT);
        dragDistance = HEIGHT * 0.04f;
        pixPerTurnX = WIDTH * 0.08f;
        pixPerTurnY = WIDTH * 0.03f;
        theRigidbody = Object.GetComponent<RigidBody>();
        SetIsBoostAllowed(true);
        AdjustSpeedByLevel();
    }

    protected override void OnFrame()
    {
        DetectTouch();
        AlignNow();
        MoveForward();
        ReadXYZ();
        CheckXStuck();
        CheckDoubleTap();
        CheckEndBoost();
        DetectStarted();
        BoostCountDown();
    }

    /// <summary>Draws this level's cruising speed from the level in play (the stored one, or the daily challenge's).</summary>
    public void AdjustSpeedByLevel()
    {
        var level = DailyChallenge.LevelInPlay();
        var low = level <= 3 ? 16f : level <= 10 ? 17f : 18f;
        normalForwardSpeed = Randomness.Range(low, low + 1f);
    }

    /// <summary>The leap: armed by a jump pad, or a hop from the ground.</summary>
    public void Jump()
    {
        if (!isBottomTouch && !isReadyStabilization)
        {
            return;
        }

        if (forwardDuration > 0f)
        {
            StopFastForward();
        }

        SetVelocity(new Vector3(0f, jumpVelocity, 0f));
        jumpVelocity = 0f;
    }

    /// <summary>Starts a boost; a negative duration never ends.</summary>
    public void ApplyForwardBoost(float speed, float duration)
    {
        SetForwardSpeed(speed);
        forwardDuration = duration;
        SetLocks(lockVertical: true);
    }

    /// <summary>Cancels a boost and the double-tap window; the speed is the caller's to restore.</summary>
    public void StopFastForward()
    {
        forwardDuration = 0f;
        tapFR = 0f;
        tapCount = 0;
        SetLocks(lockVertical: false);
    }

    public bool IsFastForwarding() => forwardDuration > 0f;

    public void SetIsBoostAllowed(bool allowed)
    {
        boostAllowed = allowed;
        if (!isOnSticky && boosterPS is not null)
        {
            boosterPS.StartColour = allowed ? TrailReady : TrailRecharging;
        }
    }

    public bool IsBoostAllowed() => boostAllowed;

    /// <summary>With true: the sticky run (green trail, launch sound); with false only the flag clears.</summary>
    public void SetIsOnSticky(bool onSticky)
    {
        if (!onSticky)
        {
            isOnSticky = false;
            return;
        }

        if (boosterPS is not null)
        {
            boosterPS.StartColour = TrailSticky;
            boosterPS.StartLifetime = 0.24f;
        }

        GameSound.Play(this, launchBoostAC, 1f);
        isOnSticky = true;
    }

    public bool IsOnSticky() => isOnSticky;

    public void SetForwardSpeed(float speed)
    {
        if (!isOnSticky)
        {
            forwardSpeed = speed;
        }
    }

    /// <summary>
    /// Revival: boost available again, no boost running, crawling at 7. The leap is disarmed too:
    /// the block comes back before the jump pads, and a block left gliding (touch off, speed 30
    /// with its height locked) or armed (side contacts harmless) would stall against the first
    /// obstacle for good.
    /// </summary>
    public void WakeNow()
    {
        SetIsBoostAllowed(true);
        isBoostCountDown = false;
        StopFastForward();
        SetForwardSpeed(7f);
        aligningX = false;
        isLastJump = false;
        isReadyStabilization = false;
        jumpVelocity = 0f;
        y_stable = 0f;
    }

    public void SetJumpVelocity(float velocity) => jumpVelocity = velocity;

    public void SetIsBottomTouch(bool value) => isBottomTouch = value;

    public bool IsBottomTouch() => isBottomTouch;

    public void SetIsLastJump(bool value) => isLastJump = value;

    public void SetIsReadyStabilize(bool value) => isReadyStabilization = value;

    public bool IsReadyStabilize() => isReadyStabilization;

    /// <summary>Equal within the frame's elapsed time plus epsilon.</summary>
    public bool FEqual(float a, float b, float epsilon) => MathF.Abs(a - b) < Scene.Time.Delta + epsilon;

    /// <summary>The lane nearest to the block, halves going to the even neighbour.</summary>
    public int GetNearestIndex() => (int)MathF.Round(x, MidpointRounding.ToEven);

    public void MoveAt(int lane)
    {
        var position = Object.Position;
        desiredPosition = new Vector3(lane, position.Y, position.Z);
        aligningX = true;
        xStuck = position.X;
    }

    private void AlignNow()
    {
        if (!aligningX)
        {
            return;
        }

        var position = Object.Position;
        if (FEqual(position.X, desiredPosition.X, 0.0001f))
        {
            aligningX = false;
            return;
        }

        // Step on from where the moves asked for so far take the body: a frame without a physics
        // step has not moved it yet, and its move must not be asked for twice nor lost.
        var from = theRigidbody is null ? position : position + theRigidbody.PendingMove;
        var goal = new Vector3(desiredPosition.X, from.Y, from.Z);
        var step = speedOfAlignment * Scene.Time.Delta;
        var towards = goal - from;
        var distance = towards.Length();
        var next = distance <= step || distance == 0f ? goal : from + (towards * (step / distance));
        if (theRigidbody is not null)
        {
            theRigidbody.MovePosition(next);
        }
        else
        {
            Object.Position = next;
        }
    }

    private void MoveForward()
    {
        if (forwardDuration > 0f)
        {
            forwardDuration -= Scene.Time.Delta;
            if (forwardDuration < 0f)
            {
                forwardDuration = 0f;
                SetForwardSpeed(normalForwardSpeed);
                SetLocks(lockVertical: false);
            }
        }

        if (theRigidbody is not null)
        {
            var velocity = theRigidbody.Velocity;
            theRigidbody.Velocity = new Vector3(velocity.X, velocity.Y, forwardSpeed);
        }
    }

    private void ReadXYZ()
    {
        var position = Object.Position;
        x = position.X;
        y = position.Y;
        z = position.Z;
    }

    private void CheckXStuck()
    {
        if (aligningX)
        {
            var target = desiredPosition.X;
            if ((target > x && xStuck > x) || (target <= x && xStuck < x))
            {
                MoveAt(GetNearestIndex());
            }

            xStuck = x;
        }
        else if (!FEqual(x, GetNearestIndex(), 0.0001f))
        {
            aligningX = true;
        }
    }

    private void CheckEndBoost()
    {
        if (!isLastJump)
        {
            return;
        }

        if (y > y_stable)
        {
            y_stable = y;
        }
        else if (y < y_stable)
        {
            ApplyForwardBoost(30f, -5f);
        }
    }

    private void DetectStarted()
    {
        if (Block.IsStarted && !isStarted)
        {
            forwardSpeed = normalForwardSpeed;
            isStarted = true;
        }
    }

    private void BoostCountDown()
    {
        if (!boostAllowed && !isBoostCountDown)
        {
            StartRoutine(Recharge(5f));
            isBoostCountDown = true;
        }
    }

    private IEnumerable<float> Recharge(float seconds)
    {
        yield return seconds;
        SetIsBoostAllowed(true);
        isBoostCountDown = false;
    }

    // ---- Gestures ----

    private void DetectTouch()
    {
        var input = Scene.Input;
        if (!Block.IsStarted || input.TouchCount != 1 || isLastJump)
        {
            return;
        }

        var touch = input.GetTouch(0);
        var position = new Vector3(touch.Position.X, touch.Position.Y, 0f);
        switch (touch.Phase)
        {
            case TouchPhase.WentDown:
                fp = position;
                isPressed = true;
                break;
            case TouchPhase.Moved:
                if (isPressed)
                {
                    lp = position;
                    Swipe(false);
                }

                break;
            case TouchPhase.Lifted:
                if (isPressed)
                {
                    lp = position;
                    Swipe(true);
                    if (!isOnSticky && boostAllowed)
                    {
                        Tap();
                    }

                    isPressed = false;
                }

                break;
        }
    }

    /// <summary>Evaluates the gesture so far: while the finger moves, or when it is lifted.</summary>
    public void Swipe(bool is_final)
    {
        var dx = MathF.Abs(lp.X - fp.X);
        var dy = MathF.Abs(lp.Y - fp.Y);
        if (dx > dy && dx > dragDistance)
        {
            if (!is_final)
            {
                return;
            }

            var n = Steps(dx, pixPerTurnX, turnGapX);
            EndOfSwipe();
            MoveAt(lp.X > fp.X ? GetNearestIndex() + n : GetNearestIndex() - n);
        }
        else if (dy > dx && dy > dragDistance)
        {
            var n = Steps(dy, pixPerTurnY, turnGapY);
            if (!is_final)
            {
                if (!isOnSticky && lp.Y <= fp.Y && isBottomTouch)
                {
                    forwardSpeed = 1f + (n / -10f * 7f);
                }

                return;
            }

            EndOfSwipe();
            if (lp.Y > fp.Y)
            {
                if (isReadyStabilization)
                {
                    Jump();
                    isLastJump = true;
                }
                else if (isOnSticky)
                {
                    GameLog.logList.Add("Can't leap");
                }
                else
                {
                    SwipeUp(n);
                }
            }
            else if (!isOnSticky)
            {
                SetVelocity(new Vector3(0f, -24f, 0f));
            }
        }
    }

    /// <summary>The hop, higher for more steps; only from the ground.</summary>
    public void SwipeUp(int n)
    {
        if (!isBottomTouch)
        {
            return;
        }

        if (forwardDuration > 0f)
        {
            StopFastForward();
        }

        var speed = n >= 1 && n <= HopSpeeds.Length ? HopSpeeds[n - 1] : 0f;
        SetVelocity(new Vector3(0f, speed, 0f));
    }

    /// <summary>Counts one release towards a double tap.</summary>
    public void Tap()
    {
        tapFR = 0f;
        tapCount++;
    }

    private void CheckDoubleTap()
    {
        if (tapCount < 1)
        {
            tapFR = 0f;
            return;
        }

        var delta = Scene.Time.Delta;
        if (tapFR >= 0.2f)
        {
            tapCount = 0;
            tapFR = delta;
            return;
        }

        if (tapCount < 2)
        {
            tapFR += delta;
            return;
        }

        GameSound.Play(this, nitroAC, 0.55f);
        ApplyForwardBoost(50f, 0.4f);
        SetIsBoostAllowed(false);
        tapCount = 0;
        tapFR = delta;
    }

    private void EndOfSwipe()
    {
        StopFastForward();
        SetForwardSpeed(normalForwardSpeed);
    }

    private int Steps(float travel, float perStep, int most)
    {
        var n = (int)MathF.Ceiling((travel - dragDistance) / perStep);
        return Math.Clamp(n, 1, most);
    }

    private void SetVelocity(Vector3 velocity)
    {
        if (theRigidbody is not null)
        {
            theRigidbody.Velocity = velocity;
        }
    }

    private void SetLocks(bool lockVertical)
    {
        if (theRigidbody is not null)
        {
            theRigidbody.FreezeRotation = true;
            theRigidbody.LockVertical = lockVertical;
        }
    }

    private static ParticleEffect? FindParticleEffect(SceneObject node)
    {
        var own = node.GetComponent<ParticleEffect>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in node.Children)
        {
            var found = FindParticleEffect(child);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}

using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Feel;

/// <summary>
/// Coins flying between two places on the canvas: a few coin images, made once and reused, on
/// curved paths a little apart in time, each bumping a <see cref="CoinCounter"/> one step on
/// its way. A purchase counts the balance down as coins leave the counter; a level's end counts
/// it up as they land. A soft tick, a little higher each time, marks every landing. Only the
/// shown number moves: the stored balance was set before the flight began. With reduced motion
/// nothing flies and the counter shows the end value at once. Sits on an element over the
/// screen it serves (its parent's last child, so the coins pass over everything else there).
/// </summary>
public sealed class CoinFlight : Component
{
    public const string LayerName = "Coin Flight";

    /// <summary>Coins in one flight at most; fewer for amounts below this (one coin a coin).</summary>
    public const int MaxCoins = 12;

    /// <summary>Seconds one coin flies, and between two coins setting off.</summary>
    public const float FlightSeconds = 0.6f;
    public const float Spacing = 0.035f;

    public const float CoinSize = 56f;

    /// <summary>The longest way a coin kept clear of a place swings out in proportion to.</summary>
    private const float MaxSwingLength = 1100f;

    /// <summary>A flight ends within this after it starts: the last coin's start plus its flight.</summary>
    public const float LongestSeconds = ((MaxCoins - 1) * Spacing) + FlightSeconds;

    public static readonly Colour CoinColour = Colour.FromBytes(255, 206, 60);
    private static readonly Colour RimColour = Colour.FromBytes(196, 134, 20);

    /// <summary>Played as each coin lands.</summary>
    public AudioClip? tickAC;

    private readonly SceneObject[] coins = new SceneObject[MaxCoins];
    private readonly bool[] shownNow = new bool[MaxCoins];
    private CanvasRoot? root;
    private SceneObject? from;
    private SceneObject? to;
    private SceneObject? clear;
    private CoinCounter? counter;
    private int count;
    private bool countOnDeparture;
    private float elapsed;
    private int departed;
    private int landed;

    /// <summary>Coins are in the air (or waiting for their places to be laid out).</summary>
    public bool IsFlying { get; private set; }

    /// <summary>How many coins a flight between two values sends: one a coin, at most <see cref="MaxCoins"/>.</summary>
    public static int CoinsFor(long startValue, long endValue) =>
        (int)Int128.Clamp(Int128.Abs((Int128)endValue - startValue), 1, MaxCoins);

    /// <summary>A point of coin <paramref name="i"/>'s path at <paramref name="t"/> (0 to 1): a curve bowing out to alternate sides.</summary>
    public static Vector2 PathPoint(Vector2 start, Vector2 end, int i, float t)
    {
        var across = end - start;
        var length = across.Length();
        var normal = length > 0f ? new Vector2(-across.Y, across.X) / length : Vector2.UnitY;
        var bow = (i % 2 == 0 ? 1f : -1f) * (0.18f + (0.12f * ((i * 0.618f) % 1f))) * length;
        var control = ((start + end) * 0.5f) + (normal * bow);

        // Eased in and out, so each coin leaves gently, hurries and settles onto the counter.
        var u = t * t * (3f - (2f * t));
        var a = Vector2.Lerp(start, control, u);
        var b = Vector2.Lerp(control, end, u);
        return Vector2.Lerp(a, b, u);
    }

    /// <summary>
    /// A point of coin <paramref name="i"/>'s path at <paramref name="t"/> (0 to 1) that keeps
    /// clear of a place (the middle of a dialog, where its texts stand): every coin first leaves
    /// sideways, away from it, then sweeps round to its end, the coins fanned out by how far each
    /// swings.
    /// </summary>
    public static Vector2 PathPoint(Vector2 start, Vector2 end, int i, float t, Vector2 clearOf)
    {
        var across = end - start;
        var length = across.Length();
        var normal = length > 0f ? new Vector2(-across.Y, across.X) / length : Vector2.UnitY;
        if (Vector2.Dot(normal, ((start + end) * 0.5f) - clearOf) < 0f)
        {
            normal = -normal;
        }

        // Out level or upwards only, never down over what lies under the row (a dialog's buttons).
        if (normal.Y < 0f && end.Y > start.Y)
        {
            normal = new Vector2(MathF.Sign(normal.X), 0f);
        }

        // In proportion to the way, but never far: a long way across a wide window would
        // otherwise swing the coins down over the dialog's buttons.
        var swing = (0.35f + (0.15f * ((i * 0.618f) % 1f))) * MathF.Min(length, MaxSwingLength);
        // Out to the side and a little back first, so the coins rise only once they are aside.
        var first = start + (normal * (1.8f * swing)) - (across * 0.1f);
        var second = start + (across * 0.75f) + (normal * (0.2f * swing));

        var u = t * t * (3f - (2f * t));
        var v = 1f - u;
        return (v * v * v * start) + (3f * v * v * u * first) + (3f * v * u * u * second) + (u * u * u * end);
    }

    /// <summary>
    /// Sends coins from one element to another while the counter passes from one value to the
    /// other: a step as each coin leaves (<paramref name="countOnDeparture"/>) or as each lands.
    /// </summary>
    /// <param name="keepClearOf">An element whose middle the coins keep away from (a dialog's panel); none, they bow to either side.</param>
    public void Launch(SceneObject source, SceneObject target, CoinCounter shown, long startValue, long endValue, bool countOnDeparture, SceneObject? keepClearOf = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(shown);
        Stop();
        counter = shown;
        if (FeelDirector.ReducedMotion || startValue == endValue)
        {
            shown.Show(endValue);
            return;
        }

        from = source;
        to = target;
        clear = keepClearOf;
        count = CoinsFor(startValue, endValue);
        this.countOnDeparture = countOnDeparture;
        shown.Prepare(startValue, endValue, count);
        elapsed = 0f;
        departed = 0;
        landed = 0;
        IsFlying = true;
    }

    /// <summary>Lands every coin now: the counter shows the end value.</summary>
    public void Finish()
    {
        if (!IsFlying)
        {
            return;
        }

        counter?.ShowStep(count);
        Stop();
    }

    protected override void OnStart()
    {
        for (var i = 0; i < MaxCoins; i++)
        {
            var coin = new SceneObject("Coin");
            coin.AddComponent(CanvasRect.At(Vector2.Zero, new Vector2(CoinSize, CoinSize), new Vector2(0.5f, 0.5f)));
            coin.AddComponent(new CanvasImage(RimColour) { CornerRadius = CoinSize / 2f });
            var face = new SceneObject("Face");
            face.AddComponent(CanvasRect.Fill(7f));
            face.AddComponent(new CanvasImage(CoinColour) { CornerRadius = (CoinSize / 2f) - 7f });
            face.SetParent(coin, keepWorldPosition: false);
            coin.SetParent(Object, keepWorldPosition: false);
            coin.SetActive(false);
            coins[i] = coin;
        }
    }

    protected override void OnDisabled() => Finish();

    protected override void OnFrame()
    {
        if (!IsFlying || from is null || to is null || counter is null)
        {
            return;
        }

        if (from.IsDestroyed || to.IsDestroyed || counter.IsDestroyed)
        {
            Finish();
            return;
        }

        root ??= Scene.Session.Canvas?.GetComponent<CanvasRoot>();

        // The places as last laid out; a flight waits until both ends have been drawn once.
        if (root is null || root.ScreenRectOf(Object) is not { } layer || root.ScreenRectOf(from) is not { } a || root.ScreenRectOf(to) is not { } b)
        {
            return;
        }

        elapsed += Scene.Time.UnscaledDelta;
        var scale = root.Scale > 0f ? root.Scale : 1f;
        var start = (a.Centre - layer.Min) / scale;
        var end = (b.Centre - layer.Min) / scale;
        Vector2? clearOf = clear is not null && root.ScreenRectOf(clear) is { } kept ? (kept.Centre - layer.Min) / scale : null;
        var nowDeparted = 0;
        var nowLanded = 0;
        for (var i = 0; i < count; i++)
        {
            var t = (elapsed - (i * Spacing)) / FlightSeconds;
            var inAir = t >= 0f && t < 1f;
            nowDeparted += t >= 0f ? 1 : 0;
            nowLanded += t >= 1f ? 1 : 0;
            if (inAir != shownNow[i])
            {
                shownNow[i] = inAir;
                coins[i].SetActive(inAir);
            }

            if (inAir)
            {
                var at = clearOf is { } middle ? PathPoint(start, end, i, t, middle) : PathPoint(start, end, i, t);
                var size = 1f + (0.3f * MathF.Sin(t * MathF.PI)) - (0.2f * t);
                coins[i].LocalPosition = new Vector3(at, 0f);
                coins[i].LocalScale = new Vector3(size, size, 1f);
            }
        }

        if (nowLanded > landed)
        {
            // One tick a frame however many landed in it, rising a little with each coin.
            Tick((float)nowLanded / count);
        }

        var steps = countOnDeparture ? nowDeparted : nowLanded;
        if (steps > (countOnDeparture ? departed : landed))
        {
            counter.ShowStep(steps);
        }

        departed = nowDeparted;
        landed = nowLanded;
        if (landed >= count)
        {
            counter.ShowStep(count);
            Stop();
        }
    }

    private void Tick(float share)
    {
        if (tickAC is null || !DataState.isAudioOn)
        {
            return;
        }

        Scene.Audio.Play(tickAC, Vector3.Zero, 0.25f, 1f + (0.25f * share), AudioBus.Effects);
    }

    private void Stop()
    {
        IsFlying = false;
        for (var i = 0; i < MaxCoins; i++)
        {
            if (shownNow[i] && coins[i] is { } coin)
            {
                shownNow[i] = false;
                coin.SetActive(false);
            }
        }
    }
}

using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Feel;

/// <summary>
/// The number a coin counter shows, which may lag the stored balance while coins fly: a flight
/// hands it the values to pass through, and it shows them without making strings, so the
/// frames of a flight allocate nothing. It punches (grows and settles) on each step.
/// </summary>
public sealed class CoinCounter : Component
{
    /// <summary>The most steps one flight passes through (one per coin).</summary>
    public const int MaxSteps = 16;

    /// <summary>How much bigger a punch makes the counter, and how long it takes to settle.</summary>
    public const float PunchPeak = 0.2f;
    public const float PunchSeconds = 0.15f;

    private readonly long[] values = new long[MaxSteps + 1];
    private int prepared = -1;
    private TextLabel? text;
    private float punch;

    /// <summary>The value shown now.</summary>
    public long Shown { get; private set; }

    /// <summary>The object that grows on a punch: the counter's own, or the pill it sits in.</summary>
    public SceneObject? punchTarget;

    /// <summary>The value of step <paramref name="k"/> of <paramref name="count"/> from one value to another, never past either end.</summary>
    public static long StepValue(long from, long to, int k, int count)
    {
        if (count <= 0 || k >= count)
        {
            return to;
        }

        if (k <= 0)
        {
            return from;
        }

        var value = from + ((((Int128)to - from) * k) / count);
        return (long)value;
    }

    /// <summary>Shows a value now (a flight in progress is the caller's to stop).</summary>
    public void Show(long value)
    {
        Shown = value;
        text ??= Object.GetComponent<TextLabel>();
        text?.SetNumber(value);
    }

    /// <summary>Works out the <paramref name="count"/> steps from one value to another and shows the first.</summary>
    public void Prepare(long from, long to, int count)
    {
        prepared = Math.Clamp(count, 1, MaxSteps);
        for (var k = 0; k <= prepared; k++)
        {
            values[k] = StepValue(from, to, k, prepared);
        }

        Show(values[0]);
    }

    /// <summary>Shows prepared step <paramref name="k"/> and punches.</summary>
    public void ShowStep(int k)
    {
        if (prepared < 0)
        {
            return;
        }

        Show(values[Math.Clamp(k, 0, prepared)]);
        punch = 1f;
    }

    protected override void OnStart() => text ??= Object.GetComponent<TextLabel>();

    protected override void OnFrame()
    {
        if (punch <= 0f)
        {
            return;
        }

        punch = MathF.Max(0f, punch - (Scene.Time.UnscaledDelta / PunchSeconds));
        var target = punchTarget ?? Object;

        // Up quickly, down gently: the bump is the punch's remaining share, eased.
        var size = 1f + (PunchPeak * MathF.Sin(punch * MathF.PI * 0.5f) * punch);
        target.LocalScale = new Vector3(size, size, 1f);
    }
}

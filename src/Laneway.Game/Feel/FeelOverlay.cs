/*
 * Builds its canvas elements once at start, then redraws them each frame from the FeelDirector on
 * the same object. The director holds the game state; this component reads its flash, charge,
 * running-block and boost values and keeps only animation state between frames: the ready pulse,
 * the last charge and the line clock. Without a canvas nothing is built, and the null checks in
 * the update methods make each frame do nothing. Timing uses the unscaled delta, so slowed game
 * time does not slow the overlay.
 */
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Feel;

/// <summary>
/// What the feel director shows on the canvas: the boost meter at the bottom (filling while the
/// boost recharges, bright and bigger for a moment when it is ready), speed lines streaming down
/// the screen's sides during a boost, and the white flash of a crash. None of it takes touches.
/// </summary>
public sealed class FeelOverlay : Component
{
    public const string MeterName = "Boost Meter";
    public const string FlashName = "Crash Flash";
    public const int LineCount = 12;

    /// <summary>Width of the meter's track in canvas units.</summary>
    public const float MeterWidth = 260f;

    private static readonly Colour Charging = Colour.FromBytes(120, 150, 190);
    private static readonly Colour Ready = Colour.FromBytes(40, 230, 220);

    private readonly SceneObject[] lines = new SceneObject[LineCount];
    private readonly float[] lineSeeds = new float[LineCount];
    private FeelDirector? director;
    private SceneObject? meter;
    private CanvasFade? meterFade;
    private CanvasRect? fillRect;
    private CanvasImage? fill;
    private CanvasFade? linesFade;
    private SceneObject? linesRoot;
    private CanvasFade? flashFade;
    private float readyPulse;
    /// <summary>
    /// Starts at full so that a boost already charged on the first frame does not count as newly
    /// ready and set off the pulse.
    /// </summary>
    private float wasCharge = 1f;
    private float lineClock;

    protected override void OnStart()
    {
        director = Object.GetComponent<FeelDirector>();
        var canvas = Scene.Session.Canvas;
        if (canvas is null)
        {
            return;
        }

        BuildLines(canvas);
        BuildMeter(canvas);
        var flash = Element(canvas, FlashName, CanvasRect.Fill());
        flash.AddComponent(new CanvasImage(Colour.White));
        flashFade = flash.AddComponent(new CanvasFade { Alpha = 0f, Interactable = false });
    }

    protected override void OnFrame()
    {
        if (director is null)
        {
            return;
        }

        var real = Scene.Time.UnscaledDelta;
        if (flashFade is not null)
        {
            // Squaring makes the flash drop away faster than the director's value: 1 gives 0.75
            // opacity, 0.5 gives about 0.19.
            flashFade.Alpha = 0.75f * director.Flash * director.Flash;
        }

        UpdateMeter(real);
        UpdateLines(real);
    }

    private static SceneObject Element(SceneObject parent, string name, CanvasRect rect)
    {
        var element = new SceneObject(name);
        element.AddComponent(rect);
        element.SetParent(parent, keepWorldPosition: false);
        return element;
    }

    private void BuildMeter(SceneObject canvas)
    {
        meter = Element(canvas, MeterName, CanvasRect.At(new Vector2(0.5f, 0f), new Vector2(MeterWidth, 22f)));
        meter.LocalPosition = new Vector3(0f, 120f, 0f);
        meter.AddComponent(new CanvasImage(new Colour(0.05f, 0.07f, 0.14f, 0.6f)) { CornerRadius = 11f });
        meterFade = meter.AddComponent(new CanvasFade { Alpha = 0f, Interactable = false });
        var bar = Element(meter, "Fill", new CanvasRect { AnchorMin = new Vector2(0f, 0f), AnchorMax = new Vector2(0f, 1f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(MeterWidth, -6f) });
        bar.LocalPosition = new Vector3(3f, 0f, 0f);
        fill = bar.AddComponent(new CanvasImage(Ready) { CornerRadius = 8f });
        fillRect = bar.GetComponent<CanvasRect>();
    }

    private void BuildLines(SceneObject canvas)
    {
        linesRoot = Element(canvas, "Speed Lines", CanvasRect.Fill());
        linesFade = linesRoot.AddComponent(new CanvasFade { Alpha = 0f, Interactable = false });
        for (var i = 0; i < LineCount; i++)
        {
            // Spread over both sides, kept off the middle where the block runs.
            var side = i % 2 == 0 ? 0f : 1f;
            // Lands between 0.02 and 0.18 of the width, mirrored for odd lines. For i = 3 the
            // fraction is 0.11, so across is about 0.038 and x about 0.962.
            var across = 0.02f + (0.16f * ((i * 0.37f) % 1f));
            var x = side == 0f ? across : 1f - across;
            var line = Element(linesRoot, "Line", CanvasRect.At(new Vector2(x, 1f), new Vector2(5f + (i % 3 * 2f), 180f + (i % 4 * 70f)), new Vector2(0.5f, 1f)));
            line.AddComponent(new CanvasImage(new Colour(1f, 1f, 1f, 0.55f)) { CornerRadius = 3f });
            lines[i] = line;
            lineSeeds[i] = (i * 0.618f) % 1f;
        }
    }

    private void UpdateMeter(float real)
    {
        if (meter is null || meterFade is null || fillRect is null || fill is null)
        {
            return;
        }

        var charge = director!.BoostCharge;
        var shown = director.HasRunningBlock ? 1f : 0f;
        // Steps towards 0 or 1 at 4 per second, a full fade in a quarter second; the clamp stops a
        // long frame overshooting.
        meterFade.Alpha = MathF.Max(0f, MathF.Min(1f, meterFade.Alpha + (MathF.Sign(shown - meterFade.Alpha) * real * 4f)));
        // Only the crossing to full starts the pulse, so this test must come before wasCharge is
        // overwritten.
        if (charge >= 1f && wasCharge < 1f)
        {
            readyPulse = 1f;
        }

        wasCharge = charge;
        readyPulse = MathF.Max(0f, readyPulse - (real * 3f));
        // Six units less than the track leaves a margin of 3 at each end: half charge gives 127
        // units, full charge 254.
        fillRect.Size = new Vector2((MeterWidth - 6f) * charge, -6f);
        fill.Colour = charge >= 1f ? Ready : Charging;
        var scale = 1f + (0.25f * readyPulse);
        meter.LocalScale = new Vector3(scale, scale, 1f);
    }

    private void UpdateLines(float real)
    {
        if (linesFade is null || linesRoot is null)
        {
            return;
        }

        var strength = FeelDirector.ReducedMotion ? 0f : director!.BoostStrength;
        linesFade.Alpha = strength;
        // The alpha is already written above, so the lines vanish when the boost ends; their clock
        // simply pauses until the next one.
        if (strength <= 0f)
        {
            return;
        }

        // Down the screen at about two screen heights a second, each line on its own phase.
        lineClock += real * 2.2f;
        for (var i = 0; i < lines.Length; i++)
        {
            var t = (lineSeeds[i] + lineClock + (i * 0.13f)) % 1.2f;
            lines[i].LocalPosition = new Vector3(0f, -t * 2200f, 0f);
        }
    }
}

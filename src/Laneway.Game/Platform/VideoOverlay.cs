using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Look;

namespace Laneway.Game.Platform;

/// <summary>
/// The full-screen player of the video network's stand-in videos: a short animation (a sky
/// turning from dawn to dusk, a sun bouncing over hills), a countdown to the reward with its
/// bar, a close control and a learn-more control. It covers the whole window and keeps every
/// touch from the game. The back key closes it; closing before the countdown ends earns nothing.
/// </summary>
public sealed class VideoOverlay : Component
{
    public const string ObjectName = "Video Overlay";

    private static readonly Colour Dawn = Colour.FromBytes(255, 140, 90);
    private static readonly Colour Noon = Colour.FromBytes(90, 170, 255);
    private static readonly Colour Dusk = Colour.FromBytes(70, 40, 130);
    private static readonly Colour Hills = Colour.FromBytes(40, 120, 80);

    /// <summary>The stand-in's own controls: a dark close button and the blue learn-more one, and the test badge's dark text.</summary>
    private static readonly ButtonStyle CloseStyle = new(Colour.FromBytes(60, 62, 74), Styles.Small, Corners.Fixed(30f));
    private static readonly ButtonStyle LearnMoreStyle = new(Styles.ButtonColour, Styles.Body, Corners.Fixed(40f));
    private static readonly TextStyle BadgeText = new(Styles.SmallSize, Colour.FromBytes(30, 30, 30), Outlined: false);

    /// <summary>The sky's corners, and the sun's size.</summary>
    private const float ScreenCorners = 36f;
    private const float SunSize = 220f;

    /// <summary>The progress track's height.</summary>
    private const float TrackHeight = 18f;

    private RewardedVideo? slot;
    private TextLabel? countdown;
    private CanvasImage? sky;
    private SceneObject? sun;
    private CanvasRect? bar;
    private float seconds;
    private float remaining;
    private int shownSeconds = -1;
    private float playing;
    private bool closed;

    /// <summary>Seconds left until the reward is earned; 0 once it has been.</summary>
    public float Remaining => remaining;

    public bool IsFinished { get; private set; }

    /// <summary>The close control, for whoever taps it.</summary>
    public SceneObject? CloseControl { get; private set; }

    /// <summary>The learn-more control.</summary>
    public SceneObject? LearnMoreControl { get; private set; }

    /// <summary>Builds the overlay for a loaded video; the slot places it on screen.</summary>
    internal static SceneObject Build(RewardedVideo slot, string title, ContentRating rating, bool isTest, float seconds)
    {
        var root = new SceneObject(ObjectName);
        root.AddComponent(CanvasRect.Fill());
        root.AddComponent(new CanvasImage(Colour.FromBytes(6, 6, 10)) { BlocksTouches = true });
        var overlay = new VideoOverlay { slot = slot, seconds = MathF.Max(0f, seconds), remaining = MathF.Max(0f, seconds) };

        var screen = Ui.Element(root, "Screen", CanvasRect.At(new Vector2(0.5f, 0.55f), new Vector2(1000f, 1000f)));
        overlay.sky = screen.AddComponent(new CanvasImage(Dawn) { CornerRadius = ScreenCorners });
        overlay.sun = Ui.Element(screen, "Sun", CanvasRect.At(new Vector2(0.5f, 0.45f), new Vector2(SunSize, SunSize)));
        overlay.sun.AddComponent(Ui.Round(Colour.FromBytes(255, 226, 120), SunSize));
        var hill = Ui.Element(screen, "Hill", new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1f, 0.3f) });
        hill.AddComponent(new CanvasImage(Hills) { CornerRadius = ScreenCorners });
        Ui.Label(screen, "Title", CanvasRect.Band(0.85f, 140f), title, Styles.Heading);
        Ui.Label(screen, "Rating", CanvasRect.Band(0.1f, 70f), "Rated " + rating, Styles.Small);

        if (isTest)
        {
            var badge = Ui.Element(root, "Test Badge", CanvasRect.At(new Vector2(0.2f, 0.94f), new Vector2(300f, 90f)));
            badge.AddComponent(new CanvasImage(Styles.Accent) { CornerRadius = 24f });
            Ui.Label(badge, "Label", CanvasRect.Fill(), "Test video", BadgeText);
        }

        var close = Ui.Button(root, "Close", CanvasRect.At(new Vector2(0.85f, 0.94f), new Vector2(240f, 110f)), "Close", CloseStyle);
        close.Clicked += overlay.Close;
        overlay.CloseControl = close.Object;

        overlay.countdown = Ui.Label(root, "Countdown", CanvasRect.Band(0.2f, 90f), "", Styles.Body);
        var track = Ui.Element(root, "Track", CanvasRect.At(new Vector2(0.5f, 0.16f), new Vector2(900f, TrackHeight)));
        track.AddComponent(Ui.Round(new Colour(1f, 1f, 1f, 0.2f), TrackHeight));
        var fill = Ui.Element(track, "Bar", new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f) });
        fill.AddComponent(Ui.Round(Styles.Accent, TrackHeight));
        overlay.bar = fill.GetComponent<CanvasRect>();

        var learnMore = Ui.Button(root, "Learn More", CanvasRect.At(new Vector2(0.5f, 0.06f), new Vector2(520f, 140f)), "Learn more", LearnMoreStyle);
        learnMore.Clicked += overlay.LearnMore;
        overlay.LearnMoreControl = learnMore.Object;

        root.AddComponent(overlay);
        overlay.Show();
        return root;
    }

    /// <summary>The close control: ends the video; it earned the reward only if the countdown had run out.</summary>
    public void Close()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        Log.Info(IsFinished ? "Video network: video closed after its reward." : "Video network: video closed early, no reward.");
        Object.Scene?.Destroy(Object);
        slot?.CloseShown();
    }

    /// <summary>The learn-more control: the player follows the video out of the game.</summary>
    public void LearnMore()
    {
        if (!closed)
        {
            slot?.LearnMore();
        }
    }

    // Taken off the screen some other way: the slot must not stay showing for ever.
    protected override void OnDestroyed()
    {
        if (!closed)
        {
            closed = true;
            slot?.CloseShown();
        }
    }

    protected override void OnFrame()
    {
        if (closed)
        {
            return;
        }

        if (Scene.Input.BackPressed)
        {
            Close();
            return;
        }

        var delta = Scene.Time.Delta;
        playing += delta;
        if (!IsFinished)
        {
            remaining = MathF.Max(0f, remaining - delta);
            if (remaining <= 0f)
            {
                IsFinished = true;
                slot?.Finished();
            }
        }

        Show();
    }

    private void Show()
    {
        var done = seconds > 0f ? 1f - (remaining / seconds) : 1f;
        if (sky is not null)
        {
            sky.Colour = done < 0.5f ? HueLerp(Dawn, Noon, done * 2f) : HueLerp(Noon, Dusk, (done - 0.5f) * 2f);
        }

        if (sun is not null)
        {
            var x = 330f * MathF.Sin(playing * 1.7f);
            var y = 160f * MathF.Abs(MathF.Sin(playing * 3.1f));
            sun.LocalPosition = new Vector3(x, y, 0f);
        }

        if (bar is not null)
        {
            bar.AnchorMax = new Vector2(done, 1f);
        }

        // Whole seconds (int.MinValue once the reward is earned): the text is made again only when it changes.
        var left = IsFinished ? int.MinValue : (int)MathF.Ceiling(remaining);
        if (countdown is not null && left != shownSeconds)
        {
            shownSeconds = left;
            if (IsFinished)
            {
                countdown.Text = "Reward earned";
            }
            else
            {
                countdown.SetNumber(left, "Reward in ", " s");
            }
        }
    }

    // Blends through the colour wheel rather than straight across it, so dawn to noon passes
    // through warm and cool colours instead of grey.
    private static Colour HueLerp(Colour from, Colour to, float t)
    {
        var (h1, s1, v1) = ToHsv(from);
        var (h2, s2, v2) = ToHsv(to);
        var dh = h2 - h1;
        if (dh > 0.5f)
        {
            dh -= 1f;
        }
        else if (dh < -0.5f)
        {
            dh += 1f;
        }

        var h = h1 + (dh * t);
        h -= MathF.Floor(h);
        return FromHsv(h, s1 + ((s2 - s1) * t), v1 + ((v2 - v1) * t));
    }

    private static (float H, float S, float V) ToHsv(Colour c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        var h = d == 0f ? 0f
            : max == c.R ? ((c.G - c.B) / d / 6f) + (c.G < c.B ? 1f : 0f)
            : max == c.G ? (((c.B - c.R) / d) + 2f) / 6f
            : (((c.R - c.G) / d) + 4f) / 6f;
        return (h, max == 0f ? 0f : d / max, max);
    }

    private static Colour FromHsv(float h, float s, float v)
    {
        var k = (h * 6f) % 6f;
        var f = k - MathF.Floor(k);
        var p = v * (1f - s);
        var q = v * (1f - (s * f));
        var u = v * (1f - (s * (1f - f)));
        return (int)MathF.Floor(k) switch
        {
            0 => new Colour(v, u, p),
            1 => new Colour(q, v, p),
            2 => new Colour(p, v, u),
            3 => new Colour(p, q, v),
            4 => new Colour(u, p, v),
            _ => new Colour(v, p, q),
        };
    }
}

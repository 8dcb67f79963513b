using System.Globalization;
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game;

/// <summary>
/// The full-screen player of the video network's stand-in videos: a short animation with a
/// countdown to the reward, a close control and a learn-more control. The back key closes it.
/// Closing before the countdown ends earns nothing.
/// </summary>
public sealed class VideoOverlay : Component
{
    public const string ObjectName = "Video Overlay";

    private RewardedVideo? slot;
    private TextLabel? countdown;
    private SceneObject? picture;
    private float remaining;
    private float playing;
    private bool closed;

    /// <summary>Seconds left until the reward is earned; 0 once it has been.</summary>
    public float Remaining => remaining;

    public bool IsFinished { get; private set; }

    /// <summary>Builds the overlay for a loaded video; the slot places it on screen.</summary>
    internal static SceneObject Build(RewardedVideo slot, string title, ContentRating rating, bool isTest, float seconds)
    {
        var root = new SceneObject(ObjectName);
        var overlay = new VideoOverlay { slot = slot, remaining = MathF.Max(0f, seconds) };
        root.AddComponent(overlay);

        overlay.picture = Text(root, "Picture", "\u25A0", new Vector3(540f, 1000f, 0f), 220f, new Colour(0.3f, 0.8f, 1f));
        Text(root, "Title", title, new Vector3(540f, 1380f, 0f), 64f, Colour.White);
        Text(root, "Rating", "Rated " + rating, new Vector3(540f, 1300f, 0f), 40f, new Colour(0.8f, 0.8f, 0.8f));
        if (isTest)
        {
            Text(root, "Test Badge", "TEST VIDEO", new Vector3(540f, 1700f, 0f), 40f, new Colour(1f, 0.85f, 0.2f));
        }

        overlay.countdown = Text(root, "Countdown", "", new Vector3(540f, 600f, 0f), 56f, Colour.White).GetComponent<TextLabel>();
        Text(root, "Close", "X", new Vector3(980f, 1820f, 0f), 64f, Colour.White);
        Text(root, "Learn More", "LEARN MORE", new Vector3(540f, 360f, 0f), 48f, new Colour(0.3f, 0.8f, 1f));
        overlay.ShowCountdown();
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
        if (picture is not null)
        {
            // The stand-in "video": a square sweeping across the screen and pulsing.
            var x = 540f + (300f * MathF.Sin(playing * 2.1f));
            var y = 1000f + (120f * MathF.Sin(playing * 3.3f));
            picture.LocalPosition = new Vector3(x, y, 0f);
            var pulse = 1f + (0.15f * MathF.Sin(playing * 6f));
            picture.LocalScale = new Vector3(pulse, pulse, 1f);
        }

        if (!IsFinished)
        {
            remaining = MathF.Max(0f, remaining - delta);
            if (remaining <= 0f)
            {
                IsFinished = true;
                slot?.Finished();
            }

            ShowCountdown();
        }
    }

    private void ShowCountdown()
    {
        if (countdown is not null)
        {
            countdown.Text = IsFinished
                ? "Reward earned"
                : "Reward in " + ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture);
        }
    }

    private static SceneObject Text(SceneObject parent, string name, string text, Vector3 at, float size, Colour colour)
    {
        var child = new SceneObject(name) { LocalPosition = at };
        child.AddComponent(new TextLabel(text) { FontSize = size, Colour = colour });
        child.SetParent(parent, keepWorldPosition: false);
        return child;
    }
}

using Laneway.Engine.Animation;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Flow;

/// <summary>
/// A full-screen fade to black and back, raised between levels. The animator on its object
/// reads the "Fade Out" parameter: false plays the fade to black, whose end calls
/// <see cref="NextLevel"/>; true plays the fade back, whose end calls <see cref="DestroyCover"/>.
/// </summary>
public sealed class BlackCover : Component
{
    /// <summary>Name of the animation parameter that fades the cover out when set.</summary>
    public const string FadeOutParameter = "Fade Out";

    /// <summary>Seconds of each fade.</summary>
    public const float FadeSeconds = 0.45f;

    /// <summary>The fade to black, then the hand-over to the controller.</summary>
    public static readonly AnimationClip FadeInClip =
        CommonClips.FadeIn("Cover Fade In", FadeSeconds, static a => a.Object.GetComponent<BlackCover>()?.NextLevel());

    /// <summary>The fade back to the picture; touches pass through it at once, then it goes.</summary>
    public static readonly AnimationClip FadeOutClip =
        CommonClips.FadeOut("Cover Fade Out", FadeSeconds, static a => a.Object.GetComponent<BlackCover>()?.DestroyCover())
            .Event(0f, static a => a.Object.GetComponent<CanvasFade>()?.SetInteractable(false));

    private Maker? maker;
    private bool isOver;
    private Action? whenBlack;

    /// <summary>The "Fade Out" parameter: false fades in to black, true fades out.</summary>
    public bool fadeOut { get; private set; }

    public void GoBlack(bool isOver)
    {
        this.isOver = isOver;
        SetFadeOut(false);
    }

    /// <summary>Fades to black, then does <paramref name="then"/> instead of moving the level on.</summary>
    public void GoBlackThen(Action then)
    {
        whenBlack = then;
        SetFadeOut(false);
    }

    public void LeaveBlack() => SetFadeOut(true);

    /// <summary>The cover is fully black: advance, or rebuild the same level after a crash (or what it was told to do).</summary>
    public void NextLevel()
    {
        if (whenBlack is { } then)
        {
            whenBlack = null;
            then();
            return;
        }

        maker ??= Scene.FindFirst<Maker>();
        if (maker is null)
        {
            return;
        }

        if (!isOver)
        {
            maker.NextLevel();
        }
        else
        {
            maker.RetryLevel();
        }
    }

    public void DestroyCover() => Scene.Destroy(Object);

    protected override void OnStart() => maker = Scene.FindFirst<Maker>();

    private void SetFadeOut(bool value)
    {
        fadeOut = value;
        Object?.GetComponent<Animator>()?.SetBool(FadeOutParameter, value);
    }
}

using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>Shows the intro overlay while the scene starts and hides it when the scene goes.</summary>
public sealed class ManageCanvas : Component
{
    /// <summary>The intro overlay.</summary>
    public SceneObject? intro;

    protected override void OnStart() => intro?.SetActive(true);

    protected override void OnDestroyed() => intro?.SetActive(false);
}

/// <summary>
/// The intro overlay: it hides itself 1 second after the platform's start-up screen has
/// finished. The desktop's start-up screen is this overlay's own picture, drawn while the
/// scene is built; it has finished by the scene's first frame.
/// </summary>
public sealed class Intro : Component
{
    /// <summary>Seconds the overlay stays after the start-up screen is gone.</summary>
    public const float HideDelay = 1f;

    private bool destroyed;

    protected override void OnFrame()
    {
        KeepOnTop();
        if (Scene.Platform.IsSplashScreenFinished && !destroyed)
        {
            destroyed = true;
            StartRoutine(ToHide());
        }
    }

    /// <summary>
    /// Start-up opens its dialog under the canvas after the overlay was placed there: while it is
    /// shown, the overlay moves back to the end of its parent's children, which are drawn last.
    /// </summary>
    private void KeepOnTop()
    {
        var parent = Object.Parent;
        if (parent is null || ReferenceEquals(parent.Children[^1], Object))
        {
            return;
        }

        Object.SetParent(null, keepWorldPosition: false);
        Object.SetParent(parent, keepWorldPosition: false);
    }

    private IEnumerable<float> ToHide()
    {
        yield return HideDelay;
        Object.SetActive(false);
    }
}

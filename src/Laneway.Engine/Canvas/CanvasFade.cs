using Laneway.Engine.Core;

namespace Laneway.Engine.Canvas;

/// <summary>
/// Fades and disables an element with everything below it: alphas multiply down the tree and
/// interactability is and-ed, so a faded-out dialog can still be switched off for touches.
/// A subtree that is not interactable lets touches through to whatever lies below, or the game.
/// </summary>
public sealed class CanvasFade : Component
{
    private float alpha = 1f;

    /// <summary>0 (invisible) to 1 (as drawn).</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool Interactable { get; set; } = true;

    /// <summary>The same as setting <see cref="Interactable"/>, for animation events.</summary>
    public void SetInteractable(bool value) => Interactable = value;

    /// <summary>A setter for a float tween of <see cref="Alpha"/> on the tween's target object.</summary>
    public static void SetAlpha(SceneObject target, float value)
    {
        var fade = target.GetComponent<CanvasFade>();
        if (fade is not null)
        {
            fade.Alpha = value;
        }
    }
}

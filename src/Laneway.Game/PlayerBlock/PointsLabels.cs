using Laneway.Engine.Animation;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.PlayerBlock;

/// <summary>
/// The points labels one block shows on the canvas: a label that has risen and switched itself
/// off is shown again for the next payout, so paying out creates nothing once a few exist.
/// </summary>
internal sealed class PointsLabels
{
    private readonly List<SceneObject> labels = [];

    /// <summary>A label that has gone, shown again from the start of its rise, or else a new one.</summary>
    public SceneObject Show(Template template, SceneObject parent)
    {
        for (var i = 0; i < labels.Count; i++)
        {
            var kept = labels[i];
            if (!kept.IsDestroyed && !kept.IsDestroyPending && !kept.ActiveSelf && ReferenceEquals(kept.Parent, parent))
            {
                // Its fade holds off for the first half of the rise: start it opaque again.
                kept.SetActive(true);
                CanvasFade.SetAlpha(kept, 1f);
                if (kept.GetComponent<Animator>() is { DefaultClip: { } rise } animator)
                {
                    animator.Play(rise);
                }

                return kept;
            }
        }

        labels.RemoveAll(static l => l.IsDestroyed || l.IsDestroyPending);
        var made = GameObjects.CreateUnder(template, parent);
        labels.Add(made);
        return made;
    }

    public void DestroyAll(Scene? scene)
    {
        foreach (var label in labels)
        {
            scene?.Destroy(label);
        }

        labels.Clear();
    }
}

using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.PlayerBlock;

/// <summary>Small scene helpers shared by the block and its pieces.</summary>
internal static class GameObjects
{
    /// <summary>
    /// Creates a copy of a template under a parent, keeping the template's own local placement.
    /// What opens while the game is paused (a dialog from the settings) runs while paused.
    /// </summary>
    public static SceneObject CreateUnder(Template template, SceneObject parent)
    {
        var copy = template.Build();
        copy.RunsWhilePaused |= parent.Scene?.Paused == true;
        copy.SetParent(parent, keepWorldPosition: false);
        return copy;
    }

    /// <summary>The first on-screen text on the object or below it, depth first.</summary>
    public static TextLabel? FindText(SceneObject node)
    {
        var own = node.GetComponent<TextLabel>();
        if (own is not null)
        {
            return own;
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindText(children[i]);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}

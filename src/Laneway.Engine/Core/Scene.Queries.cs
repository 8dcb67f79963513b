namespace Laneway.Engine.Core;

// Finding objects and components in the scene's trees.
public sealed partial class Scene
{
    /// <summary>The first active object with this name anywhere in the scene, depth first.</summary>
    public SceneObject? FindActive(string name)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindActiveBelow(roots[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first enabled component of the type on an active object, depth first.</summary>
    public T? FindFirst<T>()
        where T : class
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindFirstBelow<T>(roots[i]);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of the type in the scene, active or not when asked.</summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        foreach (var root in roots)
        {
            root.CollectComponents(results, includeInactive);
        }

        return results;
    }

    /// <summary>Every component of the type in the scene, into a list the caller keeps (cleared first), so a frame that asks again makes nothing.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].CollectComponents(into, includeInactive);
        }
    }

    private static SceneObject? FindActiveBelow(SceneObject node, string name)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return null;
        }

        if (string.Equals(node.Name, name, StringComparison.Ordinal))
        {
            return node;
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindActiveBelow(children[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static T? FindFirstBelow<T>(SceneObject node)
        where T : class
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return null;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && components[i].Enabled && !components[i].IsDestroyed)
            {
                return match;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindFirstBelow<T>(children[i]);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}

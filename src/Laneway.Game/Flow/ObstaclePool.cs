using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;

namespace Laneway.Game.Flow;

/// <summary>
/// The obstacles of the last levels, kept by the controller for the next instead of destroyed
/// and made again: a reused one is moved, sized and given back its own look and points, and its
/// box stays in the physics world, so a rebuild creates, frees and binds almost nothing. Only
/// plain obstacles are kept: one object with no children whose parts are exactly a drawn box,
/// a solid box, its points and its fade, all of whose state a level changes is set again on
/// reuse. Anything else (pads, gems, moving gates, a kind given another part later) is made
/// fresh every time.
/// </summary>
internal sealed class ObstaclePool
{
    private static readonly Type[] PlainParts = [typeof(MeshRenderer), typeof(BoxCollider), typeof(Profile), typeof(ToAlpha)];

    private readonly Dictionary<string, List<SceneObject>> spare = new(StringComparer.Ordinal);

    /// <summary>Objects waiting for reuse, of every kind.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            foreach (var list in spare.Values)
            {
                count += list.Count;
            }

            return count;
        }
    }

    /// <summary>Forgets what was kept; the clear before a build keeps them again.</summary>
    public void Clear()
    {
        foreach (var list in spare.Values)
        {
            list.Clear();
        }
    }

    /// <summary>Keeps the object for reuse when it is a plain obstacle; false when it has to go.</summary>
    public bool Keep(SceneObject item)
    {
        if (!IsPlain(item))
        {
            return false;
        }

        if (!spare.TryGetValue(item.Name, out var list))
        {
            list = [];
            spare.Add(item.Name, list);
        }

        list.Add(item);
        return true;
    }

    /// <summary>A kept obstacle of that kind, or null; one destroyed meanwhile is passed over.</summary>
    public SceneObject? Take(string name)
    {
        if (!spare.TryGetValue(name, out var list))
        {
            return null;
        }

        while (list.Count > 0)
        {
            var item = list[^1];
            list.RemoveAt(list.Count - 1);
            if (!item.IsDestroyed && !item.IsDestroyPending && IsPlain(item))
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>Once the level stands: what was kept and not reused is switched off until a later level.</summary>
    public void SwitchOffRest()
    {
        foreach (var list in spare.Values)
        {
            foreach (var item in list)
            {
                if (item.ActiveSelf && !item.IsDestroyed)
                {
                    item.SetActive(false);
                }
            }
        }
    }

    /// <summary>One object, no children, and exactly the parts of a plain obstacle with a solid box.</summary>
    public static bool IsPlain(SceneObject item)
    {
        if (item.Children.Count != 0 || item.Components.Count != PlainParts.Length)
        {
            return false;
        }

        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed || Array.IndexOf(PlainParts, component.GetType()) < 0 || component is BoxCollider { IsTrigger: true })
            {
                return false;
            }
        }

        return true;
    }
}

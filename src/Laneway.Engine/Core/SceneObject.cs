using System.Numerics;

namespace Laneway.Engine.Core;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a place in the hierarchy, a transform
/// (position, rotation, scale relative to its parent) and components. An object built outside
/// a scene is detached: its hooks run once it is added to one.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool worldDirty = true;

    public SceneObject(string name, string tag = "")
    {
        Name = name;
        Tag = tag;
    }

    public string Name { get; set; }

    public string Tag { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and with every parent.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public Scene? Scene { get; internal set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set when deferred destruction is pending for this object.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>
    /// This object and everything below it keep running while the scene is paused (a pause
    /// panel, its countdown); the rest of the scene stands still.
    /// </summary>
    public bool RunsWhilePaused { get; set; }

    /// <summary>This object or one above it runs while the scene is paused.</summary>
    public bool RunsWhilePausedInHierarchy
    {
        get
        {
            for (var node = this; node is not null; node = node.Parent)
            {
                if (node.RunsWhilePaused)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, InverseOf(Parent.WorldMatrix));
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>Scale in world units, ignoring any shear from rotated parents.</summary>
    public Vector3 WorldScale => Parent is null ? localScale : Parent.WorldScale * localScale;

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.CreateScale(localScale)
                    * Matrix4x4.CreateFromQuaternion(localRotation)
                    * Matrix4x4.CreateTranslation(localPosition);
                world = Parent is null ? local : local * Parent.WorldMatrix;
                worldDirty = false;
            }

            return world;
        }
    }

    /// <summary>Attaches a component. Inside a scene its created and enabled hooks run now.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Object is not null)
        {
            throw new InvalidOperationException("The component is attached to an object already.");
        }

        component.Object = this;
        components.Add(component);
        Scene?.ComponentAdded(component);
        return component;
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>The first component of the type on this object, enabled or not.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Components of the type on this object and below it, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        CollectComponents(results, includeInactive);
        return results;
    }

    public void CollectComponents<T>(List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }

        foreach (var child in children)
        {
            child.CollectComponents(results, includeInactive);
        }
    }

    /// <summary>A direct child by name, active or not.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in children)
        {
            if (!child.IsDestroyed && string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>A descendant by name at any depth (depth first), active or not.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var child in children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            if (string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                return child;
            }

            var below = child.FindDescendant(name);
            if (below is not null)
            {
                return below;
            }
        }

        return null;
    }

    /// <summary>
    /// Switches the object on or off. Inside a scene, components below it get their enabled or
    /// disabled hooks and their routines end on deactivation.
    /// </summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        ActiveSelf = active;
        var nowActive = active && (Parent is null || Parent.ActiveInHierarchy);
        if (wasActive != nowActive)
        {
            SetHierarchyActive(nowActive);
        }
    }

    /// <summary>Moves the object under a new parent (null: a root of its scene).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("An object cannot become its own descendant.");
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var scene = Scene ?? parent?.Scene;
        var wasActive = ActiveInHierarchy;

        if (Parent is not null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        Parent = parent;
        if (parent is not null)
        {
            parent.children.Add(this);
        }
        else
        {
            scene?.AddRootEntry(this);
        }

        MarkWorldDirty();
        if (keepWorldPosition)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }

        var nowActive = ActiveSelf && (parent is null || parent.ActiveInHierarchy);
        if (Scene is null && parent?.Scene is not null)
        {
            // Joining a scene: the tree takes the scene, then its hooks run.
            ActiveInHierarchy = nowActive;
            parent.Scene.Attach(this);
        }
        else if (wasActive != nowActive)
        {
            SetHierarchyActive(nowActive);
        }
    }

    /// <summary>Moves the object to a place among its siblings (clamped to the ends); drawing and saving follow that order.</summary>
    public void SetSiblingIndex(int index)
    {
        var siblings = Parent?.children;
        if (siblings is null)
        {
            return;
        }

        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public override string ToString() => Name;

    internal void SetHierarchyActive(bool active)
    {
        ActiveInHierarchy = active;
        if (Scene is not null)
        {
            if (active)
            {
                Scene.ObjectActivated(this);
            }
            else
            {
                Scene.ObjectDeactivated(this);
            }
        }

        // Hooks may add or remove children while this runs: walk by index.
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed && child.ActiveInHierarchy != active)
            {
                child.SetHierarchyActive(active);
            }
        }
    }

    /// <summary>Recomputes the effective flag of a detached tree from its own flags.</summary>
    internal void RefreshActiveDetached(bool parentActive)
    {
        ActiveInHierarchy = ActiveSelf && parentActive;
        foreach (var child in children)
        {
            child.RefreshActiveDetached(ActiveInHierarchy);
        }
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    internal void RemoveDestroyedComponent(Component component) => components.Remove(component);

    private static Matrix4x4 InverseOf(Matrix4x4 matrix) =>
        Matrix4x4.Invert(matrix, out var inverse) ? inverse : Matrix4x4.Identity;

    private void MarkWorldDirty()
    {
        // A dirty object always has dirty descendants: reading a child's matrix cleans its parents first.
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        foreach (var child in children)
        {
            child.MarkWorldDirty();
        }
    }
}

using System.Diagnostics.CodeAnalysis;
using Laneway.Engine.Physics;

namespace Laneway.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. The scene calls the hooks; a component only
/// overrides the ones it needs. Hooks run on the frame loop's thread only.
/// </summary>
[DynamicallyAccessedMembers(HookMembers)]
public abstract class Component
{
    // Kept on every component type so the scene can see which hooks a type overrides (HookTable).
    internal const DynamicallyAccessedMemberTypes HookMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool enabled = true;
    private List<Routine>? routines;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>
    /// The scene the object lives in, for hooks, which only run inside one. A detached object
    /// has none: ask <c>Object.Scene</c>, which may be null, when that can happen.
    /// </summary>
    public Scene Scene => Object?.Scene ?? throw new InvalidOperationException("The object is not in a scene.");

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (IsDestroyed || !IsCreated || !Object.ActiveInHierarchy || Object.Scene is null)
            {
                return;
            }

            if (value)
            {
                Object.Scene.EnableComponent(this);
            }
            else
            {
                Object.Scene.DisableComponent(this);
            }
        }
    }

    /// <summary>Enabled, on an object that is active with all its parents, inside a scene.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Object is { ActiveInHierarchy: true, Scene: not null };

    public bool IsDestroyed { get; internal set; }

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>True between the enabled hook and the disabled hook.</summary>
    internal bool IsLive { get; set; }

    /// <summary>Position in the scene's creation order.</summary>
    internal long Order { get; set; }

    /// <summary>
    /// Starts a waiting routine. Its first step runs at once, up to its first wait; later steps
    /// resume on the frame loop after the every-frame hooks.
    /// </summary>
    public Routine StartRoutine(IEnumerable<float> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var scene = Scene;
        scene.CountRoutineStarted();
        var routine = new Routine(this, steps.GetEnumerator()) { RunsWhilePaused = Object.RunsWhilePausedInHierarchy };
        if (!Object.ActiveInHierarchy)
        {
            routine.Stop();
            return routine;
        }

        (routines ??= []).Add(routine);
        if (routine.Step(routine.RunsWhilePaused ? scene.Time.RealElapsed : scene.Time.Elapsed, scene.Time.FrameCount))
        {
            scene.AddRoutine(routine);
        }

        return routine;
    }

    public void StopAllRoutines()
    {
        if (routines is null)
        {
            return;
        }

        foreach (var routine in routines)
        {
            routine.Stop();
        }

        routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => routines?.Remove(routine);

    /// <summary>Once, when the object first becomes active in a scene.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Each time the component becomes live: enabled on an active object.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Once, at the start of the first frame in which the component is live.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Every frame while live.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Every physics step while live, before the solver runs.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>When the component stops being live: disabled, its object deactivated or destroyed.</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Once, when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>A solid contact with another object began.</summary>
    protected internal virtual void OnContactBegun(Contact contact)
    {
    }

    /// <summary>A solid contact with another object ended.</summary>
    protected internal virtual void OnContactEnded(Contact contact)
    {
    }

    /// <summary>This object entered a trigger, or something entered this object's trigger.</summary>
    protected internal virtual void OnTriggerEntered(Contact contact)
    {
    }
}

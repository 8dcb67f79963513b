using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Input;
using Laneway.Engine.Look;
using Laneway.Engine.Platform;

namespace Laneway.Engine.Core;

/// <summary>
/// A scene: root objects, the component lifecycle and the frame loop. One frame: read input and
/// let the canvas take the touches that land on it; run the physics steps that fall due
/// (physics-step hooks, then the solver with its contact and trigger callbacks); first-frame
/// hooks of new components; the canvas handlers those touches queued; every-frame hooks in
/// creation order; waiting routines that are due; deferred destruction; the canvas layout. The
/// host draws afterwards.
/// </summary>
public sealed partial class Scene
{
    // Waits are summed from float frame deltas; allow for their rounding.
    private const double RoutineTolerance = 1e-6;

    private readonly List<SceneObject> roots = [];
    // Components in creation order whose type has an every-frame hook, and those with a
    // physics-step hook: most components (renderers, boxes, profiles) have neither, and the
    // loops run every frame and every step over these lists only.
    private readonly List<Component> frameOrder = [];
    private readonly List<Component> stepOrder = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<Routine> routines = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private long nextOrder;
    private bool needsCompaction;

    public GameTime Time { get; } = new();

    public TouchInput Input { get; } = new();

    /// <summary>Every live mesh renderer, for the host's drawing.</summary>
    public LiveList<MeshRenderer> Renderers { get; } = new();

    /// <summary>Every live particle effect, for the host's drawing.</summary>
    public LiveList<ParticleEffect> Particles { get; } = new();

    /// <summary>Every live post-processing volume, for the host's drawing.</summary>
    public LiveList<PostProcessVolume> Volumes { get; } = new();

    /// <summary>Every live text, on the canvas or in the world, for the host's drawing.</summary>
    public LiveList<TextLabel> Texts { get; } = new();

    /// <summary>The on-screen canvas: it takes its touches after input and is laid out after each frame.</summary>
    public CanvasRoot? Canvas { get; internal set; }

    /// <summary>Outside services: screen sleep, web pages, quitting.</summary>
    public IPlatformServices Platform { get; set; } = new HeadlessPlatform();

    /// <summary>Where the scene's sounds go, with their volumes; silent unless a host or test sets one.</summary>
    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();

    /// <summary>The physics world stepped by the frame loop, when the scene has one.</summary>
    public IScenePhysics? Physics { get; set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Components created in this scene so far: a frame that changes it made something.</summary>
    public long ComponentsCreated => nextOrder;

    /// <summary>
    /// Components started so far. A component made during a frame's hooks starts at the next
    /// frame's start pass, which finishes making it (an animator binds its clips' targets there).
    /// </summary>
    public long ComponentsStarted { get; private set; }

    /// <summary>Routines started so far: each is an object made for the steps it runs.</summary>
    public long RoutinesStarted { get; private set; }

    /// <summary>
    /// The world stands still: no physics steps, and no frame hooks or routines except those of
    /// objects that run while paused (<see cref="SceneObject.RunsWhilePaused"/>); the world's
    /// clock stops. Input, the canvas's touches and handlers, starts and destruction go on.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>
    /// Nothing ever draws this scene (a replay checked headless): its canvas skips the layout
    /// after each frame, which only feeds the picture, and marks what was shown in the next
    /// frame's input pass instead (see <see cref="CanvasRoot.Route"/>), so touches land as they would.
    /// </summary>
    public bool Undrawn { get; set; }

    /// <summary>Adds a detached object tree as a root; its hooks run now.</summary>
    public SceneObject Add(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Scene is not null || root.Parent is not null)
        {
            throw new InvalidOperationException("Only a detached root can be added to a scene.");
        }

        roots.Add(root);
        root.RefreshActiveDetached(true);
        Attach(root);
        return root;
    }

    /// <summary>
    /// Creates a copy of a template at a world position with no rotation, under a parent (or as
    /// a root). Its hooks run after the position is set.
    /// </summary>
    public SceneObject CreateCopy(Template template, Vector3 position, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = template.Build();
        if (parent is null)
        {
            copy.LocalPosition = position;
            copy.LocalRotation = Quaternion.Identity;
            return Add(copy);
        }

        if (!Matrix4x4.Invert(parent.WorldMatrix, out var toParent))
        {
            toParent = Matrix4x4.Identity;
        }

        copy.LocalPosition = Vector3.Transform(position, toParent);
        copy.LocalRotation = Quaternion.Inverse(parent.Rotation);
        copy.SetParent(parent, keepWorldPosition: false);
        return copy;
    }

    /// <summary>
    /// Destroys the object and everything below it at the end of this frame; from now on their
    /// components run no more hooks (frame, physics step, start, routines, contacts).
    /// </summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroyed || target.IsDestroyPending)
        {
            return;
        }

        target.IsDestroyPending = true;
        destroyQueue.Add(target);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component target)
    {
        if (!target.IsDestroyed)
        {
            componentDestroyQueue.Add(target);
        }
    }

    /// <summary>Destroys the object and everything below it at once.</summary>
    public void DestroyNow(SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        if (target.ActiveInHierarchy)
        {
            DisableTree(target);
        }

        DestroyTree(target);
        if (target.Parent is null)
        {
            roots.Remove(target);
        }
        else
        {
            target.DetachFromParent();
        }

        needsCompaction = true;
    }

    /// <summary>Runs one frame of the loop, drawing excepted.</summary>
    public void Tick(float delta)
    {
        using var scope = Enter();
        Time.Advance(delta, Paused);
        Input.BeginFrame(Time.RealElapsed);
        Canvas?.Route();
        if (!Paused)
        {
            RunPhysics();
        }

        RunStarts();
        Canvas?.RunQueued();
        RunFrameHooks();
        RunRoutines();
        RunDeferredDestruction();
        Canvas?.LayoutAfterFrame();
    }

    internal void Attach(SceneObject root)
    {
        SetSceneOnTree(root);
        ActivateTree(root);
    }

    internal void AddRootEntry(SceneObject root) => roots.Add(root);

    internal void RemoveRoot(SceneObject root) => roots.Remove(root);

    internal void AddRoutine(Routine routine) => routines.Add(routine);

    internal void CountRoutineStarted() => RoutinesStarted++;

    internal void ComponentAdded(Component component)
    {
        if (component.Object.ActiveInHierarchy)
        {
            CreateComponent(component);
            if (component.Enabled && component.Object.ActiveInHierarchy && !component.IsDestroyed)
            {
                EnableComponent(component);
            }
        }
    }

    internal void EnableComponent(Component component)
    {
        if (component.IsLive)
        {
            return;
        }

        component.IsLive = true;
        using (Enter())
        {
            component.OnEnabled();
        }
    }

    internal void DisableComponent(Component component)
    {
        if (!component.IsLive)
        {
            return;
        }

        component.IsLive = false;
        using (Enter())
        {
            component.OnDisabled();
        }
    }

    internal void ObjectActivated(SceneObject target)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            if (!component.IsCreated)
            {
                CreateComponent(component);
            }

            if (component.Enabled && !component.IsDestroyed && target.ActiveInHierarchy)
            {
                EnableComponent(component);
            }
        }
    }

    internal void ObjectDeactivated(SceneObject target)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            component.StopAllRoutines();
            DisableComponent(component);
        }

        Physics?.ObjectSwitchedOff(target);
    }

    /// <summary>The object or one above it waits for destruction at the end of this frame.</summary>
    internal static bool IsGoing(SceneObject target)
    {
        for (var node = target; node is not null; node = node.Parent)
        {
            if (node.IsDestroyPending)
            {
                return true;
            }
        }

        return false;
    }

    // Live, and not waiting for destruction at the end of this frame: such an object runs no further hooks.
    private static bool Runs(Component component) =>
        component.IsLive && !component.IsDestroyed && !IsGoing(component.Object);

    private void SetSceneOnTree(SceneObject node)
    {
        node.Scene = this;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SetSceneOnTree(children[i]);
        }
    }

    private void ActivateTree(SceneObject node)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        ObjectActivated(node);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            ActivateTree(children[i]);
        }
    }

    private void CreateComponent(Component component)
    {
        component.IsCreated = true;
        component.Order = nextOrder++;
        var hooks = HookTable.Of(component);
        if (hooks.Frame)
        {
            frameOrder.Add(component);
        }

        if (hooks.Step)
        {
            stepOrder.Add(component);
        }

        pendingStart.Add(component);
        using (Enter())
        {
            component.OnCreated();
        }
    }

    private void DisableTree(SceneObject node)
    {
        ObjectDeactivated(node);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy)
            {
                DisableTree(children[i]);
            }
        }
    }

    private void DestroyTree(SceneObject node)
    {
        node.IsDestroyed = true;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            DestroyComponentState(components[i]);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i]);
        }

        Physics?.ObjectDestroyed(node);
    }

    private void DestroyComponentState(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.StopAllRoutines();
        DisableComponent(component);
        component.IsDestroyed = true;
        if (component.IsCreated)
        {
            using (Enter())
            {
                component.OnDestroyed();
            }
        }
    }

    private void RunPhysics()
    {
        var step = Time.FixedStep;
        Time.Accumulator += Time.Delta;

        // Count the steps first, so that each step knows how many of this frame's are left.
        var due = 0;
        for (var left = Time.Accumulator; left >= step && due < GameTime.MaxStepsPerFrame; left -= step)
        {
            due++;
        }

        for (var i = 0; i < due; i++)
        {
            Time.Accumulator -= step;
            Time.StepsLeft = due - i;
            var count = stepOrder.Count;
            for (var c = 0; c < count; c++)
            {
                var component = stepOrder[c];
                if (component.IsStarted && Runs(component))
                {
                    component.OnPhysicsStep();
                }
            }

            Physics?.Step(step);
        }

        Time.StepsLeft = 0;
        if (Time.Accumulator >= step)
        {
            // A frame longer than the most steps drops the rest, so a stall cannot snowball.
            Time.Accumulator = 0f;
        }
    }

    private void RunStarts()
    {
        var write = 0;
        // Components created by a first-frame hook start in this same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var component = pendingStart[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            if (IsGoing(component.Object))
            {
                // Destroyed at the end of this frame: it never starts.
                pendingStart[write++] = component;
                continue;
            }

            if (component.IsLive)
            {
                component.IsStarted = true;
                ComponentsStarted++;
                component.OnStart();
                continue;
            }

            pendingStart[write++] = component;
        }

        pendingStart.RemoveRange(write, pendingStart.Count - write);
    }

    private void RunFrameHooks()
    {
        var count = frameOrder.Count;
        for (var i = 0; i < count; i++)
        {
            var component = frameOrder[i];
            if (component.IsStarted && Runs(component) && (!Paused || component.Object.RunsWhilePausedInHierarchy))
            {
                component.OnFrame();
            }
        }
    }

    private void RunRoutines()
    {
        var worldNow = Time.Elapsed;
        var realNow = Time.RealElapsed;
        var frame = Time.FrameCount;
        var count = routines.Count;
        var finished = false;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (!routine.IsRunning)
            {
                finished = true;
                continue;
            }

            if (Paused && !routine.RunsWhilePaused)
            {
                continue;
            }

            var now = routine.RunsWhilePaused ? realNow : worldNow;
            if (routine.StartedFrame < frame && !IsGoing(routine.Owner.Object) && now + RoutineTolerance >= routine.ResumeAt && !routine.Step(now, frame))
            {
                routine.Owner.ForgetRoutine(routine);
                finished = true;
            }
        }

        if (finished)
        {
            routines.RemoveAll(static r => !r.IsRunning);
        }
    }

    private void RunDeferredDestruction()
    {
        for (var i = 0; i < componentDestroyQueue.Count; i++)
        {
            var component = componentDestroyQueue[i];
            DestroyComponentState(component);
            component.Object.RemoveDestroyedComponent(component);
            needsCompaction = true;
        }

        componentDestroyQueue.Clear();

        // Destruction hooks may queue more objects; they go in this same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            DestroyNow(destroyQueue[i]);
        }

        destroyQueue.Clear();

        if (needsCompaction)
        {
            frameOrder.RemoveAll(static c => c.IsDestroyed);
            stepOrder.RemoveAll(static c => c.IsDestroyed);
            pendingStart.RemoveAll(static c => c.IsDestroyed);
            needsCompaction = false;
        }
    }
}

using System.Numerics;
using Jitter2;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;

namespace Laneway.Engine.Physics;

/// <summary>
/// A scene's rigid-body world, stepped by the frame loop at the fixed step. Bodies and boxes
/// join it when their components become live and leave it when they stop being live.
/// <para>
/// One step: code moves of body objects are taken over (see <see cref="RigidBody"/>), static
/// boxes follow their objects, velocities are recorded, the solver runs single-threaded, body
/// poses are written back to their objects, and then the contact and trigger hooks run, from a
/// list gathered during the step, so hooks may create, switch off or destroy anything.
/// </para>
/// <para>
/// Contacts are reported per pair of objects (the objects that carry the boxes): begun when the
/// first pair of their boxes starts touching, ended when the last stops, or at once when either
/// side is switched off or destroyed (the hooks then run at the next step). Trigger entries are
/// reported once per pass: leaving and entering again counts again. An exception from a hook is
/// logged and the remaining hooks still run.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IScenePhysics, IDisposable
{
    /// <summary>Friction of new bodies and static boxes (the larger of two touching surfaces applies).</summary>
    public const float DefaultFriction = 0.2f;

    private readonly LiveList<BodyRecord> bodies = new();
    private readonly LiveList<BodyRecord> statics = new();
    private readonly List<RigidBody> pendingBodies = [];
    private readonly List<BoxCollider> pendingColliders = [];
    private readonly List<BoxCollider> scratchColliders = [];

    private World? world;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private long stepCount;
    private bool disposed;

    static PhysicsWorld()
    {
        Logger.Listener = static (level, message) =>
        {
            if (level != Logger.LogLevel.Information)
            {
                Log.Warning($"Physics: {message}");
            }
        };
    }

    private PhysicsWorld(Scene scene)
    {
        Scene = scene;
        var nobody = new SceneObject("(none)");
        sideA = new Contact(nobody, nobody);
        sideB = new Contact(nobody, nobody);
        rayPre = RayPre;
    }

    ~PhysicsWorld()
    {
        world?.Dispose();
    }

    public Scene Scene { get; }

    /// <summary>World gravity; (0, -9.81, 0) unless set.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world is not null)
            {
                world.Gravity = value.ToJ();
            }
        }
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount => stepCount;

    /// <summary>Bodies of <see cref="RigidBody"/> components in the world.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Static boxes in the world.</summary>
    public int StaticBoxCount => statics.Count;

    /// <summary>The step length the world was last stepped with (the scene's fixed step).</summary>
    internal float StepDelta { get; private set; } = GameTime.DefaultFixedStep;

    internal World Jitter => world ??= CreateWorld();

    /// <summary>Gives the scene a physics world, or returns the one it has.</summary>
    public static PhysicsWorld AttachTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        switch (scene.Physics)
        {
            case PhysicsWorld existing:
                return existing;
            case null:
                var created = new PhysicsWorld(scene);
                scene.Physics = created;
                return created;
            default:
                throw new InvalidOperationException("The scene already has another kind of physics.");
        }
    }

    /// <summary>The scene's physics world, attached on first use; null (and a log line) when the scene has another kind.</summary>
    public static PhysicsWorld? Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Physics is PhysicsWorld existing)
        {
            return existing;
        }

        if (scene.Physics is null)
        {
            return AttachTo(scene);
        }

        Log.Error("Physics components need a PhysicsWorld, but the scene has another kind of physics; they are ignored.");
        return null;
    }

    public void Step(float delta)
    {
        if (disposed || !float.IsFinite(delta) || delta <= 0f)
        {
            return;
        }

        if (delivering)
        {
            Log.Error("The physics world cannot be stepped from inside a contact hook; the step was skipped.");
            return;
        }

        if (delta != StepDelta)
        {
            StepDelta = delta;
            for (var i = 0; i < bodies.Count; i++)
            {
                bodies[i].ApplySettings();
            }
        }

        EnsureBindings();
        if (world is not null && (bodies.Count > 0 || statics.Count > 0))
        {
            PrepareStep(delta);
            try
            {
                world.Step(delta, multiThread: false);
            }
            catch (Exception e)
            {
                ReportFault("step", e);
            }

            FinishStep();
            ProcessRawEvents();
            ProcessTriggers();
        }

        stepCount++;
        DeliverEvents();
    }

    public void ObjectSwitchedOff(SceneObject target) => ForgetComponentsOf(target);

    public void ObjectDestroyed(SceneObject target) => ForgetComponentsOf(target);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        world?.Dispose();
        world = null;
        bodies.Clear();
        statics.Clear();
        if (ReferenceEquals(Scene.Physics, this))
        {
            Scene.Physics = null;
        }

        GC.SuppressFinalize(this);
    }

    internal void ReportFault(string where, Exception e) => Log.Error($"Physics {where} failed: {e.GetType().Name}: {e.Message}");

    private World CreateWorld()
    {
        var created = new World
        {
            AllowDeactivation = false,
            Gravity = gravity.ToJ(),
            NarrowPhaseFilter = new SeamFilter(this),
            BroadPhaseFilter = new TriggerFilter(this),
        };
        return created;
    }

    private void PrepareStep(float delta)
    {
        // The frame loop counts this frame's steps before it runs them; stepped on its own, a
        // step is the only one.
        var stepsLeft = Math.Max(1, Scene.Time.StepsLeft);
        for (var i = 0; i < bodies.Count; i++)
        {
            var record = bodies[i];
            record.PrepareStep(delta, stepsLeft);
            var colliders = record.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                if (collider.Object.WorldScale != collider.BuiltScale)
                {
                    UpdateGeometry(collider, record);
                }
            }
        }

        for (var i = 0; i < statics.Count; i++)
        {
            var record = statics[i];
            var collider = record.StaticCollider!;
            if (collider.Object.WorldMatrix != record.SyncedMatrix)
            {
                UpdateGeometry(collider, record);
            }

            record.StepVelocity = Vector3.Zero;
        }
    }

    private void FinishStep()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].FinishStep();
        }
    }
}

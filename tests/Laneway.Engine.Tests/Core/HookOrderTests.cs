/*
 * Tests which components the frame loop calls and in what order. Small component types, each
 * overriding a different set of hooks, write to a shared journal. Each test first ticks the scene
 * so that every component has started, clears the journal, then ticks by exactly one fixed step
 * and compares what was written.
 */
using Laneway.Engine.Core;

namespace Laneway.Engine.Tests.Core;

/// <summary>
/// The frame loop calls every-frame and physics-step hooks only on components whose type has
/// them, still in creation order, whether the hook is the type's own or inherited.
/// </summary>
public class HookOrderTests
{
    private readonly List<string> journal = [];

    [Fact]
    public void Frame_and_step_hooks_run_in_creation_order_for_own_and_inherited_overrides()
    {
        var scene = new Scene { Physics = new CountingPhysics() };
        var obj = new SceneObject("o");
        obj.AddComponent(new FrameOnly(journal, "a"));
        // Sits between the others without a frame or step hook, so skipping it must not disturb
        // their order.
        obj.AddComponent(new Neither());
        obj.AddComponent(new StepOnly(journal, "b"));
        obj.AddComponent(new InheritsFrame(journal, "c"));
        obj.AddComponent(new Both(journal, "d"));
        obj.AddComponent(new OverridesAgain(journal, "e"));
        scene.Add(obj);
        scene.Tick(scene.Time.FixedStep);
        journal.Clear();

        // A frame of exactly one physics step, once every component has started.
        scene.Tick(scene.Time.FixedStep);

        // The step hooks of all components come before the first frame hook. Within each group the
        // order is that of creation, and the last component writes twice because its override
        // calls the base hook first.
        Assert.Equal(
            ["b:step", "d:step", "a:frame", "c:frame", "d:frame", "e:frame", "e:again"],
            journal);
    }

    [Fact]
    public void A_component_added_later_joins_the_end_of_the_order_and_a_removed_one_leaves_it()
    {
        var scene = new Scene { Physics = new CountingPhysics() };
        var obj = new SceneObject("o");
        var first = obj.AddComponent(new FrameOnly(journal, "a"));
        obj.AddComponent(new Neither());
        scene.Add(obj);
        scene.Tick(1 / 60f);
        obj.AddComponent(new Both(journal, "b"));
        // Destruction takes effect at the end of the next tick, which also starts the component
        // added just before. The measured tick then finds both changes done.
        scene.Destroy(first);
        scene.Tick(1 / 60f);
        journal.Clear();

        scene.Tick(scene.Time.FixedStep);

        Assert.Equal(["b:step", "b:frame"], journal);
    }

    private class FrameOnly(List<string> journal, string label) : Component
    {
        protected List<string> Journal => journal;

        protected string Label => label;

        protected internal override void OnFrame() => journal.Add($"{label}:frame");
    }

    /// <summary>
    /// Declares no hook of its own, so it is called only if the loop also notices overrides
    /// inherited from a base class.
    /// </summary>
    private sealed class InheritsFrame(List<string> journal, string label) : FrameOnly(journal, label);

    private sealed class OverridesAgain(List<string> journal, string label) : FrameOnly(journal, label)
    {
        protected internal override void OnFrame()
        {
            base.OnFrame();
            Journal.Add($"{Label}:again");
        }
    }

    private sealed class StepOnly(List<string> journal, string label) : Component
    {
        protected internal override void OnPhysicsStep() => journal.Add($"{label}:step");
    }

    private sealed class Both(List<string> journal, string label) : Component
    {
        protected internal override void OnFrame() => journal.Add($"{label}:frame");

        protected internal override void OnPhysicsStep() => journal.Add($"{label}:step");
    }

    /// <summary>
    /// Overrides the start hook alone, so it belongs in neither the frame list nor the step list.
    /// </summary>
    private sealed class Neither : Component
    {
        protected internal override void OnStart()
        {
        }
    }

    /// <summary>
    /// Does nothing on a step and reports no ray hits, so the journal holds only what the
    /// components' own hooks write.
    /// </summary>
    private sealed class CountingPhysics : IScenePhysics
    {
        public void Step(float delta)
        {
        }

        public void ObjectSwitchedOff(SceneObject target)
        {
        }

        public void ObjectDestroyed(SceneObject target)
        {
        }

        public bool RayCast(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, out Laneway.Engine.Physics.RayHit hit, Laneway.Engine.Physics.BoxCollider? ignore = null, bool includeTriggers = false)
        {
            hit = default;
            return false;
        }
    }
}

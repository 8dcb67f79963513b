/*
 * Pins down the life of scene objects and their components: when hooks run, what switching off and
 * destroying do, how routines wait and stop, and how lookups and world positions work. Most tests
 * attach components that write each hook to a journal, tick the scene by hand and compare the
 * journal with the expected order. Within a tick, components start first, then physics steps run,
 * then frame hooks, then routines, and objects marked for destruction go at the end.
 */
using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Engine.Tests.Core;

public class LifecycleTests
{
    private readonly List<string> journal = [];
    private readonly Scene scene = new();

    [Fact]
    public void Hooks_run_created_enabled_then_start_and_frame_on_the_next_tick()
    {
        var obj = new SceneObject("a");
        obj.AddComponent(new Probe(journal, "a"));
        Assert.Empty(journal);

        scene.Add(obj);
        // Attaching to the scene runs these two hooks at once. Start and the first frame hook wait
        // for a tick.
        Assert.Equal(["a:created", "a:enabled"], journal);

        scene.Tick(1 / 60f);
        scene.Tick(1 / 60f);
        Assert.Equal(["a:created", "a:enabled", "a:start", "a:frame", "a:frame"], journal);
    }

    [Fact]
    public void Whole_template_tree_is_built_before_any_hook_runs()
    {
        var seen = new List<string?>();
        // The builder makes a child as well, so a hook that ran too early would find the tree
        // without it.
        var template = new Template("Rig", () =>
        {
            var root = new SceneObject("x");
            root.AddComponent(new ChildReader(seen));
            new SceneObject("Lens").SetParent(root);
            return root;
        });
        var parent = scene.Add(new SceneObject("Parent") { LocalPosition = new Vector3(1, 0, 0) });

        var copy = scene.CreateCopy(template, new Vector3(5, 2, 3), parent);

        Assert.Equal("Rig", copy.Name);
        Assert.Same(parent, copy.Parent);
        // The position passed in is a world position. With the parent at x = 1, the copy's local x
        // becomes 5 - 1 = 4.
        Assert.Equal(new Vector3(5, 2, 3), copy.Position);
        Assert.Equal(new Vector3(4, 2, 3), copy.LocalPosition);
        // The copy is already placed when its created hook runs, so the child reads its final
        // world position.
        Assert.Equal(["Lens@5,2,3"], seen);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_recreating()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        child.AddComponent(new Probe(journal, "c"));
        scene.Add(parent);
        scene.Tick(1 / 60f);
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Switching the parent off leaves the child's own flag alone, which is how the child knows
        // to come back with the parent.
        Assert.True(child.ActiveSelf);
        scene.Tick(1 / 60f);
        parent.SetActive(true);
        scene.Tick(1 / 60f);

        // The tick spent switched off leaves no entry, and coming back repeats neither the created
        // nor the start hook.
        Assert.Equal(["c:disabled", "c:enabled", "c:frame"], journal);
    }

    [Fact]
    public void An_inactive_child_stays_off_when_its_parent_comes_back()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        child.SetActive(false);
        child.AddComponent(new Probe(journal, "c"));
        scene.Add(parent);

        parent.SetActive(false);
        parent.SetActive(true);
        // The child has never been active in the hierarchy, so even its created hook has not run.
        // It runs when the child is first switched on.
        Assert.Empty(journal);

        child.SetActive(true);
        Assert.Equal(["c:created", "c:enabled"], journal);
    }

    [Fact]
    public void Deferred_destruction_waits_for_frame_end_and_immediate_destruction_does_not()
    {
        var later = scene.Add(new SceneObject("later"));
        later.AddComponent(new Probe(journal, "later"));
        var now = scene.Add(new SceneObject("now"));
        now.AddComponent(new Probe(journal, "now"));
        scene.Tick(1 / 60f);
        journal.Clear();

        scene.Destroy(later);
        // Until the frame ends the object is only marked, so it still counts as alive and can be
        // found by name.
        Assert.False(later.IsDestroyed);
        Assert.Same(later, scene.FindActive("later"));

        scene.DestroyNow(now);
        Assert.Equal(["now:disabled", "now:destroyed"], journal);
        Assert.Null(scene.FindActive("now"));

        // Waiting for the end of the frame, it runs no hooks in that frame.
        journal.Clear();
        scene.Tick(1 / 60f);
        Assert.Equal(["later:disabled", "later:destroyed"], journal);
        Assert.True(later.IsDestroyed);
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void An_object_destroyed_during_a_frame_runs_no_further_hooks_below_it()
    {
        // The controller comes first in the frame order and destroys the older tree in its frame
        // hook, as a rebuild does; a physics step of 1/240 s gives two steps per frame.
        var controller = scene.Add(new SceneObject("Controller")).AddComponent(new Probe(journal, "controller"));
        var doomed = scene.Add(new SceneObject("Old"));
        var child = new SceneObject("Old child");
        child.SetParent(doomed, keepWorldPosition: false);
        var old = child.AddComponent(new Recorder(journal, "old"));
        scene.Time.FixedStep = 1f / 240f;
        scene.Tick(1 / 120f);
        // Runs the routine up to its first yield at once. Its wait of 0 seconds then lets it run
        // once more in each following frame.
        old.StartRoutine(old.Waits());
        scene.Tick(1 / 120f);
        // Only the last five entries belong to the full tick being checked. The earlier ones come
        // from the start-up tick and the routine's first run.
        Assert.Equal(["old:step", "old:step", "controller:frame", "old:frame", "old:routine"], journal.TakeLast(5));
        journal.Clear();

        controller.OnFrameAction = () => scene.Destroy(doomed);
        scene.Tick(1 / 120f);
        // The old tree had already done its physics steps when the controller's frame hook
        // destroyed it, so it loses just its frame hook and its routine.
        Assert.Equal(["old:step", "old:step", "controller:frame"], journal);
        Assert.True(child.IsDestroyed);
        // Otherwise the controller would destroy the old tree again in each later tick.
        controller.OnFrameAction = null;

        // Destroying itself in the first physics step of a frame, it misses the second.
        var self = scene.Add(new SceneObject("Self")).AddComponent(new Recorder(journal, "self"));
        scene.Tick(1 / 120f);
        journal.Clear();
        self.OnStep = () => scene.Destroy(self.Object);
        scene.Tick(1 / 120f);
        // Two steps fall in this tick. The second step and the frame hook are both skipped,
        // because the object marked itself in the first step.
        Assert.Equal(["self:step", "controller:frame"], journal);
    }

    [Fact]
    public void Rebuilding_every_frame_leaves_no_stale_objects()
    {
        var controller = scene.Add(new SceneObject("Controller"));
        var rebuilds = 0;
        controller.AddComponent(new Rebuilder(() => rebuilds++));

        for (var i = 0; i < 30; i++)
        {
            scene.Tick(1 / 60f);
        }

        // One rebuild per tick, the first included, since the start and the first frame hook share
        // a tick.
        Assert.Equal(30, rebuilds);
        // The children of the last rebuild only; earlier ones were destroyed at their frame's end.
        Assert.Equal(3, controller.Children.Count);
        Assert.All(controller.Children, c => Assert.False(c.IsDestroyed));
        // Three pieces with one probe each. Probes left over from earlier rebuilds would raise
        // this count.
        Assert.Equal(3, scene.FindAll<Probe>().Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Routines_stop_for_good_on_deactivation_or_destruction(bool destroy)
    {
        var obj = scene.Add(new SceneObject("r"));
        var owner = obj.AddComponent(new Probe(journal, "r"));
        var steps = 0;
        scene.Tick(1 / 60f);
        var routine = owner.StartRoutine(Counting(() => steps++, 0.1f));
        // Starting a routine runs it up to its first yield, so the first step is counted before a
        // tick has passed.
        Assert.Equal(1, steps);

        RunSeconds(0.25);
        // In 0.25 s the waits of 0.1 s end twice, at about 0.1 and 0.2 s, which adds two steps to
        // the first.
        Assert.Equal(3, steps);

        if (destroy)
        {
            scene.Destroy(obj);
        }
        else
        {
            obj.SetActive(false);
        }

        RunSeconds(0.5);
        if (!destroy)
        {
            // Switching the object on again must not revive the routine, so the count stays at 3
            // for another half second.
            obj.SetActive(true);
            RunSeconds(0.5);
        }

        Assert.Equal(3, steps);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Routine_waits_are_measured_in_seconds_and_run_after_frame_hooks()
    {
        var obj = scene.Add(new SceneObject("r"));
        var owner = obj.AddComponent(new Probe(journal, "r"));
        scene.Tick(1 / 60f);
        journal.Clear();
        owner.StartRoutine(Timed(journal, scene));

        // 0.5 s at 60 frames a second is 30 frames; nothing before.
        for (var i = 0; i < 29; i++)
        {
            scene.Tick(1 / 60f);
        }

        Assert.DoesNotContain(journal, e => e.StartsWith("step", StringComparison.Ordinal));
        scene.Tick(1 / 60f);
        // One tick ran before the routine started, so the thirtieth tick of the wait is frame 31.
        // Its frame hook is written before the routine's step.
        Assert.Equal(["r:frame", "step@31"], journal.TakeLast(2));
    }

    [Fact]
    public void Components_added_to_a_live_object_start_next_frame_in_creation_order()
    {
        var first = scene.Add(new SceneObject("first"));
        var firstProbe = first.AddComponent(new Probe(journal, "first"));
        var second = scene.Add(new SceneObject("second"));
        firstProbe.OnFrameAction = () =>
        {
            // The frame hook runs in both ticks, and this check keeps it from adding a second
            // component.
            if (second.GetComponent<Probe>() is null)
            {
                second.AddComponent(new Probe(journal, "second"));
            }
        };
        scene.Tick(1 / 60f);
        scene.Tick(1 / 60f);

        // The added component is created and enabled in the middle of the first tick but starts in
        // the second, before any frame hook of that tick.
        Assert.Equal(
            ["first:created", "first:enabled", "first:start", "first:frame", "second:created", "second:enabled", "second:start", "first:frame", "second:frame"],
            journal);
    }

    [Fact]
    public void Lookups_respect_activity_and_names()
    {
        var root = scene.Add(new SceneObject("Root"));
        var hidden = new SceneObject("Hidden");
        hidden.SetParent(root);
        hidden.SetActive(false);
        var deep = new SceneObject("Deep");
        deep.SetParent(hidden);
        deep.AddComponent(new Probe(journal, "deep"));
        var visible = new SceneObject("Visible");
        visible.SetParent(root);
        var probe = visible.AddComponent(new Probe(journal, "v"));

        // A search by name through the scene skips inactive objects, while a search from a known
        // object finds them.
        Assert.Null(scene.FindActive("Hidden"));
        Assert.Same(hidden, root.FindChild("Hidden"));
        // Looks at direct children only, so the object two levels down needs the descendant
        // search.
        Assert.Null(root.FindChild("Deep"));
        Assert.Same(deep, root.FindDescendant("Deep"));
        Assert.Null(scene.FindActive("deep"));
        Assert.Same(probe, scene.FindFirst<Probe>());
        // The deep probe sits under an inactive object and is counted only when inactive ones are
        // asked for.
        Assert.Single(root.GetComponentsInChildren<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(includeInactive: true).Count);

        // A disabled component is skipped although its object stays active.
        probe.Enabled = false;
        Assert.Null(scene.FindFirst<Probe>());
    }

    [Fact]
    public void World_position_follows_parent_position_and_scale()
    {
        var parent = scene.Add(new SceneObject("p") { LocalPosition = new Vector3(5.5f, 0, 0), LocalScale = new Vector3(1, 1, 400) });
        var child = new SceneObject("c") { LocalPosition = new Vector3(0, 0, 0.5f) };
        child.SetParent(parent, keepWorldPosition: false);

        // The parent's scale stretches the child's offset: z is 0.5 * 400 = 200.
        Assert.Equal(new Vector3(5.5f, 0, 200), child.Position);
        Assert.Equal(new Vector3(1, 1, 400), child.WorldScale);

        parent.LocalPosition = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(0, 1, 200), child.Position);

        child.Position = new Vector3(2, 2, 100);
        // Setting a world position works backwards through the parent: y is 2 - 1 = 1 and z is 100
        // / 400 = 0.25.
        Assert.Equal(new Vector3(2, 1, 0.25f), child.LocalPosition);
    }

    /// <summary>
    /// Never ends by itself, so the count can stop rising only when the scene stops the routine.
    /// </summary>
    private static IEnumerable<float> Counting(Action step, float wait)
    {
        while (true)
        {
            step();
            yield return wait;
        }
    }

    /// <summary>
    /// The value yielded is the wait in seconds. The frame number is read after the wait, so it
    /// tells in which tick the routine went on.
    /// </summary>
    private static IEnumerable<float> Timed(List<string> journal, Scene scene)
    {
        yield return 0.5f;
        journal.Add($"step@{scene.Time.FrameCount}");
    }

    /// <summary>
    /// Makes a new host for each call, while the scene keeps its time and routines between calls.
    /// </summary>
    private void RunSeconds(double seconds)
    {
        new HeadlessHost(scene).RunSeconds(seconds);
    }

    private sealed class ChildReader(List<string?> seen) : Component
    {
        protected internal override void OnCreated()
        {
            var lens = Object.FindChild("Lens");
            // A missing child is recorded as null, so a tree that is not finished shows up as a
            // failed comparison.
            seen.Add(lens is null ? null : $"{lens.Name}@{lens.Position.X},{lens.Position.Y},{lens.Position.Z}");
        }
    }

    /// <summary>Destroys its children and makes new ones every frame, like a level rebuild.</summary>
    /// <summary>Journals its physics steps, frames and the steps of a routine.</summary>
    private sealed class Recorder(List<string> journal, string label) : Component
    {
        public Action? OnStep { get; set; }

        public IEnumerable<float> Waits()
        {
            while (true)
            {
                journal.Add($"{label}:routine");
                yield return 0f;
            }
        }

        protected internal override void OnPhysicsStep()
        {
            journal.Add($"{label}:step");
            // Called after the journal entry, so a step that destroys its own object is still
            // recorded.
            OnStep?.Invoke();
        }

        protected internal override void OnFrame() => journal.Add($"{label}:frame");
    }

    private sealed class Rebuilder(Action rebuilt) : Component
    {
        private static readonly Template Piece = new("Piece", () =>
        {
            var piece = new SceneObject("Piece");
            // These probes write to a list of their own that is not read, which keeps the test's
            // journal free of them.
            piece.AddComponent(new Probe([], "piece"));
            return piece;
        });

        protected internal override void OnFrame()
        {
            // Goes backwards so that the indexes still to come stay valid even if a child leaves
            // the list. The destroyed pieces remain until the end of the frame, next to the new
            // ones made below.
            for (var i = Object.Children.Count - 1; i >= 0; i--)
            {
                Scene.Destroy(Object.Children[i]);
            }

            for (var i = 0; i < 3; i++)
            {
                Scene.CreateCopy(Piece, new Vector3(i, 0, 0), Object);
            }

            rebuilt();
        }
    }
}

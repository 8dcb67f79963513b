/*
 * Drives an Animator through a HeadlessHost and checks which clip it picks, the values its tweens
 * leave behind and the events it fires. Each test ties clips to a bool parameter with WhenBool,
 * adds the object to the scene and then flips the parameter between runs of the host. A parameter
 * reads false until it is set, so a clip bound to false plays first. Event callbacks receive the
 * animator and read the scene clock through the World extension.
 */
using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's scene or clock.
    /// </summary>
    private readonly Scene scene = new();
    private readonly HeadlessHost host;

    public AnimatorTests() => host = new HeadlessHost(scene);

    [Fact]
    public void A_parameter_change_starts_its_clip_whose_tweens_end_exactly_on_their_end_values()
    {
        var rig = new SceneObject("Rig");
        var lid = new SceneObject("Lid");
        lid.SetParent(rig);
        var material = new Material("lid", Colour.White);
        lid.AddComponent(new MeshRenderer(material));
        var open = new AnimationClip("Open", 0.5f)
            .MoveLocal(Vector3.Zero, new Vector3(0f, 2f, 0f), 0f, 0.5f, Ease.InOut, "Lid")
            .ScaleLocal(Vector3.One, new Vector3(2f), 0.2f, 0.4f, path: "Lid")
            .Colour(Colour.White, new Colour(1f, 0f, 0f, 0.5f), 0f, 0.3f, Ease.Out, "Lid");
        var shut = new AnimationClip("Shut", 0.25f).MoveLocal(new Vector3(0f, 2f, 0f), Vector3.Zero, 0f, 0.25f, path: "Lid");
        var animator = rig.AddComponent(new Animator().WhenBool("Start", true, open).WhenBool("Start", false, shut));
        scene.Add(rig);
        // Nothing has set "Start" yet, so the clip bound to false runs by itself; half a second
        // outlasts its 0.25 s.
        host.RunSeconds(0.5);
        Assert.Same(shut, animator.CurrentClip);
        Assert.Equal(Vector3.Zero, lid.LocalPosition);

        animator.SetBool("Start", true);
        Assert.Same(open, animator.CurrentClip);
        Assert.True(animator.GetBool("Start"));
        host.RunFrames(3);
        Assert.InRange(lid.LocalPosition.Y, 0.01f, 1f);
        // The scale tween begins at 0.2 s, so three frames in the lid has moved but must not have
        // grown.
        Assert.Equal(Vector3.One, lid.LocalScale);
        host.RunSeconds(1.0);

        Assert.False(animator.IsPlaying);
        // Compared without a tolerance: the frame that passes a tween's end has to write the end
        // value itself, not a value interpolated close to it.
        Assert.Equal(new Vector3(0f, 2f, 0f), lid.LocalPosition);
        Assert.Equal(new Vector3(2f), lid.LocalScale);
        Assert.Equal(new Colour(1f, 0f, 0f, 0.5f), material.Colour);

        // Setting the value the parameter already holds is no change, so the finished clip must
        // not start again.
        animator.SetBool("Start", true);
        Assert.False(animator.IsPlaying);
        animator.SetBool("Start", false);
        host.RunSeconds(0.3);
        Assert.Same(shut, animator.CurrentClip);
        Assert.Equal(Vector3.Zero, lid.LocalPosition);
    }

    [Fact]
    public void A_clip_first_played_long_after_the_start_finds_nothing_and_makes_nothing_then()
    {
        var rig = new SceneObject("Gate");
        var bar = new SceneObject("Bar");
        bar.SetParent(rig);
        var track = new SceneObject("Track");
        track.SetParent(rig);
        // Nested one level deeper than Bar, so that a path with a slash is resolved as well as a
        // plain child name.
        new SceneObject("Slider").SetParent(track);
        bar.AddComponent(new MeshRenderer(new Material("bar", Colour.White)));
        var down = new AnimationClip("Down", 0.25f)
            .MoveLocal(Vector3.Zero, new Vector3(0f, -1f, 0f), 0f, 0.25f, path: "Bar")
            .MoveLocal(Vector3.Zero, Vector3.UnitX, 0f, 0.25f, path: "Track/Slider")
            .Colour(Colour.White, new Colour(1f, 0f, 0f, 1f), 0f, 0.25f, path: "Bar");
        var up = new AnimationClip("Up", 0.25f).MoveLocal(new Vector3(0f, -1f, 0f), Vector3.Zero, 0f, 0.25f, path: "Bar");
        var animator = rig.AddComponent(new Animator().WhenBool("Move", true, down).WhenBool("Move", false, up));
        scene.Add(rig);
        // Lets the "Up" clip play out first, so that start-up work and its allocations fall before
        // the measurement.
        host.RunSeconds(1.0);

        // Counts the bytes allocated by the calling thread alone. The second reading is taken as
        // an argument of the assertion, before the assertion can allocate anything itself.
        var before = GC.GetAllocatedBytesForCurrentThread();
        animator.SetBool("Move", true);
        host.RunSeconds(0.5);
        animator.SetBool("Move", false);
        host.RunSeconds(0.5);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Vector3.Zero, bar.LocalPosition);
        // "Up" has no tween for the slider, so it stays where "Down" left it.
        Assert.Equal(Vector3.UnitX, track.FindChild("Slider")!.LocalPosition);
    }

    [Fact]
    public void Events_fire_once_each_when_their_time_is_passed_and_a_loop_repeats_them_every_pass()
    {
        var obj = new SceneObject("Mover");
        var fired = new List<(string Name, double At)>();
        // Events at 0 and at the clip's full length sit on its two boundaries; both must fire, and
        // once only.
        var once = new AnimationClip("Once", 1f)
            .Event(0f, a => fired.Add(("start", a.World().Time.Elapsed)))
            .Event(0.25f, a => fired.Add(("quarter", a.World().Time.Elapsed)))
            .Event(1f, a => fired.Add(("end", a.World().Time.Elapsed)));
        var spins = 0f;
        var loop = new AnimationClip("Loop", 0.5f, loop: true)
            .MoveLocal(Vector3.Zero, new Vector3(1f, 0f, 0f), 0f, 0.5f)
            .Float((_, v) => spins = v, 0f, 10f, 0f, 0.5f)
            .Event(0.1f, a => fired.Add(("tick", a.World().Time.Elapsed)));
        var animator = obj.AddComponent(new Animator().WhenBool("Move", true, loop).WhenBool("Move", false, once));
        scene.Add(obj);

        host.RunSeconds(2.0);
        Assert.Equal(["start", "quarter", "end"], fired.Select(f => f.Name));
        var quarter = fired.Single(f => f.Name == "quarter").At;
        // An event fires in the first frame at or past its time, so it may be late by up to one
        // frame but never early.
        Assert.InRange(quarter, 0.25, 0.25 + host.FrameDelta + 1e-6);

        fired.Clear();
        animator.SetBool("Move", true);
        var started = scene.Time.Elapsed;
        // Ticks fall at 0.1, 0.6, 1.1 and 1.6 s. The run stops 0.05 s short of the fifth at 2.1 s,
        // which leaves room for frame rounding.
        host.RunSeconds(2.05);
        var ticks = fired.Where(f => f.Name == "tick").Select(f => f.At - started).ToList();
        Assert.Equal(4, ticks.Count);
        for (var i = 0; i < ticks.Count; i++)
        {
            Assert.InRange(ticks[i], 0.1 + (i * 0.5), 0.1 + (i * 0.5) + host.FrameDelta + 1e-6);
        }

        // ClipTime is the time within the current pass, and both tweens are linear over the whole
        // pass. At 0.05 s the phase is 0.1, so X is 0.1 and spins is 1.
        var phase = animator.ClipTime / 0.5f;
        Assert.Equal(phase, obj.LocalPosition.X, 4);
        Assert.Equal(phase * 10f, spins, 3);
        Assert.True(animator.IsPlaying);
    }

    [Fact]
    public void A_callback_that_changes_the_parameter_switches_clips_at_once()
    {
        var obj = new SceneObject("Cover");
        var done = new AnimationClip("Idle", 1f);
        // The first callback clears the parameter while the clip is being played. The event at
        // 0.15 s throws if the animator goes on with the clip it has just left.
        var fade = new AnimationClip("Fade", 0.2f).Event(0.1f, a => a.SetBool("Fade Out", false)).Event(0.15f, _ => throw new InvalidOperationException("never reached"));
        // No clip is bound to false here, so clearing the parameter falls back to the clip given
        // to the constructor.
        var animator = obj.AddComponent(new Animator(done).WhenBool("Fade Out", true, fade));
        scene.Add(obj);

        animator.SetBool("Fade Out", true);
        host.RunSeconds(0.5);

        Assert.Same(done, animator.CurrentClip);
        Assert.False(animator.GetBool("Fade Out"));
    }
}

internal static class AnimatorTestExtensions
{
    /// <summary>
    /// The animator's object must already be in a scene, as it is whenever a clip event fires; the
    /// ! only quiets the compiler and checks nothing.
    /// </summary>
    public static Scene World(this Animator animator) => animator.Object.Scene!;
}

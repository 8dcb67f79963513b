/*
 * Checks that pausing a scene freezes the frames, physics steps, routines and clock of ordinary
 * objects, while an object under a parent marked RunsWhilePaused carries on. Two Counter
 * components record what reaches them, one in the world and one on a button inside a panel. The
 * test starts a wait on each, takes a snapshot of the counts, pauses, compares, then resumes and
 * times the rest of the world's wait.
 */
using Laneway.Engine.Core;

namespace Laneway.Engine.Tests.Core;

public class PauseTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_paused_scene_runs_only_what_runs_while_paused_and_the_world_resumes_where_it_stopped(int fps)
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene, 1f / fps);
        var world = scene.Add(new SceneObject("World")).AddComponent(new Counter());
        var panelRoot = new SceneObject("Panel") { RunsWhilePaused = true };
        scene.Add(panelRoot);
        var panel = new SceneObject("Button");
        // Only the parent has RunsWhilePaused set, so the button's counter also shows that the
        // setting reaches children.
        panel.SetParent(panelRoot, keepWorldPosition: false);
        var ui = panel.AddComponent(new Counter());
        host.RunFrames(2);
        world.Wait(1.0);
        ui.Wait(0.5);
        host.RunSeconds(0.4);
        var (frames, steps, uiFrames) = (world.Frames, world.Steps, ui.Frames);
        var elapsed = scene.Time.Elapsed;

        scene.Paused = true;
        host.RunSeconds(2.0);

        Assert.Equal((frames, steps, 0), (world.Frames, world.Steps, world.Woken));
        Assert.Equal(elapsed, scene.Time.Elapsed);
        Assert.True(ui.Frames >= uiFrames + (2 * fps) - 1, "what runs while paused keeps its frames");
        // The button had 0.1 s of its 0.5 s wait left at the pause, so it wakes during the 2 s
        // that follow.
        Assert.Equal(1, ui.Woken);

        // 0.6 s of the world's 1 s wait were left when it stopped.
        scene.Paused = false;
        host.RunSeconds(0.5);
        Assert.Equal(0, world.Woken);
        // Half a second at 120 steps a second is 60 steps; 59 to 62 pass, since frame edges need
        // not line up with step edges.
        Assert.InRange(world.Steps - steps, (int)(0.5 * 120) - 1, (int)(0.5 * 120) + 2);
        host.RunSeconds(0.2);
        Assert.Equal(1, world.Woken);
    }

    private sealed class Counter : Component
    {
        public int Frames { get; private set; }

        public int Steps { get; private set; }

        public int Woken { get; private set; }

        public void Wait(double seconds) => StartRoutine(After(seconds));

        protected internal override void OnFrame() => Frames++;

        protected internal override void OnPhysicsStep() => Steps++;

        private IEnumerable<float> After(double seconds)
        {
            // The yielded number is the wait in seconds, so the line after it runs only once the
            // wait is over.
            yield return (float)seconds;
            Woken++;
        }
    }
}

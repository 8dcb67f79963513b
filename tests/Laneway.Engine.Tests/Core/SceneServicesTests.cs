/*
 * Covers the services a scene holds by type, and the scopes among them that are entered before the
 * scene's hooks and left afterwards. Scoped services and Probe components write to one shared
 * journal, so each expected list shows the exact nesting. The last test applies the same idea to
 * random sources: a scene's own source is in force only during its frames, and the process-wide
 * one is back afterwards.
 */
using Laneway.Engine.Core;

namespace Laneway.Engine.Tests.Core;

public class SceneServicesTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the journal starts empty every
    /// time.
    /// </summary>
    private readonly List<string> journal = [];

    [Fact]
    public void A_service_is_found_by_its_type_and_a_second_of_the_type_replaces_the_first_and_its_scope()
    {
        var scene = new Scene();
        Assert.Null(scene.Services.Get<Scoped>());

        var first = scene.Services.Set(new Scoped(journal, "first"));
        var second = scene.Services.Set(new Scoped(journal, "second"));
        scene.Services.Set("text");

        Assert.Same(second, scene.Services.Get<Scoped>());
        Assert.Equal("text", scene.Services.Get<string>());
        Assert.NotSame(first, second);
        scene.Tick(1 / 60f);
        // The first scope leaves no entry at all: replacing a service also takes its scope out of
        // the frame. The string is found by type too but adds no scope.
        Assert.Equal(["second:enter", "second:leave"], journal);
    }

    [Fact]
    public void Each_frame_runs_inside_its_scenes_scopes_and_a_frame_run_from_another_scenes_frame_nests()
    {
        var outer = new Scene();
        var inner = new Scene();
        outer.Services.Set(new Scoped(journal, "outer"));
        inner.Services.Set(new Scoped(journal, "inner"));
        var driver = new SceneObject("driver");
        // Ticks the second scene from inside the first scene's frame hook, so the inner scope must
        // open and close while the outer one is still open.
        driver.AddComponent(new Probe(journal, "frame") { OnFrameAction = () => inner.Tick(1 / 60f) });
        outer.Add(driver);
        // Adding the driver already set off hooks inside the outer scope; clearing leaves only
        // what the tick writes.
        journal.Clear();

        outer.Tick(1 / 60f);

        Assert.Equal(["outer:enter", "frame:start", "frame:frame", "inner:enter", "inner:leave", "outer:leave"], journal);
    }

    [Fact]
    public void Hooks_set_off_outside_any_frame_run_inside_their_scenes_scopes()
    {
        var scene = new Scene();
        scene.Services.Set(new Scoped(journal, "scene"));
        var item = new SceneObject("item");
        item.AddComponent(new Probe(journal, "item"));

        scene.Add(item);
        item.SetActive(false);
        scene.DestroyNow(item);

        // Each hook gets its own enter and leave pair. No start entry appears because the scene
        // never ticks, and destroying the inactive item does not disable it a second time.
        Assert.Equal(
            ["scene:enter", "item:created", "scene:leave", "scene:enter", "item:enabled", "scene:leave",
             "scene:enter", "item:disabled", "scene:leave", "scene:enter", "item:destroyed", "scene:leave"],
            journal);
    }

    [Fact]
    public void A_scene_with_its_own_random_source_draws_from_it_in_its_frames_and_leaves_the_process_source_untouched()
    {
        // Randomness.Source is shared by the whole process, so it is saved here and put back in
        // the finally block even when an assertion fails.
        var before = Randomness.Source;
        var process = new SystemRandomSource(1);
        Randomness.Source = process;
        try
        {
            var seeded = new Scene { Random = new SystemRandomSource(42) };
            var plain = new Scene();
            var drawn = new List<(string, float)>();
            AddDrawer(seeded, "seeded", drawn);
            AddDrawer(plain, "plain", drawn);

            // The scenes take turns, so a seeded source left in place after its frame would show
            // up in the plain scene's next draw.
            for (var i = 0; i < 3; i++)
            {
                seeded.Tick(1 / 60f);
                plain.Tick(1 / 60f);
            }

            var alone = new SystemRandomSource(42);
            var processAlone = new SystemRandomSource(1);
            // Two fresh sources with the same seeds replay the expected draws, in the order of the
            // ticks. A draw taken from the wrong source would shift both sequences.
            Assert.Equal(
                Enumerable.Range(0, 3).SelectMany(_ => new[] { ("seeded", alone.Range(0f, 1f)), ("plain", processAlone.Range(0f, 1f)) }),
                drawn);
            Assert.Same(process, Randomness.Source);
        }
        finally
        {
            Randomness.Source = before;
        }
    }

    private static void AddDrawer(Scene scene, string label, List<(string, float)> drawn)
    {
        var drawer = new SceneObject(label);
        // The probe's own journal is thrown away; only the labelled draws matter here.
        drawer.AddComponent(new Probe([], label) { OnFrameAction = () => drawn.Add((label, Randomness.Range(0f, 1f))) });
        scene.Add(drawer);
    }

    private sealed class Scoped(List<string> journal, string label) : ISceneScope
    {
        public void Enter() => journal.Add(label + ":enter");

        public void Leave() => journal.Add(label + ":leave");
    }
}

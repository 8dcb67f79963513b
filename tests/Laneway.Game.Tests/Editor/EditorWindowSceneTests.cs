/*
 * Runs the layout editor inside the game's own scene, where the editor side and the game side
 * (Design) take turns being active. The constructor opens the game scene, copies the layout to a
 * temporary file, adds the editor with BuildWindow and runs one frame. Tests look up the camera,
 * pointer, panel, overlay and trial in that scene and check their effect on the shared session.
 * Input comes either from scripted touches, which need frames to play out, or from Press, whose
 * effect is checked at once.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Look;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Editor;

/// <summary>The editor inside the game's scene: the side switching, the view and a trial of the group.</summary>
public sealed class EditorWindowSceneTests : GenerationFixture
{
    private readonly string folder = Directory.CreateTempSubdirectory("laneway-editor-window-").FullName;
    private readonly Scene scene = GameSession.Open(new Scene()).Scene;
    private readonly HeadlessHost host;
    private readonly EditorSession session;

    public EditorWindowSceneTests()
    {
        // Storage in memory and a random source built with the same number each time keep one
        // test's saved data and random draws from changing the result of another.
        DataSaver.UseStore(new MemoryKeyValueStore());
        Randomness.Source = new SystemRandomSource(3);
        var file = Path.Combine(folder, "obs1.xml");
        File.WriteAllText(file, Engine.Resources.TextResources.Load("obs1")!);
        (_, session) = LayoutEditorScene.BuildWindow(scene, file);
        host = new HeadlessHost(scene);
        host.RunFrames(1);
    }

    protected override void Cleanup()
    {
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Looked up again on each use, among the roots, where it is found even while inactive. Single
    /// throws if the root is missing or there are two of that name.
    /// </summary>
    private SceneObject Design => scene.Roots.Single(r => r.Name == GameScene.ControllerName);

    [Fact]
    public void The_editor_side_is_on_with_its_own_camera_and_a_pixel_maps_to_the_road_point_under_it()
    {
        // The game side is off and its Maker has built nothing, so opening the editor does not
        // start a level behind it.
        Assert.False(Design.ActiveSelf);
        Assert.Equal(0, Design.GetComponent<Maker>()!.builds);
        var camera = scene.FindFirst<Camera>()!;
        var rig = camera.Object.GetComponent<EditorCamera>()!;

        // The middle of the screen looks at the target point.
        var middle = rig.RoadPointAt(new Vector2(270, 480), new Vector2(540, 960))!.Value;
        Assert.Equal(rig.target.X, middle.X, 3);
        Assert.Equal(rig.target.Y, middle.Z, 3);
        var right = rig.RoadPointAt(new Vector2(500, 480), new Vector2(540, 960))!.Value;
        Assert.True(right.X > middle.X + 1f);
        var up = rig.RoadPointAt(new Vector2(270, 800), new Vector2(540, 960))!.Value;
        Assert.True(up.Z > middle.Z + 1f);

        // Pan adds to the target and Zoom multiplies the distance. The view starts at (-4, 32)
        // from 40 away, so the centre ends at (-2, 42) from 20 away.
        rig.Pan(2f, 10f);
        rig.Zoom(0.5f);
        var moved = rig.RoadPointAt(new Vector2(270, 480), new Vector2(540, 960))!.Value;
        Assert.Equal(new Vector2(-2f, 42f), new Vector2(moved.X, moved.Z), new ToleranceComparer(1e-3f));
        Assert.Equal(20f, rig.distance, 3);
    }

    // The editor shows the road's scenery as a run does: posts on both sides of its road from the
    // bottom of the view up, and none past the end of the road it draws, wherever it looks.
    [Theory]
    [InlineData(-4f, 32f, 40f)]
    [InlineData(0f, 90f, 20f)]
    [InlineData(3f, 120f, 90f)]
    public void The_editors_road_is_lined_with_the_roadside_posts_in_view_and_none_past_its_end(float x, float z, float distance)
    {
        // Pan takes a difference and Zoom a factor, so the wanted view is turned into both. The
        // first case equals the starting view and gives a pan of 0 and a zoom of 1.
        var rig = scene.FindFirst<EditorCamera>()!;
        rig.Pan(x - rig.target.X, z - rig.target.Y);
        rig.Zoom(distance / rig.distance);
        host.RunFrames(2);

        var roadside = scene.FindFirst<RoadsideScenery>()!;
        // The road runs 10 past the farthest object and is at least 40 long: a last object at z 62
        // gives 72, and an empty group gives 40.
        var end = session.Objects.Select(o => o.Position.Z + 10f).Append(40f).Max();
        Assert.Equal(end, roadside.StretchEnd);
        var screen = new Vector2(540, 960);
        var near = rig.RoadPointAt(new Vector2(270, 0), screen)!.Value.Z;
        // A view that reaches beyond the road counts only up to its end, because no posts are
        // expected after that.
        var far = MathF.Min(rig.RoadPointAt(new Vector2(270, 959), screen)!.Value.Z, end);
        var shown = roadside.Pieces.Where(p => p.ActiveInHierarchy).ToArray();
        // Each post becomes a side (-1 or 1) and a whole number of pitches along the road.
        // Rounding makes the lookup immune to small float differences in z.
        var posts = shown.Where(p => p.Name == "Roadside Post").Select(p => (MathF.Sign(p.Position.X), (long)MathF.Round(p.Position.Z / RoadsideScenery.PostPitch))).ToHashSet();
        var places = 0;
        // Starts at the first post place inside the view, never before z 0, and asks for a post on
        // both sides at each place up to the far limit.
        for (var k = MathF.Ceiling(MathF.Max(near, 0f) / RoadsideScenery.PostPitch); k * RoadsideScenery.PostPitch <= far; k++, places++)
        {
            Assert.Contains((-1, (long)k), posts);
            Assert.Contains((1, (long)k), posts);
        }

        // Guards the loop above, which would pass without checking anything if the view held no
        // post places.
        Assert.True(places > 3, $"{places} post places in view from z {near:0} to {far:0}");
        Assert.All(shown, p => Assert.True(p.Position.Z <= end + 0.01f, $"{p.Name} at z {p.Position.Z:0.0}, past the road's end {end:0.0}"));
        Assert.Contains(shown, p => p.Name == "Roadside Lamp");
    }

    [Fact]
    public void A_trial_plays_just_the_group_and_gives_the_edit_back_untouched()
    {
        session.SetLevel(3);
        host.RunFrames(1);
        session.SetGroup(2);
        host.RunFrames(1);
        Assert.NotEmpty(session.Objects);
        var crate = session.Place("Crate", new Vector3(4f, 0f, 30f))!;
        // Copied into a list before the trial, so the comparison at the end is with the state at
        // this moment and not with the live objects.
        var edit = session.Objects.Select(o => (o.Name, o.Position)).ToList();
        var trial = scene.FindFirst<EditorTrial>()!;

        trial.Play();
        host.RunFrames(3);
        Assert.True(trial.IsPlaying);
        Assert.False(session.Object.ActiveSelf);
        var maker = Design.GetComponent<Maker>()!;
        // Obstacles are the children that carry ToAlpha. Both lists are sorted by z and then x, so
        // the order in which they were created does not matter.
        var obstacles = Design.Children.Where(c => c.GetComponent<ToAlpha>() is not null)
            .Select(c => (c.Name, c.Position)).OrderBy(o => o.Position.Z).ThenBy(o => o.Position.X).ToList();
        var expected = trial.Placed.Select(p => (p.GetName(), p.GetPosition())).OrderBy(o => o.Item2.Z).ThenBy(o => o.Item2.X).ToList();
        Assert.Equal(expected, obstacles);
        // Markers belong to the edit but do not become obstacles, so they are left out of the
        // count.
        Assert.Equal(edit.Count(e => !LayoutFile.IsMarker(e.Name)), obstacles.Count);
        Assert.True(Block.IsStarted);

        // Run until the trial hands the scene back (the block passes the group or crashes).
        Assert.True(host.RunUntil(() => !trial.IsPlaying, 60 * 60));
        Assert.True(session.Object.ActiveSelf);
        Assert.False(Design.ActiveSelf);
        Assert.Empty(Design.Children);
        Assert.Equal(edit, session.Objects.Select(o => (o.Name, o.Position)));
        // The very same crate object is still there, so the edit was kept through the trial and
        // not reloaded from the file, which never held it.
        Assert.Contains(crate, session.Objects);
        Assert.True(session.HasUnsavedChanges);
        Assert.Same(scene.Roots.Single(r => r.Name == LayoutEditorScene.ViewName).GetComponentsInChildren<Camera>()[0], scene.FindFirst<Camera>());
        // The trial built the group once, and handing the scene back caused no second build.
        Assert.Equal(1, maker.builds);
    }

    [Fact]
    public void A_tap_places_the_armed_object_under_the_pointer_and_a_drag_is_one_move()
    {
        // The editor's window is wide; its panel takes the left side.
        var touches = new ScriptedTouches { ScreenSize = new Vector2(1280, 860) };
        scene.Input.Source = touches;
        var pointer = scene.FindFirst<EditorPointer>()!;
        var rig = scene.FindFirst<EditorCamera>()!;
        var centre = new Vector2(800, 430);
        // Worked out before the tap with the same screen size the touches report, so it is the
        // point the pointer should hit.
        var under = rig.RoadPointAt(centre, touches.ScreenSize)!.Value;

        pointer.Armed = "Pillar";
        touches.Tap(centre);
        host.RunFrames(3);
        var pillar = Assert.Single(session.Objects, o => o.Name == "Pillar");
        Assert.Equal(EditorSession.Snap(under, free: false) with { Y = 1.75f }, pillar.Position);
        Assert.Same(pillar, scene.FindFirst<EditorOverlay>()!.Selected);

        // Disarmed, so that the next press takes hold of the pillar at that pixel and does not
        // place another one.
        pointer.Armed = null;
        touches.Down(centre).MoveTo(centre + new Vector2(60, 80), 0.3).Lift();
        host.RunFrames(40);
        // Only lower bounds, because the drop is snapped and its exact place depends on the view.
        Assert.True(pillar.Position.X > under.X + 0.9f && pillar.Position.Z > under.Z + 1.9f, pillar.Position.ToString());
        // One undo reverses the whole drag although it spans many frames, and the second removes
        // the pillar. CanUndo is then false, so the tap and the drag made exactly two history
        // entries.
        Assert.True(session.Undo());
        Assert.Equal(EditorSession.Snap(under, free: false) with { Y = 1.75f }, pillar.Position);
        Assert.True(session.Undo());
        Assert.DoesNotContain(pillar, session.Objects);
        Assert.False(session.CanUndo);
    }

    [Fact]
    public void A_tap_on_the_panel_never_reaches_the_road()
    {
        var touches = new ScriptedTouches { ScreenSize = new Vector2(1280, 860) };
        scene.Input.Source = touches;
        // With an object armed, a tap that got through to the road would place a crate and change
        // the count.
        scene.FindFirst<EditorPointer>()!.Armed = "Crate";
        var count = session.Objects.Count;

        touches.Tap(new Vector2(100, 100));
        host.RunFrames(3);

        Assert.Equal(count, session.Objects.Count);
    }

    [Fact]
    public void Undo_and_redo_keys_take_back_and_put_back_the_last_edit_one_at_a_time()
    {
        var panel = scene.FindFirst<EditorPanel>()!;
        var before = session.Objects.Count;
        var crate = session.Place("Crate", new Vector3(4f, 0f, 30f))!;
        var placed = crate.Position;
        session.Move(crate, new Vector3(-2f, 0f, 34f));
        var moved = crate.Position;

        panel.Press(EditorKey.Undo);
        Assert.Equal((placed, "Undone."), (crate.Position, panel.Status));
        panel.Press(EditorKey.Redo);
        Assert.Equal((moved, "Redone."), (crate.Position, panel.Status));
        // With nothing left to redo, the crate stays put and only the status text changes.
        panel.Press(EditorKey.Redo);
        Assert.Equal((moved, "Nothing to redo."), (crate.Position, panel.Status));

        panel.Press(EditorKey.Undo);
        panel.Press(EditorKey.Undo);
        Assert.DoesNotContain(crate, session.Objects);
        Assert.Equal(before, session.Objects.Count);
        panel.Press(EditorKey.Undo);
        Assert.Equal("Nothing to undo.", panel.Status);
    }

    [Fact]
    public void Keys_act_on_the_selection_duplicate_selects_the_copy_delete_and_escape_leave_nothing_selected()
    {
        var panel = scene.FindFirst<EditorPanel>()!;
        var overlay = scene.FindFirst<EditorOverlay>()!;
        var pointer = scene.FindFirst<EditorPointer>()!;
        var crate = session.Place("Crate", new Vector3(4f, 0f, 30f))!;
        overlay.Selected = crate;

        panel.Press(EditorKey.Duplicate);
        var copy = overlay.Selected!;
        Assert.NotSame(crate, copy);
        Assert.Contains(copy, session.Objects);
        Assert.Equal(crate.Position + new Vector3(0f, 0f, 1f), copy.Position);

        panel.Press(EditorKey.Delete);
        Assert.DoesNotContain(copy, session.Objects);
        Assert.Contains(crate, session.Objects);
        Assert.Null(overlay.Selected);
        var count = session.Objects.Count;
        // Nothing is selected after the first delete, so a second press must leave the objects
        // alone.
        panel.Press(EditorKey.Delete);
        Assert.Equal(count, session.Objects.Count);

        pointer.Armed = "Pillar";
        overlay.Selected = crate;
        panel.Press(EditorKey.Escape);
        Assert.Equal((null, null), (pointer.Armed, overlay.Selected));

        // While the panel asks about the unsaved changes, keys reach nothing behind the question.
        overlay.Selected = crate;
        // The crate is unsaved, so closing is refused and the panel starts asking. Escape does not
        // dismiss the question either.
        Assert.False(panel.RequestClose());
        panel.Press(EditorKey.Delete);
        panel.Press(EditorKey.Escape);
        Assert.True(panel.IsAsking);
        Assert.Contains(crate, session.Objects);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code; one
        /// constant for all is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}

/*
 * Checks the camera rig's view component: the edge object it keeps ahead of the camera, and the
 * post-processing switch it passes on to the camera. Three of the tests work on a small hand-built
 * rig from CameraRig, while the stored-setting test builds the whole game scene. The wanted
 * switch, the road length and the log sinks are static, so tests set them before the tick that
 * should react. Log lines are captured to prove that a change is acted on once and not on each
 * frame.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Look;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Game.Tests.Scenery;

public sealed class ViewTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly LogRecorder log = new();

    public ViewTests()
    {
        Log.SetSinks(log);
    }

    public void Dispose()
    {
        // xUnit disposes the instance after each case, even a failed one, so the recorder does not
        // stay installed.
        Log.SetSinks(new ConsoleLogSink());
    }

    [Fact]
    public void The_edge_object_runs_a_fixed_gap_ahead_and_drops_to_height_5_for_good_past_the_road_end()
    {
        var (scene, level, rig, _) = CameraRig(farClip: 100f);
        Maker.RoadLength = 150f;

        scene.Tick(Frame);
        var view = rig.GetComponent<View>()!;
        Assert.Equal(97f, view.EdgeGap, 4);
        var edge = view.EdgeView!;
        Assert.Same(level, edge.Parent);
        // The edge is created at the gap itself, 97, and moved within the same frame to rig depth
        // plus gap: -2.5 + 97 = 94.5.
        Assert.Equal(new Vector3(0f, 6f, 97f), edge.GetComponent<CreatedAt>()!.Position);
        Assert.Equal(new Vector3(0f, 6f, 94.5f), edge.Position);

        // 40 + 97 = 137, still short of the road's 150, so the height stays 6.
        rig.Position = new Vector3(0f, 4.9f, 40f);
        scene.Tick(Frame);
        Assert.Equal(new Vector3(0f, 6f, 137f), edge.Position);

        // 53 + 97 = 150 lands exactly on the road's end, which already counts as reaching it: the
        // height becomes 5.
        rig.Position = new Vector3(0f, 4.9f, 53f);
        scene.Tick(Frame);
        Assert.Equal(new Vector3(0f, 5f, 150f), edge.Position);

        // Back before the road's end: the height stays down.
        rig.Position = new Vector3(0f, 4.9f, 10f);
        scene.Tick(Frame);
        Assert.Equal(new Vector3(0f, 5f, 107f), edge.Position);

        // The edge hangs under the level, not the rig, and must go when the level goes.
        scene.Destroy(level);
        scene.Tick(Frame);
        Assert.True(edge.IsDestroyed);
    }

    [Fact]
    public void The_camera_follows_enablePP_once_per_change_with_one_log_line()
    {
        var (scene, _, _, camera) = CameraRig(farClip: 100f);
        scene.Tick(Frame);
        scene.Tick(Frame);
        // Off is the starting state, so two frames with nothing wanted count as no change and log
        // nothing.
        Assert.Empty(log.Lines);
        Assert.False(camera.PostProcessing);

        View.enablePP = true;
        scene.Tick(Frame);
        scene.Tick(Frame);
        Assert.Equal(["Is Enabled True"], log.Lines);
        Assert.True(camera.PostProcessing);

        View.enablePP = false;
        scene.Tick(Frame);
        Assert.Equal(["Is Enabled True", "Is Enabled False"], log.Lines);
        Assert.False(camera.PostProcessing);
    }

    /// <summary>
    /// The switch is already on before the first tick, so the view must compare it with the
    /// camera's own state and not wait for a later flip.
    /// </summary>
    [Fact]
    public void A_new_camera_applies_a_wanted_grading_on_its_first_frame()
    {
        var (scene, _, _, camera) = CameraRig(farClip: 100f);
        View.enablePP = true;
        scene.Tick(Frame);
        Assert.True(camera.PostProcessing);
        Assert.Equal(["Is Enabled True"], log.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_stored_setting_switches_the_volume_on_when_the_scene_starts(bool stored)
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        // Has to follow the store swap and precede the build, or the scene would start from
        // another store's setting.
        DataSaver.SetIsToggleRT(stored);
        var scene = GameScene.Build(new Scene());
        var volume = scene.FindActive("PP")!.FindChild("Global Volume")!;
        Assert.False(volume.ActiveSelf);

        scene.Tick(Frame);

        Assert.Equal(stored, volume.ActiveSelf);
        Assert.Equal(stored, View.enablePP);
        Assert.Equal(stored, scene.Volumes.Count == 1);
        // The camera is read only after a second tick, so it may take up the setting one frame
        // later than the volume.
        scene.Tick(Frame);
        Assert.Equal(stored, scene.FindFirst<Camera>()!.PostProcessing);
    }

    /// <summary>
    /// The rig is copied from a template, so the camera returned is looked up on the copy; the far
    /// clip is the value the gap is worked out from.
    /// </summary>
    private static (Scene Scene, SceneObject Level, SceneObject Rig, Camera Camera) CameraRig(float farClip)
    {
        var scene = GameSession.Open(new Scene()).Scene;
        var level = scene.Add(new SceneObject("Design"));
        var template = new Template("Camera", () =>
        {
            var rig = new SceneObject("Camera");
            var lens = new SceneObject("Main Camera");
            lens.AddComponent(new Camera { FarClip = farClip });
            lens.SetParent(rig, keepWorldPosition: false);
            var edgeTemplate = new Template("Edge", () =>
            {
                var edge = new SceneObject("Edge");
                edge.AddComponent(new CreatedAt());
                return edge;
            });
            rig.AddComponent(new View { edgeViewInstance = edgeTemplate });
            return rig;
        });
        var rig = scene.CreateCopy(template, new Vector3(0f, 4.9f, -2.5f), level);
        return (scene, level, rig, rig.GetComponentsInChildren<Camera>()[0]);
    }

    private sealed class CreatedAt : Component
    {
        public Vector3 Position { get; private set; }

        /// <summary>
        /// Keeps the position held at creation, which later moves do not alter; this is how the
        /// test sees the edge before its first shift.
        /// </summary>
        protected override void OnCreated() => Position = Object.Position;
    }

    private sealed class LogRecorder : ILogSink
    {
        public List<string> Lines { get; } = [];

        /// <summary>
        /// Only the message text is kept, so assertions compare plain strings in the order written.
        /// </summary>
        public void Write(in LogEntry entry) => Lines.Add(entry.Message);
    }
}

using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Game;

namespace Laneway.Game.Tests.Scoring;

/// <summary>
/// The running score and the rank staircase at the finish, seen through the game's camera: the
/// score moves aside as the finish nears, so from where the staircase shows through the fog to
/// the level-up dialog its box never meets a label's, in portrait and landscape windows.
/// </summary>
public sealed class GlideScoreTests
{
    /// <summary>From here on the staircase shows (closer than this the fog leaves more than a tenth of its colour).</summary>
    private const float SeenFrom = 200f;

    public static TheoryData<int, int, bool> Windows => new()
    {
        { 540, 960, false },
        { 1080, 1920, false },
        { 1280, 720, false },
        { 540, 960, true },
        { 1280, 720, true },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_score_stays_clear_of_the_rank_labels_from_the_approach_to_the_dialog(int width, int height, bool reducedMotion)
    {
        var window = new Vector2(width, height);
        var failures = new List<string>();
        var framesSeen = 0;

        // Outer, middle and in-between lanes; low to high glides and the catcher's forced leap.
        foreach (var lane in new[] { -4, -2, 0, 1, 4 })
        {
            foreach (var leapZ in new[] { -9.5f, -6.5f, -3.5f, -1f, float.NaN })
            {
                var run = FinishRun.Seen(4, lane, window, runUp: 260f);
                FeelDirector.ReducedMotion = reducedMotion;
                if (!float.IsNaN(leapZ))
                {
                    run.LeapAtZ(leapZ);
                }

                var block = run.Block.GetComponent<Laneway.Game.PlayerBlock.Block>()!;
                var labels = run.Scene.FindAll<ScoreLabel>();
                var firstLabelZ = labels.Min(l => l.Object.Position.Z);
                var dialogOpened = false;
                for (var frame = 0; frame < 60 * 45 && !dialogOpened; frame++)
                {
                    run.Step();
                    var score = block.ScoreLabel;
                    dialogOpened = run.Scene.FindActive(ScoreTemplates.LevelUpDialogName) is not null;
                    if (dialogOpened || score is null || firstLabelZ - run.Block.Position.Z > SeenFrom || run.Canvas!.ScreenRectOf(score) is not { } box)
                    {
                        continue;
                    }

                    framesSeen++;
                    foreach (var label in labels)
                    {
                        if (label.Object.IsDestroyed || GlideView.ScreenBox(run.Camera!, label.Object, window) is not { } seen || !seen.Overlaps(box))
                        {
                            continue;
                        }

                        failures.Add(FormattableString.Invariant($"lane {lane} leap {leapZ} frame {frame} block z {run.Block.Position.Z:0.0}: score {box} meets rank {label.rank} {seen}"));
                    }
                }

                Assert.True(dialogOpened, FormattableString.Invariant($"lane {lane} leap {leapZ}: the level-up dialog never opened (block at {run.Block.Position}, started {Laneway.Game.PlayerBlock.Block.IsStarted}, touched {string.Join(",", run.FirstTouched())})"));
            }
        }

        Assert.True(failures.Count == 0, $"{failures.Count} frames:\n" + string.Join("\n", failures.Take(8)));

        // Every run watched from the approach to the dialog, not a handful of frames.
        Assert.True(framesSeen > 25 * 60 * 5, $"only {framesSeen} frames were looked at");
    }

    [Fact]
    public void The_score_keeps_its_place_in_the_middle_until_the_finish_nears()
    {
        var run = FinishRun.Seen(4, 0, new Vector2(540, 960), runUp: 330f);
        var block = run.Block.GetComponent<Laneway.Game.PlayerBlock.Block>()!;
        var firstLabelZ = run.Scene.FindAll<ScoreLabel>().Min(l => l.Object.Position.Z);
        run.Host.RunFrames(30);
        var score = block.ScoreLabel!;
        var dock = score.GetComponent<ScoreDock>()!;
        var middle = run.Canvas!.ScreenRectOf(score)!.Value;
        Assert.False(dock.IsDocked);
        Assert.Equal(270f, middle.Centre.X, 1f);

        while (firstLabelZ - run.Block.Position.Z > ScoreDock.DockDistance)
        {
            Assert.False(dock.IsDocked, FormattableString.Invariant($"docked {firstLabelZ - run.Block.Position.Z:0} before the first label"));
            run.Step();
        }

        // Moved within the move's time, into the window's left half and above where it stood.
        run.Host.RunFrames((int)(ScoreDock.MoveSeconds * 60f) + 2);
        var corner = run.Canvas.ScreenRectOf(score)!.Value;
        Assert.True(dock.IsDocked);
        Assert.Equal(1f, dock.Progress);
        Assert.True(corner.Max.X < 270f && corner.Min.Y > middle.Min.Y, $"{corner} against {middle}");
    }
}

/// <summary>Where things of the 3D scene land in the window.</summary>
internal static class GlideView
{
    /// <summary>The window box (pixels, origin bottom left) of an object's drawn box, or null when any corner lies behind the camera.</summary>
    public static CanvasBox? ScreenBox(Camera camera, SceneObject target, Vector2 window)
    {
        var mesh = target.GetComponent<MeshRenderer>();
        if (mesh is null)
        {
            return null;
        }

        var viewProjection = CameraMatrices.View(camera.ViewPosition, camera.ViewRotation)
            * CameraMatrices.Projection(camera.ViewFieldOfView, window.X / window.Y, camera.NearClip, camera.FarClip);
        var world = target.WorldMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var inRange = false;
        for (var corner = 0; corner < 8; corner++)
        {
            var local = mesh.Offset + (mesh.Size * new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f));
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(local, world), 1f), viewProjection);
            if (!(clip.W > camera.NearClip))
            {
                return null;
            }

            inRange |= clip.W < camera.FarClip;
            var point = ((new Vector2(clip.X, clip.Y) / clip.W * 0.5f) + new Vector2(0.5f)) * window;
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }

        if (!inRange)
        {
            return null;
        }

        // Clipped to the window: what lies outside it is not seen.
        min = Vector2.Clamp(min, Vector2.Zero, window);
        max = Vector2.Clamp(max, Vector2.Zero, window);
        return new CanvasBox(min, Vector2.Max(max - min, Vector2.Zero));
    }

    public static bool Overlaps(this CanvasBox a, CanvasBox b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y && a.Size.X > 0f && a.Size.Y > 0f;
}

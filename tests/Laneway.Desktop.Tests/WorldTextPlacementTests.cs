/*
 * Checks where a text pinned to a world position lands in the window and how it fades near the
 * edges. The first theory builds a view-projection matrix with CameraMatrices and hands it to
 * WorldTextPlacement.TryProject; the second gives EdgeFade a box directly, without a camera. Both
 * measure in pixels of the same 540 x 960 window, with y counted up from the bottom edge.
 */
using System.Numerics;
using Laneway.Engine.Look;

namespace Laneway.Desktop.Tests;

public sealed class WorldTextPlacementTests
{
    private static readonly Vector2 Window = new(540f, 960f);

    public static TheoryData<string, Vector3, bool, float, float> Points => new()
    {
        // case, offset from the eye in the camera's axes (right, up, forward), placed, window x, window y
        // (fov 62: f = 1 / tan 31° = 1.6643; x = (0.5 + 0.5 f / aspect * right / forward) * 540)
        { "straight ahead", new Vector3(0f, 0f, 12f), true, 270f, 480f },
        { "up and to the right", new Vector3(2f, 3f, 12f), true, 403.1f, 679.7f },
        { "behind the camera", new Vector3(0f, 0f, -5f), false, 0f, 0f },
        { "far off to the side", new Vector3(40f, 0f, 10f), false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_world_text_lands_where_the_scene_camera_sees_its_position(string place, Vector3 offset, bool placed, float x, float y)
    {
        var eye = new Vector3(0f, 6f, -10f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
        // The offset is in the camera's own axes, so it is turned by the camera's rotation before
        // the eye is added. The depth that comes back must then equal offset.Z despite the tilt.
        var world = eye + Vector3.Transform(offset, rotation);
        var viewProjection = CameraMatrices.View(eye, rotation) * CameraMatrices.Projection(62f, Window.X / Window.Y, 0.1f, 700f);

        var found = WorldTextPlacement.TryProject(viewProjection, world, 0.1f, Window, out var point, out var depth);

        Assert.True(found == placed, place);
        if (placed)
        {
            Assert.Equal(x, point.X, 0.5f);
            Assert.Equal(y, point.Y, 0.5f);
            Assert.Equal(offset.Z, depth, 1e-3f);
        }
    }

    /// <summary>
    /// Alpha is the gap between the box and the bottom or top edge divided by the text height, held
    /// to 0..1. At y 930 the box tops out at 950, leaving 10 of 40 pixels: 0.25. At x 500 it
    /// reaches 550, past the window's 540: 0.
    /// </summary>
    [Theory]
    [InlineData("in the middle", 270f, 480f, 1f)]
    [InlineData("its box on the bottom edge", 270f, 20f, 0f)]
    [InlineData("partly below the bottom edge", 270f, 5f, 0f)]
    [InlineData("half a text height above the bottom edge", 270f, 40f, 0.5f)]
    [InlineData("one text height above the bottom edge", 270f, 60f, 1f)]
    [InlineData("running off the right edge", 500f, 480f, 0f)]
    [InlineData("close under the top edge", 270f, 930f, 0.25f)]
    public void A_world_text_fades_out_as_its_box_nears_an_edge_and_is_never_drawn_cut(string place, float x, float y, float alpha)
    {
        // A text 100 pixels wide and 40 high.
        Assert.True(Math.Abs(alpha - WorldTextPlacement.EdgeFade(new Vector2(x, y), new Vector2(50f, 20f), Window)) < 1e-4f, place);
    }
}

using System.Numerics;
using Laneway.Engine.Look;

namespace Laneway.Desktop.Tests;

public sealed class ViewFrustumTests
{
    // The game's camera: above and behind the block, tilted down the road, portrait window.
    private static readonly Vector3 Eye = new(0f, 7f, -10f);
    private static readonly Quaternion Tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f);

    [Theory]
    [InlineData(0f, 0f, 40f, 1f, true)] // on the road ahead
    [InlineData(0f, 0f, -30f, 1f, false)] // behind the camera
    [InlineData(0f, 0f, 800f, 1f, false)] // past the far clip
    [InlineData(60f, -4f, 30f, 4f, false)] // far off to the right, near
    [InlineData(-60f, -4f, 30f, 4f, false)] // far off to the left, near
    [InlineData(30f, -4f, 150f, 4f, true)] // beside the road, further on
    [InlineData(0f, 60f, 30f, 4f, false)] // high above the view
    [InlineData(0f, 7.34f, -10.94f, 6f, true)] // centre just behind the eye, but the box reaches ahead of it
    [InlineData(24f, 0f, 40f, 12f, true)] // centre outside the side, its corner inside
    public void Only_shapes_wholly_outside_the_view_are_left_out(float x, float y, float z, float size, bool shown)
    {
        var view = CameraMatrices.View(Eye, Tilt) * CameraMatrices.Projection(62f, 540f / 960f, 0.3f, 700f);
        var frustum = new ViewFrustum(view);
        var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(x, y, z);

        Assert.Equal(shown, frustum.MayShow(model));
    }

    [Fact]
    public void A_point_just_inside_each_edge_of_the_screen_is_kept_and_just_outside_is_not()
    {
        var viewProjection = CameraMatrices.View(Eye, Tilt) * CameraMatrices.Projection(62f, 540f / 960f, 0.3f, 700f);
        Assert.True(Matrix4x4.Invert(viewProjection, out var toWorld));
        var frustum = new ViewFrustum(viewProjection);

        foreach (var (ndcX, ndcY) in new[] { (1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f) })
        {
            Vector3 At(float scale)
            {
                var clip = Vector4.Transform(new Vector4(ndcX * scale, ndcY * scale, 0.5f, 1f), toWorld);
                return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            }

            var tiny = Matrix4x4.CreateScale(1e-3f);
            Assert.True(frustum.MayShow(tiny * Matrix4x4.CreateTranslation(At(0.98f))));
            Assert.False(frustum.MayShow(tiny * Matrix4x4.CreateTranslation(At(1.05f))));
        }
    }
}

/*
 * Checks that the view and projection matrices of CameraMatrices together place points where a
 * viewer expects them, for a plain pose, a pitched one and one turned on three axes. Each test
 * point is built from the camera's own rotated axes, so the same expectations hold for every pose.
 */
using System.Numerics;
using Laneway.Engine.Look;

namespace Laneway.Engine.Tests.Look;

public sealed class CameraMatricesTests
{
    public static TheoryData<Vector3, Quaternion> Poses => new()
    {
        { Vector3.Zero, Quaternion.Identity },
        { new Vector3(0f, 5f, -7f), Quaternion.CreateFromYawPitchRoll(0f, 0.4f, 0f) },
        { new Vector3(3f, 1f, 20f), Quaternion.CreateFromYawPitchRoll(1.2f, -0.2f, 0.1f) },
    };

    /// <summary>The player's right (+x of the camera) is the right of the screen, its up is up, nearer is shallower.</summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void The_camera_sees_its_right_on_the_right_and_its_up_at_the_top(Vector3 eye, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // System.Numerics multiplies row vectors from the left, so the view must come first and
        // the projection second.
        var viewProjection = CameraMatrices.View(eye, rotation) * CameraMatrices.Projection(60f, 0.5625f, 0.5f, 200f);

        // Projects a world point and divides by W. A point behind the camera would have a negative
        // W and come out mirrored, so W is checked first.
        Vector3 Ndc(Vector3 world)
        {
            var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            Assert.True(clip.W > 0f, "the point is in front of the camera");
            return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        }

        var centre = Ndc(eye + (forward * 10f));
        Assert.Equal(0f, centre.X, 1e-4f);
        Assert.Equal(0f, centre.Y, 1e-4f);
        Assert.True(Ndc(eye + (forward * 10f) + right).X > 0.05f);
        Assert.True(Ndc(eye + (forward * 10f) - right).X < -0.05f);
        Assert.True(Ndc(eye + (forward * 10f) + up).Y > 0.05f);
        // Depth runs from -1 at the near plane, 0.5 ahead, to 1 at the far plane, 200 ahead.
        Assert.Equal(-1f, Ndc(eye + (forward * 0.5f)).Z, 1e-3f);
        Assert.Equal(1f, Ndc(eye + (forward * 200f)).Z, 1e-3f);
        Assert.True(Ndc(eye + (forward * 5f)).Z < centre.Z);
    }
}

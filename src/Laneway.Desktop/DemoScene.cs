/*
 * Builds a fixed road scene from simple shapes and keeps a block running along it.
 * DemoSceneFactory.Populate assembles one tree under a "Demo" object, with z running down the road
 * and x across it, and hands the block and the camera to a DemoRun component on the same tree.
 * From then on DemoRun does the work each frame: it reads touches, moves the block, then places
 * the camera from the block's new position. The block is moved by setting its position, with no
 * test against obstacles or coins.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Look;
using EngineCamera = Laneway.Engine.Look.Camera;

namespace Laneway.Desktop;

/// <summary>
/// A stand-in scene for the window until the game's own scene is wired in: a long road with
/// lane marks, rows of coloured obstacles, a block that slides along it (a horizontal drag
/// changes its lane, the back key sends it to the start), a following camera and a glass panel
/// for the transparent pass.
/// </summary>
internal sealed class DemoSceneFactory : IGameSceneFactory
{
    public const float RoadLength = 400f;
    public const float RoadHalfWidth = 5.5f;
    /// <summary>
    /// Height of the road surface, from which everything standing on the road is placed: the road
    /// box is 1 high and centred 0.5 lower, so it spans y 0 to 0.5.
    /// </summary>
    public const float RoadTop = 0.5f;

    public static readonly Colour Sky = Colour.FromBytes(146, 198, 240);
    public static readonly Colour Road = Colour.FromBytes(150, 150, 154);

    private static readonly Colour[] Palette =
    [
        Colour.FromBytes(240, 104, 88),
        Colour.FromBytes(246, 182, 64),
        Colour.FromBytes(64, 184, 168),
        Colour.FromBytes(142, 110, 222),
    ];

    public void Populate(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var level = new SceneObject("Demo");

        AddBox(level, "Road", new Vector3(0f, RoadTop - 0.5f, RoadLength / 2f), new Vector3(RoadHalfWidth * 2f, 1f, RoadLength), Road);
        // Each kerb is 0.3 wide and centred 0.15 outside the road, so it meets the edge without
        // overlapping. Its top is at -0.35 + 0.55 = 0.2 above the road.
        var kerb = Colour.FromBytes(96, 98, 106);
        AddBox(level, "Kerb L", new Vector3(-RoadHalfWidth - 0.15f, RoadTop - 0.35f, RoadLength / 2f), new Vector3(0.3f, 1.1f, RoadLength), kerb);
        AddBox(level, "Kerb R", new Vector3(RoadHalfWidth + 0.15f, RoadTop - 0.35f, RoadLength / 2f), new Vector3(0.3f, 1.1f, RoadLength), kerb);

        var mark = Colour.FromBytes(236, 236, 230);
        for (var z = 3f; z < RoadLength; z += 6f)
        {
            foreach (var x in (ReadOnlySpan<float>)[-2.5f, 2.5f])
            {
                // The mark's underside rests on the road and its top is 0.01 higher, which keeps
                // the two surfaces from sharing a plane and flickering.
                AddBox(level, "Mark", new Vector3(x, RoadTop + 0.005f, z), new Vector3(0.12f, 0.01f, 2.5f), mark);
            }
        }

        // Rows of obstacles on whole-number lanes, a fixed pattern so every run looks the same.
        var row = 0;
        var placed = 0;
        for (var z = 22f; z < RoadLength - 10f; z += 11f, row++)
        {
            for (var lane = -4; lane <= 4; lane++)
            {
                // Adding 40 keeps the sum positive, since % in C# keeps the sign of a negative
                // left side. Row 0 fills lanes -4, 0 and 4, row 1 lanes -3 and 1, so the pattern
                // shifts one lane per row and repeats every four.
                if ((lane + (row * 3) + 40) % 4 != 0)
                {
                    continue;
                }

                // Heights cycle through 1, 1.5 and 2; in row 0, lanes -4, 0 and 4 get them in that
                // order.
                var height = 1f + (((lane + row + 40) % 3) * 0.5f);
                AddBox(level, "Obstacle", new Vector3(lane, RoadTop + (height / 2f), z), new Vector3(1f, height, 1f), Palette[placed++ % Palette.Length]);
            }

            // Coins hop between lanes -4 to 4 (rows 0, 1 and 2 give -4, 1 and -3) and sit 5 before
            // their row, clear of its obstacles.
            var coin = new SceneObject("Coin") { LocalPosition = new Vector3(((row * 5) % 9) - 4, RoadTop + 0.6f, z - 5f), LocalScale = new Vector3(0.6f) };
            coin.AddComponent(new MeshRenderer(new Material("Coin", Colour.FromBytes(250, 212, 72)), MeshShape.Sphere));
            coin.SetParent(level);
        }

        // The alpha of 110 needs the transparent queue, so that the panel is blended over what is
        // already drawn behind it.
        var glass = new Material("Glass", Colour.FromBytes(140, 220, 255, 110)) { RenderQueue = Material.TransparentQueue };
        var panel = new SceneObject("Glass") { LocalPosition = new Vector3(-1f, RoadTop + 1f, 16f), LocalScale = new Vector3(4f, 2f, 0.3f) };
        panel.AddComponent(new MeshRenderer(glass));
        panel.SetParent(level);

        var block = AddBox(level, "Block", new Vector3(0f, RoadTop + 0.4f, DemoRun.StartZ), new Vector3(0.8f), Colour.FromBytes(250, 250, 252));

        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent(new EngineCamera { FieldOfView = 60f, FarClip = 250f, Background = Sky });
        cameraObject.SetParent(level);

        // DemoRun needs both objects, so it is created after them, and the tree joins the scene
        // only once it is complete.
        level.AddComponent(new DemoRun(block, camera.Object));
        scene.Add(level);
    }

    private static SceneObject AddBox(SceneObject parent, string name, Vector3 position, Vector3 scale, Colour colour)
    {
        var box = new SceneObject(name) { LocalPosition = position, LocalScale = scale };
        box.AddComponent(new MeshRenderer(new Material(name, colour)));
        box.SetParent(parent);
        return box;
    }
}

/// <summary>Slides the demo block along the road, steers it by drags and keeps the camera behind it.</summary>
internal sealed class DemoRun : Component
{
    public const float StartZ = 4f;
    private const float Speed = 9f;
    private const float LaneSpeed = 10f;
    /// <summary>
    /// Both offsets start from the block's place on the centre line. The camera looks from 7.5
    /// behind and 5.2 above to a point 9 ahead, a downward tilt of about 17 degrees.
    /// </summary>
    private static readonly Vector3 CameraOffset = new(0f, 5.2f, -7.5f);
    private static readonly Vector3 LookOffset = new(0f, 0f, 9f);

    private readonly SceneObject block;
    private readonly SceneObject camera;
    /// <summary>
    /// The lane being steered to, which is also its x coordinate. The block's own x lags behind
    /// while it slides across.
    /// </summary>
    private int lane;
    private float downX;

    public DemoRun(SceneObject block, SceneObject camera)
    {
        this.block = block;
        this.camera = camera;
    }

    /// <summary>
    /// Poses the camera before the first frame moves anything.
    /// </summary>
    protected override void OnStart() => FollowWithCamera();

    protected override void OnFrame()
    {
        var input = World.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase == TouchPhase.WentDown)
            {
                // Remembered across frames, because the lift that completes the drag usually comes
                // in a later one.
                downX = touch.Position.X;
            }
            else if (touch.Phase == TouchPhase.Lifted && MathF.Abs(touch.Position.X - downX) > input.ScreenWidth * 0.06f)
            {
                // A drag counts when it ends and moves one lane however long it is. On a screen
                // 540 wide it must exceed 32.4; the clamp keeps the block on the outer lanes.
                lane = Math.Clamp(lane + Math.Sign(touch.Position.X - downX), -4, 4);
            }
        }

        var delta = World.Time.Delta;
        var position = block.LocalPosition;
        position.Z += Speed * delta;
        if (input.BackPressed || position.Z > DemoSceneFactory.RoadLength - 5f)
        {
            // Only z goes back, so the block keeps its lane when it restarts.
            position.Z = StartZ;
        }

        var step = LaneSpeed * delta;
        // Snaps to the lane once it is within one step; otherwise the block would overshoot and
        // jitter around it. With a delta of 1/60 the step is about 0.17, so one lane takes about
        // six frames.
        position.X = MathF.Abs(lane - position.X) <= step ? lane : position.X + (MathF.Sign(lane - position.X) * step);
        block.LocalPosition = position;
        FollowWithCamera();
    }

    private void FollowWithCamera()
    {
        // X stays 0, so the camera follows the block down the road but does not sway with lane
        // changes.
        var target = new Vector3(0f, block.LocalPosition.Y, block.LocalPosition.Z);
        camera.LocalPosition = target + CameraOffset;
        camera.LocalRotation = LookRotation(Vector3.Normalize(target + LookOffset - camera.LocalPosition));
    }

    /// <summary>The rotation that turns +z onto the direction with +y kept as near up as it goes.</summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        // Forward must have unit length and not point straight up or down, or the cross product is
        // zero and normalising it yields NaN. Up needs no normalising, being the product of two
        // perpendicular unit vectors.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        // System.Numerics multiplies row vectors, so the rows are where the x, y and z axes end
        // up; putting them in columns would give the inverse rotation.
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.CreateFromRotationMatrix(basis);
    }
}

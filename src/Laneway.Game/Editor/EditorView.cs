using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Editor;

/// <summary>
/// The layout editor's camera: it looks down at a point of the road from above and behind,
/// and the designer pans that point and zooms the distance.
/// </summary>
public sealed class EditorCamera : Component
{
    public const float MinDistance = 6f;
    public const float MaxDistance = 220f;

    /// <summary>Degrees below the horizon the camera looks.</summary>
    public float pitch = 58f;

    /// <summary>The road point in the middle of the view.</summary>
    public Vector2 target = new(-4f, 32f);

    /// <summary>Distance from the camera to the target.</summary>
    public float distance = 40f;

    /// <summary>Moves the view across (x) and along (z) the road, in world units.</summary>
    public void Pan(float dx, float dz)
    {
        target += new Vector2(dx, dz);
        target = new Vector2(Math.Clamp(target.X, -30f, 30f), Math.Clamp(target.Y, -50f, 650f));
        Place();
    }

    /// <summary>Zooms by a factor: below 1 comes closer.</summary>
    public void Zoom(float factor)
    {
        if (float.IsFinite(factor) && factor > 0f)
        {
            distance = Math.Clamp(distance * factor, MinDistance, MaxDistance);
            Place();
        }
    }

    /// <summary>
    /// The point of the road (y = 0) under a screen pixel (origin bottom left), or null when
    /// that pixel looks above the horizon.
    /// </summary>
    public Vector3? RoadPointAt(Vector2 pixel, Vector2 screen)
    {
        var camera = Object.GetComponent<Camera>();
        if (camera is null || screen.X <= 0f || screen.Y <= 0f)
        {
            return null;
        }

        var ndc = new Vector2((2f * pixel.X / screen.X) - 1f, (2f * pixel.Y / screen.Y) - 1f);
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var local = new Vector3(ndc.X * tan * (screen.X / screen.Y), ndc.Y * tan, 1f);
        var direction = Vector3.Transform(local, Object.Rotation);
        var origin = Object.Position;
        if (direction.Y >= -1e-6f)
        {
            return null;
        }

        var t = -origin.Y / direction.Y;
        return origin + (direction * t);
    }

    protected override void OnCreated() => Place();

    private void Place()
    {
        var down = pitch * MathF.PI / 180f;
        Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, down);
        Object.LocalPosition = new Vector3(target.X, MathF.Sin(down) * distance, target.Y - (MathF.Cos(down) * distance));
    }
}

/// <summary>
/// What the editor draws around the group: the road from z 0 to past the group's end, a
/// highlight under the selected object and a red mark under every object the check faults.
/// Its objects live outside the editor's own, so they are never saved.
/// </summary>
public sealed class EditorOverlay : Component
{
    private static readonly Colour RoadColour = Colour.FromBytes(58, 64, 78);
    private static readonly Colour LaneColour = new(1f, 1f, 1f, 0.25f);
    private static readonly Colour SelectedColour = new(0.3f, 0.85f, 1f, 0.55f);
    private static readonly Colour FaultColour = new(1f, 0.15f, 0.15f, 0.6f);

    private readonly List<SceneObject> faultMarks = [];
    private readonly List<SceneObject> laneLines = [];
    private SceneObject? road;
    private SceneObject? selectedMark;
    private RoadsideScenery? roadside;

    /// <summary>The session whose group is shown.</summary>
    public EditorSession? session;

    /// <summary>The object the designer has selected, if any.</summary>
    public SceneObject? Selected { get; set; }

    protected override void OnStart()
    {
        road = new SceneObject("Editor Road");
        road.AddComponent(new MeshRenderer(new Material("Editor Road", RoadColour)) { Offset = new Vector3(0f, -0.5f, 0.5f) });
        road.SetParent(Object, keepWorldPosition: false);
        for (var lane = Road.FirstLane; lane <= Road.LastLane + 1; lane++)
        {
            var line = new SceneObject("Lane Line");
            var material = new Material("Lane Line", LaneColour) { RenderQueue = Material.TransparentQueue };
            line.AddComponent(new MeshRenderer(material) { Size = new Vector3(0.04f, 0.01f, 1f), Offset = new Vector3(0f, 0f, 0.5f) });
            line.LocalPosition = new Vector3(lane - 0.5f, 0.006f, 0f);
            line.SetParent(Object, keepWorldPosition: false);
            laneLines.Add(line);
        }

        selectedMark = Mark("Selected", SelectedColour);
    }

    protected override void OnFrame()
    {
        if (session is null || road is null || selectedMark is null)
        {
            return;
        }

        var end = 40f;
        foreach (var item in session.Objects)
        {
            end = MathF.Max(end, item.Position.Z + 10f);
        }

        // As wide as the game's slab, so the roadside scenery stands beside it as in a run and
        // lines it only as far as it goes.
        road.LocalScale = new Vector3(2f * Road.SlabHalfWidth, 1f, end);
        roadside ??= Scene.FindFirst<RoadsideScenery>();
        if (roadside is not null)
        {
            roadside.StretchEnd = end;
        }

        foreach (var line in laneLines)
        {
            line.LocalScale = new Vector3(1f, 1f, end);
        }

        if (Selected is { IsDestroyed: false } chosen && chosen.Parent is not null)
        {
            selectedMark.SetActive(true);
            Cover(selectedMark, chosen, 0.25f);
        }
        else
        {
            Selected = null;
            selectedMark.SetActive(false);
        }

        var problems = session.Problems;
        var marked = 0;
        foreach (var problem in problems)
        {
            if (problem.At is not { IsDestroyed: false } at)
            {
                continue;
            }

            if (marked == faultMarks.Count)
            {
                faultMarks.Add(Mark("Fault", FaultColour));
            }

            faultMarks[marked].SetActive(true);
            Cover(faultMarks[marked], at, 0.4f);
            marked++;
        }

        for (var i = marked; i < faultMarks.Count; i++)
        {
            faultMarks[i].SetActive(false);
        }
    }

    // A trial plays the game's own road: the scenery lines that again.
    protected override void OnDisabled()
    {
        if (roadside is not null)
        {
            roadside.StretchEnd = null;
        }
    }

    private SceneObject Mark(string name, Colour colour)
    {
        var mark = new SceneObject(name);
        mark.AddComponent(new MeshRenderer(new Material(name, colour) { RenderQueue = Material.TransparentQueue + 10 }));
        mark.SetParent(Object, keepWorldPosition: false);
        return mark;
    }

    /// <summary>A flat plate under the object, a margin wider than its footprint.</summary>
    private static void Cover(SceneObject mark, SceneObject item, float margin)
    {
        var footprint = EditorSession.Footprint(item);
        mark.Position = new Vector3(item.Position.X, 0.02f, item.Position.Z);
        mark.LocalScale = new Vector3(footprint.X + (2 * margin), 0.03f, footprint.Y + (2 * margin));
    }
}

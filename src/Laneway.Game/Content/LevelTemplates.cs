using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;

namespace Laneway.Game.Content;

/// <summary>The fixed pieces of every level: the camera rig, the road and the end of the road.</summary>
public static class LevelTemplates
{
    /// <summary>Half the road's width: its surface spans x from -5.5 to 5.5.</summary>

    /// <summary>Thickness of the road slab below its surface at y = 0.</summary>
    public const float RoadThickness = 1f;

    /// <summary>How far the camera sees; the fog is thick at this distance.</summary>
    public const float FarClip = 240f;

    /// <summary>The haze at the horizon, where far surfaces fade to.</summary>
    public static readonly Colour HorizonColour = Colour.FromBytes(206, 226, 240);

    /// <summary>The top of the sky.</summary>
    public static readonly Colour SkyColour = Colour.FromBytes(86, 150, 222);

    /// <summary>The haze below the road, deepening towards the bottom of the picture.</summary>
    public static readonly Colour BelowColour = Colour.FromBytes(132, 178, 226);

    /// <summary>The road and its markings in the day theme (see <see cref="ThemePalette"/>).</summary>
    public static readonly Colour RoadColour = ThemePalette.Day.Colour(Paint.Road);
    public static readonly Colour EdgeColour = ThemePalette.Day.Colour(Paint.Edge);
    public static readonly Colour LaneColour = ThemePalette.Day.Colour(Paint.LaneLine);
    public static readonly Colour KerbColour = ThemePalette.Day.Colour(Paint.Kerb);
    public static readonly Colour FinishColour = Colour.FromBytes(250, 250, 250);

    /// <summary>Where the camera rig keeps itself relative to the block.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 6f, -10f);

    /// <summary>
    /// The camera rig: its root sits where generation places it (just behind and above the
    /// block's start) and its lens looks down the road, tilted towards the block.
    /// </summary>
    public static Template Camera() => new("Camera", () =>
    {
        var rig = new SceneObject("Camera");
        var lens = new SceneObject("Main Camera")
        {
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f),
        };
        lens.AddComponent(new Camera
        {
            FieldOfView = 62f,
            FarClip = FarClip,
            Background = HorizonColour,
            SkyColour = SkyColour,
            BelowColour = BelowColour,
        });
        lens.SetParent(rig, keepWorldPosition: false);

        // The rig's start position relative to the block resting on the road at its start.
        rig.AddComponent(new FollowPath { offset = CameraOffset, smoothSpeed = 0.125f });
        rig.AddComponent(new View { edgeViewInstance = EdgeView });
        return rig;
    });

    /// <summary>
    /// The marker the camera carries at the far end of its view. It draws nothing: the fog
    /// already turns everything there into the horizon colour, and a drawn band would break
    /// the sky's gradient.
    /// </summary>
    public static readonly Template EdgeView = new("Edge View", () => new SceneObject("Edge View"));

    /// <summary>
    /// The road. It stands at x = 5.5 and its length is its z scale, so the slab is offset
    /// in local units to span x from -5.5 to 5.5 and z from 0 to the length.
    /// </summary>
    public static Template RoadScaler() => new("RoadScaler", () =>
    {
        var road = new SceneObject("RoadScaler");
        var paints = LevelPaints.Current;
        var asphalt = paints.Material("Road", Paint.Road);
        asphalt.EnableKeyword(Material.RoadKeyword);
        road.AddComponent(new MeshRenderer(asphalt)
        {
            Size = new Vector3(2 * Road.SlabHalfWidth, RoadThickness, 1),
            Offset = new Vector3(-Road.SlabHalfWidth, -RoadThickness / 2, 0.5f),
        });

        // No friction: the block's imposed speeds stay exact while it slides on the road.
        road.AddComponent(new BoxCollider
        {
            Size = new Vector3(2 * Road.SlabHalfWidth, RoadThickness, 1),
            Center = new Vector3(-Road.SlabHalfWidth, -RoadThickness / 2, 0.5f),
            Friction = 0f,
        });
        foreach (var side in new[] { -1f, 1f })
        {
            // A bright line near each edge and a low kerb along it.
            var edge = new SceneObject("Edge");
            edge.AddComponent(new MeshRenderer(paints.Material("Edge", Paint.Edge))
            {
                Size = new Vector3(0.15f, 0.02f, 1),
                Offset = new Vector3((side * (Road.SlabHalfWidth - 0.25f)) - Road.SlabHalfWidth, 0.01f, 0.5f),
            });
            edge.SetParent(road, keepWorldPosition: false);

            var kerb = new SceneObject("Kerb");
            kerb.AddComponent(new MeshRenderer(paints.Material("Kerb", Paint.Kerb))
            {
                Size = new Vector3(0.18f, 0.12f, 1),
                Offset = new Vector3((side * (Road.SlabHalfWidth - 0.09f)) - Road.SlabHalfWidth, 0.06f, 0.5f),
            });
            kerb.SetParent(road, keepWorldPosition: false);
        }

        // Dashed lines between the lanes (lanes are the whole-number x positions).
        for (var lane = Road.FirstLane; lane <= Road.LastLane; lane++)
        {
            var marking = new SceneObject("Lane Line");
            var paint = paints.Material("Lane Line", Paint.LaneLine);
            paint.EnableKeyword(Material.DashedKeyword);
            marking.AddComponent(new MeshRenderer(paint)
            {
                Size = new Vector3(0.06f, 0.01f, 1),
                Offset = new Vector3(lane + 0.5f - Road.SlabHalfWidth, 0.005f, 0.5f),
            });
            marking.SetParent(road, keepWorldPosition: false);
        }

        return road;
    });

    /// <summary>The far end of the road with its finish area (see <see cref="FinishTemplates"/>).</summary>
    public static Template EndPath() => FinishTemplates.EndPath(ScoreTemplates.BonusHighLight, ScoreTemplates.LevelUpDialog);
}

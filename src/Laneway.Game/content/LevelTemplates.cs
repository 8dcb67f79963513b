using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game;

/// <summary>The fixed pieces of every level: the camera rig, the road and the end of the road.</summary>
public static class LevelTemplates
{
    /// <summary>Half the road's width: its surface spans x from -5.5 to 5.5.</summary>
    public const float RoadHalfWidth = 5.5f;

    /// <summary>Thickness of the road slab below its surface at y = 0.</summary>
    public const float RoadThickness = 1f;

    public static readonly Colour RoadColour = Colour.FromBytes(92, 98, 112);
    public static readonly Colour EdgeColour = Colour.FromBytes(235, 238, 242);
    public static readonly Colour FinishColour = Colour.FromBytes(250, 250, 250);

    /// <summary>
    /// The camera rig: its root sits where generation places it (just behind and above the
    /// block's start) and its lens looks down the road, tilted towards the block.
    /// </summary>
    public static Template Camera() => new("Camera", () =>
    {
        var rig = new SceneObject("Camera");
        var lens = new SceneObject("Main Camera")
        {
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 14f * MathF.PI / 180f),
        };
        lens.AddComponent(new Camera { FieldOfView = 62f, FarClip = 700f });
        lens.SetParent(rig, keepWorldPosition: false);
        return rig;
    });

    /// <summary>
    /// The road. It stands at x = 5.5 and its length is its z scale, so the slab is offset
    /// in local units to span x from -5.5 to 5.5 and z from 0 to the length.
    /// </summary>
    public static Template RoadScaler() => new("RoadScaler", () =>
    {
        var road = new SceneObject("RoadScaler");
        road.AddComponent(new MeshRenderer(new Material("Road", RoadColour))
        {
            Size = new Vector3(2 * RoadHalfWidth, RoadThickness, 1),
            Offset = new Vector3(-RoadHalfWidth, -RoadThickness / 2, 0.5f),
        });
        foreach (var side in new[] { -1f, 1f })
        {
            var edge = new SceneObject("Edge");
            edge.AddComponent(new MeshRenderer(new Material("Edge", EdgeColour))
            {
                Size = new Vector3(0.15f, 0.02f, 1),
                Offset = new Vector3((side * (RoadHalfWidth - 0.2f)) - RoadHalfWidth, 0.01f, 0.5f),
            });
            edge.SetParent(road, keepWorldPosition: false);
        }

        return road;
    });

    /// <summary>The far end of the road: a white band across it and two posts.</summary>
    public static Template EndPath() => new("EndPath", () =>
    {
        var end = new SceneObject("EndPath");
        end.AddComponent(new MeshRenderer(new Material("Finish", FinishColour))
        {
            Size = new Vector3(2 * RoadHalfWidth, 0.04f, 2),
            Offset = new Vector3(-RoadHalfWidth, 0.02f, -1),
        });
        foreach (var x in new[] { -RoadHalfWidth, RoadHalfWidth })
        {
            var post = new SceneObject("Post");
            post.AddComponent(new MeshRenderer(new Material("Post", FinishColour))
            {
                Size = new Vector3(0.3f, 4, 0.3f),
                Offset = new Vector3(x - RoadHalfWidth, 2, 0),
            });
            post.SetParent(end, keepWorldPosition: false);
        }

        return end;
    });

    /// <summary>A stand-in for the player's block until its own template arrives: a 1-unit box.</summary>
    public static Template PlaceholderBlock() => new("Block", () =>
    {
        var block = new SceneObject("Block", "Player");
        block.AddComponent(new MeshRenderer(new Material("Block", Colour.FromBytes(40, 200, 255))));
        block.AddComponent(new Block());
        return block;
    });
}

using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;

namespace Laneway.Game.Content;

/// <summary>
/// Templates for every obstacle kind and for the three layout markers. An obstacle is one box
/// of its kind's size and colour, centred on its object, with its points.
/// </summary>
public static class ObstacleCatalogue
{
    /// <summary>Markers lie flat across the road where objects stand; the game never creates them, the editor shows them.</summary>
    public static readonly Vector3 MarkerSize = new(2 * Road.ObjectHalfWidth, 0.05f, 0.4f);

    public static Template Obstacle(ObstacleKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return new Template(kind.Name, () =>
        {
            var item = new SceneObject(kind.Name);
            item.AddComponent(new MeshRenderer(LevelPaints.Current.Material(kind.Name, kind.Paint)) { Size = kind.Size, CastsShadow = true });
            // A static box equal to what is drawn: what the player sees is what the block hits.
            item.AddComponent(new BoxCollider(kind.Size));
            item.AddComponent(new Profile { score = kind.Score, standaloneRate = kind.StandaloneRate });
            return item;
        });
    }

    public static Template Marker(string name, Colour colour) => new(name, () =>
    {
        var marker = new SceneObject(name);
        var material = new Material(name, colour) { RenderQueue = Material.TransparentQueue };
        marker.AddComponent(new MeshRenderer(material) { Size = MarkerSize });
        return marker;
    });

    /// <summary>Every obstacle kind's template, in the order of the kinds table.</summary>
    public static IEnumerable<Template> Obstacles() => ObstacleKinds.All.Select(Obstacle);

    /// <summary>StartArea, EndArea and RoadArea.</summary>
    public static IEnumerable<Template> Markers() =>
    [
        Marker(LayoutFile.StartArea, new Colour(0.2f, 0.85f, 0.3f, 0.5f)),
        Marker(LayoutFile.EndArea, new Colour(0.9f, 0.25f, 0.2f, 0.5f)),
        Marker(LayoutFile.RoadArea, new Colour(0.6f, 0.6f, 0.6f, 0.35f)),
    ];
}

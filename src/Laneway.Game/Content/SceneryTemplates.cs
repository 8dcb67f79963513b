using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>
/// The cloud field's art: one cloud cell and the field's values. The clouds float well below
/// the road, so from the camera they fill the sky beside and beyond it without ever standing
/// between the camera and the block.
/// </summary>
public static class SceneryTemplates
{
    public static readonly Colour CloudColour = new(1.3f, 1.31f, 1.34f);

    /// <summary>One cell's size, its pitch, and a tenth of a cluster's pitch.</summary>
    public static readonly Vector3 CloudScale = new(4f, 2f, 7f);

    /// <summary>Clouds hang this far below the road's surface.</summary>
    public const float CloudHeight = -4f;

    // Only the look varies from cell to cell; the field's own draws come from the game's source.
    // The look draws from a stream forked off that source, so a seeded game shapes the same clouds.
    private const int PuffSalt = 0x50FF;

    /// <summary>
    /// A soft white slab lit from above. Each copy gets its own height, so a cluster's top is
    /// uneven like a cloud's rather than flat like a floor.
    /// </summary>
    public static Template Cloud()
    {
        var puffs = SystemRandomSource.ForkOf(Randomness.Source, PuffSalt);
        float Draw() => puffs.Range(0f, 1f);
        return new("Cloud", () =>
        {
            var cell = new SceneObject("Cloud");
            var puff = 0.8f + Draw();
            var width = 1.3f + (0.5f * Draw());
            var depth = 1.1f + (0.4f * Draw());
            cell.AddComponent(new MeshRenderer(new Material("Cloud", CloudColour))
            {
                Size = new Vector3(width, puff, depth),
                Offset = new Vector3(0.4f * (Draw() - 0.5f), 0.3f * (Draw() - 0.5f), 0.4f * (Draw() - 0.5f)),
            });
            return cell;
        });
    }

    /// <summary>The field on the controller's object with the game's values.</summary>
    public static CloudSystem CloudField() => new()
    {
        cloud = Cloud(),
        cloudScale = CloudScale,
        height = CloudHeight,
        jittery = 10f,
        CRMin = 70,
        CRMax = 100,
        DRMin = 18,
        DRMax = 28,
    };
}

using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Scenery;

/// <summary>
/// Fades an obstacle once the block has reached it, so a passed obstacle no longer hides the
/// block from the camera behind it, and hands the obstacle's points on. The controller adds it
/// to every obstacle it creates. Fading gives each drawn part its own transparent copies of
/// its materials; the template's stay as they are.
/// </summary>
public sealed class ToAlpha : Component
{
    /// <summary>The alpha of a passed obstacle.</summary>
    public const float PassedAlpha = 0.4f;

    private bool is_transparent;
    private Profile? profile;
    private SceneObject? obstacle;

    /// <summary>The obstacle has been faded and scored.</summary>
    public bool IsTransparent => is_transparent;

    protected override void OnCreated()
    {
        is_transparent = false;
        obstacle = Object;
        profile = Object.GetComponent<Profile>();
    }

    protected override void OnFrame()
    {
        if (is_transparent || obstacle is null)
        {
            return;
        }

        if (obstacle.Position.Z <= Block.z)
        {
            SetAllChildToAlpha(obstacle, PassedAlpha);
            profile?.ApplyPoints();
            is_transparent = true;
            Scene.FindFirst<FeelDirector>()?.Passed(obstacle);
        }
    }

    private static void SetAllChildToAlpha(SceneObject trans, float alpha)
    {
        if (trans.Name is "RoadScaler" or "Block" or "EndPath" or "Camera")
        {
            return;
        }

        var renderer = trans.GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            var materials = renderer.Materials;
            var faded = new Material[materials.Count];
            for (var i = 0; i < materials.Count; i++)
            {
                var copy = materials[i].Clone();
                StandardShaderUtils.ChangeRenderMode(copy, StandardShaderUtils.BlendMode.Transparent);
                var colour = copy.Colour.WithAlpha(alpha);
                copy.SetColour(Material.ColorProperty, colour);
                copy.Colour = colour;
                faded[i] = copy;
            }

            renderer.Materials = faded;
        }

        var children = trans.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SetAllChildToAlpha(children[i], alpha);
        }
    }
}

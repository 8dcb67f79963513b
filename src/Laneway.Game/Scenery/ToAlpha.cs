using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Scenery;

/// <summary>
/// Fades an obstacle once the block has reached it, so a passed obstacle no longer hides the
/// block from the camera behind it, and hands the obstacle's points on. The controller adds it
/// to every obstacle it creates. Fading gives each drawn part its own transparent copies of
/// its materials; the template's stay as they are. The copies are made once, when the obstacle
/// is created behind the cover, so the fade in the middle of a run only swaps them in; an
/// obstacle reused for the next level gets its own materials back (<see cref="Restore"/>).
/// </summary>
public sealed class ToAlpha : Component
{
    /// <summary>The alpha of a passed obstacle.</summary>
    public const float PassedAlpha = 0.4f;

    private readonly List<(MeshRenderer Renderer, Material[] Own, Material[] Faded)> parts = [];
    private bool is_transparent;
    private Profile? profile;
    private SceneObject? obstacle;

    /// <summary>The obstacle has been faded and scored.</summary>
    public bool IsTransparent => is_transparent;

    /// <summary>Back to the obstacle's own materials and not yet passed, for its next life.</summary>
    public void Restore()
    {
        is_transparent = false;
        foreach (var (renderer, own, _) in parts)
        {
            Swap(renderer, own);
        }
    }

    protected override void OnCreated()
    {
        is_transparent = false;
        obstacle = Object;
        profile = Object.GetComponent<Profile>();
        parts.Clear();
        CollectParts(Object, PassedAlpha);
    }

    protected override void OnFrame()
    {
        if (is_transparent || obstacle is null)
        {
            return;
        }

        if (obstacle.Position.Z <= Block.z)
        {
            foreach (var (renderer, _, faded) in parts)
            {
                Swap(renderer, faded);
            }

            profile?.ApplyPoints();
            is_transparent = true;
            Scene.FindFirst<FeelDirector>()?.Passed(obstacle);
        }
    }

    private static void Swap(MeshRenderer renderer, Material[] materials)
    {
        if (materials.Length == 1 && renderer.Materials.Count == 1)
        {
            // In place: a one-material renderer (every obstacle) swaps without a new list.
            renderer.Material = materials[0];
        }
        else
        {
            renderer.Materials = materials;
        }
    }

    private void CollectParts(SceneObject trans, float alpha)
    {
        if (trans.Name is "RoadScaler" or "Block" or "EndPath" or "Camera")
        {
            return;
        }

        var renderer = trans.GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            var materials = renderer.Materials;
            var own = new Material[materials.Count];
            var faded = new Material[materials.Count];
            for (var i = 0; i < materials.Count; i++)
            {
                own[i] = materials[i];
                var copy = materials[i].Clone();
                StandardShaderUtils.ChangeRenderMode(copy, StandardShaderUtils.BlendMode.Transparent);
                var colour = copy.Colour.WithAlpha(alpha);
                copy.SetColour(Material.ColorProperty, colour);
                copy.Colour = colour;
                faded[i] = copy;
            }

            parts.Add((renderer, own, faded));
        }

        var children = trans.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectParts(children[i], alpha);
        }
    }
}

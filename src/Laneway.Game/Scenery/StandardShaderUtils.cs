/*
 * Rewrites a material's render state in place; ToAlpha runs it on its cloned obstacle materials to
 * make them see-through. ChangeRenderMode picks one row of settings for the mode, and Set writes
 * the whole row through to the material, so nothing set here for an earlier mode lingers.
 */
using Laneway.Engine.Look;

namespace Laneway.Game.Scenery;

/// <summary>Switches a surface material between four ways of drawing.</summary>
public static class StandardShaderUtils
{
    public enum BlendMode
    {
        Opaque = 0,
        Cutout = 1,
        Fade = 2,
        Transparent = 3,
    }

    /// <summary>
    /// Sets the material's blend factors, depth writes, keywords and queue for the mode. Fade
    /// blends colours by their alpha; Transparent expects them premultiplied. A mode outside
    /// the four changes nothing.
    /// </summary>
    public static void ChangeRenderMode(Material standardShaderMaterial, BlendMode blendMode)
    {
        ArgumentNullException.ThrowIfNull(standardShaderMaterial);
        var m = standardShaderMaterial;
        switch (blendMode)
        {
            case BlendMode.Opaque:
                Set(m, BlendFactor.One, BlendFactor.Zero, zWrite: 1, alphaTest: false, alphaBlend: false, premultiply: false, Material.DefaultQueue);
                break;
            case BlendMode.Cutout:
                // Blends and writes depth exactly as Opaque does; only the alpha-test keyword and
                // the queue differ.
                Set(m, BlendFactor.One, BlendFactor.Zero, zWrite: 1, alphaTest: true, alphaBlend: false, premultiply: false, 2450);
                break;
            case BlendMode.Fade:
                // At alpha 0.4 the screen gets 0.4 of the surface's colour plus 0.6 of what lies
                // behind.
                Set(m, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, zWrite: 0, alphaTest: false, alphaBlend: true, premultiply: false, 3000);
                break;
            case BlendMode.Transparent:
                // The source factor is One, so alpha scales only the background: at 0.4, the full
                // source colour is added to 0.6 of what lies behind.
                Set(m, BlendFactor.One, BlendFactor.OneMinusSrcAlpha, zWrite: 0, alphaTest: false, alphaBlend: false, premultiply: true, 3002);
                break;
        }
    }

    private static void Set(Material m, BlendFactor src, BlendFactor dst, int zWrite, bool alphaTest, bool alphaBlend, bool premultiply, int queue)
    {
        m.SetInt(Material.SrcBlend, (int)src);
        m.SetInt(Material.DstBlend, (int)dst);
        m.SetInt(Material.ZWrite, zWrite);
        Keyword(m, Material.AlphaTestKeyword, alphaTest);
        Keyword(m, Material.AlphaBlendKeyword, alphaBlend);
        Keyword(m, Material.AlphaPremultiplyKeyword, premultiply);
        m.RenderQueue = queue;
    }

    /// <summary>
    /// Switches off explicitly too, since a keyword enabled by an earlier mode would otherwise stay
    /// on beside the new one.
    /// </summary>
    private static void Keyword(Material m, string keyword, bool on)
    {
        if (on)
        {
            m.EnableKeyword(keyword);
        }
        else
        {
            m.DisableKeyword(keyword);
        }
    }
}

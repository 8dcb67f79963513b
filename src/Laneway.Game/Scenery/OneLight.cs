using Laneway.Engine.Core;

namespace Laneway.Game.Scenery;

/// <summary>Applies the stored post-processing setting when the scene starts.</summary>
public sealed class OneLight : Component
{
    protected override void OnStart()
    {
        if (!DataSaver.IsToggleRT())
        {
            return;
        }

        Scene.Session.GlobalVolume?.SetActive(true);
        View.enablePP = true;
        ThemeManager.RefreshThemeApply = true;
    }
}

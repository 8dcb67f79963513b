using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>Opens the privacy policy page.</summary>
public sealed class Browse : Component
{
    public void OpenPrivacyPolicy() => Scene.Platform.OpenUrl(WebPages.PrivacyPolicy);
}

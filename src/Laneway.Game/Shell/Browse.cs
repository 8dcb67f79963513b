using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>Opens the privacy policy page; without a browser to show it, a notice gives its address.</summary>
public sealed class Browse : Component
{
    public static string CouldNotOpenNotice(string url) => "The page could not be opened. Its address: " + url;

    public void OpenPrivacyPolicy() => Scene.Platform.OpenUrl(WebPages.PrivacyPolicy, static url => Checker.Log(CouldNotOpenNotice(url)));
}

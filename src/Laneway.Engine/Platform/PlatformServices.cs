namespace Laneway.Engine.Platform;

/// <summary>What the game asks of the device besides drawing, sound and input.</summary>
public interface IPlatformServices
{
    /// <summary>Keep the screen on while the game runs.</summary>
    void KeepScreenOn();

    /// <summary>Open a web page in the system browser.</summary>
    void OpenUrl(string url);

    /// <summary>Ask the host to close the game after this frame.</summary>
    void Quit();

    /// <summary>
    /// The platform's own start-up screen is gone. Hosts without one report true from the
    /// first frame on.
    /// </summary>
    bool IsSplashScreenFinished => true;
}

/// <summary>Records requests instead of acting on them; used headless and in tests.</summary>
public sealed class HeadlessPlatform : IPlatformServices
{
    private readonly List<string> openedUrls = [];

    public bool ScreenKeptOn { get; private set; }

    public bool QuitRequested { get; private set; }

    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public void KeepScreenOn() => ScreenKeptOn = true;

    public void OpenUrl(string url) => openedUrls.Add(url);

    public void Quit() => QuitRequested = true;
}

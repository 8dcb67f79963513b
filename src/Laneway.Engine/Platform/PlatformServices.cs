namespace Laneway.Engine.Platform;

/// <summary>What the game asks of the device besides drawing, sound and input.</summary>
public interface IPlatformServices
{
    /// <summary>Keep the screen on while the game runs.</summary>
    void KeepScreenOn();

    /// <summary>Open a web page in the system browser.</summary>
    void OpenUrl(string url);

    /// <summary>
    /// Open a web page, and call <paramref name="couldNotOpen"/> with its address, on the frame
    /// loop, if it turns out no browser could show it.
    /// </summary>
    void OpenUrl(string url, Action<string> couldNotOpen) => OpenUrl(url);

    /// <summary>Ask the host to close the game after this frame.</summary>
    void Quit();

    /// <summary>
    /// The platform's own start-up screen is gone. Hosts without one report true from the
    /// first frame on.
    /// </summary>
    bool IsSplashScreenFinished => true;

    /// <summary>
    /// What the game let go of has just been collected, behind the cover: a moment for the host to
    /// hand memory the process keeps but no longer uses back to the system. Hosts with nothing
    /// to hand back do nothing.
    /// </summary>
    void ReleaseFreedMemory()
    {
    }
}

/// <summary>Records requests instead of acting on them; used headless and in tests.</summary>
public sealed class HeadlessPlatform : IPlatformServices
{
    private readonly List<string> openedUrls = [];

    public bool ScreenKeptOn { get; private set; }

    public bool QuitRequested { get; private set; }

    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public void KeepScreenOn() => ScreenKeptOn = true;

    /// <summary>Pretend no browser can be started: pages asked for are reported as not opened.</summary>
    public bool FailsToOpen { get; set; }

    public void OpenUrl(string url) => openedUrls.Add(url);

    public void OpenUrl(string url, Action<string> couldNotOpen)
    {
        ArgumentNullException.ThrowIfNull(couldNotOpen);
        openedUrls.Add(url);
        if (FailsToOpen)
        {
            couldNotOpen(url);
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>How many times the game said its freed memory could be handed back.</summary>
    public int FreedMemoryReleases { get; private set; }

    public void ReleaseFreedMemory() => FreedMemoryReleases++;
}

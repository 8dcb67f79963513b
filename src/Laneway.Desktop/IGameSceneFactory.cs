using Laneway.Engine.Core;

namespace Laneway.Desktop;

/// <summary>Fills the scene the desktop host runs.</summary>
internal interface IGameSceneFactory
{
    /// <summary>
    /// Adds the game's objects to a fresh scene whose platform services and input source the host
    /// has already set, so creation hooks can use them.
    /// </summary>
    void Populate(Scene scene);

    /// <summary>
    /// Opens what the scene keeps between sessions (the player's store) before the scene is
    /// filled, so the host can read the window's place from it meanwhile. A scene that keeps
    /// nothing has nothing to open.
    /// </summary>
    void OpenStore()
    {
    }
}

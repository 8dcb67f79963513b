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
}

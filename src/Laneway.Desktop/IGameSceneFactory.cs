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
    /// Starts opening what the scene keeps between sessions, on a worker, while the window opens;
    /// the task ends once those stored values (the window's place among them) can be read.
    /// A scene that keeps nothing is ready at once.
    /// </summary>
    Task OpenStore() => Task.CompletedTask;
}

using Laneway.Engine.Core;

namespace Laneway.Desktop;

/// <summary>Builds the scene of --replay: the recorded game, in the window's scene, with the viewer's controls over it.</summary>
internal sealed class ReplaySceneFactory(RunRecording recording, string path) : IGameSceneFactory
{
    public ReplayViewer? Viewer { get; private set; }

    public void Populate(Scene scene) => Viewer = new ReplayViewer(recording, into: scene, title: ReplayViewer.TitleOf(path));
}

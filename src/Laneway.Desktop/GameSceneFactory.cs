using Laneway.Engine.Core;
using Laneway.Engine.Platform;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Desktop;

/// <summary>The real game: progress in the player's data folder, then the game scene.</summary>
internal sealed class GameSceneFactory : IGameSceneFactory, IDisposable
{
    private SqliteKeyValueStore? store;

    public void Populate(Scene scene)
    {
        store = new SqliteKeyValueStore(AppPaths.DataDirectory);
        DataSaver.UseStore(store);
        GameScene.Build(scene, ads: AdSettings.Packaged(Path.Combine(AppPaths.DataDirectory, AdSettings.OverrideFileName)));
    }

    public void Dispose()
    {
        store?.Dispose();
        store = null;
    }
}
